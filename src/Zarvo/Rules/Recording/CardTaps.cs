
namespace Zarvo.Rules.Recording;

/// <summary>The human's taps on hand cards as the card widget makes them, without the widget.</summary>
public static class CardTaps
{
    /// <summary>A tap on the hand card at <paramref name="index"/>; true when the card is selected afterwards.</summary>
    public static bool Tap(GameManager gameManager, int index)
    {
        var card = gameManager.GetCardFromIndex(null, index);
        if (card.IsSelected)
        {
            if (gameManager.SelectionLocked) return true;
            gameManager.DeselectOtherCards(card);
            card.IsSelected = false;
        }
        else if (gameManager.CanSelectCard(card, true))
        {
            gameManager.SelectOtherCardsOfType(card);
            gameManager.SelectOtherBluffCards(card);
            card.IsSelected = true;
        }
        gameManager.UpdateButtonState();
        gameManager.GameViewController.UpdateCardsSelectionColor();
        return card.IsSelected;
    }
}
