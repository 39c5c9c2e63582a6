/*
 * Checks which data folders and which language the game derives from environment variables. Each
 * test writes its variables as one "NAME=value;NAME=value" string, which Env turns into a lookup
 * delegate, so no test has to change the variables of the test process. The delegate goes to
 * DataFolders.FromEnvironment or SystemInfo.Language, and the answer is compared as exact text.
 */
using Zorlan.Game.Scenes;
using Zorlan.Engine;

namespace Zorlan.Tests.Startup;

public class EnvironmentTests
{
    /// <summary>An environment from "NAME=value" pairs; a pair without "=" is ignored.</summary>
    private static Func<string, string?> Env(string pairs)
    {
        var map = new Dictionary<string, string>();
        foreach (var pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first "=" splits the pair. "ZORLAN_HOME=" has it at index 11 and stores an
            // empty value, which is how a row sets a variable to nothing rather than leaving it
            // out. An index of 0, a pair without a name, is dropped too, and a repeated name keeps
            // its last value.
            int eq = pair.IndexOf('=');
            if (eq > 0) map[pair[..eq]] = pair[(eq + 1)..];
        }
        // A name that was not listed gives null, as Environment.GetEnvironmentVariable does for an
        // unset variable.
        return name => map.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// ZORLAN_HOME beats the XDG variables and gets plain "config" and "data" folders without the
    /// game's name. Each XDG variable replaces only its own default, and an empty one counts as
    /// unset.
    /// </summary>
    [Theory]
    [InlineData("ZORLAN_HOME=/tmp/zh;HOME=/home/u;XDG_CONFIG_HOME=/xdg/c", "/tmp/zh/config", "/tmp/zh/data")]
    [InlineData("HOME=/home/u;XDG_CONFIG_HOME=/xdg/c;XDG_DATA_HOME=/xdg/d", "/xdg/c/zorlan", "/xdg/d/zorlan")]
    [InlineData("HOME=/home/u;XDG_CONFIG_HOME=/xdg/c", "/xdg/c/zorlan", "/home/u/.local/share/zorlan")]
    [InlineData("HOME=/home/u", "/home/u/.config/zorlan", "/home/u/.local/share/zorlan")]
    [InlineData("HOME=/home/u;ZORLAN_HOME=;XDG_CONFIG_HOME=;XDG_DATA_HOME=", "/home/u/.config/zorlan", "/home/u/.local/share/zorlan")]
    // Relative XDG paths are invalid and ignored.
    [InlineData("HOME=/home/u;XDG_CONFIG_HOME=rel/c;XDG_DATA_HOME=rel/d", "/home/u/.config/zorlan", "/home/u/.local/share/zorlan")]
    public void Data_folders_follow_the_environment(string env, string config, string data)
    {
        var folders = DataFolders.FromEnvironment(ZorlanGame.Identity, Env(env));
        Assert.Equal(config, folders.Config);
        Assert.Equal(data, folders.Data);
    }

    /// <summary>
    /// Without LOCALAPPDATA the data folder falls back to APPDATA, and without both the folders
    /// under HOME are used.
    /// </summary>
    [Theory]
    [InlineData(FolderConvention.Windows, @"HOME=C:\Users\u;APPDATA=C:\R;LOCALAPPDATA=C:\L", @"C:\R/zorlan", @"C:\L/zorlan")]
    [InlineData(FolderConvention.Windows, @"HOME=C:\Users\u;APPDATA=C:\R", @"C:\R/zorlan", @"C:\R/zorlan")]
    [InlineData(FolderConvention.Windows, "HOME=/home/u", "/home/u/.config/zorlan", "/home/u/.local/share/zorlan")]
    [InlineData(FolderConvention.MacOS, "HOME=/Users/u", "/Users/u/Library/Preferences/zorlan", "/Users/u/Library/Application Support/zorlan")]
    [InlineData(FolderConvention.MacOS, "HOME=/Users/u;XDG_DATA_HOME=/xdg/d", "/Users/u/Library/Preferences/zorlan", "/xdg/d/zorlan")]
    [InlineData(FolderConvention.MacOS, "HOME=/Users/u;ZORLAN_HOME=/tmp/zh", "/tmp/zh/config", "/tmp/zh/data")]
    public void Windows_and_macOS_keep_the_folders_where_their_players_look_unless_XDG_says_otherwise(FolderConvention system, string env, string config, string data)
    {
        var folders = DataFolders.FromEnvironment(ZorlanGame.Identity, Env(env), system);
        Assert.Equal(config, folders.Config);
        Assert.Equal(data, folders.Data);
    }

    /// <summary>
    /// C, POSIX and empty values are passed over, with or without an encoding. From the first value
    /// left, the part after "." or "@" is cut and "_" becomes "-": sr_RS@latin gives sr-RS.
    /// </summary>
    [Theory]
    [InlineData("LC_ALL=de_DE.UTF-8;LC_MESSAGES=fr_FR;LANG=es_ES", "de-DE")]
    [InlineData("LC_MESSAGES=fr_FR.UTF-8;LANG=es_ES", "fr-FR")]
    [InlineData("LANG=pt_BR.UTF-8", "pt-BR")]
    [InlineData("LC_ALL=C;LANG=ja_JP.UTF-8", "ja-JP")]
    [InlineData("LC_ALL=C.UTF-8;LC_MESSAGES=POSIX;LANG=zh_TW", "zh-TW")]
    [InlineData("LC_ALL=;LANG=sr_RS@latin", "sr-RS")]
    [InlineData("LANG=ar", "ar")]
    public void Language_comes_from_LC_ALL_then_LC_MESSAGES_then_LANG(string env, string expected)
    {
        Assert.Equal(expected, SystemInfo.Language(Env(env)));
    }

    /// <summary>
    /// LANG=C names no language, so the answer may depend on the machine, and only its not being
    /// blank can be checked.
    /// </summary>
    [Fact]
    public void Language_without_a_locale_falls_back_to_something_usable()
    {
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.Language(Env("LANG=C"))));
    }
}
