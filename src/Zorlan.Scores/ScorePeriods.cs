namespace Zorlan.Scores;

/// <summary>
/// The periods a board's scopes count in, the same for every store: a day is the calendar day of a time in its own
/// offset, numbered as <see cref="DateOnly.DayNumber"/>; a week is numbered by its Monday's day.
/// </summary>
public static class ScorePeriods
{
    public static int Day(DateTimeOffset at) => DateOnly.FromDateTime(at.DateTime).DayNumber;

    public static int Week(DateTimeOffset at) => Day(at) - ((int)at.DayOfWeek + 6) % 7;

    /// <summary>When the day or week numbered <paramref name="period"/> ends, for a time in this offset.</summary>
    public static DateTimeOffset End(int period, bool week, TimeSpan offset) =>
        new(DateOnly.FromDayNumber(period + (week ? 7 : 1)).ToDateTime(TimeOnly.MinValue), offset);
}
