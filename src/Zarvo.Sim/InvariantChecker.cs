using System.Numerics;
using System.Runtime.InteropServices;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>
/// Watches one game and counts broken invariants: every card in exactly one place, equal card counts,
/// no deal to an excluded seat, no read past the pool's end, scores that only grow, one game end and
/// one result send, and placings that agree with the final ranking.
/// </summary>
internal sealed class InvariantChecker(GameManager gameManager) : IMatchObserver
{
    private const int DeckSize = 52;

    // Card types as bits of one 64-bit set each (every card type fits): those gone from play in this
    // deal, and those found by the check running now.
    private ulong outOfPlay;
    private ulong seen;
    private readonly int[] lastScores = new int[4];

    // The pool's card types as last read, and its size then. The pool changes only when cards are
    // dealt, exchanged or drawn, which is announced or changes its size: its cards are read again then.
    private ulong poolTypes;
    private int poolSizeRead = -1;

    public readonly List<string> Violations = [];

    private Game Game => gameManager.Game;

    /// <summary>Readies the checker for another game on the same rules controller.</summary>
    public void Reset()
    {
        outOfPlay = 0;
        seen = 0;
        poolSizeRead = -1;
        Array.Clear(lastScores);
        Violations.Clear();
    }

    private void Fail(string what)
    {
        if (Violations.Count < 20) Violations.Add(what);
        else if (Violations.Count == 20) Violations.Add("...");
    }

    public void PoolFilled(bool forDeal)
    {
        outOfPlay = 0;
        poolSizeRead = -1;
    }

    private static ulong Bit(CardType type) => 1UL << (int)type;

    public void Dealt(Player seat, List<Card> cards)
    {
        poolSizeRead = -1;
        if (seat.IsExcluded) Fail($"seat {seat.TablePosition} was dealt while excluded");
    }

