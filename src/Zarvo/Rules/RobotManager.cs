using System.Numerics;
using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// How the robot seats play: one deterministic procedure for every level. The level only changes
/// the exchange at a robot's first turn of a hand. The choices read the hand's set of card types:
/// a rank's four card types are four neighbouring bits, so counting the cards of every rank at once
/// takes a few operations on one 64-bit word.
/// </summary>
public static class RobotManager
{
    private const int PreferredLowestRank = 8;
    private const int MaxLeadSize = 4;
    private const int KingCardType = (int)CardType.Clubs13;

    /// <summary>The seat's play now, written into the controller's play buffer (valid until its next play).</summary>
    internal static List<Card> ChooseCardsToPlay(GameManager gameManager, Player player)
    {
        var game = gameManager.Game;
        if (player is RobotPlayer robot && !game.GameIsRigged) robot.SwitchCards(gameManager);
        var play = gameManager.PlayBuffer;
        return game.RoundStartingPlayer == player ? ChooseLead(player.Hand, play) : ChooseFollow(player.Hand, game.HighestCardsPlayed, play);
    }

    /// <summary>The lead a robot makes with this hand, written into <paramref name="play"/> in place of what it held.</summary>
    internal static List<Card> ChooseLead(Hand hand, List<Card> play)
    {
        var cards = hand.Cards;
        var highIsKingOrAce = (int)cards[^1].CardType >= KingCardType;
        var types = hand.CardSet;
        var counts = RankSets.Counts(types);
        var held = RankSets.AtLeast(counts, 1);

        var lowest = PreferredLowestRank;
        if (cards.Count == 3 && highIsKingOrAce) lowest = cards[1].Rank;

        // The ranks with as many cards as the lead's size, the largest size first.
        var size = Math.Min(cards.Count - 1, MaxLeadSize);
        var candidates = held & RankSets.AtLeast(counts, size) & RankSets.From(lowest);
        while (candidates == 0 && size > 1)
        {
            size--;
            candidates = held & RankSets.AtLeast(counts, size) & RankSets.From(lowest);
        }

        var candidateCount = BitOperations.PopCount(candidates);
        int chosen;
        if (candidateCount == 0 || BitOperations.PopCount(held) == 2)
            chosen = RankSets.Highest(held);
        else if (candidateCount == cards.Count)
            chosen = highIsKingOrAce && candidateCount >= 3 ? RankSets.Highest(candidates & ~(1UL << (RankSets.Highest(candidates) * 4 + 3))) : RankSets.Highest(candidates);
        else
            chosen = RankSets.Lowest(candidates);

        // A lead of every card held keeps the lowest of them back.
        var taken = CollectionsMarshal.AsSpan(cards).Slice(RankSets.Start(types, chosen), RankSets.Count(types, chosen));
        if (taken.Length == cards.Count) taken = taken[1..];
        return Fill(play, taken);
    }

    /// <summary>The play a robot makes with this hand against the round's highest play, written into <paramref name="play"/> in place of what it held.</summary>
    internal static List<Card> ChooseFollow(Hand hand, List<Card> highestCardsPlayed, List<Card> play)
    {
        if (highestCardsPlayed.Count == 0)
        {
            play.Clear();
            return play;
        }
        var cards = hand.Cards;
        var d = highestCardsPlayed.Count;
        var c = highestCardsPlayed[0].Rank;
        var preferred = c >= PreferredLowestRank ? c : PreferredLowestRank;
        var types = hand.CardSet;
        var counts = RankSets.Counts(types);
        var held = RankSets.AtLeast(counts, 1);

        // Ranks of exactly the play's size from the preferred rank on; else of at least its size and high enough.
        var candidates = held & RankSets.AtLeast(counts, d) & ~RankSets.AtLeast(counts, d + 1) & RankSets.From(preferred);
        if (candidates == 0) candidates = held & RankSets.AtLeast(counts, d) & RankSets.From(c);

        var start = 0;
        if (candidates != 0)
        {
            var rank = BitOperations.PopCount(held) == 2 && BitOperations.PopCount(candidates) >= 2
                ? RankSets.Highest(candidates)
                : RankSets.Lowest(candidates);
            start = RankSets.Start(types, rank);
        }
        return Fill(play, CollectionsMarshal.AsSpan(cards).Slice(start, Math.Min(d, cards.Count - start)));
    }

