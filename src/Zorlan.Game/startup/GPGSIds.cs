namespace Zorlan.Game.Startup;

/// <summary>The game service's identifiers.</summary>
public static class GPGSIds
{
    public static string leaderboard_vantreo = "CgkIzorlanLocalLB1";
}
