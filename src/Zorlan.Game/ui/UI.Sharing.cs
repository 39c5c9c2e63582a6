using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan.Game.Screens;

/// <summary>The leaderboard's top scores on the scoreboard, the ranking button and the share button.</summary>
public partial class UI
{
    public string screenshotName = "";
    public string shareSubject = "";
    public string shareMessage = "";
    public ILeaderboard? ld;
    public int[] scoreValue = new int[10];

    public const string ScreenshotFile = "Zorlan_highscore.png";
    public const float ShareWait = 0.05f;

    private CaptureOperation? _capture;

    /// <summary>The ranking button: the game service's own leaderboard screen.</summary>
    /// <summary>The game's one leaderboard, for score reports, queries and the leaderboard screen: a setting of the configuration.</summary>
    public string LeaderboardId => GameConfig.Of(Runtime).LeaderboardId;

    public void rankSnake() => GameServices.ShowLeaderboardUI(LeaderboardId);

    private IShareSheet ShareSheet => Runtime.Services.Get<IShareSheet>();

    /// <summary>The share button: a fresh screenshot with the store page, handed to the share sheet.</summary>
    public void shareSnake()
    {
        screenshotName = ScreenshotFile;
        shareSubject = "🐍";
        shareMessage = "🐍 " + "\n\n" + GameConfig.Of(Runtime).StorePage;
        ShareScreenshotWithText(shareMessage);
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
            Runtime.Notify(Runtime.Text("Could not save the screenshot: {0}", e.Message));
            return;
        }
        string path = folder + "/" + screenshotName;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale picture that cannot go is overwritten by the capture, or the capture says why it could not.
        }
        _capture = Runtime.CaptureScreen(screenshotName);
        StartCoroutine(delayedShare(path, text));
    }

    /// <summary>Waits for the screenshot to land, then shares it; a capture that failed is said once, and the wait ends.</summary>
    public IEnumerator delayedShare(string screenShotPath, string text)
    {
        var capture = _capture;
        while (true)
        {
            if (File.Exists(screenShotPath))
            {
                ShareSheet.Share(new ShareRequest(shareMessage, screenShotPath, "", shareSubject, "image/png", true, shareSubject));
                yield break;
            }
            if (capture is { IsDone: true, Success: false })
            {
                Runtime.Notify(Runtime.Text("Could not save the screenshot: {0}", capture.Error ?? ""));
                yield break;
            }
            yield return new WaitForSeconds(ShareWait);
        }
    }

    /// <summary>Loads the eight best scores of all time; their players join the scoreboard as offline entries.</summary>
    public void getLeaderBoard()
    {
        ld = GameServices.CreateLeaderboard();
        ld.Id = LeaderboardId;
        ld.Range = (1, 8);
        ld.TimeScope = LeaderboardTimeScope.AllTime;
        ld.LoadScores(success =>
        {
            if (!success || ld is null || ld.Scores.Count == 0) return;
            int n = ld.Scores.Count;
            getLeaderUser(n >= 7 ? 6 : n);
        });
    }

    private void getLeaderUser(int count)
    {
        var query = ld!;
        var ids = new string[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = query.Scores[i].UserId;
            scoreValue[i] = unchecked((int)query.Scores[i].Value);
        }
        GameServices.LoadUsers(ids, profiles =>
        {
            if (profiles is null || profiles.Count == 0) return;
            for (int i = 0; i < profiles.Count && i <= 7 && i < count; i++)
                receivedMessage("score", profiles[i].UserName, scoreValue[i], false);
        });
    }
}
