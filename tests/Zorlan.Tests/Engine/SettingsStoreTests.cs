/*
 * Checks how a settings store loads, keeps and saves key and value pairs, mostly against real
 * files in a temporary home. The usual path is to prepare the folder, open a store with a list
 * that collects its log lines, set values and flush, then open another store on the folder to see
 * what reached the disk. What stands at the file's path must be in place before the store is
 * opened, except where a test changes the folder under a running store. Pairs turns a store's
 * content into one sorted string for comparison, and AssertLeftAlone holds the shared checks for a
 * file the store must not touch.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

public class SettingsStoreTests
{
    [Fact]
    public void Flushed_values_come_back_in_a_new_store_on_the_same_folder()
    {
        using var home = new TempHome();
        string folder = Path.Combine(home.Path, "config"); // not made yet: the flush makes it
        var log = new List<string>();
        var store = new SettingsStore(folder, log.Add);
        store.Set("ZorlanNAME", "Zoë, \"the\" 🐍");
        store.Set("Empty", "");
        // Set and deleted before any flush, so the key must not reach the file. The empty value
        // above it is the opposite case: it is a setting like any other, and Has must answer true
        // for it after reloading.
        store.Set("Gone", "x");
        store.Delete("Gone");
        Assert.True(store.Flush());

        var again = new SettingsStore(folder, log.Add);

        Assert.Equal(new Dictionary<string, string> { ["ZorlanNAME"] = "Zoë, \"the\" 🐍", ["Empty"] = "" }, again.All);
        Assert.True(again.Has("Empty"));
        Assert.False(again.Has("Gone"));
        // Both stores log to this list, so it also shows that opening a store on a folder that
        // does not exist yet is an ordinary first start and not worth a line.
        Assert.Empty(log);
        // The write goes through a temporary file that is renamed into place; the lock file stays for the next save.
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + SettingsStore.LockSuffix], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_second_flush_replaces_the_file()
    {
        using var home = new TempHome();
        var store = new SettingsStore(home.Path, _ => { });
        store.Set("a", "1");
        store.Flush();
        // The second save finds a file already in place, which the first did not. The rename has
        // to replace it rather than fail because the name is taken.
        store.Set("a", "2");
        store.Flush();

        Assert.Equal("2", new SettingsStore(home.Path, _ => { }).Get("a"));
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + SettingsStore.LockSuffix], Directory.GetFiles(home.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>A damaged file: what of it is kept ("key=value" pairs), the keys named as lost, and whether part of it could not be read at all.</summary>
    public static TheoryData<string, string, string, bool> Damaged => new()
    {
        { "not json at all", "", "", true },
        { "[\"a\", \"b\"]", "", "", true },
        { "", "", "", true },
        // A number or true where text belongs is kept as it is written.
        { "{\"ZorlanNAME\": \"kept\", \"CountRunning\": 5, \"SoundOn\": true}", "CountRunning=5 SoundOn=true ZorlanNAME=kept", "", false },
        { "{\"a\": null, \"b\": \"2\"}", "b=2", "a", false },
        { "{\"a\": \"1\", \"b\": {\"c\": \"2\"}}", "a=1", "b", false },
        // Cut short: in a value, in a key, in a bare word, before the closing brace.
        { "{\n  \"CountRunning\": \"3\",\n  \"ZorlanNAME\": \"Play", "CountRunning=3", "ZorlanNAME", true },
        { "{\"a\": \"1\", \"Zorl", "a=1", "", true },
        { "{\"a\": \"1\", \"b\": tru", "a=1", "b", true },
        { "{\"a\": \"b\"", "a=b", "", true },
        // Something unreadable between pairs: the pairs after it are read again.
        { "{\"a\": \"1\", ### , \"b\": \"2\"}", "a=1 b=2", "", true },
        { "{\"ZorlanNAME\": \"\\ud800x\", \"b\": \"2\"}", "b=2", "ZorlanNAME", false }, // half a surrogate pair
        { "{\"\\udc00\": \"x\", \"b\": \"2\"}", "b=2", "", true }, // the same in a key: it cannot be named
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_whole_and_every_setting_that_can_be_read_is_kept(string content, string kept, string lost, bool unread)
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        byte[] original = Encoding.UTF8.GetBytes(content);
        // Written as bytes and kept in a variable, so that the copy set aside can be compared
        // exactly, without a decoding step that could hide a difference.
        File.WriteAllBytes(path, original);
        var log = new List<string>();

        var store = new SettingsStore(home.Path, log.Add);

        // Pairs sorts in ordinal order, so the rows must list their kept pairs that way too,
        // capitals before small letters: CountRunning, SoundOn, ZorlanNAME.
        Assert.Equal(kept, Pairs(store));
        Assert.Equal(lost, string.Join(" ", store.Damage!.Lost));
        // Separate from the list of lost keys because some losses have no name. For a file cut in
        // the middle of a key, as in "a": "1", "Zorl, the pair a=1 is kept and Lost is empty, and
        // only this flag tells that something is missing.
        Assert.Equal(unread, store.Damage.SomeUnread);
        Assert.Equal(path + ".bad", store.Damage.SetAsidePath);
        Assert.False(File.Exists(path));
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
        string line = Assert.Single(log);
        Assert.Contains("prefs.json.bad", line);
        // Some of the damaged contents hold line breaks, and the message must still be a single
        // line.
        Assert.DoesNotContain('\n', line);

        // Saving afterwards writes what was kept to a fresh file, whatever this copy changes, and leaves the damaged one alone.
        store.Set("k", "v");
        Assert.True(store.Flush());
        var again = new SettingsStore(home.Path, _ => { });
        // Adds the new pair to the kept ones and sorts again: "a=1 b=2" becomes "a=1 b=2 k=v".
        // Where nothing was kept, splitting the empty string would give one empty entry and an
        // expected text of " k=v", so empty entries are removed. Splitting at blanks also means
        // that no kept value in the rows may contain one.
        Assert.Equal(string.Join(" ", kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Append("k=v").Order(StringComparer.Ordinal)), Pairs(again));
        // Damage is null when the file read was whole, so this shows that the save produced a
        // sound file and that the copy set aside is not looked at again.
        Assert.Null(again.Damage);
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
    }

    /// <summary>
    /// Sorted so that the tests do not depend on the order in which the store lists its settings,
    /// which LeadingKeys and loading may change.
    /// </summary>
    private static string Pairs(SettingsStore store) =>
        string.Join(" ", store.All.Select(p => $"{p.Key}={p.Value}").Order(StringComparer.Ordinal));

    [Fact]
    public void A_file_that_is_not_utf8_keeps_the_settings_whose_text_is()
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        // In UTF-8 the byte 0xEB opens a sequence of three bytes, but the next byte here is the
        // closing quote, so the name is invalid. The bytes are joined by hand because a UTF-8
        // literal would encode the letter correctly, as two bytes.
        byte[] original = [.. "{\"Skin\": \"3\", \"ZorlanNAME\": \"Zo"u8, 0xEB, .. "\"}"u8]; // Latin-1, not UTF-8
        File.WriteAllBytes(path, original);
        var log = new List<string>();

        var store = new SettingsStore(home.Path, log.Add);

        // Not read with a replacement character: a nickname that is not the player's own makes another player.
        Assert.Equal("Skin=3", Pairs(store));
        Assert.Equal(["ZorlanNAME"], store.Damage!.Lost);
        Assert.Equal(original, File.ReadAllBytes(path + ".bad"));
        Assert.Contains("lost: \"ZorlanNAME\"", Assert.Single(log));
    }

    [Fact]
    public void The_leading_key_is_written_first_so_that_a_file_cut_short_keeps_it()
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        // In plain ordinal order ZorlanNAME would come last of these four keys, where a file cut
        // short loses its text first. The other keys keep their ordinal order behind it.
        var store = new SettingsStore(home.Path, _ => { }) { LeadingKeys = ["ZorlanNAME"] };
        foreach (var (k, v) in new[] { ("ZorlanNAME", "Ana"), ("CountRunning", "4"), ("Skin", "3"), ("SoundOn", "false") }) store.Set(k, v);
        Assert.True(store.Flush());
        byte[] whole = File.ReadAllBytes(path);
        Assert.StartsWith("{\n  \"ZorlanNAME\": \"Ana\",\n  \"CountRunning\"", Encoding.UTF8.GetString(whole));

        // The last nine bytes are the value "false" with its quotes (seven), the line break and
        // the closing brace. What remains ends just after the colon and blank behind "SoundOn", so
        // that key can still be named as lost while the three pairs before it are whole.
        File.WriteAllBytes(path, whole[..^9]);
        var again = new SettingsStore(home.Path, _ => { });

        Assert.Equal("CountRunning=4 Skin=3 ZorlanNAME=Ana", Pairs(again));
        Assert.Equal(["SoundOn"], again.Damage!.Lost);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_used_is_said_once_not_at_every_save()
    {
        using var home = new TempHome();
        // A folder in the lock file's place keeps the lock from ever being opened, so each flush
        // below fails for a lasting reason and not because another copy holds it.
        Directory.CreateDirectory(Path.Combine(home.Path, SettingsStore.FileName + SettingsStore.LockSuffix));
        var log = new List<string>();
        var store = new SettingsStore(home.Path, log.Add);

        for (int i = 0; i < 3; i++)
        {
            store.Set("k", $"{i}");
            Assert.False(store.Flush());
        }

        Assert.Contains("cannot be used", Assert.Single(log));
        // The value of the last round, i = 2: a flush that fails does not undo the change in
        // memory.
        Assert.Equal("2", store.Get("k"));
    }

    [Fact]
    public void A_store_without_a_folder_never_touches_the_disk()
    {
        var store = new SettingsStore();
        store.Set("a", "b");
        // With no folder there is nothing to write, and that counts as success, so a caller need
        // not treat a store that lives only in memory as a failed save.
        Assert.True(store.Flush());
        Assert.Null(store.FilePath);
        Assert.Equal("b", store.Get("a"));
        Assert.Equal("fallback", store.Get("missing", "fallback"));
    }

    [Fact]
    public void Each_damaged_file_is_set_aside_under_a_name_of_its_own()
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        var log = new List<string>();
        string[] names = ["prefs.json.bad", "prefs.json.bad-2", "prefs.json.bad-3"];

        for (int i = 0; i < names.Length; i++)
        {
            // The path is free again in each round because the store opened in the round before
            // moved its damaged file away.
            File.WriteAllText(path, $"damaged {i}");
            Assert.Empty(new SettingsStore(home.Path, log.Add).All);
            Assert.Contains(names[i], log[^1]);
        }

        // The contents are read back only after the last round, so a later file that took over an
        // earlier one's name would show. The log check alone could not tell, as "prefs.json.bad"
        // is also the beginning of the other two names.
        for (int i = 0; i < names.Length; i++)
            Assert.Equal($"damaged {i}", File.ReadAllText(Path.Combine(home.Path, names[i])));
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_not_damaged_and_nothing_is_written_over_it()
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        File.WriteAllText(path, "{\"ZorlanNAME\": \"Zoë\"}");
        var log = new List<string>();

        // The third argument stands in for reading the file and throws, which gives a permission
        // error on every system and for every user. Its message must turn up in the log line.
        var store = new SettingsStore(home.Path, log.Add, _ => throw new UnauthorizedAccessException("Permission denied"));

        AssertLeftAlone(store, home.Path, log, "cannot be read (Permission denied)");
        // Checked after AssertLeftAlone because that method changes a setting and tries to flush
        // it, which is when the file could be overwritten.
        Assert.Equal("{\"ZorlanNAME\": \"Zoë\"}", File.ReadAllText(path));
    }

    [Fact, UnsupportedOSPlatform("windows")]
    public void A_file_without_read_permission_is_left_alone()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix permissions");
        // A true result ends the test here, and none of the steps below run in this process.
        if (Unprivileged.RanAsNobody()) return;
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        File.WriteAllText(path, "{\"ZorlanNAME\": \"Zoë\"}");
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            bool readable;
            // Tries the read directly, since removing the permission does not stop every user:
            // root can still read the file. In that case the store would load it normally and the
            // checks below would not apply, so the test is skipped.
            try { File.ReadAllBytes(path); readable = true; } catch (UnauthorizedAccessException) { readable = false; }
            Assert.SkipWhen(readable, "this user reads files without read permission (root) and setpriv is missing to run as another user");
            var log = new List<string>();

            var store = new SettingsStore(home.Path, log.Add);

            AssertLeftAlone(store, home.Path, log, "cannot be read");
        }
        finally
        {
            // In a finally block so that the permission returns even when a check fails or the
            // test is skipped. The read after the block needs it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal("{\"ZorlanNAME\": \"Zoë\"}", File.ReadAllText(path));
    }

    /// <summary>
    /// The C library's call for making a named pipe; it returns 0 on success. The library name is
    /// that of Linux, and it is looked up only when the method is first called, so the calling test
    /// must skip other systems before that.
    /// </summary>
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("folder", "a folder")]
    [InlineData("named pipe", "a named pipe")] // opening one for reading would wait for a writer
    [InlineData("link to /dev/zero", "a character device")] // reading it would never end
    public void Anything_but_a_regular_file_is_left_alone(string kind, string said)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes and /dev/zero");
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // 0x180 is octal 600, reading and writing for the owner. The pipe can therefore be
            // opened as far as permissions go, and the store has to refuse it for its kind.
            case "named pipe": Assert.Equal(0, mkfifo(path, 0x180)); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        var log = new List<string>();

        // On a worker, so that a start that hangs fails the test instead of the whole run.
        var load = Task.Run(() => new SettingsStore(home.Path, log.Add));
        // Wait returns false when the time runs out, which fails the test with this message. Only
        // after it has returned true may load.Result be read below, because that would otherwise
        // block without a limit.
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)), "reading the settings did not come back");

        AssertLeftAlone(load.Result, home.Path, log, $"is not a regular file ({said})");
        // Path.Exists also answers true for folders and devices, where File.Exists would say false
        // for a folder.
        Assert.True(Path.Exists(path));
    }

    [Fact]
    public void A_file_of_more_than_a_few_megabytes_is_damaged()
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        // Sets the length without writing any content, one byte above the limit, so this is the
        // smallest file that counts as too large.
        using (var fs = File.Create(path)) fs.SetLength(SettingsStore.MaxFileBytes + 1L);
        var log = new List<string>();

        var store = new SettingsStore(home.Path, log.Add);

        Assert.Empty(store.All);
        Assert.Equal(SettingsStore.MaxFileBytes + 1L, new FileInfo(path + ".bad").Length);
        Assert.Contains("larger than 4 MiB", Assert.Single(log));
        // The oversized file has been moved aside, so its path is free and saving works, unlike
        // for a file that is left alone.
        Assert.True(store.Flush());
    }

    /// <summary>The store started empty, said why in one line, keeps its settings in memory and writes nothing.</summary>
    private static void AssertLeftAlone(SettingsStore store, string folder, List<string> log, string why)
    {
        Assert.Empty(store.All);
        // Counted before the flush below, so the one line must come from opening the store.
        string line = Assert.Single(log);
        Assert.Contains(why, line);
        Assert.Contains("in memory", line);
        Assert.DoesNotContain('\n', line);
        Assert.False(store.SavesToDisk);
        store.Set("ZorlanNAME", "new");
        Assert.False(store.Flush());
        Assert.Equal("new", store.Get("ZorlanNAME"));
        // Lists folders and pipes as well as files. Only the original entry may be there: no lock
        // file, no temporary file and no copy set aside, even after the attempted flush.
        Assert.Equal([SettingsStore.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_flush_leaves_another_copys_temporary_file_alone_and_no_file_of_its_own()
    {
        using var home = new TempHome();
        string other = Path.Combine(home.Path, SettingsStore.FileName + ".tmp");
        File.WriteAllText(other, "half written by another copy");
        var store = new SettingsStore(home.Path, _ => { });
        store.Set("a", "1");

        Assert.True(store.Flush());

        // The store must not take this name for its own temporary file, as another copy may be in
        // the middle of writing it.
        Assert.Equal("half written by another copy", File.ReadAllText(other));
        Assert.Equal(["prefs.json", "prefs.json.lock", "prefs.json.tmp"], Directory.GetFiles(home.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Copies_flushing_at_the_same_time_all_succeed()
    {
        using var home = new TempHome();
        var stores = Enumerable.Range(0, 4).Select(i => { var s = new SettingsStore(home.Path, _ => { }); s.Set("copy", $"{i}"); return s; }).ToArray();

        // Four stores with 100 flushes each give 400 results. ToArray makes the query run to its
        // end here, before anything is checked.
        var results = stores.AsParallel().WithDegreeOfParallelism(4).SelectMany(s => Enumerable.Range(0, 100).Select(_ => s.Flush())).ToArray();

        Assert.All(results, Assert.True);
        // Which store saves last is left to chance, so any of the four values is right. A torn or
        // mixed file would give none of them.
        Assert.Contains(new SettingsStore(home.Path, _ => { }).Get("copy"), new[] { "0", "1", "2", "3" });
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + SettingsStore.LockSuffix], Directory.GetFiles(home.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_failed_flush_removes_its_temporary_file()
    {
        using var home = new TempHome();
        string config = Path.Combine(home.Path, "config");
        var log = new List<string>();
        var store = new SettingsStore(config, log.Add);
        // Put there after the store was opened, so that opening succeeds and the flush is the
        // first step to meet the obstacle.
        File.WriteAllText(config, "a file where the folder should be"); // neither lock nor file can be made
        store.Set("a", "1");

        Assert.False(store.Flush());

        Assert.Equal(["config"], Directory.GetFileSystemEntries(home.Path).Select(Path.GetFileName));
        Assert.Contains("in memory", Assert.Single(log));
    }

    [Fact]
    public void A_folder_put_in_place_of_the_file_is_left_alone_by_a_save()
    {
        using var home = new TempHome();
        var log = new List<string>();
        var store = new SettingsStore(home.Path, log.Add);
        Directory.CreateDirectory(Path.Combine(home.Path, SettingsStore.FileName));

        // Nothing has been set, and the flush still reports failure: what stands at the path is
        // looked at again on saving, not only on opening.
        Assert.False(store.Flush());

        Assert.True(Directory.Exists(Path.Combine(home.Path, SettingsStore.FileName)));
        Assert.Contains("is not a regular file (a folder)", Assert.Single(log));
    }

    [Fact, UnsupportedOSPlatform("windows")]
    public void A_flush_keeps_the_permissions_and_writes_through_a_link()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix permissions and links");
        using var home = new TempHome();
        string dotfiles = Path.Combine(home.Path, "dotfiles");
        string config = Path.Combine(home.Path, "config");
        Directory.CreateDirectory(dotfiles);
        Directory.CreateDirectory(config);
        string target = Path.Combine(dotfiles, "zorlan.json");
        File.WriteAllText(target, "{\"a\": \"old\"}");
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string link = Path.Combine(config, SettingsStore.FileName);
        // The target is relative to the folder that holds the link, not to the working directory,
        // so the store has to resolve it from there.
        File.CreateSymbolicLink(link, "../dotfiles/zorlan.json");
        var store = new SettingsStore(config, _ => { });
        Assert.Equal("old", store.Get("a"));
        store.Set("a", "new");

        Assert.True(store.Flush());

        // Renaming a new file onto the link itself would replace it with a regular file, and
        // LinkTarget would then be null.
        Assert.Equal("../dotfiles/zorlan.json", new FileInfo(link).LinkTarget);
        Assert.Equal("new", new SettingsStore(config, _ => { }).Get("a"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        // Neither a temporary file nor a lock file may stay beside the real file in the linked
        // folder.
        Assert.Equal(["zorlan.json"], Directory.GetFiles(dotfiles).Select(Path.GetFileName));
    }

    [Fact]
    public void Copies_saving_at_once_keep_each_others_changes_and_count_under_the_lock()
    {
        using var home = new TempHome();
        // On a clock that stands still the wait for the lock never runs out: a loaded machine's slow disk makes each
        // store wait longer for the others, which is not what is tested here.
        var still = new FakeTimeProvider();
        var stores = Enumerable.Range(0, 4).Select(_ => new SettingsStore(home.Path, _ => { }, still)).ToArray();
        // Not flushed on their own: these values reach the file only along with the first Update
        // of each store.
        for (int i = 0; i < stores.Length; i++) stores[i].Set($"own{i}", $"{i}");

        Parallel.For(0, stores.Length, i =>
        {
            // Each Update must read the count another store has just saved, add one and write it
            // back under a single hold of the lock. Four stores with 25 rounds make exactly 100;
            // two that read the same number would lose a step and end lower.
            for (int n = 0; n < 25; n++)
                Assert.True(stores[i].Update(s => s.Set("Count", $"{int.Parse(s.Get("Count", "0"), CultureInfo.InvariantCulture) + 1}")));
        });

        var after = new SettingsStore(home.Path, _ => { });
        Assert.Equal("100", after.Get("Count"));
        Assert.Equal(["0", "1", "2", "3"], Enumerable.Range(0, 4).Select(i => after.Get($"own{i}")));
        // A deletion is a change too, and another copy's later save does not bring the key back.
        stores[0].Delete("own1");
        stores[0].Flush();
        stores[2].Set("x", "y");
        stores[2].Flush();
        Assert.False(new SettingsStore(home.Path, _ => { }).Has("own1"));
    }

    [Fact]
    public void A_lock_held_elsewhere_for_over_a_second_leaves_the_settings_in_memory_until_a_later_save()
    {
        using var home = new TempHome();
        var log = new List<string>();
        // Each look at the clock moves it on, so the second of waiting passes in a few real milliseconds.
        var clock = new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromMilliseconds(50) };
        var store = new SettingsStore(home.Path, log.Add, clock);
        store.Set("ZorlanNAME", "Zoë");
        // Takes the same lock file that the store uses, without waiting. It is free at this point,
        // and it stays held until Dispose below.
        var held = FileLock.Acquire(Path.Combine(home.Path, SettingsStore.FileName + SettingsStore.LockSuffix), TimeSpan.Zero)!;

        var before = clock.GetUtcNow();
        Assert.False(store.Flush());
        // The lower bound shows that the store waited its full time before giving up. The upper
        // one leaves room for four extra looks at the clock, at 50 milliseconds each.
        Assert.InRange(clock.GetUtcNow() - before, SettingsStore.LockWait, SettingsStore.LockWait + TimeSpan.FromMilliseconds(200));
        Assert.False(store.Flush());
        Assert.Equal("Zoë", store.Get("ZorlanNAME"));
        Assert.False(File.Exists(Path.Combine(home.Path, SettingsStore.FileName)));
        Assert.Contains("for over a second; playing on with the settings in memory", Assert.Single(log));

        held.Dispose();
        // The same store saves again once the lock is free, so giving up earlier did not switch
        // saving off, and the name set before the failures is written now.
        Assert.True(store.Flush());
        Assert.Equal("Zoë", new SettingsStore(home.Path, _ => { }).Get("ZorlanNAME"));
    }

    [Fact]
    public void A_file_reads_and_writes_back_byte_for_byte()
    {
        // As the store has always written it: names in ordinal order, two spaces in, only what JSON requires escaped.
        const string written = "{\n  \"CountRunning\": \"3\",\n  \"ZorlanNAME\": \"<Zoë> & 🐍 \\\"q\\\" \\\\ a\\nb\\r\\t\\u0001\\u001F\u007f\u2028\"\n}";
        using var home = new TempHome();
        string path = Path.Combine(home.Path, SettingsStore.FileName);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes(written));

        var store = new SettingsStore(home.Path, _ => { });
        Assert.Equal("<Zoë> & 🐍 \"q\" \\ a\nb\r\t\u0001\u001F\u007f\u2028", store.Get("ZorlanNAME"));
        store.Set("CountRunning", "3");
        Assert.True(store.Flush());

        Assert.Equal(written, File.ReadAllText(path));
    }

    [Fact]
    public void The_file_keeps_text_as_it_is()
    {
        using var home = new TempHome();
        var store = new SettingsStore(home.Path, _ => { });
        string text = "<b>&'+ Zoë 🐍 \"quoted\" back\\slash";
        store.Set("k", text);
        store.Set("line", "a\nb\u0001");
        store.Flush();

        string file = File.ReadAllText(Path.Combine(home.Path, SettingsStore.FileName));
        // Only the quotes and the backslash gain a backslash. Angle brackets, the ampersand, the
        // apostrophe, the plus sign and letters beyond ASCII must appear as typed, which an
        // encoder meant for text inside HTML would not allow.
        Assert.Contains("<b>&'+ Zoë 🐍 \\\"quoted\\\" back\\\\slash", file);
        Assert.Contains("a\\nb\\u0001", file); // what JSON must escape still is
        var again = new SettingsStore(home.Path, _ => { });
        Assert.Equal(text, again.Get("k"));
        Assert.Equal("a\nb\u0001", again.Get("line"));
    }

    [Fact]
    public void Twenty_starts_at_once_on_one_folder_count_twenty_runs_and_keep_one_nickname()
    {
        using var home = new TempHome();

        // Runs real processes, so the lock is tested between programs and not just between
        // threads. ToList waits for all of them, and only then is the folder opened below.
        var runs = Enumerable.Range(0, 20).AsParallel().WithDegreeOfParallelism(20)
            .Select(_ => ProgramProcess.Run(home.Path, "", null, "--headless", "--steps", "300")).ToList();

        Assert.All(runs, r => Assert.Contains("scene: GameScene", r.Stdout));
        var settings = new SettingsStore(Path.Combine(home.Path, "config"), _ => { });
        // The first start sets the counter, the second brings in the review counter, every later one counts.
        Assert.Equal("19", settings.Get("CountRunning"));
        Assert.StartsWith("Player", settings.Get("ZorlanNAME"));
        // Any mention of the lock in a program's error output would mean that a start had trouble
        // getting it, and its run might then be missing from the count.
        Assert.All(runs, r => Assert.DoesNotContain("lock", r.Stderr));
    }
}
