using System.Collections.Immutable;
using Zarvo.Host;

namespace Zarvo.Device;

/// <summary>
/// The app's reminders: whenever the app goes to the background (paused, or its window loses the focus) it
/// schedules the weekly, monthly, come-back and Surge reminders with the device's scheduler; when it comes back
/// it cancels them all, so only the reminders of the latest absence are ever pending. All times are the
/// device's local times.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    public const string ObjectName = "LocalNotificationManager";
    public const string SmallIcon = "icon_0";
    public const string LargeIcon = "icon_1";

    public int HourToNotify = 19;
    public string WeeklyTitle = "ZARVO Weekly";
    public List<string> WeeklyMessages =
    [
        "A new week of VUD AVOVUD starts tomorrow. Climb the list before it closes!",
        "Your weekly ranking is waiting. Play a game tonight!",
    ];
    public int NumberOfWeeksToNotify = 4;
    public DayOfWeek WeekdayToNotify = DayOfWeek.Sunday;
    public string MonthlyTitle = "ZARVO Monthly";
    public List<string> MonthlyMessages =
    [
        "The month's VUD AVOVUD list closes soon. Every game counts!",
        "Last chance this month: play for the monthly prizes!",
    ];
    public int NumberOfMonthsToNotify = 2;
    public bool NotifyOnLastDayOfMonth = true;
    public string WeekAndMonthlyMessage = "Tonight both the week and the month close. Play for the prizes!";
    public string ReminderTitle = "ZARVO Reminder";
    public List<string> ReminderMessages =
    [
        "Your cards are waiting. Come back for a game!",
        "The robots miss you. Beat them in a quick game!",
    ];
    public int RemindAfterDays = 2;
    public string SurgeFirstTitle = "SURGE Reminder";
    public string SurgeFirstMessage = "Next SURGE starts in 30 minutes";
    public string SurgeSecondTitle = "SURGE Reminder";
    public string SurgeSecondMessage = "SURGE is about to start!";
    public int NumberOfDaysToNotifyAboutSurge = 14;
    public string ChannelId = "0";

    // The Surge times of every day, and the reminders before them: (hour, minute, first or second reminder).
    private static readonly ImmutableArray<(int Hour, int Minute, bool First)> SurgeReminderTimes = [(20, 0, true), (20, 28, false), (11, 30, true), (11, 58, false)];

    private bool inBackground;

    /// <summary>Whether the logged-in user has a next Surge; the user of this host's server client unless a test says otherwise.</summary>
    public Func<bool> HasNextSurge;

    public LocalNotificationManager() =>
        HasNextSurge = () => Host.Features.Find<UserManager>()?.LoggedInUser?.GetNextSurgeEvent() != null;

    protected override void Start()
    {
        Host.KeepAcrossLoads(Node);
        Host.Notifications.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 4));
    }

    protected override void OnAppPause(bool paused) => Follow();

    protected override void OnAppFocus(bool focused) => Follow();

    private void Follow()
    {
        var background = Host.IsPaused || !Host.IsFocused;
        if (background == inBackground) return;
        inBackground = background;
        if (background)
        {
            ScheduleWeeklyNotifications();
            ScheduleMonthlyNotifications();
            ScheduleReminder();
            ScheduleSurgeReminders();
        }
        else
        {
            Host.Notifications.CancelAll();
        }
    }

    private DateTime Today => Host.DeviceClock.LocalNow().Date;

    /// <summary>A local wall-clock time as a moment; a time that the clocks skip over moves on by an hour.</summary>
    private DateTimeOffset Local(DateTime wallClock)
    {
        var zone = Host.DeviceClock.TimeZone;
        if (zone.IsInvalidTime(wallClock)) wallClock = wallClock.AddHours(1);
        return new DateTimeOffset(wallClock, zone.GetUtcOffset(wallClock));
    }

    private string RandomOf(List<string> messages) => messages[Host.Random.Range(0, messages.Count)];

    public void ScheduleWeeklyNotifications()
    {
        var today = Today;
        var first = today.AddDays(((int)WeekdayToNotify - (int)today.DayOfWeek + 7) % 7).AddHours(HourToNotify);
        for (var i = 0; i < NumberOfWeeksToNotify; i++)
        {
            var d = first.AddDays(7 * i);
            SendNotification(WeeklyTitle, "Challenge your friends in VUD AVOVUD. Play Daily or Weekly. You decide the bet!", Local(d.AddHours(2)));
            if (d.Day == DateTime.DaysInMonth(d.Year, d.Month))
                SendNotification("ZARVO Weekly & Monthly", WeekAndMonthlyMessage, Local(d));
            else
                SendNotification(WeeklyTitle, RandomOf(WeeklyMessages), Local(d));
        }
    }

    public void ScheduleMonthlyNotifications()
    {
        var today = Today;
        for (var m = 0; m < NumberOfMonthsToNotify; m++)
        {
            var month = new DateTime(today.Year, today.Month, 1).AddMonths(m);
            var day = NotifyOnLastDayOfMonth ? month.AddDays(DateTime.DaysInMonth(month.Year, month.Month) - 1) : month;
            // On the weekly weekday the weekly reminder of that day carries the month.
            if (day.DayOfWeek == WeekdayToNotify) continue;
            SendNotification(MonthlyTitle, RandomOf(MonthlyMessages), Local(day.AddHours(HourToNotify)));
        }
    }

    public void ScheduleReminder()
    {
        var today = Today;
        var r = today.AddDays(RemindAfterDays).AddHours(HourToNotify);
        if (NotifyOnLastDayOfMonth && r.Day == DateTime.DaysInMonth(today.Year, today.Month)) return;
        if (!NotifyOnLastDayOfMonth && r.Day == 1) return;
        if (r.DayOfWeek == WeekdayToNotify) return;
        SendNotification(ReminderTitle, RandomOf(ReminderMessages), Local(r));
    }

    public void ScheduleSurgeReminders()
    {
        if (!HasNextSurge()) return;
        var today = Today;
        for (var i = 0; i < NumberOfDaysToNotifyAboutSurge; i++)
        {
            var day = today.AddDays(i);
            foreach (var (hour, minute, first) in SurgeReminderTimes)
            {
                SendNotification(first ? SurgeFirstTitle : SurgeSecondTitle, first ? SurgeFirstMessage : SurgeSecondMessage,
                    Local(day.AddHours(hour).AddMinutes(minute)));
            }
        }
    }

    /// <summary>Schedules one notification on the app's channel and logs the scheduler's status of it.</summary>
    public void SendNotification(string title, string message, DateTimeOffset triggerTime)
    {
        var scheduler = Host.Notifications;
        var id = scheduler.Schedule(new LocalNotification(title, message, triggerTime, ChannelId, SmallIcon, LargeIcon));
        Log("Notification status = " + scheduler.Status(id));
    }
}
