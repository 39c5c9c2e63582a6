using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>
/// What tools/package.sh made, in the folder <see cref="DistVariable"/> names: each archive carries every native library
/// the game loads, built for the archive's system, and the licence of each library and font it carries.
/// </summary>
public class PackageTests
{
    public const string DistVariable = "ZORLAN_DIST";

    /// <summary>A native library the game's assemblies load by name, and the licence file that covers it.</summary>
    private static readonly Dictionary<string, string> LicenceOf = new()
    {
        ["raylib"] = "raylib.txt",
        ["libSkiaSharp"] = "SkiaSharp-LICENSE.txt",
        ["libHarfBuzzSharp"] = "HarfBuzzSharp-LICENSE.txt",
        ["e_sqlite3"] = "SQLitePCLRaw.txt",
    };

    /// <summary>
    /// Libraries each system has of its own, which no archive carries; the assemblies name those of every system, and
    /// call each only on its own.
    /// </summary>
    private static readonly Dictionary<string, string[]> SystemLibraries = new()
    {
        ["linux"] = ["libc", "libc.so.6", "libX11.so.6"],
        ["win"] = ["Kernel32.dll", "ole32.dll", "msvcrt"],
        ["osx"] = ["libc", "libSystem"],
    };

    /// <summary>Named by a library for a use the game never makes: SkiaSharp's GPU contexts over ANGLE.</summary>
    private static readonly string[] NeverLoaded = ["libEGL.dll"];

    private sealed record Archive(string System, Dictionary<string, byte[]> Files)
    {
        /// <summary>The file of a library the game loads by this name, as the system's loader would look for it.</summary>
        public string? Library(string name)
        {
            string[] candidates = System switch
            {
                "win" => [name.EndsWith(".dll", StringComparison.Ordinal) ? name : name + ".dll"],
                "osx" => [name + ".dylib", "lib" + name + ".dylib"],
                _ => [name + ".so", "lib" + name + ".so"],
            };
            return Files.Keys.FirstOrDefault(f => candidates.Contains(Path.GetFileName(f)));
        }
    }

    private static string Dist()
    {
        string? dist = Environment.GetEnvironmentVariable(DistVariable);
        Assert.SkipWhen(string.IsNullOrEmpty(dist), $"{DistVariable} names no folder of packages (tools/package.sh VERSION makes them; CI sets it)");
        return dist!;
    }

    private static string One(string dist, string pattern)
    {
        var found = Directory.GetFiles(dist, pattern);
        Assert.True(found.Length == 1, $"expected one {pattern} in {dist}, found {found.Length}");
        return found[0];
    }

    private static Archive ReadZip(string system, string file)
    {
        using var zip = ZipFile.OpenRead(file);
        var files = new Dictionary<string, byte[]>();
        foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
        {
            using var s = e.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            files[e.FullName] = copy.ToArray();
        }
        return new Archive(system, files);
    }

    private static (Archive Archive, Dictionary<string, UnixFileMode> Modes) ReadTarGz(string file)
    {
        using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var files = new Dictionary<string, byte[]>();
        var modes = new Dictionary<string, UnixFileMode>();
        while (tar.GetNextEntry() is { } e)
        {
            if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            using var copy = new MemoryStream();
            e.DataStream?.CopyTo(copy);
            files[e.Name] = copy.ToArray();
            modes[e.Name] = e.Mode;
        }
        return (new Archive("linux", files), modes);
    }

