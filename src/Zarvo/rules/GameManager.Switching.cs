using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

// Dealing a hand and the exchange that opens it.
public sealed partial class GameManager
{
    /// <summary>Deals seven cards to every seat in the game and waits for the human's exchange.</summary>
    public void StartSwitchCardsMode(float delay)
    {
        log.Write("Switch Cards Mode");
        game.gameStateType = Enums.GameStateType.SwitchCardsMode;
        FillCardPool();
        observer?.PoolFilled(forDeal: true);
        foreach (var seat in CollectionsMarshal.AsSpan(game.players))
        {
            if (seat.isExcluded) continue;
            seat.hand.ClearCards();
            DealTo(seat.hand, handSize);
            observer?.Dealt(seat, seat.hand.cards);
        }

        gameViewController.SetHandCardFaces([.. human.hand.cards], true, delay);
        AnnounceSwitch(delay);
        gameViewController.PlayNotificationSound(delay);
    }

    private void AnnounceSwitch(float delay)
    {
        var n = GetMaxNumberOfCardsToSwitch();
        if (n == 1) infoText.AnnounceSwitchOneCard(delay);
        else infoText.AnnounceSwitchNumberOfCards(n, delay);
    }

    /// <summary>The most cards the human may exchange now: a fair share of the pool, at most six.</summary>
    public int GetMaxNumberOfCardsToSwitch()
    {
        var active = ActivePlayerCount();
        return active == 0 ? 0 : Math.Min(game.cardPool.Count / active, maxCardsToSwitch);
    }

    /// <summary>Exchanges <paramref name="cards"/> of the seat's hand for as many from the pool; returns the new cards.</summary>
    public List<Card> SwitchCards(Player player, List<Card> cards)
    {
        player.hand.RemoveCards(cards);
        var newCards = GetNewCards(cards.Count);
        player.hand.AddCards(newCards);
        if (cards.Count > 0) observer?.Exchanged(player, cards, newCards);
        return newCards;
    }

    /// <summary>Ends the exchange and enters Play mode.</summary>
    public void StartPlayMode()
    {
        game.gameStateType = Enums.GameStateType.PlayMode;
        gameViewController.DeactivateButtons();
        gameViewController.SetButtonState(ButtonStates.play, 0);
        gameViewController.ShowHideStarterPiece(false, 1);
    }

    /// <summary>The action buttons: 0 no switch, 1 switch, 2 play.</summary>
    public void PlayerButtonTapped(int buttonIndex)
    {
        switch (game.gameStateType)
        {
            // A press before the human's turn has been set up (a robot's lead still on its way) does nothing.
            case Enums.GameStateType.PlayMode when !humanTurnSetUp:
                return;
            case Enums.GameStateType.PlayMode:
                PlayCards(human.hand.GetSelectedCards());
                break;
            case Enums.GameStateType.SwitchCardsMode when buttonIndex == ButtonStates.switchCards:
                SwitchSelectedCards();
                break;
            case Enums.GameStateType.SwitchCardsMode:
                KeepHand();
                break;
            default:
                log.Write("High Ace");
                break;
        }
        gameViewController.PlayClipDelayed(TableClips.buttonTappedSound, 0);
    }

    // Who leads the hand decides what the end of the exchange shows, not who is to play once it is
    // over: a robot's lead is played inside the tap, and the human follows only when it has been shown.
    // Play mode comes first, so that the turn set up next keeps its flashing button and its selection
    // colours are those of play.
    private void SwitchSelectedCards()
    {
        var humanLeads = game.roundStartingPlayer == human;
        var newCards = SwitchCards(human, human.hand.GetSelectedCards());
        EndExchange(humanLeads);
        List<Card> handAfterSwitch = [.. human.hand.cards];
        gameViewController.SetHandCardFaces(handAfterSwitch, false, 0);
        gameViewController.InsertSwitchedCards(handAfterSwitch, newCards);
        if (humanLeads)
        {
            // The player reads what came in; the your-turn line follows it and stays.
            AnnounceReceived(newCards.Count);
            AdvanceTurn(receivedCardsReadTime);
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
        var humanLeads = game.roundStartingPlayer == human;
        EndExchange(humanLeads);
        if (!humanLeads) infoText.ClearAnnouncements(0);
        // The human's own turn brings its line, its sound and the flashing button.
        UpdatePlayerInTurn();
    }

    private void EndExchange(bool humanLeads)
    {
        StartPlayMode();
        if (!humanLeads) gameViewController.SetCardsInteractable(false, 0);
    }

    private void AnnounceReceived(int count)
    {
        if (count == 1) infoText.AnnounceReceivedOneCard(0);
        else infoText.AnnounceReceivedNumberOfCards(count, 0);
    }
}

/// <summary>States of the action-button bar.</summary>
public static class ButtonStates
{
    public const int noSwitch = 0;
    public const int switchCards = 1;
    public const int play = 2;
    public const int playFlashing = 3;
}
