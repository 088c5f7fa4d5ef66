/*
 * Checks how an `Event` turns its start, held as seconds since the Unix epoch, into local times, a
 * countdown and a state, and how `RelativeDay` names a date. Each timing test sets a
 * `ManualDeviceClock` to a fixed UTC moment and zone, so the real time and the machine's own zone
 * play no part. The small helpers turn the literals of the test rows into moments, zones and
 * events. The server's view enters only where a test sets `SecondsToEventStart`, and it counts
 * only after `Received` is called.
 */
using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Tests.Surge;

public class EventTimingTests
{
    private static readonly TimeZoneInfo Copenhagen = TimeZoneInfo.FindSystemTimeZoneById("Europe/Copenhagen");

    /// <summary>
    /// Without AssumeUniversal the text, which has no offset, would be read in the time zone of the
    /// machine running the tests.
    /// </summary>
    private static DateTimeOffset Utc(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    private static TimeZoneInfo Zone(string id) => id == "UTC" ? TimeZoneInfo.Utc : TimeZoneInfo.FindSystemTimeZoneById(id);

    /// <summary>
    /// Fills only the absolute start, so the epoch itself becomes StartTime 0. Tests about the
    /// server's countdown set SecondsToEventStart themselves.
    /// </summary>
    private static Event StartingAt(DateTimeOffset start, int minutes = 30) =>
        new() { StartTime = (start - DateTimeOffset.UnixEpoch).TotalSeconds, EventTimeInMinutes = minutes, EventType = Enums.GameEventType.SurgeEventWinnerTakesItAll };

    /// <summary>
    /// The offset must be the one in force at the start, not at the clock's present: the clock
    /// stands in June, yet the January row gets one hour (23:30 becomes 00:30), while the June row
    /// gets two (22:30 becomes 00:30). The epoch row shows that a StartTime of 0 is a real start
    /// and not a missing one.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01 22:30:00", "Europe/Copenhagen", "2026-06-02 00:30")] // the next local day
    [InlineData("2026-06-01 23:59:00", "UTC", "2026-06-01 23:59")]
    [InlineData("2026-01-15 23:30:00", "Europe/Copenhagen", "2026-01-16 00:30")] // winter: one hour ahead
    [InlineData("2026-06-02 03:00:00", "America/New_York", "2026-06-01 23:00")] // the previous local day
    [InlineData("1970-01-01 00:00:00", "UTC", "1970-01-01 00:00")]
    public void The_start_is_read_in_the_device_time_zone(string startUtc, string zone, string expectedLocal)
    {
        var clock = new ManualDeviceClock(Utc("2026-06-01 12:00:00"), Zone(zone));
        var ev = StartingAt(Utc(startUtc));

        var local = ev.LocalStartTime(false, clock);

        Assert.Equal(expectedLocal, local.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
        Assert.Equal(local, ev.LocalStartTime(true, clock));
        // The 30 is the default length from StartingAt. Adding it on the wall clock is right here
        // because no row has a change of daylight saving time within its half hour.
        Assert.Equal(local.AddMinutes(30), ev.LocalEndTime(false, clock));
    }

    /// <summary>
    /// Subtracting wall-clock times would fail here: the spring row would give 120 minutes and the
    /// first autumn row 0. In the 240 row the wall goes from 00:00 to 03:00, three hours, while
    /// four pass. A start already past gives a negative time, not zero.
    /// </summary>
    [Theory]
    // Spring: 02:00 CET becomes 03:00 CEST. From 01:30 to 03:30 on the wall is one hour.
    [InlineData("2026-03-29 00:30:00", "2026-03-29 01:30:00", 60)]
    // Autumn: 03:00 CEST becomes 02:00 CET. From 02:30 (summer) to 02:30 (winter) on the wall is one hour.
    [InlineData("2026-10-25 00:30:00", "2026-10-25 01:30:00", 60)]
    [InlineData("2026-10-24 22:00:00", "2026-10-25 02:00:00", 240)]
    // Across local midnight, no change of time.
    [InlineData("2026-06-01 21:50:00", "2026-06-01 22:10:00", 20)]
    [InlineData("2026-06-01 22:10:00", "2026-06-01 21:50:00", -20)]
    public void The_time_until_the_start_counts_real_time_across_midnight_and_a_change_of_daylight_saving_time(
        string nowUtc, string startUtc, int expectedMinutes)
    {
        var clock = new ManualDeviceClock(Utc(nowUtc), Copenhagen);

        Assert.Equal(TimeSpan.FromMinutes(expectedMinutes), StartingAt(Utc(startUtc)).TimeUntilEvent(clock));
    }

    /// <summary>
    /// With the device 300 s ahead, its clock reads 20:25:00 and the start is 20:30:00, so plain
    /// subtraction gives 300 s. The server said 600, and the 300 s between them is made up by the
    /// correction. At 0.5 s ahead the gap is small enough to stay, leaving 599.5.
    /// </summary>
    [Theory]
    // The device's clock runs this many seconds ahead of the server's; the server says the start is 600 s away.
    [InlineData(0, 600)]
    [InlineData(300, 600)]
    [InlineData(-300, 600)]
    [InlineData(-86_400, 600)]
    [InlineData(0.5, 599.5)] // within the expected delay of a reply: taken as the delay, not corrected
    public void A_device_clock_off_from_the_servers_counts_down_to_the_servers_start(double deviceAheadSeconds, double expectedSeconds)
    {
        var serverNow = Utc("2026-06-01 20:20:00");
        var clock = new ManualDeviceClock(serverNow.AddSeconds(deviceAheadSeconds), Copenhagen);
        var ev = StartingAt(serverNow.AddSeconds(600));
        ev.SecondsToEventStart = 600;
        // The server's countdown is taken to hold at this clock reading, so the clock must not
        // move between building the event and this call.
        ev.Received(clock);

        Assert.Equal(expectedSeconds, ev.TimeUntilEvent(clock).TotalSeconds, 3);
        // Moves the clock to the start itself, where the event already counts as running and no
        // longer as upcoming.
        clock.Advance(TimeSpan.FromSeconds(expectedSeconds));
        Assert.True(ev.IsRunning(clock));
        Assert.False(ev.IsUpcoming(clock));
    }

    /// <summary>
    /// The same 600 s countdown as above, but without Received it is ignored: the device reads
    /// 20:25, the start is 20:30, and 5 minutes remain.
    /// </summary>
    [Fact]
    public void A_record_that_did_not_come_from_the_server_follows_the_device_clock()
    {
        var serverNow = Utc("2026-06-01 20:20:00");
        var clock = new ManualDeviceClock(serverNow.AddMinutes(5), Copenhagen);
        var ev = StartingAt(serverNow.AddSeconds(600));
        ev.SecondsToEventStart = 600;

        Assert.Equal(TimeSpan.FromMinutes(5), ev.TimeUntilEvent(clock));
        Assert.Equal(TimeSpan.Zero, ev.TimeCorrectionInMilliseconds);
        // Prepared does not mean corrected: a correction of zero counts as prepared too.
        Assert.True(ev.TimeCorrectionHasBeenPrepared);
    }

    /// <summary>
    /// For a 30-minute event, upcoming means more than 0 minutes to go, running goes from 0 down to
    /// just above -30, and over is below -30.
    /// </summary>
    [Theory]
    [InlineData(10.0, true, false, false)]
    [InlineData(0.01, true, false, false)]
    [InlineData(0.0, false, true, false)]
    [InlineData(-29.9, false, true, false)]
    [InlineData(-30.0, false, false, false)] // exactly at the end it is neither running nor over
    [InlineData(-30.1, false, false, true)]
    public void An_event_is_upcoming_running_or_over_by_the_minutes_to_its_start(double minutesToStart, bool upcoming, bool running, bool over)
    {
        var now = Utc("2026-06-01 20:00:00");
        var clock = new ManualDeviceClock(now, Copenhagen);
        var ev = StartingAt(now.AddMinutes(minutesToStart));

        Assert.Equal((upcoming, running, over), (ev.IsUpcoming(clock), ev.IsRunning(clock), ev.IsOver(clock)));
    }

    /// <summary>
    /// Pieces are split at commas and trimmed. One that is not a whole number adds nothing instead
    /// of being rounded or failing the sum, so "250.5,100" gives 100 and "abc,5," gives 5.
    /// </summary>
    [Theory]
    [InlineData("500, 300,200", 1000)]
    [InlineData("250.5,100", 100)]
    [InlineData("", 0)]
    [InlineData(" 7 ", 7)]
    [InlineData("abc,5,", 5)]
    public void The_prize_pool_is_the_sum_of_the_whole_kroner_of_the_distribution(string distribution, float expected)
    {
        // The 99 must be overwritten, even by 0, which shows that the old pool is not kept or
        // added to.
        var ev = new Event { PrizeDistribution = distribution, PrizePool = 99 };

        Assert.Equal(expected, ev.RecomputePrizePool());
        Assert.Equal(expected, ev.PrizePool);
    }

    /// <summary>
    /// 10 June 2026 is a Wednesday. Six days ahead still gets a weekday, seven gets the date. A
    /// different year goes before everything else: 31 December seen from 1 January is named in
    /// full, not "yesterday".
    /// </summary>
    [Theory]
    [InlineData("2026-06-10", "2026-06-10", "today")]
    [InlineData("2026-06-09", "2026-06-10", "yesterday")]
    [InlineData("2026-06-11", "2026-06-10", "tomorrow")]
    [InlineData("2026-06-13", "2026-06-10", "on Saturday")]
    [InlineData("2026-06-16", "2026-06-10", "on Tuesday")]
    [InlineData("2026-06-17", "2026-06-10", "on June 17")]
    [InlineData("2026-05-21", "2026-06-10", "on Thursday")] // 20 days earlier: a weekday too
    [InlineData("2025-12-31", "2026-01-01", "on December 31 2025")]
    [InlineData("2027-01-01", "2026-12-31", "on January 1 2027")]
    [InlineData("2024-06-10", "2026-06-10", "on June 10 2024")]
    public void A_date_is_named_relative_to_today(string date, string today, string expected)
    {
        static DateTime Day(string text) => DateTime.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

        // The hours differ so that only calendar days can give the right answer: 9 June 15:00 to
        // 10 June 09:00 is 18 hours, yet "yesterday".
        Assert.Equal(expected, RelativeDay.Name(Day(date).AddHours(15), Day(today).AddHours(9)));
    }

    [Theory]
    [InlineData("UTC", "today")]
    [InlineData("Europe/Copenhagen", "tomorrow")] // 23:00 there, and the moment is 00:30 the next day
    public void A_moment_is_named_by_the_day_it_falls_on_in_the_device_time_zone(string zone, string expected)
    {
        var clock = new ManualDeviceClock(Utc("2026-06-01 21:00:00"), Zone(zone));

        // Both the moment and the clock's present must be put in the device's zone before their
        // days are compared; they are only 90 minutes apart.
        Assert.Equal(expected, RelativeDay.Name(Utc("2026-06-01 22:30:00"), clock));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "January")]
    [InlineData(12, "December")]
    [InlineData(13, "")]
    public void Month_names_are_english_and_empty_outside_the_year(int month, string expected) =>
        Assert.Equal(expected, RelativeDay.MonthName(month));
}
