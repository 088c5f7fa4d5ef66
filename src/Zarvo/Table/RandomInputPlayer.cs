using System.Collections.Immutable;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;

namespace Zarvo.Table;

/// <summary>How one match under random input went: how long it ran and what went wrong.</summary>
public sealed record RandomMatchReport(long Seed, float Tempo, bool Turbo, int Frames, int Presses, int Plays, bool Ended, IReadOnlyList<string> Faults)
{
    public bool Stalled => !Ended;
}

/// <summary>
/// A player who presses at random on a headless Playground table: taps on the hand's cards and the action
/// buttons, the card keys, Space, Enter and Escape, at random frames and sometimes two in one frame. Every
/// frame it checks that the hand view shows the rules' hand and selection, every play it checks against
/// what the rules allow, and the match must end within a budget of frames. Now and then it switches the
/// language and full screen (the canvas changing shape with it) mid-hand, and no face-down card may stay on
/// the table once its moment is over.
/// </summary>
public sealed class RandomInputPlayer
{
    public const double FrameStep = 1.0 / 30;

    private static readonly ImmutableArray<Key> CardKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7];
    private static readonly ImmutableArray<string> GameButtons = ["NoSwitchButton", "SwitchButton", "PlayButton"];
    private const double PressChance = 0.25;
    private const double SecondPressChance = 0.2;
    private const double EscapeShare = 0.01;
    // Now and then the player changes the language or the window's size in the middle of the hand.
    private const double SettingsChance = 0.003;

    private readonly Random random;
    private readonly HeadlessHost host;
    private readonly GameManager rules;
    private readonly TableWatch watch;

    private RandomInputPlayer(HeadlessHost host, GameManager rules, long seed)
    {
        this.host = host;
        this.rules = rules;
        random = new Random(unchecked((int)seed));
        watch = new TableWatch(rules, () => host.Time);
    }

    /// <summary>The frames a match may take at this tempo before it counts as stalled.</summary>
    public static int FrameBudget(float tempo, bool turbo) => (int)((turbo ? 600 : 3600) / FrameStep / Math.Min(tempo, 1f));

    /// <summary>
    /// Plays one seeded match at the tempo on a fresh headless host (frame step <see cref="FrameStep"/>) whose
    /// game services are started with these rules, and reports it.
    /// </summary>
    public static RandomMatchReport Play(HeadlessHost host, GameManager rules, long seed, float tempo, bool turbo) =>
        new RandomInputPlayer(host, rules, seed).Run(seed, tempo, turbo);

    private RandomMatchReport Run(long seed, float tempo, bool turbo)
    {
        host.Store.SetFloat(StoreKeys.GameTempo, tempo);
        host.Scenes.Load(SceneIndex.LobbyScene);
        host.AdvanceFrames(2);
        host.Tap("GuestButton");
        host.AdvanceFrames(1);
        host.Tap(turbo ? "PlaygroundTurboButton" : "PlaygroundClassicButton");
        if (!host.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene && rules.Game != null, 600))
            return new RandomMatchReport(seed, tempo, turbo, 0, 0, 0, false, ["the match never started"]);
        rules.Observer = watch;
        var table = host.AllActive<GameViewController>().Single();
        var settings = host.SceneRoot.Descendants().Select(n => n.Get<SettingsView>()).First(v => v != null)!;

        var budget = FrameBudget(tempo, turbo);
        var presses = 0;
        var frames = 0;
        for (; frames < budget && !table.GameHasEnded && host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene; frames++)
        {
            if (random.NextDouble() < SettingsChance) ChangeSettings(settings);
            if (random.NextDouble() < PressChance)
            {
                presses += Press(table);
            }
            else
            {
                host.RunFrame();
            }
            CheckHand(table);
            CheckFaceDown(table);
        }
        return new RandomMatchReport(seed, tempo, turbo, frames, presses, watch.Plays, table.GameHasEnded, watch.Faults);
    }

    // One or two presses that reach the table together; a tap takes its press frame and its click frame.
    private int Press(GameViewController table)
    {
        var count = random.NextDouble() < SecondPressChance ? 2 : 1;
        var tapped = false;
        for (var i = 0; i < count; i++)
        {
            var kind = random.NextDouble();
            if (kind < EscapeShare) host.ScriptedInput.PressKey(Key.Escape);
            else if (kind < 0.3 && !tapped) tapped = TapTarget(table);
            else if (kind < 0.6) host.ScriptedInput.PressKey(CardKeys[random.Next(CardKeys.Length)]);
            else host.ScriptedInput.PressKey(random.Next(2) == 0 ? Key.Space : Key.Enter);
        }
        if (tapped)
        {
            host.ScriptedInput.PressPointer();
            host.RunFrame();
            CheckHand(table);
            host.ScriptedInput.ReleasePointer();
            if (random.NextDouble() < SecondPressChance) host.ScriptedInput.PressKey(random.Next(2) == 0 ? Key.Space : CardKeys[random.Next(CardKeys.Length)]);
        }
        host.RunFrame();
        return count;
    }

    private void ChangeSettings(SettingsView settings)
    {
        if (random.Next(2) == 0)
        {
            settings.ToggleLanguage();
            return;
        }
        settings.ToggleFullScreen();
        host.CanvasSize = host.CanvasSize with { X = host.CanvasSize.X > 1500 ? 1440 : 1920 };
    }

    // The deck shows while it deals and a last card is face down until it turns: longer than a deal or a
    // reveal takes (with room to spare) is a stray.
    private void CheckFaceDown(GameViewController table)
    {
        if (table.GameHasEnded) return;
        var faceDown = 0;
        if (table.Deck != null && HeadlessHost.EffectiveAlpha(table.Deck.Node) > 0.05f) faceDown++;
        foreach (var parent in table.Seats.PlayerSeatPositions.Prepend(table.PlayedCardsParent))
        {
            foreach (var card in parent.GetAllInChildren<Widgets.CardAnimator>())
            {
                if (card.Node.Find("Back") is { ActiveInHierarchy: true } back && HeadlessHost.EffectiveAlpha(back) > 0.05f) faceDown++;
            }
        }
        var d = rules.Delays;
        watch.CheckFaceDown(faceDown, Math.Max(d.RevealLastCardsDelay, d.SwitchCardsModeDelay + d.NewHandDelay) + 2);
    }

    // Points at a hand card or one of the game buttons; false when there is nothing to point at.
    private bool TapTarget(GameViewController table)
    {
        var widgets = table.CardView.CardAnimators.Where(w => !w.IsDestroyed && w.Node.ActiveInHierarchy).ToList();
        Node? target = random.Next(2) == 0 && widgets.Count > 0
            ? widgets[random.Next(widgets.Count)].Node
            : table.ButtonViewBar.Node.Find(GameButtons[random.Next(GameButtons.Length)]);
        if (target is not { ActiveInHierarchy: true }) return false;
        host.ScriptedInput.Pointer = target.WorldCenter;
        return true;
    }

    // The hand view shows the rules' hand and selection; the last card of a hand is left to the reveal.
    private void CheckHand(GameViewController table)
    {
        if (!table.GameHasEnded && rules.Game is { } game && game.Players[0].Hand.Cards.Count > 1) watch.CheckHand(table.CardView);
    }
}
