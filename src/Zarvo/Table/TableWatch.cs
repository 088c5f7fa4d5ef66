using System.Globalization;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Widgets;

namespace Zarvo.Table;

/// <summary>
/// Watches a match from outside the rules: every play and exchange the human's seat makes must be one the
/// rules allow, and the hand view must show the rules' hand, selection and faces. Each fault is kept with the
/// host time it was seen at.
/// </summary>
public sealed class TableWatch(GameManager rules, Func<double> now) : IMatchObserver
{
    private const int MaxCardsToSwitch = 6;
    private const int MaxFaults = 20;

    private readonly List<string> faults = [];

    public IReadOnlyList<string> Faults => faults;
    public int Plays { get; private set; }

    // Since when face-down cards have lain on the table without a break; negative while none do.
    private double faceDownSince = -1;
    private bool faceDownReported;

    /// <summary>
    /// Face-down cards on the table (the deck, a card on its way, a last card before it turns) are there for a
    /// moment only: one that stays longer than the limit is a stray.
    /// </summary>
    public void CheckFaceDown(int faceDownCards, double limit)
    {
        if (faceDownCards == 0)
        {
            faceDownSince = -1;
            faceDownReported = false;
            return;
        }
        if (faceDownSince < 0) faceDownSince = now();
        if (faceDownReported || now() - faceDownSince <= limit) return;
        faceDownReported = true;
        Fault(string.Create(CultureInfo.InvariantCulture, $"{faceDownCards} face-down card(s) on the table since {faceDownSince:0.000}s"));
    }

    private void Fault(string text)
    {
        if (faults.Count < MaxFaults) faults.Add(string.Create(CultureInfo.InvariantCulture, $"at {now():0.000}s: {text}"));
    }

    public void Played(Player seat, List<Card> cards, bool matches)
    {
        Plays++;
        var left = seat.Hand.Cards;
        var highest = rules.Game.HighestCardsPlayed;
        var what = $"seat {seat.TablePosition} played [{string.Join(" ", cards.Select(c => c.CardType.Name()))}] keeping {left.Count}";
        if (cards.Count == 0) Fault(what + ": no cards");
        else if (left.Count == 0) Fault(what + ": the whole hand");
        else if (cards.Distinct().Count() != cards.Count) Fault(what + ": a card twice");
        else if (highest.Count == 0)
        {
            if (cards.Exists(c => c.Rank != cards[0].Rank)) Fault(what + ": a lead of mixed ranks");
        }
        else if (cards.Count != highest.Count) Fault($"{what}: {cards.Count} cards against {highest.Count}");
        else if (seat.TablePosition == 0 && !cards.TrueForAll(c => c.Rank == cards[0].Rank && c.Rank >= highest[0].Rank)
            && cards.Max(c => c.Rank) > left.Min(c => c.Rank))
        {
            Fault(what + ": neither a match nor the lowest cards");
        }
    }

    public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn)
    {
        if (seat.TablePosition != 0) return;
        if (rules.Game.GameStateType != Enums.GameStateType.SwitchCardsMode) Fault("the human exchanged outside the exchange");
        if (cardsOut.Count > MaxCardsToSwitch || cardsIn.Count != cardsOut.Count)
            Fault($"the human exchanged {cardsOut.Count} cards for {cardsIn.Count}");
    }

    /// <summary>Whether the hand view shows the rules' hand, selection and faces now; adds a fault when not.</summary>
    public bool CheckHand(CardView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var game = rules.Game;
        if (game == null || game.GameStateType is not (Enums.GameStateType.SwitchCardsMode or Enums.GameStateType.PlayMode)) return true;
        var cards = game.Players[0].Hand.Cards;
        var widgets = view.CardAnimators.Where(w => !w.IsDestroyed).ToList();
        if (widgets.Count != cards.Count)
        {
            Fault($"{widgets.Count} card widgets for {cards.Count} cards");
            return false;
        }
        for (var i = 0; i < cards.Count; i++)
        {
            if (widgets[i].IsSelected != cards[i].IsSelected)
            {
                Fault($"card {i} ({cards[i].CardType.Name()}) is {(cards[i].IsSelected ? "" : "not ")}selected in the rules, " +
                    $"{(widgets[i].IsSelected ? "" : "not ")}in the view");
                return false;
            }
            if (widgets[i].FaceCardType != cards[i].CardType && widgets[i].Node.ActiveInHierarchy && game.GameStateType == Enums.GameStateType.PlayMode)
            {
                Fault($"card {i} shows {widgets[i].FaceCardType.Name()} for {cards[i].CardType.Name()}");
                return false;
            }
        }
        return true;
    }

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
