namespace Zorlan.Scores;

/// <summary>The board names that the game and the server must agree on.</summary>
public static class ScoreBoards
{
    /// <summary>
    /// The game's own board: the one the game reports to unless it is given another, and the one a server keeps
    /// (and shows in its best-score document) when its settings name none.
    /// </summary>
    public const string Default = "zorlan-arena-board";
}
