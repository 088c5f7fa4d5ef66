using System.Text.Json.Serialization;

namespace Zarvo.Model;

/// <summary>A timed tournament announced by the server.</summary>
public sealed partial class Event
{
    public int id;
    public string title = "";
    public string subtitle = "";
    public float prizePool;
    public int currencyType;
    public Enums.GameEventType eventType;

    /// <summary>Start, seconds since 1970-01-01 UTC.</summary>
    public double startTime;

    public int eventTimeInMinutes;
    public int secondsToEventStart;

    /// <summary>Prizes in whole kroner by place, comma-separated.</summary>
    public string prizeDistribution = "";

    /// <summary>How far the device clock runs ahead of the server's, taken off the start time; never on the wire.</summary>
    [JsonIgnore]
    public TimeSpan timeCorrectionInMilliseconds;

    [JsonIgnore]
    public bool timeCorrectionHasBeenPrepared;

    /// <summary>The device's clock when the record arrived from the server (null when it did not); never on the wire.</summary>
    [JsonIgnore]
    public DateTimeOffset? receivedAtUtc;
}
