using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Screens;
using Zarvo.Table;
using Zarvo.Modes;

namespace Zarvo.Tests.Table;

/// <summary>The game's scenes on a headless host with a fixed frame step, a rules controller of its own and a seeded deck.</summary>
internal sealed class TableFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly GameManager rules;

    public TableFixture(long seed = 11, double frameStep = 1.0 / 60)
    {
        host = HeadlessHost.Create(frameStep: frameStep, seed: seed);
        rules = new GameManager { delays = new Delays() };
        GameScenes.Register(host, rules);
        host.Scenes.Load(SceneIndex.lobbyScene);
        host.AdvanceFrames(2);
        host.Tap("GuestButton");
    }

    public GameViewController Table => host.AllActive<GameViewController>().Single();
    public Game Game => rules.game;

    /// <summary>From the lobby into a Playground match; returns once the match is dealt.</summary>
    public void StartPlayground(bool turbo = false)
    {
        var before = rules.game;
        // A canvas changed by the test lays the lobby out anew on the next frame, as a resized window does.
        host.AdvanceFrames(1);
        host.Tap(turbo ? "PlaygroundTurboButton" : "PlaygroundClassicButton");
        Assert.True(host.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.playgroundScene && rules.game != null && rules.game != before, 600));
    }

    /// <summary>Whether the human may act now: the exchange, or a turn with the hand tappable.</summary>
    public bool HumanMayAct() => AutoplayDriver.HumanMayAct(Table, rules);

    /// <summary>The moves made so far, for failure messages.</summary>
    public string history = "";

    /// <summary>Makes the autoplayer's move by tapping the cards and the button on screen.</summary>
    public void TapMove(HumanMove move)
    {
        var hand = Game.players[0].hand.cards;
        history += $"\n{move.kind} {string.Join(",", move.cards)} on [{string.Join(" ", hand.Select(c => c.cardType + (c.isSelected ? "*" : "")))}]";
        var widgets = Table.cardView.cardAnimators;
        foreach (var cardType in move.cards)
        {
            var index = hand.FindIndex(c => c.cardType == cardType);
            Assert.True(index >= 0 && index < widgets.Count, $"{cardType} at {index} of {widgets.Count} widgets: {Describe()}");
            if (hand[index].isSelected) continue;
            host.Tap(widgets[index].Node);
            host.AdvanceFrames(1);
        }
        var wanted = move.kind switch
        {
            HumanMove.Kind.NoSwitch => "NoSwitchButton",
            HumanMove.Kind.Switch => "SwitchButton",
            _ => "PlayButton",
        };
        Assert.True(host.RunUntil(() => Bar(wanted) is { ActiveInHierarchy: true } n && n.Get<Button>()!.IsInteractable, 240),
            $"{wanted} never became tappable for {string.Join(" ", move.cards)}: {Describe()}");
        host.Tap(Bar(wanted));
    }

    /// <summary>What the table shows now, for failure messages.</summary>
    public string Describe()
    {
        var hand = Table.cardView;
        var bars = string.Join(",", new[] { "NoSwitchButton", "SwitchButton", "PlayButton" }
            .Select(n => $"{n}:{Bar(n).ActiveInHierarchy}/{Bar(n).Get<Button>()!.IsInteractable}"));
        return $"state {Game.gameStateType}, seat {rules.CurrentPlayer().tablePosition}, hand tappable {hand.canvasGroup.Interactable}, " +
            $"widgets {hand.cardAnimators.Count} (active {hand.cardAnimators.Count(c => c.Node.ActiveInHierarchy)}), cards {Game.players[0].hand.cards.Count}, " +
            $"{bars}, line '{Table.infoTextLine.ShownText}'{history}";
    }

    /// <summary>A node of the action-button bar, shown or not.</summary>
    public Node Bar(string path) => Table.buttonViewBar.Node.Find(path) ?? throw new InvalidOperationException("No " + path);

    public void Dispose() => host.Dispose();
}
