namespace Helpers;

/// <summary>Constants shared across the game.</summary>
public static class Constants
{
    /// <summary>A classic score above this excludes the seat.</summary>
    public const int maxScoreClassic = 22;

    /// <summary>This client's API version.</summary>
    public const int apiVersion = 10;

    public const int expectedDelayOnTimeFromServerInMilliseconds = 1000;
    public const int timeBetweenEventRankingUpdatesInSeconds = 15;
    public const int timeBetweenEventIsClosedChecksInSeconds = 2;
}
