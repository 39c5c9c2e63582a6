using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan.Game.UI;

/// <summary>The leaderboard's top scores on the scoreboard, the ranking button and the share button.</summary>
public partial class UI
{
    public string screenshotName = "";
    public string shareSubject = "";
    public string shareMessage = "";
    public ILeaderboard? ld;
    public int[] scoreValue = new int[10];

    /// <summary>The ranking button: the game service's own leaderboard screen.</summary>
    public void rankSnake() => GameServices.ShowLeaderboardUI(GPGSIds.leaderboard_vantreo);

    /// <summary>The share button.</summary>
    public void shareSnake()
    {
    }

    /// <summary>Loads the eight best scores of all time; their players join the scoreboard as offline entries.</summary>
    public void getLeaderBoard()
    {
        ld = GameServices.CreateLeaderboard();
        ld.Id = GPGSIds.leaderboard_vantreo;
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
