using Zorlan.Engine;
using Zorlan.Game.UI;
using Zorlan.Game.Startup;

namespace Zorlan.Game.Services;

/// <summary>
/// What the local data tells the player on screen, in their language: scores held in memory or saved again, files
/// set aside, and the settings that a damaged settings file could not give back. From any thread; the text is
/// looked up when it is shown, so that it reads in the language chosen by then.
/// </summary>
public static class StoreNotices
{
    public const string SettingsLostText = "Damaged settings file: these settings could not be kept: {0}";
    public const string SettingsUnreadText = "Damaged settings file: some settings could not be kept";

    /// <summary>Long enough to read a sentence of a language that runs long.</summary>
    public const double Seconds = 7;

    /// <summary>
    /// The player's names for the kept settings (a key, or the start of a numbered key's name), the menu choices as
    /// their table names them; counters are not shown.
    /// </summary>
    private static readonly (string Key, string Label)[] Labels =
    [
        (GameState.NicknameKey, "Nickname"),
        (LoadingController.FriendNameKey, "Friends"),
        (LoadingController.FriendScoreKey, "Friends"),
        .. KeptChoices.All.Select(c => (c.Key, c.Label)),
    ];

    /// <summary>Shows the text of <paramref name="key"/> at the start of the next frame.</summary>
    public static void Show(GameRuntime runtime, string key) =>
        runtime.MainThread.Post(() => runtime.Notify(runtime.Texts(key), Seconds));

    /// <summary>Says which settings a damaged settings file could not give back; nothing when it gave back all the player sees.</summary>
    public static void SettingsDamage(GameRuntime runtime)
    {
        if (runtime.Settings.Damage is not { } damage) return;
        var lost = LostLabels(damage.Lost);
        if (lost.Count == 0 && !damage.SomeUnread) return;
        runtime.MainThread.Post(() => runtime.Notify(lost.Count == 0
            ? runtime.Texts(SettingsUnreadText)
            : runtime.Texts(SettingsLostText).Replace("{0}", string.Join(", ", lost.Select(runtime.Texts)), StringComparison.Ordinal), Seconds));
    }

    /// <summary>The labels of the lost keys, each once, in the order of the settings screen.</summary>
    internal static List<string> LostLabels(IReadOnlyList<string> keys) =>
        Labels.Where(l => keys.Any(k => k == l.Key || (k.StartsWith(l.Key, StringComparison.Ordinal) && IsNumbered(l.Key))))
            .Select(l => l.Label).Distinct().ToList();

    private static bool IsNumbered(string key) => key is LoadingController.FriendNameKey or LoadingController.FriendScoreKey;
}
