using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorlan;

/// <summary>What <c>--version</c> says: the version, the commit it was built from, the system and the kind of build.</summary>
public static class BuildInfo
{
    /// <summary>"Zorlan 1.2.0 (build 64ca2381a2b3, linux-x64, native)".</summary>
    public static string Line => $"Zorlan {Version} (build {Commit}, {RuntimeInformation.RuntimeIdentifier}, {Kind})";

    public static string Version => Zorlan.Engine.SystemInfo.Version;

    /// <summary>The commit the build says it came from (the SDK puts it after a '+' in the informational version).</summary>
    public static string Commit
    {
        get
        {
            string v = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
            int plus = v.IndexOf('+');
            string commit = plus >= 0 ? v[(plus + 1)..] : "";
            return commit.Length == 0 ? "unknown" : commit[..Math.Min(12, commit.Length)];
        }
    }

    /// <summary>
    /// "native" for a natively compiled executable, "ReadyToRun" for code compiled ahead that the runtime may still
    /// compile anew, "JIT" where the runtime compiles it all as it goes.
    /// </summary>
    public static string Kind
    {
        get
        {
            if (!RuntimeFeature.IsDynamicCodeSupported) return "native";
            foreach (var m in typeof(BuildInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
                if (m.Key == "Zorlan.BuildKind" && m.Value is { Length: > 0 } kind) return kind;
            return "JIT";
        }
    }
}
