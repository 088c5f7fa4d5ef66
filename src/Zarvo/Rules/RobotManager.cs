using System.Numerics;
using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// How the robot seats play: one deterministic procedure for every level. The level only changes
/// the exchange at a robot's first turn of a hand.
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
        var ranks = RankGroups.Of(hand, stackalloc RankGroups.Group[RankGroups.MaxGroups]);
        var highestCard = cards[^1];
        var highIsKingOrAce = (int)highestCard.CardType >= KingCardType;

        var lowest = PreferredLowestRank;
        if (cards.Count == 3 && highIsKingOrAce) lowest = cards[1].Rank;

        var size = Math.Min(cards.Count - 1, MaxLeadSize);
        Span<int> candidates = stackalloc int[RankGroups.MaxGroups];
        var candidateCount = ranks.Candidates(candidates, size, int.MaxValue, lowest);
        while (candidateCount == 0 && size > 1)
        {
            size--;
            candidateCount = ranks.Candidates(candidates, size, int.MaxValue, lowest);
        }

        RankGroups.Group chosen;
        if (candidateCount == 0 || ranks.Count == 2)
            chosen = ranks[ranks.Count - 1];
        else if (candidateCount == cards.Count)
            chosen = ranks[candidates[highIsKingOrAce && candidateCount >= 3 ? candidateCount - 2 : candidateCount - 1]];
        else
            chosen = ranks[candidates[0]];

        // A lead of every card held keeps the lowest of them back.
        var taken = CollectionsMarshal.AsSpan(cards).Slice(chosen.Start, chosen.Count);
        if (taken.Length == cards.Count) taken = taken[1..];
        return Fill(play, taken);
    }

    /// <summary>The play a robot makes with this hand against the round's highest play, written into <paramref name="play"/> in place of what it held.</summary>
    internal static List<Card> ChooseFollow(Hand hand, List<Card> highestCardsPlayed, List<Card> play)
    {
        play.Clear();
        if (highestCardsPlayed.Count == 0) return play;
        var cards = hand.Cards;
        var d = highestCardsPlayed.Count;
        var c = highestCardsPlayed[0].Rank;
        var preferred = c >= PreferredLowestRank ? c : PreferredLowestRank;
        var ranks = RankGroups.Of(hand, stackalloc RankGroups.Group[RankGroups.MaxGroups]);

        Span<int> candidates = stackalloc int[RankGroups.MaxGroups];
        var candidateCount = ranks.Candidates(candidates, d, d, preferred);
        if (candidateCount == 0)
            candidateCount = ranks.Candidates(candidates, d, int.MaxValue, c);

        var start = 0;
        if (candidateCount > 0)
        {
            var group = ranks[candidates[ranks.Count == 2 && candidateCount >= 2 ? candidateCount - 1 : 0]];
            start = group.Start;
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
        var ranks = RankGroups.Of(hand, stackalloc RankGroups.Group[RankGroups.MaxGroups]);
        chosen.Clear();

        if (robotType == Enums.RobotType.Hard)
        {
            var low = (int)cards[0].CardType >= (int)CardType.Clubs5 ? 6 : 5;
            var high = (int)cards[^1].CardType <= (int)CardType.Spades11 ? 12 : 11;
            for (var g = 0; g < ranks.Count; g++)
            {
                var group = ranks[g];
                if (group.Count == 1 && group.Rank >= low && group.Rank <= high) chosen.Add(cards[group.Start]);
            }
        }
        else
        {
            for (var g = 0; g < ranks.Count; g++)
            {
                var group = ranks[g];
                if (group.Count != 1 || group.Rank < 5 || group.Rank > 10) continue;
                chosen.Add(cards[group.Start]);
                break;
            }
        }
        return chosen;
    }
}

/// <summary>
/// The rank groups of a sorted hand without allocating: one entry per rank held, ascending, each
/// the run of that rank's cards in the hand.
/// </summary>
internal readonly ref struct RankGroups
{
    public const int MaxGroups = 13;

    public readonly struct Group(int rank, int start, int count)
    {
        public readonly int Rank = rank;
        public readonly int Start = start;
        public readonly int Count = count;
    }

    private readonly Span<Group> groups;
    public readonly int Count;

    private RankGroups(Span<Group> groups, int count)
    {
        this.groups = groups;
        this.Count = count;
    }

    public Group this[int index] => groups[index];

    /// <summary>The groups of <paramref name="hand"/>, read from its set of card types and written into <paramref name="groups"/> (room for 13).</summary>
    public static RankGroups Of(Hand hand, Span<Group> groups)
    {
        var set = hand.CardSet;
        var count = 0;
        var start = 0;
        while (set != 0)
        {
            var rank = BitOperations.TrailingZeroCount(set) >> 2;
            var ofRank = set & Hand.RankMask(rank);
            var run = BitOperations.PopCount(ofRank);
            groups[count++] = new Group(rank, start, run);
            start += run;
            set &= ~ofRank;
        }
        return new RankGroups(groups, count);
    }

    /// <summary>Writes the indexes of the groups with a size in [minCount, maxCount] and a rank of at least minRank, ascending; returns how many.</summary>
    public int Candidates(Span<int> into, int minCount, int maxCount, int minRank)
    {
        var n = 0;
        for (var g = 0; g < Count; g++)
        {
            var group = groups[g];
            if (group.Count >= minCount && group.Count <= maxCount && group.Rank >= minRank) into[n++] = g;
        }
        return n;
    }
}
