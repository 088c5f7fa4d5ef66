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
    private const double ClickInterval = 0.25;

    // Clicks still to make: a card click is skipped when the rules already selected that card.
    private readonly Queue<(Button button, Card? card)> clicks = new();
    private double nextClickAt;
    private bool started;

    /// <summary>The table's human game has ended and its game-over buttons show.</summary>
    public bool GameOverShown { get; private set; }

    public int MovesMade { get; private set; }

    /// <summary>Only start the match from the lobby; the player plays it.</summary>
    public bool StartOnly { get; init; }

    /// <summary>Whether the human may act now: the exchange with its buttons live, or a turn that has begun.</summary>
    public static bool HumanMayAct(GameViewController table, GameManager rules)
    {
        if (table.GameHasEnded || rules.Game == null) return false;
        var hand = table.CardView;
        if (!hand.CanvasGroup.Interactable || hand.CardAnimators.Count == 0 || hand.CardAnimators.Any(c => !c.Node.ActiveInHierarchy)) return false;
        var bar = table.ButtonViewBar.Node;
        if (rules.Game.GameStateType == Enums.GameStateType.SwitchCardsMode)
            return Live(bar.Find("NoSwitchButton")) || Live(bar.Find("SwitchButton"));
        return rules.Game.GameStateType == Enums.GameStateType.PlayMode
            && rules.CurrentPlayer() == rules.Game.Players[0]
            && table.Seats.TimerRings[0].CountDown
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
            if (button.IsInteractable && card is not { IsSelected: true }) button.Click();
            nextClickAt = host.Time + ClickInterval;
            return;
        }

        if (host.Scenes.ActiveIndex == SceneIndex.LobbyScene)
        {
            if (started) return;
            started = true;
            LobbyGameModes.StartPlayground(host, turbo);
            return;
        }

        var table = host.AllActive<GameViewController>().FirstOrDefault();
        if (table == null || (StartOnly && !table.GameHasEnded)) return;
        if (table.GameHasEnded)
        {
            GameOverShown = table.ButtonViewBar.Node.Find("GameOver") is { ActiveInHierarchy: true };
            return;
        }
        if (!HumanMayAct(table, gameManager)) return;

        var move = Autoplayer.Decide(gameManager, style);
        var hand = gameManager.Game.Players[0].Hand.Cards;
        foreach (var cardType in move.Cards)
        {
            var index = hand.FindIndex(c => c.CardType == cardType);
            if (index >= 0 && index < table.CardView.CardAnimators.Count && table.CardView.CardAnimators[index].Button is { } cardButton)
                clicks.Enqueue((cardButton, hand[index]));
        }
        var buttonName = move.Kind switch
        {
            HumanMove.MoveKind.NoSwitch => "NoSwitchButton",
            HumanMove.MoveKind.Switch => "SwitchButton",
            _ => "PlayButton",
        };
        if (table.ButtonViewBar.Node.Find(buttonName)?.Get<Button>() is { } actionButton) clicks.Enqueue((actionButton, null));
        MovesMade++;
        nextClickAt = host.Time + ClickInterval;
    }
}
