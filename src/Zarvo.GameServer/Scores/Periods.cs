namespace Zarvo.GameServer.Scores;

public enum PeriodKind
{
    Day = 1,
    Week = 2,
    Month = 3,
}

/// <summary>
/// League periods in the configured time zone: a day starts at local midnight, a week on Monday,
/// a month on its first day. Starts are stored as UTC unix seconds.
/// </summary>
public sealed class Periods(TimeZoneInfo zone)
{
    public TimeZoneInfo Zone { get; } = zone;

    public DateOnly LocalDate(DateTimeOffset instant) =>
        DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(instant, Zone).DateTime);

    /// <summary>A day number that changes at local midnight (days since 0001-01-01).</summary>
    public long DayNumber(DateTimeOffset instant) => LocalDate(instant).DayNumber;

    public DateOnly FirstLocalDay(PeriodKind kind, DateOnly date) => kind switch
    {
        PeriodKind.Day => date,
        PeriodKind.Week => date.AddDays(-(((int)date.DayOfWeek + 6) % 7)),
        PeriodKind.Month => new DateOnly(date.Year, date.Month, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Start of the period holding <paramref name="instant"/>, as UTC unix seconds.</summary>
    public long Start(PeriodKind kind, DateTimeOffset instant) =>
        LocalMidnightUtc(FirstLocalDay(kind, LocalDate(instant)));

    /// <summary>Start of the period before the one holding <paramref name="instant"/>.</summary>
    public long PreviousStart(PeriodKind kind, DateTimeOffset instant)
    {
        var first = FirstLocalDay(kind, LocalDate(instant));
        var previous = FirstLocalDay(kind, first.AddDays(-1));
        return LocalMidnightUtc(previous);
    }

    /// <summary>The UTC instant of a local wall-clock time; a time skipped by a clock change moves forward.</summary>
    public long LocalToUtc(DateOnly date, TimeOnly time)
    {
        var local = date.ToDateTime(time, DateTimeKind.Unspecified);
        while (Zone.IsInvalidTime(local))
            local = local.AddMinutes(30);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, Zone), TimeSpan.Zero).ToUnixTimeSeconds();
    }

    public long LocalMidnightUtc(DateOnly date) => LocalToUtc(date, TimeOnly.MinValue);
}
