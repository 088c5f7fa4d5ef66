using Zarvo.GameServer.Scores;

namespace Zarvo.GameServer.Tests;

/// <summary>Day, week and month starts in Copenhagen, across clock changes and period edges.</summary>
public sealed class PeriodTests
{
    private static readonly Periods Copenhagen = new(TimeZoneInfo.FindSystemTimeZoneById("Europe/Copenhagen"));

    private static DateTimeOffset Utc(string text) => DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    // Ordinary summer and winter days: local midnight is 22:00 or 23:00 UTC the day before.
    [InlineData("2026-06-10T12:00:00Z", PeriodKind.Day, "2026-06-09T22:00:00Z")]
    [InlineData("2026-01-15T12:00:00Z", PeriodKind.Day, "2026-01-14T23:00:00Z")]
    // Just before and after local midnight.
    [InlineData("2026-06-10T21:59:59Z", PeriodKind.Day, "2026-06-09T22:00:00Z")]
    [InlineData("2026-06-10T22:00:00Z", PeriodKind.Day, "2026-06-10T22:00:00Z")]
    // Clock change days (29 March 2026 spring forward, 25 October 2026 fall back) start at the old offset.
    [InlineData("2026-03-29T12:00:00Z", PeriodKind.Day, "2026-03-28T23:00:00Z")]
    [InlineData("2026-03-30T00:30:00Z", PeriodKind.Day, "2026-03-29T22:00:00Z")]
    [InlineData("2026-10-25T12:00:00Z", PeriodKind.Day, "2026-10-24T22:00:00Z")]
    [InlineData("2026-10-26T00:30:00Z", PeriodKind.Day, "2026-10-25T23:00:00Z")]
    // Weeks start on Monday: 8 June 2026 is a Monday; Sunday 14 June still belongs to it.
    [InlineData("2026-06-10T12:00:00Z", PeriodKind.Week, "2026-06-07T22:00:00Z")]
    [InlineData("2026-06-14T21:59:59Z", PeriodKind.Week, "2026-06-07T22:00:00Z")]
    [InlineData("2026-06-14T22:00:00Z", PeriodKind.Week, "2026-06-14T22:00:00Z")]
    // The week holding the spring clock change began in winter time.
    [InlineData("2026-03-31T12:00:00Z", PeriodKind.Week, "2026-03-29T22:00:00Z")]
    [InlineData("2026-03-29T12:00:00Z", PeriodKind.Week, "2026-03-22T23:00:00Z")]
    // Months: the first local day, across a year end and a clock change.
    [InlineData("2026-06-10T12:00:00Z", PeriodKind.Month, "2026-05-31T22:00:00Z")]
    [InlineData("2026-05-31T22:00:00Z", PeriodKind.Month, "2026-05-31T22:00:00Z")]
    [InlineData("2026-05-31T21:59:59Z", PeriodKind.Month, "2026-04-30T22:00:00Z")]
    [InlineData("2027-01-01T00:30:00Z", PeriodKind.Month, "2026-12-31T23:00:00Z")]
    [InlineData("2026-11-01T12:00:00Z", PeriodKind.Month, "2026-10-31T23:00:00Z")]
    [InlineData("2026-10-31T12:00:00Z", PeriodKind.Month, "2026-09-30T22:00:00Z")]
    public void Period_starts_at_local_midnight_of_its_first_day(string instant, PeriodKind kind, string expectedStart)
    {
        Assert.Equal(Utc(expectedStart).ToUnixTimeSeconds(), Copenhagen.Start(kind, Utc(instant)));
    }

    [Theory]
    [InlineData("2026-06-10T12:00:00Z", PeriodKind.Day, "2026-06-08T22:00:00Z")]
    [InlineData("2026-06-10T12:00:00Z", PeriodKind.Week, "2026-05-31T22:00:00Z")]
    [InlineData("2026-03-01T12:00:00Z", PeriodKind.Month, "2026-01-31T23:00:00Z")]
    [InlineData("2026-01-01T12:00:00Z", PeriodKind.Month, "2025-11-30T23:00:00Z")]
    public void Previous_period_is_the_one_just_ended(string instant, PeriodKind kind, string expectedStart)
    {
        Assert.Equal(Utc(expectedStart).ToUnixTimeSeconds(), Copenhagen.PreviousStart(kind, Utc(instant)));
    }

    [Theory]
    // 02:30 does not exist on the spring change day; it moves forward into summer time.
    [InlineData("2026-03-29", "02:30", "2026-03-29T01:00:00Z")]
    [InlineData("2026-03-29", "12:00", "2026-03-29T10:00:00Z")]
    [InlineData("2026-10-25", "20:30", "2026-10-25T19:30:00Z")]
    public void Local_times_convert_across_clock_changes(string date, string time, string expected)
    {
        var utc = Copenhagen.LocalToUtc(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture),
            TimeOnly.Parse(time, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(Utc(expected).ToUnixTimeSeconds(), utc);
    }

    [Theory]
    [InlineData(new long[] { }, new long[] { })]
    [InlineData(new long[] { 30 }, new long[] { 1 })]
    [InlineData(new long[] { 30, 20, 20, 10 }, new long[] { 1, 2, 2, 4 })]
    [InlineData(new long[] { 5, 5, 5 }, new long[] { 1, 1, 1 })]
    [InlineData(new long[] { 9, 9, 3, 3, 1 }, new long[] { 1, 1, 3, 3, 5 })]
    public void Positions_follow_standard_competition_ranking(long[] scores, long[] positions)
    {
        Assert.Equal(positions, ListEndpoints.Positions(scores));
    }
}
