using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules.Recording;

/// <summary>How the autoplayer plays the human's seat.</summary>
public enum HumanStyle
{
    /// <summary>The robots' procedure, exchanging like a Hard robot within the human's limit.</summary>
    Robot,

    /// <summary>Never exchanges; leads its lowest card and gives up with its lowest cards when following.</summary>
    Lowest,
}

/// <summary>One move of the human: keep the hand, exchange cards, or play cards.</summary>
public sealed record HumanMove(HumanMove.Kind kind, IReadOnlyList<CardType> cards)
{
    public enum Kind { NoSwitch, Switch, Play }

    public static HumanMove NoSwitch { get; } = new(Kind.NoSwitch, []);
}

/// <summary>
/// Plays the human's seat through the same taps and buttons a player uses, so every move passes the
/// selection rules. Used by the simulator and the desktop program's autoplay mode.
/// </summary>
public static class Autoplayer
{
    /// <summary>The move the style makes now (the game must be waiting for the human).</summary>
    public static HumanMove Decide(GameManager gameManager, HumanStyle style)
    {
        var (kind, cards) = Choose(gameManager, style);
        return cards == null ? HumanMove.NoSwitch : new HumanMove(kind, TypesOf(cards));
    }

    // The style's move now and the hand's cards it takes; no cards when the hand is kept.
    private static (HumanMove.Kind kind, List<Card>? cards) Choose(GameManager gameManager, HumanStyle style)
    {
        var game = gameManager.game;
        var hand = game.players[0].hand;
        if (game.gameStateType == Enums.GameStateType.SwitchCardsMode)
        {
            if (style == HumanStyle.Lowest) return (HumanMove.Kind.NoSwitch, null);
            var chosen = RobotManager.ChooseCardsToSwitch(hand, Enums.RobotType.Hard);
            var limit = gameManager.GetMaxNumberOfCardsToSwitch();
            if (chosen == null || chosen.Count == 0 || limit == 0) return (HumanMove.Kind.NoSwitch, null);
            if (chosen.Count > limit) chosen.RemoveRange(limit, chosen.Count - limit);
            return (HumanMove.Kind.Switch, chosen);
        }

        var leads = game.roundStartingPlayer == game.players[0];
        List<Card> play;
        if (style == HumanStyle.Robot)
            play = leads ? RobotManager.ChooseLead(hand) : RobotManager.ChooseFollow(hand, game.highestCardsPlayed);
        else
            play = hand.cards.GetRange(0, leads ? 1 : game.highestCardsPlayed.Count);
        return (HumanMove.Kind.Play, play);
    }

    /// <summary>Makes the move with taps and a button press; returns why the rules refused it, or null.</summary>
    public static string? Perform(GameManager gameManager, RecordingTable table, HumanMove move)
    {
        var game = gameManager.game;
        var inSwitch = game.gameStateType == Enums.GameStateType.SwitchCardsMode;
        if (move.kind == HumanMove.Kind.Play && inSwitch) return "a play was asked for during the exchange";
        if (move.kind != HumanMove.Kind.Play && !inSwitch) return "an exchange was asked for during play";
        if (move.kind == HumanMove.Kind.NoSwitch)
        {
            gameManager.PlayerButtonTapped(ButtonStates.noSwitch);
            return null;
        }

        var hand = game.players[0].hand.cards;
        var wanted = new List<Card>(move.cards.Count);
        for (var i = 0; i < move.cards.Count; i++)
        {
            var card = FindInHand(hand, move.cards[i], wanted);
            if (card == null) return $"{move.cards[i]} is not in the hand";
            wanted.Add(card);
        }

        if (!SelectionIs(hand, wanted))
        {
            ClearSelection(gameManager, hand);
            foreach (var card in wanted)
            {
                if (card.isSelected) continue;
                if (!CardTaps.Tap(gameManager, hand.IndexOf(card))) return $"{card.cardType} cannot be selected now";
            }
            if (!SelectionIs(hand, wanted)) return "the rules selected other cards with " + string.Join(" ", move.cards);
        }

        if (move.kind == HumanMove.Kind.Switch)
        {
            gameManager.PlayerButtonTapped(ButtonStates.switchCards);
            return null;
        }
        if (!table.buttonsActive) return "the play button is not active for " + string.Join(" ", move.cards);
        gameManager.PlayerButtonTapped(ButtonStates.play);
        return null;
    }

    /// <summary>
    /// Makes the style's move the way a robot seat would: marks its cards selected and presses the
    /// button, without the taps' selection checks. For measuring the rules with robot play in every seat.
    /// </summary>
    public static void Press(GameManager gameManager, HumanStyle style)
    {
        var (kind, cards) = Choose(gameManager, style);
        foreach (var card in CollectionsMarshal.AsSpan(gameManager.game.players[0].hand.cards)) card.isSelected = false;
        if (cards != null)
        {
            foreach (var card in CollectionsMarshal.AsSpan(cards)) card.isSelected = true;
        }
        gameManager.PlayerButtonTapped(kind switch
        {
            HumanMove.Kind.NoSwitch => ButtonStates.noSwitch,
            HumanMove.Kind.Switch => ButtonStates.switchCards,
            _ => ButtonStates.play,
        });
    }

    private static Card? FindInHand(List<Card> hand, CardType cardType, List<Card> taken)
    {
        foreach (var card in CollectionsMarshal.AsSpan(hand))
        {
            if (card.cardType == cardType && !taken.Contains(card)) return card;
        }
        return null;
    }

    private static bool SelectionIs(List<Card> hand, List<Card> wanted)
    {
        foreach (var card in CollectionsMarshal.AsSpan(hand))
        {
            if (card.isSelected != wanted.Contains(card)) return false;
        }
        return true;
    }

    private static void ClearSelection(GameManager gameManager, List<Card> hand)
    {
        for (var i = 0; i < hand.Count; i++)
        {
            if (hand[i].isSelected) CardTaps.Tap(gameManager, i);
        }
    }

    private static CardType[] TypesOf(List<Card> cards)
    {
        var types = new CardType[cards.Count];
        for (var i = 0; i < types.Length; i++) types[i] = cards[i].cardType;
        return types;
    }
}
