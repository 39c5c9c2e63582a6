using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan.Game.UI;

/// <summary>The leaderboard's top scores on the scoreboard, the ranking button and the share button.</summary>
public partial class Screens
{
    public string ScreenshotName = "";
    public string ShareSubject = "";
    public string ShareMessage = "";
    public ILeaderboard? LastQuery;
    public int[] LeaderboardScores = new int[10];

    public const string ScreenshotFile = "Zorlan_highscore.png";
    public const float ShareWait = 0.05f;

    private CaptureOperation? _capture;

    /// <summary>The ranking button: the game service's own leaderboard screen.</summary>
    /// <summary>The game's one leaderboard, for score reports, queries and the leaderboard screen: a setting of the configuration.</summary>
    public string LeaderboardId => GameConfig.Of(Runtime).LeaderboardId;

    public void ShowLeaderboard() => GameServices.ShowLeaderboardUI(LeaderboardId);

    private IShareSheet ShareSheet => Runtime.Services.Get<IShareSheet>();

    /// <summary>The share button: a fresh screenshot with the store page, handed to the share sheet.</summary>
    public void Share()
    {
        ScreenshotName = ScreenshotFile;
        ShareSubject = "🐍";
        ShareMessage = "🐍 " + "\n\n" + GameConfig.Of(Runtime).StorePage;
        ShareScreenshotWithText(ShareMessage);
    }

    public void ShareScreenshotWithText(string text)
    {
        string folder;
        try
        {
            folder = Runtime.PersistentDataPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Runtime.Notify(Runtime.Text("Could not save the screenshot: {0}", e.Message), ofScreen: true);
            return;
        }
        string path = folder + "/" + ScreenshotName;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale picture that cannot go is overwritten by the capture, or the capture says why it could not.
        }
        _capture = Runtime.CaptureScreen(ScreenshotName);
        StartCoroutine(ShareLater(path, text));
    }

    /// <summary>Waits for the screenshot to land, then shares it; a capture that failed is said once, and the wait ends.</summary>
    public IEnumerator ShareLater(string screenShotPath, string text)
    {
        var capture = _capture;
        while (true)
        {
            if (File.Exists(screenShotPath))
            {
                ShareSheet.Share(new ShareRequest(ShareMessage, screenShotPath, "", ShareSubject, "image/png", true, ShareSubject));
                yield break;
            }
            if (capture is { IsDone: true, Success: false })
            {
                Runtime.Notify(Runtime.Text("Could not save the screenshot: {0}", capture.Error ?? ""), ofScreen: true);
                yield break;
            }
            yield return new WaitForSeconds(ShareWait);
        }
    }

    /// <summary>Loads the eight best scores of all time; their players join the scoreboard as offline entries.</summary>
    public void LoadLeaderboard() => _ = LoadLeaderboardAsync();

    private async Task LoadLeaderboardAsync()
    {
        var query = LastQuery = GameServices.CreateLeaderboard();
        query.Id = LeaderboardId;
        query.Range = (1, 8);
        query.TimeScope = LeaderboardTimeScope.AllTime;
        bool success = await query.LoadScoresAsync();
        if (!success || LastQuery is null || LastQuery.Scores.Count == 0) return;
        int n = LastQuery.Scores.Count;
        await LoadLeaderUsersAsync(n >= 7 ? 6 : n);
    }

    private async Task LoadLeaderUsersAsync(int count)
    {
        var query = LastQuery!;
        var ids = new string[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = query.Scores[i].UserId;
            LeaderboardScores[i] = unchecked((int)query.Scores[i].Value);
        }
        var profiles = await GameServices.LoadUsersAsync(ids);
        if (profiles is null || profiles.Count == 0) return;
        // The player among the best is the player's own row, not a second one offline.
        for (int i = 0; i < profiles.Count && i <= 7 && i < count; i++)
            if (!IsPlayer(profiles[i]))
                ReceiveEntry("score", profiles[i].UserName, LeaderboardScores[i], false);
    }

    private bool IsPlayer(UserProfile who) =>
        Scene.GameState().IsPlayer(who.UserName) || GameServices is IOwnLeaderboardScreen own && own.IsPlayer(who.Id, who.UserName);
}
