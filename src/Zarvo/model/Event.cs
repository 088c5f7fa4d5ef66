using System.Text.Json.Serialization;

namespace Zarvo.Model;

/// <summary>A timed tournament announced by the server.</summary>
public sealed class Event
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

    /// <summary>Difference between the device clock and the server's; never on the wire.</summary>
    [JsonIgnore]
    public TimeSpan timeCorrectionInMilliseconds;

    [JsonIgnore]
    public bool timeCorrectionHasBeenPrepared;
}
