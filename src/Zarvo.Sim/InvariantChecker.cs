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
    private const int deckSize = 52;

    private readonly bool[] outOfPlay = new bool[(int)CardType.spades14 + 1];
    private readonly bool[] seen = new bool[(int)CardType.spades14 + 1];
    private readonly int[] lastScores = new int[4];

    public readonly List<string> violations = [];

    private Game game => gameManager.game;

    private void Fail(string what)
    {
        if (violations.Count < 20) violations.Add(what);
        else if (violations.Count == 20) violations.Add("...");
    }

    public void PoolFilled(bool forDeal) => Array.Clear(outOfPlay);

    public void Dealt(Player seat, List<Card> cards)
    {
        if (seat.isExcluded) Fail($"seat {seat.tablePosition} was dealt while excluded");
    }

    public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn)
    {
        foreach (var card in cardsOut) outOfPlay[(int)card.cardType] = true;
        if (cardsOut.Count != cardsIn.Count) Fail($"seat {seat.tablePosition} exchanged {cardsOut.Count} for {cardsIn.Count}");
    }

    public void RoundWon(Player winner)
    {
        foreach (var seat in game.players)
        {
            if (seat.playedHandInRound == null) continue;
            foreach (var card in seat.playedHandInRound.cards) outOfPlay[(int)card.cardType] = true;
        }
    }

    public void TurnStarting(Player seat)
    {
        if (seat.isExcluded) Fail($"excluded seat {seat.tablePosition} was given a turn");
        CheckCardsInOnePlace();
        CheckEqualCounts();
        CheckScores();
    }

    private void CheckCardsInOnePlace()
    {
        Array.Clear(seen);
        var places = 0;
        void Count(List<Card> cards, string where)
        {
            foreach (var card in cards)
            {
                var type = (int)card.cardType;
                if (seen[type] || outOfPlay[type]) Fail($"{card.cardType} is in two places ({where})");
                seen[type] = true;
                places++;
            }
        }

        foreach (var seat in game.players)
        {
            if (seat.isExcluded) continue;
            Count(seat.hand.cards, $"hand {seat.tablePosition}");
            if (seat.playedHandInRound != null) Count(seat.playedHandInRound.cards, $"played {seat.tablePosition}");
        }
        Count(game.cardPool, "pool");
        foreach (var type in game.excludedCardTypes)
        {
            if (seen[(int)type] || outOfPlay[(int)type]) Fail($"{type} is out of the game but still in play");
        }
        var gone = 0;
        foreach (var flag in outOfPlay) gone += flag ? 1 : 0;
        if (places + gone + game.excludedCardTypes.Count != deckSize)
            Fail($"{places + gone + game.excludedCardTypes.Count} cards are accounted for, not {deckSize}");
    }

    private void CheckEqualCounts()
    {
        var expected = -1;
        foreach (var seat in game.players)
        {
            if (seat.isExcluded) continue;
            var held = seat.hand.cards.Count + (seat.playedHandInRound?.cards.Count ?? 0);
            if (expected < 0) expected = held;
            else if (held != expected) Fail($"seat {seat.tablePosition} holds {held} cards, others {expected}");
        }
    }

    private void CheckScores()
    {
        foreach (var seat in game.players) Scored(seat);
    }

    public void Played(Player seat, List<Card> cards, bool matches)
    {
        if (cards.Count == 0) Fail($"seat {seat.tablePosition} played no cards");
        if (seat.hand.cards.Count == 0) Fail($"seat {seat.tablePosition} played its last card");
    }

    public void LastCards(List<Card> cards)
    {
        for (var i = 0; i < cards.Count; i++)
        {
            var seat = game.players[i];
            if (seat.isExcluded != (cards[i].cardType == CardType.noCard))
                Fail($"seat {i} has the wrong last card {cards[i].cardType}");
            if (!seat.isExcluded && seat.hand.cards.Count != 1) Fail($"seat {i} reached the last cards with {seat.hand.cards.Count}");
        }
    }

    public void Scored(Player seat)
    {
        if (seat.score < lastScores[seat.tablePosition]) Fail($"seat {seat.tablePosition}'s score fell");
        lastScores[seat.tablePosition] = seat.score;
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
        if (table.userWonCount + table.userLostCount != 1)
            Fail($"the game ended {table.userWonCount} times won and {table.userLostCount} times lost");
        if (sender.sent.Count != 1) Fail($"{sender.sent.Count} result sends");
        if (sender.sent.Count == 0) return;

        foreach (var (seatIndex, _, pointTypes) in sender.sent[0].seats)
        {
            var seat = game.players[seatIndex];
            var placings = pointTypes.Count(IsPlacing);
            if (seat.rankingScore <= 0 || placings != 1 || !pointTypes.Contains((Enums.PointType)seat.rankingScore))
                Fail($"seat {seatIndex} was sent without exactly one placing");
        }

        var ranking = gameManager.GetPlayersByRank();
        for (var i = 1; i < ranking.Count; i++)
        {
            if (ranking[i].rankingScore > 0 && ranking[i].rankingScore < ranking[i - 1].rankingScore)
                Fail($"seat {ranking[i].tablePosition} is ranked below a worse placing");
        }
        var humanPosition = ranking.FindIndex(p => p.tablePosition == 0);
        if (table.userWonCount == 1 && humanPosition != 0) Fail("the player won but is not ranked first");
        if (table.userLostCount == 1 && humanPosition != table.lostRank) Fail("the lost game's rank is not the player's position");
    }

    public static bool IsPlacing(Enums.PointType pointType) =>
        pointType is >= Enums.PointType.Zarvo_1st and <= Enums.PointType.Zarvo_4th
            or >= Enums.PointType.Turbo_1st and <= Enums.PointType.Turbo_4th;
}
