/*
 * Checks which reminders `LocalNotificationManager` schedules when the app goes to the background,
 * at what local time, and when they are cancelled. `Start` builds a headless host at a chosen
 * Copenhagen time with a manager on it; a test then signals pause or focus and reads what the
 * recording scheduler holds. The host lives in a field that the reading helpers and `Dispose`
 * share, so `Start` must come before any of the helpers.
 */
using System.Globalization;
using Zarvo.Device;
using Zarvo.Host;

namespace Zarvo.Tests.Surge;

/// <summary>The reminders scheduled when the app goes to the background, on a device clock in Copenhagen.</summary>
public sealed class ReminderTests : IDisposable
{
    private static readonly TimeZoneInfo Copenhagen = TimeZoneInfo.FindSystemTimeZoneById("Europe/Copenhagen");

    /// <summary>
    /// Null until Start runs. xUnit makes a new instance for each test case, so no host is shared
    /// between them.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose() => host?.Dispose();

    /// <summary>A host at this local time with the manager run once; the messages are one each so they read back plainly.</summary>
    private LocalNotificationManager Start(string localNow, bool surge = false)
    {
        var local = DateTime.ParseExact(localNow, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        // The parsed time has no zone of its own, so the offset is looked up for that very date:
        // 10:00 on 7 June is +02:00, giving 08:00 UTC.
        var utc = new DateTimeOffset(local, Copenhagen.GetUtcOffset(local)).ToUniversalTime();
        host = HeadlessHost.Create(startUtc: utc);
        host.ManualClock.TimeZone = Copenhagen;
        var manager = new Node(LocalNotificationManager.ObjectName, host.SceneRoot).Add<LocalNotificationManager>();
        manager.WeeklyMessages = ["weekly"];
        manager.MonthlyMessages = ["monthly"];
        manager.ReminderMessages = ["come back"];
        manager.HasNextSurge = () => surge;
        // The messages and the Surge answer are in place before this frame, the manager's first,
        // and the manager has run before a test pauses the host.
        host.AdvanceFrames(1);
        return manager;
    }

    private RecordingNotificationScheduler Scheduler => (RecordingNotificationScheduler)host!.Notifications;

    /// <summary>
    /// Keeps the order of scheduling, not of time, and prints the offset so that a change of
    /// daylight saving time shows in the expected text.
    /// </summary>
    private List<string> Scheduled(string title) =>
        [.. Scheduler.Scheduled.Where(n => n.Title == title).Select(n => n.FireTime.ToString("yyyy-MM-dd HH:mm zzz", CultureInfo.InvariantCulture))];

    [Fact]
    public void Paused_on_a_sunday_morning_the_weekly_reminders_come_at_19_and_21_that_sunday_and_the_next_three()
    {
        Start("2026-06-07 10:00");
        host!.SetPaused(true);

        // The order matters to this comparison: each Sunday's 21:00 reminder is scheduled before
        // its 19:00 one. The present Sunday counts as the first of the four.
        Assert.Equal(
            ["2026-06-07 21:00 +02:00", "2026-06-07 19:00 +02:00", "2026-06-14 21:00 +02:00", "2026-06-14 19:00 +02:00",
             "2026-06-21 21:00 +02:00", "2026-06-21 19:00 +02:00", "2026-06-28 21:00 +02:00", "2026-06-28 19:00 +02:00"],
            Scheduled("ZARVO Weekly"));
        Assert.Equal(["channel 0: Default Channel, Generic notifications, 4"],
            Scheduler.Channels.Select(c => $"channel {c.Id}: {c.Name}, {c.Description}, {c.Importance}"));
        Assert.All(Scheduler.Scheduled, n => Assert.Equal(("0", "icon_0", "icon_1"), (n.ChannelId, n.SmallIcon, n.LargeIcon)));
        Assert.True(host.Log.Contains("Notification status = Scheduled"));
    }

    [Fact]
    public void A_weekly_date_on_the_last_of_a_month_carries_the_month_and_the_month_has_no_reminder_of_its_own()
    {
        var manager = Start("2026-05-28 10:00"); // Thursday; Sunday 31 May ends the month
        host!.SetPaused(true);

        // Just one reminder takes the joint title, the one at 19:00, although a Sunday has two.
        var combined = Assert.Single(Scheduler.Scheduled, n => n.Title == "ZARVO Weekly & Monthly");
        // Start does not replace this message, so the expected text is read from the manager.
        Assert.Equal((manager.WeekAndMonthlyMessage, "2026-05-31 19:00"), (combined.Text, combined.FireTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)));
        Assert.Equal(["2026-06-30 19:00 +02:00"], Scheduled("ZARVO Monthly")); // May's falls on the weekly Sunday
    }