    /// <summary>The native libraries that managed assemblies load by name (their module references).</summary>
    private static SortedSet<string> LoadedByName(IEnumerable<byte[]> assemblies)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var bytes in assemblies)
        {
            using var pe = new PEReader(new MemoryStream(bytes));
            if (!pe.HasMetadata) continue;
            var md = pe.GetMetadataReader();
            for (int row = 1; row <= md.GetTableRowCount(TableIndex.ModuleRef); row++)
                names.Add(md.GetString(md.GetModuleReference(MetadataTokens.ModuleReferenceHandle(row)).Name));
        }
        return names;
    }

    /// <summary>
    /// The assemblies the game is built from, as its Zorlan.deps.json lists them (its own and the packages', not the
    /// runtime's, whose libraries the runtime brings), read through <paramref name="find"/> from an archive or from
    /// beside the tests.
    /// </summary>
    private static List<byte[]> GameAssemblies(Func<string, byte[]?> find)
    {
        var deps = find("Zorlan.deps.json");
        Assert.NotNull(deps);
        using var json = System.Text.Json.JsonDocument.Parse(deps);
        var libraries = json.RootElement.GetProperty("libraries");
        var found = new List<byte[]>();
        // A build for one system lists its assemblies under that system's target, a portable one under the only target.
        var targets = json.RootElement.GetProperty("targets").EnumerateObject().ToList();
        var chosen = targets.FirstOrDefault(t => t.Name.Contains('/'), targets[0]);
        foreach (var target in chosen.Value.EnumerateObject())
        {
            string type = libraries.GetProperty(target.Name).GetProperty("type").GetString()!;
            if (type is not ("package" or "project") || !target.Value.TryGetProperty("runtime", out var runtime)) continue;
            foreach (var asset in runtime.EnumerateObject())
                if (find(Path.GetFileName(asset.Name)) is { } bytes) found.Add(bytes);
        }
        Assert.True(found.Count > 3, "the game's assemblies were not found");
        return found;
    }

    /// <summary>What a machine of the archive's kind reads from its first bytes: PE x64, Mach-O arm64 (or a universal file with it), ELF x86-64.</summary>
    private static bool BuiltFor(string system, byte[] b)
    {
        switch (system)
        {
            case "win":
                if (b.Length < 64 || b[0] != 'M' || b[1] != 'Z') return false;
                int pe = BitConverter.ToInt32(b, 0x3C);
                return BitConverter.ToUInt16(b, pe + 4) == 0x8664;
            case "osx":
                uint magic = BitConverter.ToUInt32(b, 0);
                if (magic == 0xFEEDFACF) return BitConverter.ToUInt32(b, 4) == 0x0100000C;
                if (magic != 0xBEBAFECA) return false; // a universal file, big-endian
                int count = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4));
                for (int i = 0; i < count; i++)
                    if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8 + i * 20)) == 0x0100000C) return true;
                return false;
            default:
                return b.Length > 20 && b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F' && BitConverter.ToUInt16(b, 18) == 62;
        }
    }

    /// <summary>Every library the game loads is in the archive for its system, or is the system's own; each carried one has its licence.</summary>
    private static void CarriesWhatTheGameLoads(Archive archive, IEnumerable<byte[]> gameAssemblies, string licences)
    {
        var loaded = LoadedByName(gameAssemblies);
        Assert.Contains("raylib", loaded); // the window: a scan that found nothing would prove nothing
        foreach (string name in loaded)
        {
            if (NeverLoaded.Contains(name) || SystemLibraries[archive.System].Contains(name)) continue;
            if (SystemLibraries.Any(other => other.Key != archive.System && other.Value.Contains(name))) continue;
            string? file = archive.Library(name);
            Assert.True(file is not null, $"the {archive.System} archive lacks the library \"{name}\" that the game loads");
            Assert.True(BuiltFor(archive.System, archive.Files[file]), $"{file} is not built for {archive.System}");
            Assert.True(LicenceOf.TryGetValue(name, out var licence), $"no licence is known for \"{name}\": add it to the packages and here");
            Assert.True(archive.Files.ContainsKey(licences + licence), $"the {archive.System} archive lacks {licences}{licence}");
        }
        foreach (var font in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), "*LICENSE*"))
            Assert.True(archive.Files.ContainsKey(licences + Path.GetFileName(font)), $"the {archive.System} archive lacks the font licence {Path.GetFileName(font)}");
        Assert.True(archive.Files.ContainsKey(licences + "dotnet-LICENSE.txt"), $"the {archive.System} archive lacks the runtime's licence");
    }

    [Fact]
    public void The_linux_archive_holds_the_native_game_its_libraries_desktop_entry_icons_and_licences()
    {
        var (archive, modes) = ReadTarGz(One(Dist(), "zorlan-*-linux-x64.tar.gz"));
        string top = archive.Files.Keys.First()[..(archive.Files.Keys.First().IndexOf('/') + 1)];
        Assert.StartsWith("zorlan-", top);

        Assert.True(BuiltFor("linux", archive.Files[top + "zorlan"]), "the game is not an x86-64 executable");
        Assert.True(modes[top + "zorlan"].HasFlag(UnixFileMode.OtherExecute), "the game is not executable by all");
        // Natively compiled: the game's own code travels inside the executable, not as assemblies beside it.
        Assert.DoesNotContain(archive.Files.Keys, f => f.EndsWith(".dll", StringComparison.Ordinal));
        // The same assemblies as the executable was compiled from, as they stand beside the tests.
        var game = GameAssemblies(file => File.Exists(Path.Combine(AppContext.BaseDirectory, file)) ? File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file)) : null);
        CarriesWhatTheGameLoads(archive, game, top + "licenses/");

        string desktop = System.Text.Encoding.UTF8.GetString(archive.Files[top + "share/applications/org.zorlan.game.desktop"]);
        Assert.Contains("\nExec=zorlan\n", desktop);
        Assert.Contains("\nIcon=org.zorlan.game\n", desktop);
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(archive.Files.ContainsKey($"{top}share/icons/hicolor/{size}x{size}/apps/org.zorlan.game.png"), $"no {size}px icon");
        Assert.True(archive.Files.ContainsKey(top + "share/icons/hicolor/scalable/apps/org.zorlan.game.svg"));
        string metainfo = System.Text.Encoding.UTF8.GetString(archive.Files[top + "share/metainfo/org.zorlan.game.metainfo.xml"]);
        Assert.Contains("<launchable type=\"desktop-id\">org.zorlan.game.desktop</launchable>", metainfo);
        Assert.DoesNotContain("@VERSION@", metainfo);
        Assert.True(archive.Files.ContainsKey(top + "assets/fonts/DejaVuSans.ttf"));
    }

    [Theory]
    [InlineData("win", "zorlan-*-win-x64.zip", "Zorlan/", "Zorlan/Zorlan.exe")]
    [InlineData("osx", "zorlan-*-osx-arm64.zip", "Zorlan.app/Contents/MacOS/", "Zorlan.app/Contents/MacOS/Zorlan")]
    public void The_windows_and_macos_archives_carry_their_runtime_and_every_library_for_their_system(string system, string pattern, string folder, string program)
    {
        var archive = ReadZip(system, One(Dist(), pattern));

        Assert.True(BuiltFor(system, archive.Files[program]), $"{program} is not built for {system}");
        Assert.True(archive.Files.ContainsKey(folder + "Zorlan.dll"), "the game's assembly is missing");
        // Self-contained: the runtime itself travels in the archive.
        Assert.NotNull(archive.Library("coreclr") ?? archive.Library("libcoreclr"));
        var game = GameAssemblies(file => archive.Files.GetValueOrDefault(folder + file));
        string licences = system == "osx" ? "Zorlan.app/Contents/Resources/licenses/" : folder + "licenses/";
        CarriesWhatTheGameLoads(archive, game, licences);
        if (system == "osx")
        {
            string plist = System.Text.Encoding.UTF8.GetString(archive.Files["Zorlan.app/Contents/Info.plist"]);
            Assert.Contains("<string>Zorlan</string>", plist);
            Assert.DoesNotContain("@VERSION@", plist);
            Assert.True(archive.Files.ContainsKey("Zorlan.app/Contents/Resources/zorlan.icns"));
        }
    }

    [Theory]
    [InlineData("zorlan_*_amd64.deb", "./opt/zorlan/zorlan", "./usr/bin/zorlan -> /opt/zorlan/zorlan")]
    [InlineData("zorlan-server_*_amd64.deb", "./opt/zorlan-server/zorlan-server", "./opt/zorlan-server/appsettings.json -> /etc/zorlan-server/appsettings.json")]
    public void The_debian_packages_put_each_file_in_its_system_place(string pattern, string program, string link)
    {
        string deb = One(Dist(), pattern);
        Assert.SkipWhen(VirtualDisplay.FindOnPath("dpkg-deb") is null, "dpkg-deb is not on PATH");

        string contents = Run("dpkg-deb", "--contents", deb);
        string fields = Run("dpkg-deb", "--field", deb, "Depends", "Architecture");

        Assert.Contains(program, contents);
        Assert.Contains(link, contents);
        Assert.Contains("Architecture: amd64", fields);
        Assert.Matches(@"libc6 \(>= 2\.\d+\)", fields);
        Assert.Contains("libicu", fields);
        Assert.Contains("./usr/share/doc/", contents);
        if (pattern.StartsWith("zorlan_", StringComparison.Ordinal))
        {
            Assert.Contains("./usr/share/applications/org.zorlan.game.desktop", contents);
            Assert.Contains("./usr/share/icons/hicolor/256x256/apps/org.zorlan.game.png", contents);
            Assert.Contains("./usr/share/metainfo/org.zorlan.game.metainfo.xml", contents);
            Assert.Contains("libgl1", fields);
        }
        else
        {
            Assert.Contains("./usr/lib/systemd/system/zorlan-server.service", contents);
            Assert.Contains("./etc/zorlan-server/appsettings.json", contents);
        }
    }

    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var run = ProgramProcess.Wait(psi, TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"{program} failed: {run.Stderr}");
        return run.Stdout;
    }
}
