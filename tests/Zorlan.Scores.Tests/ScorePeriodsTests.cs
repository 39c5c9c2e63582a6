using Zorlan.Scores;

namespace Zorlan.Scores.Tests;

/// <summary>
/// The day and week a score counts in, on every day of one week that holds a year's end (Monday 29 December 2098 to
/// Sunday 4 January 2099), at midnight and a millisecond either side, in three offsets.
/// </summary>
public class ScorePeriodsTests
{
    public static readonly TheoryData<int, int, int, int> Instants = Build();

    private static TheoryData<int, int, int, int> Build()
    {
        var data = new TheoryData<int, int, int, int>();
        var monday = new DateOnly(2098, 12, 29);
        foreach (int offsetHours in new[] { 0, 2, -5 })
            for (int d = 0; d < 7; d++)
                foreach (int ms in new[] { -1, 0, 1 })
                    data.Add(offsetHours, monday.AddDays(d).DayNumber, ms, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(Instants))]
    public void A_time_counts_in_its_own_calendar_day_and_in_the_week_from_its_monday(int offsetHours, int dayNumber, int ms, int weekday)
    {
        var offset = TimeSpan.FromHours(offsetHours);
        var date = DateOnly.FromDayNumber(dayNumber);
        var at = new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), offset).AddMilliseconds(ms);
        // A millisecond before midnight still belongs to the day before, and on a Monday to the week before.
        var day = ms < 0 ? date.AddDays(-1) : date;
        var monday = new DateOnly(2098, 12, 29).AddDays(ms < 0 && weekday == 0 ? -7 : 0);

        Assert.Equal(day.DayNumber, ScorePeriods.Day(at));
        Assert.Equal(monday.DayNumber, ScorePeriods.Week(at));
        Assert.Equal(new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), offset),
            ScorePeriods.End(ScorePeriods.Day(at), week: false, offset));
        Assert.Equal(new DateTimeOffset(monday.AddDays(7).ToDateTime(TimeOnly.MinValue), offset),
            ScorePeriods.End(ScorePeriods.Week(at), week: true, offset));
    }

    [Fact]
    public void On_a_sunday_the_week_ends_with_the_day_and_the_new_year_does_not_start_a_new_week()
    {
        var sunday = new DateTimeOffset(2099, 1, 4, 23, 59, 59, 999, TimeSpan.Zero);
        var newYearsEve = new DateTimeOffset(2098, 12, 31, 12, 0, 0, TimeSpan.Zero);

        Assert.Equal(ScorePeriods.End(ScorePeriods.Day(sunday), week: false, TimeSpan.Zero),
            ScorePeriods.End(ScorePeriods.Week(sunday), week: true, TimeSpan.Zero));
        Assert.Equal(ScorePeriods.Week(newYearsEve), ScorePeriods.Week(sunday));
    }
}
