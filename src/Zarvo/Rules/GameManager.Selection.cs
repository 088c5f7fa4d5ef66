using System.Numerics;
using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

// Which of the human's cards may be selected, and what the buttons allow.
public sealed partial class GameManager
{
    /// <summary>Reasons a card cannot be selected, as the announcement line knows them.</summary>
    public static class SelectReason
    {
        public const int NoReason = -1;
        public const int MaxSelected = 0;
        public const int LastCard = 1;
        public const int WrongValue = 2;
        public const int TooFewOfValue = 3;
        public const int TooLowValue = 4;
        public const int TooMany = 5;
    }

    /// <summary>May the human select <paramref name="card"/> now? Announces a refusal's reason when asked to.</summary>
    public bool CanSelectCard(Card card, bool announceReason)
    {
        var reason = SelectRefusal(card, out var keepAnnouncement);
        if (announceReason)
        {
            if (reason.HasValue) InfoText.AnnounceCannotSelect(reason.Value);
            else if (!keepAnnouncement) InfoText.ClearAnnouncements(0);
        }
        return !reason.HasValue;
    }

    /// <summary>Why the human may not select <paramref name="card"/> now, or null when it may be selected. Announces nothing.</summary>
    public int? CannotSelectReason(Card card) => SelectRefusal(card, out _);

    private int? SelectRefusal(Card card, out bool keepAnnouncement)
    {
        keepAnnouncement = false;
        var hand = Human.Hand.Cards;
        var selectedCount = 0;
        Card? firstSelected = null;
        foreach (var held in CollectionsMarshal.AsSpan(hand))
        {
            if (!held.IsSelected) continue;
            firstSelected ??= held;
            selectedCount++;
        }

        if (Game.GameStateType == Enums.GameStateType.SwitchCardsMode)
            return selectedCount < GetMaxNumberOfCardsToSwitch() ? null : SelectReason.MaxSelected;
        // Between turns (a robot's lead on its way, the human's own play just made) nothing may be taken.
        if (Game.GameStateType != Enums.GameStateType.PlayMode || !HumanTurnSetUp) return SelectReason.NoReason;

        if (hand.Count - selectedCount == 1) return SelectReason.LastCard;
        if (firstSelected != null && card.Rank != firstSelected.Rank) return SelectReason.WrongValue;
        if (Game.RoundStartingPlayer == Human) return null;

        var d = Game.HighestCardsPlayed.Count;
        if (IsAmongLowestCards(card) && selectedCount < d)
        {
            keepAnnouncement = true;
            return null;
        }
        if (selectedCount >= d) return SelectReason.TooMany;
        if (card.Rank < HighestPlayRank()) return SelectReason.TooLowValue;
        return Human.Hand.CountOfRank(card.Rank) >= d ? null : SelectReason.TooFewOfValue;
    }

    // No unselected card of the hand ranks lower.
    private bool IsAmongLowestCards(Card card)
    {
        foreach (var held in CollectionsMarshal.AsSpan(Human.Hand.Cards))
        {
            if (!held.IsSelected && held.Rank < card.Rank) return false;
        }
        return true;
    }

    /// <summary>The rank of the round's highest play, or -1 before anything is played.</summary>
    private int HighestPlayRank() => Game.HighestCardsPlayed.Count > 0 ? Game.HighestCardsPlayed[0].Rank : -1;

    private static readonly IReadOnlyList<int> NoIndexes = [];

    // The hand indexes the rules select for the human, passed to the table and reused from tap to tap.
    private readonly List<int> selectedIndexes = new(8);

    /// <summary>After a follower's card is allowed: selects more of its rank, up to the count to match.</summary>
    public void SelectOtherCardsOfType(Card card)
    {
        if (Game.GameStateType != Enums.GameStateType.PlayMode || Game.RoundStartingPlayer == Human) return;
        var wanted = Game.HighestCardsPlayed.Count - 1;
        var taken = NoIndexes;
        if (wanted > 0)
        {
            var indexes = selectedIndexes;
            indexes.Clear();
            var hand = Human.Hand.Cards;
            for (var i = 0; i < hand.Count && indexes.Count < wanted; i++)
            {
                if (hand[i] != card && hand[i].Rank == card.Rank) indexes.Add(i);
            }
            taken = indexes;
        }
        SelectPlayerCards(taken);
        GameViewController.SelectPlayerCards(taken, true, 0);
        UpdateButtonState();
    }

