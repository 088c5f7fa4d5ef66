using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Widgets;

/// <summary>The table a card widget lies on, as the card sees it: its rules, its hand, its hints and its timeline.</summary>
public interface ICardTable
{
    /// <summary>The rules of the match on this table.</summary>
    GameManager Rules { get; }

    /// <summary>The colour of a refused press.</summary>
    Color RefusedColor { get; }

    /// <summary>The node holding the player's hand cards.</summary>
    Node HandNode { get; }

    /// <summary>The table's text for a reason the rules give for refusing a card.</summary>
    string RefusalText(int reasonId);

    /// <summary>Shows (or, with null, clears) the hint over <paramref name="card"/>.</summary>
    void ShowCardHint(string? text, CardAnimator card);

    void UpdateCardsSelectionColor();

    bool IsDestroyed { get; }

    /// <summary>Whether the player's match on this table is over.</summary>
    bool GameHasEnded { get; }

    /// <summary>Runs a card's delayed step on the table's timeline.</summary>
    Routine StartRoutine(IEnumerator<Wait> body);
}
