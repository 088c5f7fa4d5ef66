using System.Globalization;
using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

// Dealing a hand and the exchange that opens it.
public sealed partial class GameManager
{
    /// <summary>Deals seven cards to every seat in the game and waits for the human's exchange.</summary>
    public void StartSwitchCardsMode(float delay)
    {
        Log.Write("Switch Cards Mode");
        Game.GameStateType = Enums.GameStateType.SwitchCardsMode;
        FillCardPool();
        Observer?.PoolFilled(forDeal: true);
        // Each seat takes the next cards from the front of the pool; they leave the pool together once every seat has its hand.
        var dealt = 0;
        foreach (var seat in CollectionsMarshal.AsSpan(Game.Players))
        {
            if (seat.IsExcluded) continue;
            seat.Hand.ClearCards();
            dealt += DealTo(seat.Hand, dealt, HandSize);
            Observer?.Dealt(seat, seat.Hand.Cards);
        }
        Game.CardPool.RemoveRange(0, dealt);

        GameViewController.SetHandCardFaces(HumanHandSnapshot(), true, delay);
        AnnounceSwitch(delay);
        GameViewController.PlayNotificationSound(delay);
    }

    private void AnnounceSwitch(float delay)
    {
        var n = GetMaxNumberOfCardsToSwitch();
        if (n == 1) InfoText.AnnounceSwitchOneCard(delay);
        else InfoText.AnnounceSwitchNumberOfCards(n, delay);
    }

    /// <summary>The most cards the human may exchange now: a fair share of the pool, at most six.</summary>
    public int GetMaxNumberOfCardsToSwitch()
    {
        var active = ActivePlayerCount();
        return active == 0 ? 0 : Math.Min(Game.CardPool.Count / active, MaxCardsToSwitch);
    }

    /// <summary>Exchanges <paramref name="cards"/> of the seat's hand for as many from the pool; returns the new cards.</summary>
    public List<Card> SwitchCards(Player player, List<Card> cards) => SwitchCards(player, cards, new List<Card>(cards.Count));

    /// <summary>A robot's exchange: the new cards go to the controller's buffer, valid until the next robot exchange.</summary>
    internal List<Card> RobotSwitchCards(Player player, List<Card> cards) => SwitchCards(player, cards, receivedBuffer);

    // The exchange, with the new cards written into 'received' in place of what it held.
    private List<Card> SwitchCards(Player player, List<Card> cards, List<Card> received)
    {
        player.Hand.RemoveCards(cards);
        TakeFromPool(received, cards.Count);
        player.Hand.AddCards(received);
        if (cards.Count > 0) Observer?.Exchanged(player, cards, received);
        return received;
    }

    /// <summary>Ends the exchange and enters Play mode.</summary>
    public void StartPlayMode()
    {
        Game.GameStateType = Enums.GameStateType.PlayMode;
        GameViewController.DeactivateButtons();
        GameViewController.SetButtonState(ButtonStates.Play, 0);
        GameViewController.ShowHideStarterPiece(false, 1);
    }

    /// <summary>
    /// The action buttons: 0 no switch, 1 switch, 2 play. A press counts only for the mode and turn it belongs to,
    /// and only with a selection the rules allow; any other press is refused and changes nothing.
    /// </summary>
    public void PlayerButtonTapped(int buttonIndex)
    {
        switch (Game.GameStateType)
        {
            case Enums.GameStateType.PlayMode:
                var play = Human.Hand.GetSelectedCards(selectedBuffer);
                if (buttonIndex != ButtonStates.Play || !HumanTurnSetUp || !IsAllowedPlay(play))
                {
                    Log.Write("Refused a press of button " + buttonIndex.ToString(CultureInfo.InvariantCulture) + " in play");
                    return;
                }
                PlayCards(play);
                break;
            case Enums.GameStateType.SwitchCardsMode when buttonIndex == ButtonStates.SwitchCards && IsAllowedExchange(Human.Hand.GetSelectedCards(selectedBuffer)):
                SwitchSelectedCards();
                break;
            case Enums.GameStateType.SwitchCardsMode when buttonIndex == ButtonStates.NoSwitch && Human.Hand.Cards.Count > 0:
                KeepHand();
                break;
            case Enums.GameStateType.SwitchCardsMode:
                Log.Write("Refused a press of button " + buttonIndex.ToString(CultureInfo.InvariantCulture) + " in the exchange");
                return;
            default:
                Log.Write("High Ace");
                break;
        }
        GameViewController.PlayClipDelayed(TableClips.ButtonTappedSound, 0);
    }