    /// <summary>After the human's lowest card is allowed when following: selects the next cards to give up with.</summary>
    public void SelectOtherBluffCards(Card card)
    {
        if (Game.GameStateType != Enums.GameStateType.PlayMode || Game.RoundStartingPlayer == Human) return;
        var hand = Human.Hand.Cards;
        if (hand.Count == 0 || hand[0] != card) return;
        var wanted = Math.Min(Game.HighestCardsPlayed.Count - 1, hand.Count - 1);
        var taken = NoIndexes;
        if (wanted > 0)
        {
            selectedIndexes.Clear();
            for (var i = 1; i <= wanted; i++) selectedIndexes.Add(i);
            taken = selectedIndexes;
        }
        SelectPlayerCards(taken);
        GameViewController.SelectPlayerCards(taken, true, 0);
    }

    /// <summary>Whether the human's selection is the lowest cards given up for a round, which cannot be deselected.</summary>
    public bool SelectionLocked { get; private set; }

    /// <summary>A tap on a selected card: the table deselects the others (nothing while the selection is locked).</summary>
    public void DeselectOtherCards(Card card)
    {
        if (Game.GameStateType != Enums.GameStateType.PlayMode || SelectionLocked) return;
        GameViewController.DeselectPlayerCards(Human.Hand.Cards.IndexOf(card));
    }

    /// <summary>Marks the human's cards at these hand indexes as selected.</summary>
    public void SelectPlayerCards(IReadOnlyList<int> indexes)
    {
        for (var i = 0; i < indexes.Count; i++) Human.Hand.Cards[indexes[i]].IsSelected = true;
    }

    /// <summary>
    /// When the human cannot match: selects the lowest cards, which then cannot be deselected. The call
    /// comes a moment after the turn began; a human who has played by then keeps the next hand untouched.
    /// </summary>
    public void SelectLowestCards()
    {
        if (Game.GameStateType != Enums.GameStateType.PlayMode || CurrentPlayer() != Human || Human.PlayedHandInRound != null) return;
        // Whatever the human had chosen gives way to the lowest cards, in the rules and the hand view alike.
        ClearHumanSelection();
        var d = Game.HighestCardsPlayed.Count;
        var indexes = selectedIndexes;
        indexes.Clear();
        for (var i = 0; i < d && i < Human.Hand.Cards.Count; i++) indexes.Add(i);
        SelectPlayerCards(indexes);
        SelectionLocked = true;
        GameViewController.SelectPlayerCards(indexes, false, Delays.SelectLowestCardsDelay);
        if (d == 1) InfoText.AnnounceCannotMatchCard(CannotMatchAnnouncementDelay);
        else InfoText.AnnounceCannotMatchCards(d, CannotMatchAnnouncementDelay);
        GameViewController.PlayNotificationSound(0);
    }

    // Deselects every card of the human's hand, in the rules and in the hand view.
    private void ClearHumanSelection()
    {
        if (!Human.Hand.Cards.Exists(card => card.IsSelected)) return;
        foreach (var card in CollectionsMarshal.AsSpan(Human.Hand.Cards)) card.IsSelected = false;
        GameViewController.DeselectPlayerCards(-1);
    }

    /// <summary>The card at <paramref name="index"/> of the seat's hand, or of the human's hand.</summary>
    public Card GetCardFromIndex(Player? player, int index) => (player ?? Human).Hand.Cards[index];

    /// <summary>Can the seat whose turn it is make a matching play?</summary>
    public bool CanPlay() => CanPlay(CurrentPlayer());

    private bool CanPlay(Player seat)
    {
        if (seat == Game.RoundStartingPlayer) return true;
        var d = Game.HighestCardsPlayed.Count;
        var c = HighestPlayRank();
        // Any rank at least as high with as many cards as the highest play.
        var types = seat.Hand.CardSet;
        while (types != 0)
        {
            var rank = BitOperations.TrailingZeroCount(types) >> 2;
            var ofRank = types & Hand.RankMask(rank);
            if (rank >= c && BitOperations.PopCount(ofRank) >= d) return true;
            types &= ~ofRank;
        }
        return false;
    }

    /// <summary>Puts the action buttons into the state the human's selection allows.</summary>
    public void UpdateButtonState()
    {
        var selected = 0;
        foreach (var card in CollectionsMarshal.AsSpan(Human.Hand.Cards))
        {
            if (card.IsSelected) selected++;
        }

        if (Game.GameStateType == Enums.GameStateType.PlayMode)
        {
            GameViewController.SetButtonState(ButtonStates.Play, 0);
            var d = Game.HighestCardsPlayed.Count;
            var allowed = d == 0 ? selected >= 1 : selected == d;
            if (allowed) GameViewController.ActivateButtons(0);
            else GameViewController.DeactivateButtons();
        }
        else if (Game.GameStateType == Enums.GameStateType.SwitchCardsMode)
        {
            GameViewController.SetButtonState(selected >= 1 ? ButtonStates.SwitchCards : ButtonStates.NoSwitch, 0);
        }
    }
}
