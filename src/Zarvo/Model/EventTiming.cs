using System.Collections.Immutable;
using System.Globalization;

namespace Zarvo.Model;

/// <summary>The device's clock and time zone, as event times are read against them.</summary>
public interface IDeviceTime
{
    DateTimeOffset UtcNow { get; }
    TimeZoneInfo TimeZone { get; }
}

/// <summary>When an event starts and ends on the device, and its prize pool.</summary>
public sealed partial class Event
{
    /// <summary>Marks the record as just received, so its start can be read against the server's clock.</summary>
    public Event Received(IDeviceTime clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ReceivedAtUtc = clock.UtcNow;
        return this;
    }

    /// <summary>
    /// The start in the device's time zone; with <paramref name="timeCorrection"/>, moved by the difference
    /// between the device clock and the server's, so the device's clock reads it at the server's moment.
    /// </summary>
    public DateTimeOffset LocalStartTime(bool timeCorrection, IDeviceTime clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var start = DateTimeOffset.UnixEpoch.AddSeconds(StartTime);
        if (timeCorrection)
        {
            PrepareTimeCompensation();
            start -= TimeCorrectionInMilliseconds;
        }
        return TimeZoneInfo.ConvertTime(start, clock.TimeZone);
    }

    public DateTimeOffset LocalEndTime(bool timeCorrection, IDeviceTime clock)
    {
        PrepareTimeCompensation();
        return LocalStartTime(timeCorrection, clock).AddMinutes(EventTimeInMinutes);
    }

    /// <summary>
    /// Time from now to the start: positive before it, zero or negative from then on, past
    /// −<see cref="EventTimeInMinutes"/> minutes once it is over. Measured between instants, so a change of
    /// daylight-saving time in between does not add or take an hour.
    /// </summary>
    public TimeSpan TimeUntilEvent(IDeviceTime clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return LocalStartTime(true, clock) - clock.UtcNow;
    }

    /// <summary>
    /// Once per record: when it came from the server, the server's own count to the start
    /// (<see cref="SecondsToEventStart"/>) tells how far the device clock is off. Differences within the
    /// expected delay of a reply are the delay and the server's whole seconds, not the clock, and are left alone.
    /// </summary>
    public void PrepareTimeCompensation()
    {
        if (TimeCorrectionHasBeenPrepared)
            return;
        TimeCorrectionHasBeenPrepared = true;
        if (ReceivedAtUtc is not { } received)
            return;
        var startByServer = received.AddSeconds(SecondsToEventStart);
        var offset = DateTimeOffset.UnixEpoch.AddSeconds(StartTime) - startByServer;
        if (Math.Abs(offset.TotalMilliseconds) > Constants.ExpectedDelayOnTimeFromServerInMilliseconds)
            TimeCorrectionInMilliseconds = offset;
    }

    /// <summary>The sum of the prize distribution's whole-kroner pieces (others count 0), kept in <see cref="PrizePool"/>.</summary>
    public float RecomputePrizePool()
    {
        PrizePool = 0;
        foreach (var piece in PrizeDistribution.Split(','))
        {
            if (int.TryParse(piece.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kroner))
                PrizePool += kroner;
        }
        return PrizePool;
    }

    /// <summary>Upcoming: more than 0 minutes to the start.</summary>
    public bool IsUpcoming(IDeviceTime clock) => TimeUntilEvent(clock).TotalMinutes > 0;

    /// <summary>Running: the start has come and the end has not.</summary>
    public bool IsRunning(IDeviceTime clock)
    {
        var m = TimeUntilEvent(clock).TotalMinutes;
        return m <= 0 && m > -EventTimeInMinutes;
    }

    /// <summary>Over: the end has passed.</summary>
    public bool IsOver(IDeviceTime clock) => TimeUntilEvent(clock).TotalMinutes < -EventTimeInMinutes;
}

/// <summary>A date written relative to today, as the lists and the Surge tab write it.</summary>
public static class RelativeDay
{
    private static readonly ImmutableArray<string> Months =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    /// <summary>"today", "yesterday", "tomorrow", "on Friday" or "on March 3" (with the year when it is not this year).</summary>
    public static string Name(DateTime date, DateTime today)
    {
        var text = "on " + MonthName(date.Month) + " " + date.Day.ToString(CultureInfo.InvariantCulture);
        return KindOf(date, today) switch
        {
            RelativeDayKind.Today => "today",
            RelativeDayKind.Yesterday => "yesterday",
            RelativeDayKind.Tomorrow => "tomorrow",
            RelativeDayKind.Weekday => "on " + date.DayOfWeek.ToString(),
            RelativeDayKind.Date => text,
            _ => text + " " + date.Year.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>How <paramref name="date"/> is named from <paramref name="today"/>, for the words of any language.</summary>
    public static RelativeDayKind KindOf(DateTime date, DateTime today)
    {
        if (date.Year == today.Year)
        {
            if (date.DayOfYear == today.DayOfYear) return RelativeDayKind.Today;
            if (today.DayOfYear == date.DayOfYear + 1) return RelativeDayKind.Yesterday;
            if (date.DayOfYear == today.DayOfYear + 1) return RelativeDayKind.Tomorrow;
            if (date.DayOfYear < today.DayOfYear + 7) return RelativeDayKind.Weekday;
            return RelativeDayKind.Date;
        }
        return RelativeDayKind.DateWithYear;
    }

    /// <summary>The relative name of a moment, both it and today taken in the device's time zone.</summary>
    public static string Name(DateTimeOffset moment, IDeviceTime clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var zone = clock.TimeZone;
        return Name(TimeZoneInfo.ConvertTime(moment, zone).DateTime, TimeZoneInfo.ConvertTime(clock.UtcNow, zone).DateTime);
    }

    /// <summary>The English month name of 1..12; empty outside.</summary>
    public static string MonthName(int month) => month is >= 1 and <= 12 ? Months[month - 1] : "";
}

/// <summary>How a date is named relative to today: by its word, its weekday, or its date (with the year when it is not this year).</summary>
public enum RelativeDayKind
{
    Today,
    Yesterday,
    Tomorrow,
    Weekday,
    Date,
    DateWithYear,
}
