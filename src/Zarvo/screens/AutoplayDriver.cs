using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Table;
using Zarvo.Model;
using Zarvo.Modes;

namespace Zarvo.Screens;

/// <summary>
/// Plays the human's seat on a real table, for demos and window tests: starts a Playground match from
/// the lobby, then clicks the cards and buttons a player would, one click at a time.
/// </summary>
public sealed class AutoplayDriver(GameManager gameManager, bool turbo, HumanStyle style = HumanStyle.Robot)
{
    private const double clickInterval = 0.25;

    // Clicks still to make: a card click is skipped when the rules already selected that card.
    private readonly Queue<(Button button, Card? card)> clicks = new();
    private double nextClickAt;
    private bool started;

    /// <summary>The table's human game has ended and its game-over buttons show.</summary>
    public bool GameOverShown { get; private set; }

    public int movesMade { get; private set; }

    /// <summary>Only start the match from the lobby; the player plays it.</summary>
    public bool startOnly { get; init; }

    /// <summary>Whether the human may act now: the exchange with its buttons live, or a turn that has begun.</summary>
    public static bool HumanMayAct(GameViewController table, GameManager rules)
    {
        if (table.gameHasEnded || rules.game == null) return false;
        var hand = table.cardView;
        if (!hand.canvasGroup.Interactable || hand.cardAnimators.Count == 0 || hand.cardAnimators.Any(c => !c.Node.ActiveInHierarchy)) return false;
        var bar = table.buttonViewBar.Node;
        if (rules.game.gameStateType == Enums.GameStateType.SwitchCardsMode)
            return Live(bar.Find("NoSwitchButton")) || Live(bar.Find("SwitchButton"));
        return rules.game.gameStateType == Enums.GameStateType.PlayMode
            && rules.CurrentPlayer() == rules.game.players[0]
            && table.timerRings[0].countDown
            && bar.Find("PlayButton") is { ActiveInHierarchy: true };
    }

    private static bool Live(Node? node) => node is { ActiveInHierarchy: true } && node.Get<Button>() is { IsInteractable: true };

    /// <summary>Called once a frame.</summary>
    public void Step(GameHost host)
    {
        if (host.Time < nextClickAt) return;
        if (clicks.Count > 0)
        {
            var (button, card) = clicks.Dequeue();
            if (button.IsInteractable && card is not { isSelected: true }) button.Click();
            nextClickAt = host.Time + clickInterval;
            return;
        }

        if (host.Scenes.ActiveIndex == SceneIndex.lobbyScene)
        {
            if (started) return;
            started = true;
            LobbyGameModes.StartPlayground(host, turbo);
            return;
        }

        var table = host.AllActive<GameViewController>().FirstOrDefault();
        if (table == null || (startOnly && !table.gameHasEnded)) return;
        if (table.gameHasEnded)
        {
            GameOverShown = table.buttonViewBar.Node.Find("GameOver") is { ActiveInHierarchy: true };
            return;
        }
        if (!HumanMayAct(table, gameManager)) return;

        var move = Autoplayer.Decide(gameManager, style);
        var hand = gameManager.game.players[0].hand.cards;
        foreach (var cardType in move.cards)
        {
            var index = hand.FindIndex(c => c.cardType == cardType);
            if (index >= 0 && index < table.cardView.cardAnimators.Count && table.cardView.cardAnimators[index].button is { } cardButton)
                clicks.Enqueue((cardButton, hand[index]));
        }
        var buttonName = move.kind switch
        {
            HumanMove.Kind.NoSwitch => "NoSwitchButton",
            HumanMove.Kind.Switch => "SwitchButton",
            _ => "PlayButton",
        };
        if (table.buttonViewBar.Node.Find(buttonName)?.Get<Button>() is { } actionButton) clicks.Enqueue((actionButton, null));
        movesMade++;
        nextClickAt = host.Time + clickInterval;
    }
}
