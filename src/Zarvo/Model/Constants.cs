namespace Zarvo.Model;

/// <summary>Constants shared across the game.</summary>
public static class Constants
{
    /// <summary>A classic score above this excludes the seat.</summary>
    public const int MaxScoreClassic = 22;

    /// <summary>This client's API version.</summary>
    public const int ApiVersion = 10;

    public const int ExpectedDelayOnTimeFromServerInMilliseconds = 1000;
    public const int TimeBetweenEventRankingUpdatesInSeconds = 15;
    public const int TimeBetweenEventIsClosedChecksInSeconds = 2;
}
