using System.Collections.Frozen;

namespace Zarvo.GameServer.Settings;

/// <summary>The numbers the game client sends and reads: game types, point types, event types.</summary>
public static class WireValues
{
    public const int GameTypeClassic = 1;
    public const int GameTypeTurbo = 2;

    public const int ReadyForPlayingEvent = 3001;

    public const int NoEventType = 0;
    public const int SurgeEventType = 1001;

    /// <summary>Robot opponents have the ids 1 to 30; accounts start above 100.</summary>
    public const int LastRobotId = 30;
    public const long FirstAccountId = 101;

    /// <summary>Danish kroner, as ISO 4217 number.</summary>
    public const int CurrencyDkk = 208;

    public const int TrendUnchanged = 3;

    /// <summary>The API version the server's answers are written for.</summary>
    public const int ApiVersion = 10;

    private static readonly FrozenSet<int> PointTypes = new[] { 1, 2, 3, 4, 11, 12, 13, 14, 1000, 1001, 1002, 1003, ReadyForPlayingEvent }.ToFrozenSet();

    public static bool IsPointType(int value) => PointTypes.Contains(value);

    public static bool IsGameType(int value) => value is GameTypeClassic or GameTypeTurbo;

    /// <summary>The first places of either variant.</summary>
    public static bool IsWin(int pointType) => pointType is 1 or 11;
}
