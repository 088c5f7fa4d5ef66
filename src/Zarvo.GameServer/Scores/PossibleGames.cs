using Zarvo.GameServer.Settings;

namespace Zarvo.GameServer.Scores;

/// <summary>
/// What one game can give one seat, so a result that no game can produce is refused:
/// <list type="bullet">
/// <item>exactly one placing, of the game's type (1st to 4th classic, or turbo);</item>
/// <item>a turbo game is a single hand: no clean sheet, no knock-out, at most one four of a kind;</item>
/// <item>a classic game: at most one clean sheet, and only with the win (a seat that never took
/// points is only placed when it is the last one in); per hand at most one four of a kind (a hand
/// holds seven cards) and one knock-out; at most <see cref="MaxClassicHands"/> hands;</item>
/// <item>a game time of at least <see cref="MinHandSeconds"/> per hand the entries show: a 1st to 3rd
/// classic placing needs someone excluded (two hands at least, as a hand gives at most 14 points),
/// a turbo placing other than 4th the whole hand, each four of a kind or knock-out a hand of its own.</item>
/// </list>
/// A 4th place with no game time is possible: leaving at once, and the killed-app penalty.
/// </summary>
public static class PossibleGames
{
    /// <summary>
    /// Below the fastest hand the table can show: at the fastest tempo (3) the deal, exchange and
    /// the two rounds a hand needs at least take about seven seconds.
    /// </summary>
    public const int MinHandSeconds = 5;

    /// <summary>
    /// Each classic hand takes its top cards out of the deck for good, and a deal for two seats needs
    /// fourteen cards: 52 − 14 + 1 hands at most.
    /// </summary>
    public const int MaxClassicHands = 39;

    private const int CleanSheet = 1000;
    private const int FourOfAKind = 1001;
    private const int KnockOut2 = 1002;
    private const int KnockOut3 = 1003;

    /// <summary>The smallest number of hands these entries need, or a refusal when no game gives them.</summary>
    public static (int Hands, string? Problem) HandsFor(int gameType, IReadOnlyList<int> pointTypes)
    {
        if (pointTypes.Contains(WireValues.ReadyForPlayingEvent))
            return (0, pointTypes.Count == 1 ? null : "an entry mark stands alone");
        var placings = pointTypes.Where(IsPlacing).ToList();
        if (placings.Count != 1)
            return (0, "a game gives one placing");
        var placing = placings[0];
        var turbo = gameType == WireValues.GameTypeTurbo;
        if (turbo != placing > 10)
            return (0, "the placing is of another game type");
        var cleanSheets = pointTypes.Count(p => p == CleanSheet);
        var fours = pointTypes.Count(p => p == FourOfAKind);
        var knockOuts = pointTypes.Count(p => p is KnockOut2 or KnockOut3);
        if (turbo)
        {
            if (cleanSheets > 0 || knockOuts > 0)
                return (0, "a turbo game gives no clean sheet or knock-out");
            if (fours > 1)
                return (0, "a turbo hand gives one four of a kind at most");
            return (placing < 14 || fours > 0 ? 1 : 0, null);
        }
        if (cleanSheets > 1 || (cleanSheets == 1 && placing != 1))
            return (0, "a clean sheet comes once, with the win");
        var hands = Math.Max(placing < 4 ? 2 : 0, Math.Max(fours, knockOuts));
        if (hands > MaxClassicHands)
            return (0, "more bonuses than a game has hands");
        // A knock-out of two is a hand where two other seats took points, one of three a hand where three did, each
        // with cards above the lowest rank; every hand some seat takes points with its card. The cheapest such cards
        // must still fit in what the seats can take before all of them are out.
        var knockOutCards = 2 * pointTypes.Count(p => p == KnockOut2) + 3 * pointTypes.Count(p => p == KnockOut3);
        if (CheapestPoints(knockOutCards, LowestRank + 1) > (Seats - 1) * MostPointsOfASeat)
            return (0, "more knock-outs than the other seats can take points for");
        if (CheapestPoints(Math.Max(knockOutCards, hands), LowestRank) > Seats * MostPointsOfASeat)
            return (0, "more hands than the seats can take points for");
        return (hands, null);
    }

    private const int Seats = 4;
    private const int LowestRank = 2;
    private const int HighestRank = 14;

    /// <summary>A seat is out once over 22, and a hand gives it one card's rank at most: 22 + 14 points in a game.</summary>
    private const int MostPointsOfASeat = 22 + HighestRank;

    /// <summary>The fewest points <paramref name="cards"/> taken cards give: the lowest ranks from <paramref name="fromRank"/> up, four of each, each taken once.</summary>
    private static int CheapestPoints(int cards, int fromRank)
    {
        var points = 0;
        for (var rank = fromRank; cards > 0; rank++)
        {
            if (rank > HighestRank)
                return int.MaxValue;
            var taken = Math.Min(4, cards);
            points += taken * rank;
            cards -= taken;
        }
        return points;
    }

    private static bool IsPlacing(int pointType) => pointType is (>= 1 and <= 4) or (>= 11 and <= 14);
}