    // An exchange of one card up to the limit, every card the human's own.
    private bool IsAllowedExchange(List<Card> cards) =>
        cards.Count >= 1 && cards.Count <= GetMaxNumberOfCardsToSwitch() && AllHeldOnce(cards);

    /// <summary>
    /// Whether the human may play these cards now: a lead of one rank that keeps a card in the hand, or a
    /// follow of exactly as many cards as the highest play, either all of one rank at least as high or the
    /// hand's lowest cards.
    /// </summary>
    public bool IsAllowedPlay(List<Card> cards)
    {
        var hand = Human.Hand.Cards;
        if (cards.Count == 0 || cards.Count >= hand.Count || !AllHeldOnce(cards)) return false;
        var given = CollectionsMarshal.AsSpan(cards);
        var oneRank = true;
        var highestGiven = int.MinValue;
        foreach (var card in given)
        {
            oneRank &= card.Rank == given[0].Rank;
            highestGiven = Math.Max(highestGiven, card.Rank);
        }
        var highest = Game.HighestCardsPlayed;
        if (Game.RoundStartingPlayer == Human && highest.Count == 0) return oneRank;
        if (highest.Count == 0 || cards.Count != highest.Count) return false;
        if (oneRank && cards[0].Rank >= HighestPlayRank()) return true;
        foreach (var card in CollectionsMarshal.AsSpan(hand))
        {
            if (card.Rank < highestGiven && !Hand.ContainsCard(cards, card)) return false;
        }
        return true;
    }

    // Every card is in the human's hand, none of them twice.
    private bool AllHeldOnce(List<Card> cards)
    {
        var given = CollectionsMarshal.AsSpan(cards);
        for (var i = 0; i < given.Length; i++)
        {
            if (!Hand.ContainsCard(Human.Hand.Cards, given[i])) return false;
            for (var j = 0; j < i; j++)
            {
                if (given[j] == given[i]) return false;
            }
        }
        return true;
    }

    // Who leads the hand decides what the end of the exchange shows, not who is to play once it is
    // over: a robot's lead is played inside the tap, and the human follows only when it has been shown.
    // Play mode comes first, so that the turn set up next keeps its flashing button and its selection
    // colours are those of play.
    private void SwitchSelectedCards()
    {
        var humanLeads = Game.RoundStartingPlayer == Human;
        var newCards = SwitchCards(Human, Human.Hand.GetSelectedCards(selectedBuffer), humanReceivedBuffer);
        EndExchange(humanLeads);
        var handAfterSwitch = HumanHandSnapshot();
        GameViewController.SetHandCardFaces(handAfterSwitch, false, 0);
        GameViewController.InsertSwitchedCards(handAfterSwitch, newCards);
        if (humanLeads)
        {
            // The player reads what came in; the your-turn line follows it and stays.
            AnnounceReceived(newCards.Count);
            AdvanceTurn(ReceivedCardsReadTime);
        }
        else
        {
            // The robot's lead clears the line as it is played; the received sentence comes after it.
            UpdatePlayerInTurn();
            AnnounceReceived(newCards.Count);
        }
    }

    private void KeepHand()
    {
        ClearHumanSelection();
        var humanLeads = Game.RoundStartingPlayer == Human;
        EndExchange(humanLeads);
        if (!humanLeads) InfoText.ClearAnnouncements(0);
        // The human's own turn brings its line, its sound and the flashing button.
        UpdatePlayerInTurn();
    }

    private void EndExchange(bool humanLeads)
    {
        StartPlayMode();
        if (!humanLeads) GameViewController.SetCardsInteractable(false, 0);
    }

    private void AnnounceReceived(int count)
    {
        if (count == 1) InfoText.AnnounceReceivedOneCard(0);
        else InfoText.AnnounceReceivedNumberOfCards(count, 0);
    }
}

/// <summary>States of the action-button bar.</summary>
public static class ButtonStates
{
    public const int NoSwitch = 0;
    public const int SwitchCards = 1;
    public const int Play = 2;
    public const int PlayFlashing = 3;
}
