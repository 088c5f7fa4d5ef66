using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>One physical card in play. Lists compare cards by identity, never by value.</summary>
public sealed class Card(CardType cardType)
{
    public readonly CardType CardType = cardType;

    /// <summary>True while the human has the card selected in the hand.</summary>
    public bool IsSelected;

    public int Rank => Enums.CardTypeToInt(CardType);

    public override string ToString() => CardType.Name();
}
