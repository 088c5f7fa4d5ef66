using System.Collections.Immutable;

namespace Zarvo.Model;

/// <summary>The game's enumerations and the two small rules on them. Values travel to the server: keep them.</summary>
public static class Enums
{
    public enum GameType { Classic = 1, Turbo = 2 }

    public enum GameModeType { League = 1, Surge = 2, Playground = 3 }

    public enum GameStateType { HighAceMode = 0, SwitchCardsMode = 1, PlayMode = 2 }

    public enum PlayerType { User = 0, Robot = 1 }

    public enum RobotType { Easy = 0, Medium = 1, Hard = 2 }

    public enum PointType
    {
        Zarvo_1st = 1,
        Zarvo_2nd = 2,
        Zarvo_3rd = 3,
        Zarvo_4th = 4,
        Turbo_1st = 11,
        Turbo_2nd = 12,
        Turbo_3rd = 13,
        Turbo_4th = 14,
        CleanSheet = 1000,
        FourOfAKind = 1001,
        KnockOut2 = 1002,
        KnockOut3 = 1003,
        ReadyForPlayingEvent = 3001,
    }

    /// <summary>Which seats a placing pass gives their final placing.</summary>
    public enum AdjustRankingType
    {
        UpdateRankingForClassicPlayers = 0,
        UpdateRankingForAllPlayers = 1,
        UpdateRankingWhenAbortingGame = 2,
    }

    public enum GameEventType { NoType = 0, ClosedEvent = 1, SurgeEventWinnerTakesItAll = 1001 }

    public enum TrendType { Up = 1, Down = 2, Unchanged = 3 }

    public enum PaymentMethodType { MobilePay = 1, AmazonGiftCard = 2 }

    /// <summary>The card's rank, 2 to 14; -1 for <see cref="CardType.NoCard"/>.</summary>
    public static int CardTypeToInt(CardType cardType) => (int)cardType >> 2;

    private static readonly ImmutableArray<PointType> ClassicPositions =
        [PointType.Zarvo_4th, PointType.Zarvo_3rd, PointType.Zarvo_2nd, PointType.Zarvo_1st];

    private static readonly ImmutableArray<PointType> TurboPositions =
        [PointType.Turbo_4th, PointType.Turbo_3rd, PointType.Turbo_2nd, PointType.Turbo_1st];

    /// <summary>Placings indexed by the number of seats already placed below (a new table each call).</summary>
    public static PointType[] GetGamePositions(GameType gameType) =>
        (PositionsOf(gameType)).ToArray();

    internal static PointType PositionAt(GameType gameType, int placedBelow) =>
        PositionsOf(gameType)[Math.Clamp(placedBelow, 0, 3)];

    private static ImmutableArray<PointType> PositionsOf(GameType gameType) =>
        gameType == GameType.Classic ? ClassicPositions : TurboPositions;
}
