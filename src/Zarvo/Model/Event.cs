using System.Text.Json.Serialization;

namespace Zarvo.Model;

/// <summary>A timed tournament announced by the server.</summary>
public sealed partial class Event
{
    public int Id;
    public string Title = "";
    public string Subtitle = "";
    public float PrizePool;
    public int CurrencyType;
    public Enums.GameEventType EventType;

    /// <summary>Start, seconds since 1970-01-01 UTC.</summary>
    public double StartTime;

    public int EventTimeInMinutes;
    public int SecondsToEventStart;

    /// <summary>Prizes in whole kroner by place, comma-separated.</summary>
    public string PrizeDistribution = "";

    /// <summary>How far the device clock runs ahead of the server's, taken off the start time; never on the wire.</summary>
    [JsonIgnore]
    public TimeSpan TimeCorrectionInMilliseconds;

    [JsonIgnore]
    public bool TimeCorrectionHasBeenPrepared;

    /// <summary>The device's clock when the record arrived from the server (null when it did not); never on the wire.</summary>
    [JsonIgnore]
    public DateTimeOffset? ReceivedAtUtc;
}
