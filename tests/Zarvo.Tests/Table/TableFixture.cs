using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Screens;
using Zarvo.Table;
using Zarvo.Modes;
using Zarvo.Server;

namespace Zarvo.Tests.Table;

/// <summary>The game's scenes on a headless host with a fixed frame step, a rules controller of its own and a seeded deck.</summary>
internal sealed class TableFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameServices Services;
    public readonly GameManager Rules;

    // Without a server every request of the host's server client fails as an unreachable server does. With a data
    // folder the device keeps its store there, as a later start on the same device finds it.
    public TableFixture(long seed = 11, double frameStep = 1.0 / 60, ApiSettings? server = null, string? dataFolder = null, IHttpTransport? http = null)
    {
        Host = HeadlessHost.Create(dataFolder, frameStep: frameStep, seed: seed, http: http);
        Services = GameServices.Start(Host, new GameStart { Server = server });
        Rules = Services.Rules;
        Host.Scenes.Load(SceneIndex.LobbyScene);
        Host.AdvanceFrames(2);
        // A device with a stored player goes past the title screen by itself.
        if (Host.Find("GuestButton") is { ActiveInHierarchy: true } guest) Host.Tap(guest);
    }

    public GameViewController Table => Host.AllActive<GameViewController>().Single();
    public Game Game => Rules.Game;

    /// <summary>From the lobby into a Playground match; returns once the match is dealt.</summary>
    public void StartPlayground(bool turbo = false)
    {
        var before = Rules.Game;
        // A canvas changed by the test lays the lobby out anew on the next frame, as a resized window does.
        Host.AdvanceFrames(1);
        Host.Tap(turbo ? "PlaygroundTurboButton" : "PlaygroundClassicButton");
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene && Rules.Game != null && Rules.Game != before, 600));
    }

    /// <summary>Whether the human may act now: the exchange, or a turn with the hand tappable.</summary>
    public bool HumanMayAct() => AutoplayDriver.HumanMayAct(Table, Rules);

    /// <summary>The moves made so far, for failure messages.</summary>
    public string History = "";

    /// <summary>Makes the autoplayer's move by tapping the cards and the button on screen.</summary>
    public void TapMove(HumanMove move)
    {
        var hand = Game.Players[0].Hand.Cards;
        History += $"\n{move.Kind} {string.Join(",", move.Cards)} on [{string.Join(" ", hand.Select(c => c.CardType + (c.IsSelected ? "*" : "")))}]";
        var widgets = Table.CardView.CardAnimators;
        foreach (var cardType in move.Cards)
        {
            var index = hand.FindIndex(c => c.CardType == cardType);
            Assert.True(index >= 0 && index < widgets.Count, $"{cardType} at {index} of {widgets.Count} widgets: {Describe()}");
            if (hand[index].IsSelected) continue;
            Host.Tap(widgets[index].Node);
            Host.AdvanceFrames(1);
        }
        var wanted = move.Kind switch
        {
            HumanMove.MoveKind.NoSwitch => "NoSwitchButton",
            HumanMove.MoveKind.Switch => "SwitchButton",
            _ => "PlayButton",
        };
        Assert.True(Host.RunUntil(() => Bar(wanted) is { ActiveInHierarchy: true } n && n.Get<Button>()!.IsInteractable, 240),
            $"{wanted} never became tappable for {string.Join(" ", move.Cards)}: {Describe()}");
        Host.Tap(Bar(wanted));
    }

    /// <summary>What the table shows now, for failure messages.</summary>
    public string Describe()
    {
        var hand = Table.CardView;
        var bars = string.Join(",", new[] { "NoSwitchButton", "SwitchButton", "PlayButton" }
            .Select(n => $"{n}:{Bar(n).ActiveInHierarchy}/{Bar(n).Get<Button>()!.IsInteractable}"));
        return $"state {Game.GameStateType}, seat {Rules.CurrentPlayer().TablePosition}, hand tappable {hand.CanvasGroup.Interactable}, " +
            $"widgets {hand.CardAnimators.Count} (active {hand.CardAnimators.Count(c => c.Node.ActiveInHierarchy)}), cards {Game.Players[0].Hand.Cards.Count}, " +
            $"{bars}, line '{Table.InfoTextLine.ShownText}'{History}";
    }

    /// <summary>A node of the action-button bar, shown or not.</summary>
    public Node Bar(string path) => Table.ButtonViewBar.Node.Find(path) ?? throw new InvalidOperationException("No " + path);

    public void Dispose() => Host.Dispose();
}
