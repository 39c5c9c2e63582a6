namespace Zorlan.Scores;

/// <summary>The time span a board covers: the day of "now", the week from its Monday, or all time.</summary>
public enum BoardScope { Today, Week, All }