    // The play buffer holding exactly these cards.
    private static List<Card> Fill(List<Card> play, ReadOnlySpan<Card> cards)
    {
        CollectionsMarshal.SetCount(play, cards.Length);
        cards.CopyTo(CollectionsMarshal.AsSpan(play));
        return play;
    }

    /// <summary>The cards a robot of this level exchanges at its first turn of a hand; none for Easy.</summary>
    internal static List<Card>? ChooseCardsToSwitch(Hand hand, Enums.RobotType robotType) =>
        hand.Cards.Count != 7 || robotType == Enums.RobotType.Easy ? null : ChooseCardsToSwitch(hand, robotType, new List<Card>(6));

    /// <summary>As <see cref="ChooseCardsToSwitch(Hand, Enums.RobotType)"/>, written into <paramref name="chosen"/> in place of what it held.</summary>
    internal static List<Card>? ChooseCardsToSwitch(Hand hand, Enums.RobotType robotType, List<Card> chosen)
    {
        var cards = hand.Cards;
        if (cards.Count != 7 || robotType == Enums.RobotType.Easy) return null;
        var types = hand.CardSet;
        var counts = RankSets.Counts(types);
        var singles = RankSets.AtLeast(counts, 1) & ~RankSets.AtLeast(counts, 2);
        chosen.Clear();

        if (robotType == Enums.RobotType.Hard)
        {
            var low = (int)cards[0].CardType >= (int)CardType.Clubs5 ? 6 : 5;
            var high = (int)cards[^1].CardType <= (int)CardType.Spades11 ? 12 : 11;
            for (var exchanged = singles & RankSets.From(low) & ~RankSets.From(high + 1); exchanged != 0; exchanged &= exchanged - 1)
                chosen.Add(cards[RankSets.Start(types, RankSets.Lowest(exchanged))]);
        }
        else
        {
            var exchanged = singles & RankSets.From(5) & ~RankSets.From(11);
            if (exchanged != 0) chosen.Add(cards[RankSets.Start(types, RankSets.Lowest(exchanged))]);
        }
        return chosen;
    }
}

/// <summary>
/// Ranks as sets over a hand's set of card types (card type = rank × 4 + suit): a set of ranks marks
/// each rank with the top bit of its four card types.
/// </summary>
internal static class RankSets
{
    private const ulong Ones = 0x1111_1111_1111_1111UL;
    private const ulong Tops = 0x8888_8888_8888_8888UL;

    /// <summary>Each rank's four bits hold how many cards of that rank <paramref name="types"/> has (0 to 4).</summary>
    public static ulong Counts(ulong types)
    {
        var pairs = types - ((types >> 1) & 0x5555_5555_5555_5555UL);
        return (pairs & 0x3333_3333_3333_3333UL) + ((pairs >> 2) & 0x3333_3333_3333_3333UL);
    }

    /// <summary>The ranks whose count in <paramref name="counts"/> is at least <paramref name="count"/> (at most 4 cards a rank, so none from 5 on).</summary>
    public static ulong AtLeast(ulong counts, int count) =>
        count > 4 ? 0 : count <= 0 ? Tops : (counts + (ulong)(8 - count) * Ones) & Tops;

    /// <summary>The ranks from <paramref name="rank"/> up.</summary>
    public static ulong From(int rank) => rank <= 0 ? Tops : rank >= 16 ? 0 : Tops & (ulong.MaxValue << (rank * 4));

    public static int Lowest(ulong ranks) => BitOperations.TrailingZeroCount(ranks) >> 2;

    public static int Highest(ulong ranks) => (63 - BitOperations.LeadingZeroCount(ranks)) >> 2;

    /// <summary>Where the cards of <paramref name="rank"/> begin in the sorted hand whose card types are <paramref name="types"/>.</summary>
    public static int Start(ulong types, int rank) => BitOperations.PopCount(types & ((1UL << (rank * 4)) - 1));

    /// <summary>How many cards of <paramref name="rank"/> the card types hold.</summary>
    public static int Count(ulong types, int rank) => BitOperations.PopCount(types & Hand.RankMask(rank));
}
