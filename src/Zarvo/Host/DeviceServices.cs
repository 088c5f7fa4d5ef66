using System.Globalization;
using Zarvo.Model;

namespace Zarvo.Host;

/// <summary>The device's clock, time zone and culture; injectable so tests set the date.</summary>
public interface IDeviceClock : IDeviceTime
{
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
