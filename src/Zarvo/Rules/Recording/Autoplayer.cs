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
public sealed record HumanMove(HumanMove.MoveKind Kind, IReadOnlyList<CardType> Cards)
{
    public enum MoveKind { NoSwitch, Switch, Play }

    public static HumanMove NoSwitch { get; } = new(MoveKind.NoSwitch, []);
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

    // The style's move now and the hand's cards it takes (a play in the controller's play buffer); no
    // cards when the hand is kept.
    private static (HumanMove.MoveKind kind, List<Card>? cards) Choose(GameManager gameManager, HumanStyle style)
    {
        var game = gameManager.Game;
        var hand = game.Players[0].Hand;
        if (game.GameStateType == Enums.GameStateType.SwitchCardsMode)
        {
            if (style == HumanStyle.Lowest) return (HumanMove.MoveKind.NoSwitch, null);
            var chosen = RobotManager.ChooseCardsToSwitch(hand, Enums.RobotType.Hard, gameManager.SwitchBuffer);
            var limit = gameManager.GetMaxNumberOfCardsToSwitch();
            if (chosen == null || chosen.Count == 0 || limit == 0) return (HumanMove.MoveKind.NoSwitch, null);
            if (chosen.Count > limit) chosen.RemoveRange(limit, chosen.Count - limit);
            return (HumanMove.MoveKind.Switch, chosen);
        }

        var leads = game.RoundStartingPlayer == game.Players[0];
        var play = gameManager.PlayBuffer;
        if (style == HumanStyle.Robot)
        {
            if (leads) RobotManager.ChooseLead(hand, play);
            else RobotManager.ChooseFollow(hand, game.HighestCardsPlayed, play);
        }
        else
        {
            play.Clear();
            foreach (var card in CollectionsMarshal.AsSpan(hand.Cards)[..(leads ? 1 : game.HighestCardsPlayed.Count)]) play.Add(card);
        }
        return (HumanMove.MoveKind.Play, play);
    }

    /// <summary>Makes the move with taps and a button press; returns why the rules refused it, or null.</summary>
    public static string? Perform(GameManager gameManager, RecordingTable table, HumanMove move)
    {
        var game = gameManager.Game;
        var inSwitch = game.GameStateType == Enums.GameStateType.SwitchCardsMode;
        if (move.Kind == HumanMove.MoveKind.Play && inSwitch) return "a play was asked for during the exchange";
        if (move.Kind != HumanMove.MoveKind.Play && !inSwitch) return "an exchange was asked for during play";
        if (move.Kind == HumanMove.MoveKind.NoSwitch)
        {
            gameManager.PlayerButtonTapped(ButtonStates.NoSwitch);
            return null;
        }

        var hand = game.Players[0].Hand.Cards;
        var wanted = new List<Card>(move.Cards.Count);
        for (var i = 0; i < move.Cards.Count; i++)
        {
            var card = FindInHand(hand, move.Cards[i], wanted);
            if (card == null) return $"{move.Cards[i]} is not in the hand";
            wanted.Add(card);
        }
        return SelectAndPress(gameManager, table, move.Kind, wanted);
    }

    /// <summary>
    /// Makes the style's move now (the game must be waiting for the human) with taps and a button
    /// press, as <see cref="Perform"/> makes the move <see cref="Decide"/> chooses; returns why the rules
    /// refused it, or null.
    /// </summary>
    public static string? PlayMove(GameManager gameManager, RecordingTable table, HumanStyle style)
    {
        var (kind, cards) = Choose(gameManager, style);
        if (cards == null)
        {
            gameManager.PlayerButtonTapped(ButtonStates.NoSwitch);
            return null;
        }
        return SelectAndPress(gameManager, table, kind, cards);
    }

    // Taps the hand until exactly the wanted cards (the hand's own) are selected, then presses the move's button.
    private static string? SelectAndPress(GameManager gameManager, RecordingTable table, HumanMove.MoveKind kind, List<Card> wanted)
    {
        var hand = gameManager.Game.Players[0].Hand.Cards;
        if (!SelectionIs(hand, wanted))
        {
            ClearSelection(gameManager, hand);
            foreach (var card in wanted)
            {
                if (card.IsSelected) continue;
                if (!CardTaps.Tap(gameManager, hand.IndexOf(card))) return $"{card.CardType} cannot be selected now";
            }
            if (!SelectionIs(hand, wanted)) return "the rules selected other cards with " + string.Join(" ", TypesOf(wanted));
        }

        if (kind == HumanMove.MoveKind.Switch)
        {
            gameManager.PlayerButtonTapped(ButtonStates.SwitchCards);
            return null;
        }
        if (!table.ButtonsActive) return "the play button is not active for " + string.Join(" ", TypesOf(wanted));
        gameManager.PlayerButtonTapped(ButtonStates.Play);
        return null;
    }

    /// <summary>
    /// Makes the style's move the way a robot seat would: marks its cards selected and presses the
    /// button, without the taps' selection checks. For measuring the rules with robot play in every seat.
    /// </summary>
    public static void Press(GameManager gameManager, HumanStyle style)
    {
        var (kind, cards) = Choose(gameManager, style);
        foreach (var card in CollectionsMarshal.AsSpan(gameManager.Game.Players[0].Hand.Cards)) card.IsSelected = false;
        if (cards != null)
        {
            foreach (var card in CollectionsMarshal.AsSpan(cards)) card.IsSelected = true;
        }
        gameManager.PlayerButtonTapped(kind switch
        {
            HumanMove.MoveKind.NoSwitch => ButtonStates.NoSwitch,
            HumanMove.MoveKind.Switch => ButtonStates.SwitchCards,
            _ => ButtonStates.Play,
        });
    }

    private static Card? FindInHand(List<Card> hand, CardType cardType, List<Card> taken)
    {
        foreach (var card in CollectionsMarshal.AsSpan(hand))
        {
            if (card.CardType == cardType && !Hand.ContainsCard(taken, card)) return card;
        }
        return null;
    }

    private static bool SelectionIs(List<Card> hand, List<Card> wanted)
    {
        foreach (var card in CollectionsMarshal.AsSpan(hand))
        {
            if (card.IsSelected != Hand.ContainsCard(wanted, card)) return false;
        }
        return true;
    }

    private static void ClearSelection(GameManager gameManager, List<Card> hand)
    {
        for (var i = 0; i < hand.Count; i++)
        {
            if (hand[i].IsSelected) CardTaps.Tap(gameManager, i);
        }
    }

    private static CardType[] TypesOf(List<Card> cards)
    {
        var types = new CardType[cards.Count];
        for (var i = 0; i < types.Length; i++) types[i] = cards[i].CardType;
        return types;
    }
}
