using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Screens.Rankings;

/// <summary>The event times and date texts the ranking screens show, read from the device clock and time zone.</summary>
public static class RankingTime
{
    private static readonly string[] monthNames =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>The event's start in the device's local time (the clock correction is always zero).</summary>
    public static DateTime LocalStartTime(Event gameEvent, IDeviceClock clock)
    {
        ArgumentNullException.ThrowIfNull(gameEvent);
        ArgumentNullException.ThrowIfNull(clock);
        return TimeZoneInfo.ConvertTime(DateTimeOffset.UnixEpoch.AddSeconds(gameEvent.startTime), clock.TimeZone).DateTime;
    }

    /// <summary>Time from now to the start: positive before it, negative once it has started.</summary>
    public static TimeSpan TimeUntilEvent(Event gameEvent, IDeviceClock clock)
    {
        ArgumentNullException.ThrowIfNull(gameEvent);
        ArgumentNullException.ThrowIfNull(clock);
        return DateTimeOffset.UnixEpoch.AddSeconds(gameEvent.startTime) - gameEvent.timeCorrectionInMilliseconds - clock.UtcNow;
    }

    /// <summary>Started and not yet over.</summary>
    public static bool IsRunning(Event gameEvent, IDeviceClock clock)
    {
        var minutes = TimeUntilEvent(gameEvent, clock).TotalMinutes;
        return minutes < 0 && minutes > -gameEvent.eventTimeInMinutes;
    }

    /// <summary>"today", "yesterday", "tomorrow", "on Monday" or "on March 5" (with the year when it is not this one).</summary>
    public static string RelativeDay(DateTime date, DateTime today)
    {
        var sameYear = date.Year == today.Year;
        if (sameYear && date.DayOfYear == today.DayOfYear)
            return "today";
        if (sameYear && today.DayOfYear == date.DayOfYear + 1)
            return "yesterday";
        if (sameYear && date.DayOfYear == today.DayOfYear + 1)
            return "tomorrow";
        if (sameYear && date.DayOfYear < today.DayOfYear + 7)
            return "on " + WeekdayName(date);
        var text = "on " + MonthName(date.Month) + " " + date.Day.ToString(CultureInfo.InvariantCulture);
        return sameYear ? text : text + " " + date.Year.ToString(CultureInfo.InvariantCulture);
    }

    public static string WeekdayName(DateTime date) => date.ToString("dddd", CultureInfo.InvariantCulture);

    public static string MonthName(int month) => month is >= 1 and <= 12 ? monthNames[month - 1] : "";
}