    public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn)
    {
        poolSizeRead = -1;
        foreach (var card in cardsOut) outOfPlay |= Bit(card.CardType);
        if (cardsOut.Count != cardsIn.Count) Fail($"seat {seat.TablePosition} exchanged {cardsOut.Count} for {cardsIn.Count}");
    }

    public void RoundWon(Player winner)
    {
        foreach (var seat in CollectionsMarshal.AsSpan(Game.Players))
        {
            if (seat.PlayedHandInRound != null) outOfPlay |= seat.PlayedHandInRound.CardSet;
        }
    }

    public void TurnStarting(Player seat)
    {
        if (seat.IsExcluded) Fail($"excluded seat {seat.TablePosition} was given a turn");
        var players = CollectionsMarshal.AsSpan(Game.Players);
        Span<int> held = stackalloc int[players.Length];
        CheckCardsInOnePlace(players, held);
        CheckEqualCounts(players, held);
        CheckScores();
    }

    // Also writes how many cards each seat in the game holds, in its hand and played.
    private void CheckCardsInOnePlace(ReadOnlySpan<Player> players, Span<int> held)
    {
        seen = 0;
        var places = 0;
        for (var i = 0; i < players.Length; i++)
        {
            var seat = players[i];
            if (seat.IsExcluded) continue;
            held[i] = Count(seat.Hand, Place.Hand, seat.TablePosition);
            if (seat.PlayedHandInRound != null) held[i] += Count(seat.PlayedHandInRound, Place.Played, seat.TablePosition);
            places += held[i];
        }
        var pool = Game.CardPool;
        if (pool.Count != poolSizeRead)
        {
            poolTypes = Hand.SetOf(pool);
            poolSizeRead = pool.Count;
        }
        places += Count(pool, poolTypes, Place.Pool, 0);
        foreach (var type in CollectionsMarshal.AsSpan(Game.ExcludedCardTypes))
        {
            if (((seen | outOfPlay) & Bit(type)) != 0) Fail($"{type.Name()} is out of the game but still in play");
        }
        var gone = BitOperations.PopCount(outOfPlay);
        if (places + gone + Game.ExcludedCardTypes.Count != DeckSize)
            Fail($"{places + gone + Game.ExcludedCardTypes.Count} cards are accounted for, not {DeckSize}");
    }

    private enum Place { Hand, Played, Pool }

    private int Count(Hand hand, Place place, int seatIndex) => Count(hand.Cards, hand.CardSet, place, seatIndex);

    // Marks the cards (whose set of types is 'types') as seen and returns how many there are. Only
    // cards seen already or held twice are looked at one by one, to name them and their place.
    private int Count(List<Card> cards, ulong types, Place place, int seatIndex)
    {
        if (((seen | outOfPlay) & types) == 0 && BitOperations.PopCount(types) == cards.Count)
        {
            seen |= types;
            return cards.Count;
        }
        foreach (var card in CollectionsMarshal.AsSpan(cards))
        {
            var bit = Bit(card.CardType);
            if (((seen | outOfPlay) & bit) != 0) Fail($"{card.CardType} is in two places ({PlaceName(place, seatIndex)})");
            seen |= bit;
        }
        return cards.Count;
    }

    private static string PlaceName(Place place, int seatIndex) => place switch
    {
        Place.Hand => $"hand {seatIndex}",
        Place.Played => $"played {seatIndex}",
        _ => "pool",
    };

    private void CheckEqualCounts(ReadOnlySpan<Player> players, ReadOnlySpan<int> held)
    {
        var expected = -1;
        for (var i = 0; i < players.Length; i++)
        {
            if (players[i].IsExcluded) continue;
            if (expected < 0) expected = held[i];
            else if (held[i] != expected) Fail($"seat {players[i].TablePosition} holds {held[i]} cards, others {expected}");
        }
    }

    private void CheckScores()
    {
        foreach (var seat in CollectionsMarshal.AsSpan(Game.Players)) Scored(seat);
    }

    public void Played(Player seat, List<Card> cards, bool matches)
    {
        if (cards.Count == 0) Fail($"seat {seat.TablePosition} played no cards");
        if (seat.Hand.Cards.Count == 0) Fail($"seat {seat.TablePosition} played its last card");
    }

    public void LastCards(List<Card> cards)
    {
        for (var i = 0; i < cards.Count; i++)
        {
            var seat = Game.Players[i];
            if (seat.IsExcluded != (cards[i].CardType == CardType.NoCard))
                Fail($"seat {i} has the wrong last card {cards[i].CardType}");
            if (!seat.IsExcluded && seat.Hand.Cards.Count != 1) Fail($"seat {i} reached the last cards with {seat.Hand.Cards.Count}");
        }
    }

    public void Scored(Player seat)
    {
        if (seat.Score < lastScores[seat.TablePosition]) Fail($"seat {seat.TablePosition}'s score fell");
        lastScores[seat.TablePosition] = seat.Score;
    }

    public void Excluded(Player seat)
    {
    }

    public void PointAwarded(Player seat, Enums.PointType pointType)
    {
    }

    public void PoolOverrun(int requested, int available) => Fail($"{requested} cards were drawn from a pool of {available}");

    /// <summary>The checks made once the game is over.</summary>
    public void CheckEnd(RecordingTable table, RecordingResultSender sender)
    {
        if (table.UserWonCount + table.UserLostCount != 1)
            Fail($"the game ended {table.UserWonCount} times won and {table.UserLostCount} times lost");
        if (sender.Sent.Count != 1) Fail($"{sender.Sent.Count} result sends");
        if (sender.Sent.Count == 0) return;

        foreach (var (seatIndex, _, pointTypes) in sender.Sent[0].Seats)
        {
            var seat = Game.Players[seatIndex];
            var placings = pointTypes.Count(IsPlacing);
            if (seat.RankingScore <= 0 || placings != 1 || !pointTypes.Contains((Enums.PointType)seat.RankingScore))
                Fail($"seat {seatIndex} was sent without exactly one placing");
        }

        var ranking = gameManager.GetPlayersByRank();
        for (var i = 1; i < ranking.Count; i++)
        {
            if (ranking[i].RankingScore > 0 && ranking[i].RankingScore < ranking[i - 1].RankingScore)
                Fail($"seat {ranking[i].TablePosition} is ranked below a worse placing");
        }
        var humanPosition = ranking.FindIndex(p => p.TablePosition == 0);
        if (table.UserWonCount == 1 && humanPosition != 0) Fail("the player won but is not ranked first");
        if (table.UserLostCount == 1 && humanPosition != table.LostRank) Fail("the lost game's rank is not the player's position");
    }

    public static bool IsPlacing(Enums.PointType pointType) =>
        pointType is >= Enums.PointType.Zarvo_1st and <= Enums.PointType.Zarvo_4th
            or >= Enums.PointType.Turbo_1st and <= Enums.PointType.Turbo_4th;
}
