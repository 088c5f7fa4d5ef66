/*
 * Collects rule breaches during a match as sentences in Faults, without stopping the match. The
 * game manager reports plays and exchanges through the observer methods, and a test calls
 * CheckHand whenever it wants the view compared with the rules. Basic checks cover the plays of
 * all seats, while the match-or-lowest rule and the exchange check apply to seat 0, the human.
 */
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Tests.Table;

/// <summary>
/// Watches a match from outside the rules: every play and exchange the human's seat makes must be one the
/// rules allow, and the hand view must show the rules' hand and selection.
/// </summary>
internal sealed class TableWatch(GameManager rules) : IMatchObserver
{
    private const int MaxCardsToSwitch = 6;

    public readonly List<string> Faults = [];
    public int Plays;

    /// <summary>
    /// Expects to be told after the cards have left the hand but before they count as the highest
    /// played. The checks form one chain, so a play adds at most one fault, and the later ones can
    /// rely on cards being played and kept.
    /// </summary>
    public void Played(Player seat, List<Card> cards, bool matches)
    {
        Plays++;
        var game = rules.Game;
        var left = seat.Hand.Cards;
        var highest = game.HighestCardsPlayed;
        var what = $"seat {seat.TablePosition} played [{string.Join(" ", cards.Select(c => c.CardType))}] keeping {left.Count}";
        if (cards.Count == 0) Faults.Add(what + ": no cards");
        else if (left.Count == 0) Faults.Add(what + ": the whole hand");
        else if (cards.Distinct().Count() != cards.Count) Faults.Add(what + ": a card twice");
        else if (highest.Count == 0)
        {
            // No highest cards yet means this play leads the round, so it may have any number of
            // cards but only one rank.
            if (cards.Any(c => c.Rank != cards[0].Rank)) Faults.Add(what + ": a lead of mixed ranks");
        }
        else if (cards.Count != highest.Count) Faults.Add($"{what}: {cards.Count} cards against {highest.Count}");
        else if (seat.TablePosition == 0)
        {
            // Against a king, with 2, 5 and 9 in hand, the 2 passes as the lowest card. The 5
            // fails: it is below the king, and the 2 that stays is lower.
            var matching = cards.All(c => c.Rank == cards[0].Rank && c.Rank >= highest[0].Rank);
            var lowest = cards.Max(c => c.Rank) <= left.Min(c => c.Rank);
            if (!matching && !lowest) Faults.Add(what + ": neither a match nor the lowest cards");
        }
    }

    public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn)
    {
        if (seat.TablePosition != 0) return;
        if (cardsOut.Count > MaxCardsToSwitch || cardsIn.Count != cardsOut.Count)
            Faults.Add($"the human exchanged {cardsOut.Count} cards for {cardsIn.Count}");
    }

    /// <summary>Whether the hand view shows the rules' hand and selection now; adds a fault when not.</summary>
    public bool CheckHand(CardView view, string when)
    {
        var game = rules.Game;
        // Outside the exchange and play phases there is nothing to compare, so the check passes.
        if (game == null || game.GameStateType is not (Enums.GameStateType.SwitchCardsMode or Enums.GameStateType.PlayMode)) return true;
        var cards = game.Players[0].Hand.Cards;
        var widgets = view.CardAnimators.Where(w => !w.IsDestroyed).ToList();
        if (widgets.Count != cards.Count)
        {
            Faults.Add($"{when}: {widgets.Count} card widgets for {cards.Count} cards");
            return false;
        }
        // Widgets and cards are paired by position, so both lists must keep the same order.
        for (var i = 0; i < cards.Count; i++)
        {
            if (widgets[i].IsSelected == cards[i].IsSelected) continue;
            Faults.Add($"{when}: card {i} ({cards[i].CardType}) is {(cards[i].IsSelected ? "" : "not ")}selected in the rules, " +
                $"{(widgets[i].IsSelected ? "" : "not ")}in the view");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The remaining notifications carry nothing this watcher checks.
    /// </summary>
    public void TurnStarting(Player seat) { }
    public void PoolFilled(bool forDeal) { }
    public void Dealt(Player seat, List<Card> cards) { }
    public void RoundWon(Player winner) { }
    public void LastCards(List<Card> cards) { }
    public void Scored(Player seat) { }
    public void Excluded(Player seat) { }
    public void PointAwarded(Player seat, Enums.PointType pointType) { }
    public void PoolOverrun(int requested, int available) { }
}
