/*
 * Sets how far back a leaderboard query looks; the default value is Today.
 */
namespace Zorlan.Game.Services;

public enum LeaderboardTimeScope { Today, Week, AllTime }