    /// <summary>
    /// The app is left at +02:00 and the clocks go back on 25 October, the first Sunday scheduled.
    /// Counting whole 24-hour days from the old offset would give 18:00 from then on. 31 October is
    /// a Saturday and 30 November a Monday, so neither monthly reminder merges with a weekly one.
    /// </summary>
    [Fact]
    public void The_reminders_keep_their_local_hour_across_the_change_to_winter_time()
    {
        Start("2026-10-20 12:00");
        host!.SetPaused(true);

        Assert.Equal(["2026-10-25 19:00 +01:00", "2026-11-01 19:00 +01:00", "2026-11-08 19:00 +01:00", "2026-11-15 19:00 +01:00"],
            Scheduled("ZARVO Weekly").Where(t => t.Contains("19:00", StringComparison.Ordinal)));
        Assert.Equal(["2026-10-31 19:00 +01:00", "2026-11-30 19:00 +01:00"], Scheduled("ZARVO Monthly"));
    }

    /// <summary>
    /// The candidate day is today plus two, at 19:00. A Sunday is always taken by the weekly
    /// reminder in these rows; the flag decides which other day is taken. With it on, 30 June is
    /// blocked and 1 July is free; with it off, it is the other way round.
    /// </summary>
    [Theory]
    [InlineData("2026-06-10 10:00", true, "2026-06-12 19:00 +02:00")] // Wednesday: Friday 12th
    [InlineData("2026-06-05 10:00", true, null)] // Friday: the 7th is the weekly Sunday
    [InlineData("2026-06-28 10:00", true, null)] // the 30th is the last of this month
    [InlineData("2026-06-28 10:00", false, "2026-06-30 19:00 +02:00")]
    [InlineData("2026-06-29 10:00", false, null)] // the 1st
    [InlineData("2026-06-29 10:00", true, "2026-07-01 19:00 +02:00")]
    public void The_come_back_reminder_comes_two_days_later_unless_another_reminder_has_that_day(string localNow, bool lastDayOfMonth, string? expected)
    {
        var manager = Start(localNow);
        // Set after the manager's first frame and still obeyed, so the flag must be read when the
        // schedule is made.
        manager.NotifyOnLastDayOfMonth = lastDayOfMonth;
        host!.SetPaused(true);

        Assert.Equal(expected == null ? [] : [expected], Scheduled("ZARVO Reminder"));
    }

    /// <summary>
    /// 56 is 4 reminders on each of 14 days. At 21:00 the present day's four times have passed, yet
    /// they are part of the count.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 56)]
    public void Surge_reminders_come_only_with_a_next_surge_four_a_day_for_two_weeks(bool surge, int expected)
    {
        Start("2026-06-10 21:00", surge);
        host!.SetPaused(true);

        var rush = Scheduler.Scheduled.Where(n => n.Title == "SURGE Reminder").ToList();
        Assert.Equal(expected, rush.Count);
        // Without reminders there is nothing more to check, and the last-element lookup below
        // would throw on an empty list.
        if (expected == 0) return;
        // The times come in pairs, 30 and 2 minutes before 20:30 and then before 12:00, so the
        // evening pair is scheduled ahead of the midday one.
        Assert.Equal(["20:00", "20:28", "11:30", "11:58"], rush.Take(4).Select(n => n.FireTime.ToString("HH:mm", CultureInfo.InvariantCulture)));
        Assert.Equal(["Next SURGE starts in 30 minutes", "SURGE is about to start!"], rush.Take(2).Select(n => n.Text));
        Assert.Equal(new DateTime(2026, 6, 23), rush[^1].FireTime.Date); // today and 13 more days; passed times as they are
    }

    /// <summary>
    /// Losing focus and being paused are two signals for one absence. Either one starts it and
    /// makes the schedule; a second one adds nothing. It ends only when both are cleared, which is
    /// why unpausing without focus cancels nothing.
    /// </summary>
    [Fact]
    public void The_schedule_is_made_on_going_to_the_background_once_and_cancelled_on_coming_back()
    {
        Start("2026-06-10 10:00");
        host!.SetFocused(false); // the window loses the focus: the background
        var scheduled = Scheduler.Scheduled.Count;
        Assert.True(scheduled > 0);
        host.SetPaused(true); // then minimised: still the same absence
        Assert.Equal(scheduled, Scheduler.Scheduled.Count);

        host.SetPaused(false);
        Assert.Equal((scheduled, 0), (Scheduler.Scheduled.Count, Scheduler.CancelCount)); // still without the focus
        host.SetFocused(true);
        Assert.Equal((0, 1), (Scheduler.Scheduled.Count, Scheduler.CancelCount));

        // A new absence must schedule again, so coming back has to reset whatever kept the second
        // signal from scheduling twice.
        host.SetPaused(true);
        Assert.Equal(scheduled, Scheduler.Scheduled.Count);
    }
}
