using System.Globalization;

namespace Zarvo.Host;

/// <summary>The device's clock, time zone and culture; injectable so tests set the date.</summary>
public interface IDeviceClock
{
    DateTimeOffset UtcNow { get; }
    TimeZoneInfo TimeZone { get; }
    CultureInfo Culture { get; }
}

public static class DeviceClockExtensions
{
    /// <summary>The device's local date and time.</summary>
    public static DateTime LocalNow(this IDeviceClock clock) => TimeZoneInfo.ConvertTime(clock.UtcNow, clock.TimeZone).DateTime;
}

/// <summary>The real clock of the machine.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
    public CultureInfo Culture => CultureInfo.CurrentCulture;
}

/// <summary>A clock that shows what it is told and moves only when advanced.</summary>
public sealed class ManualDeviceClock(DateTimeOffset utcNow, TimeZoneInfo? timeZone = null, CultureInfo? culture = null) : IDeviceClock
{
    public DateTimeOffset UtcNow { get; set; } = utcNow;
    public TimeZoneInfo TimeZone { get; set; } = timeZone ?? TimeZoneInfo.Utc;
    public CultureInfo Culture { get; set; } = culture ?? CultureInfo.InvariantCulture;

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>The random number source the game draws from.</summary>
public interface IRandomGenerator
{
    /// <summary>0 up to but not including <paramref name="maxExclusive"/>.</summary>
    int Next(int maxExclusive);
    int Next(int minInclusive, int maxExclusive);
    /// <summary>0 up to but not including 1.</summary>
    double NextDouble();
    void NextBytes(Span<byte> bytes);
}

/// <summary>A seeded pseudo-random generator (SplitMix64): the same seed gives the same numbers on every machine.</summary>
public sealed class SplitMixRandom(long seed) : IRandomGenerator
{
    private ulong state = unchecked((ulong)seed);

    /// <summary>Seeded from the device clock.</summary>
    public static SplitMixRandom TimeSeeded(IDeviceClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return new SplitMixRandom(clock.UtcNow.UtcTicks);
    }

    private ulong NextUInt64()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public int Next(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxExclusive);
        return maxExclusive == 0 ? 0 : (int)(NextUInt64() % (ulong)maxExclusive);
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minInclusive, maxExclusive);
        var range = (ulong)Math.Max(1L, (long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextUInt64() % range));
    }

    public void NextBytes(Span<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)NextUInt64();
    }
}

public interface IGuidGenerator
{
    Guid NewGuid();
}

public sealed class SystemGuidGenerator : IGuidGenerator
{
    public Guid NewGuid() => Guid.NewGuid();
}

/// <summary>Version-4 GUIDs from a random source, reproducible under a seed.</summary>
public sealed class RandomGuidGenerator(IRandomGenerator random) : IGuidGenerator
{
    public Guid NewGuid()
    {
        Span<byte> b = stackalloc byte[16];
        random.NextBytes(b);
        b[7] = (byte)((b[7] & 0x0F) | 0x40); // version 4 (the byte order of Guid's constructor)
        b[8] = (byte)((b[8] & 0x3F) | 0x80); // variant 1
        return new Guid(b);
    }
}

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;
    public void SetText(string text) => this.text = text ?? "";
}

/// <summary>Where the game keeps its files for this user.</summary>
public static class UserDataFolder
{
    /// <summary>The environment variable that moves the folder (tests, portable installs).</summary>
    public const string OverrideVariable = "ZARVO_DATA_DIR";

    public static string Default()
    {
        var over = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(over))
            return over;
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Zarvo");
    }
}
