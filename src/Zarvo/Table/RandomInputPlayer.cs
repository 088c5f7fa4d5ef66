using System.Collections.Immutable;
using System.Globalization;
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
/// what the rules allow, and the match must end within a budget of frames.
/// </summary>
public sealed class RandomInputPlayer : IMatchObserver
{
    public const double FrameStep = 1.0 / 30;

    private static readonly ImmutableArray<Key> CardKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7];
    private static readonly ImmutableArray<string> GameButtons = ["NoSwitchButton", "SwitchButton", "PlayButton"];
    private const int MaxFaults = 20;
    private const double PressChance = 0.25;
    private const double SecondPressChance = 0.2;
    private const double EscapeShare = 0.01;

    private readonly List<string> faults = [];
    private readonly Random random;
    private readonly HeadlessHost host;
    private readonly GameManager rules;
    private int plays;

    private RandomInputPlayer(HeadlessHost host, GameManager rules, long seed)
    {
        this.host = host;
        this.rules = rules;
        random = new Random(unchecked((int)seed));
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
        rules.Observer = this;
        var table = host.AllActive<GameViewController>().Single();

        var budget = FrameBudget(tempo, turbo);
        var presses = 0;
        var frames = 0;
        for (; frames < budget && !table.GameHasEnded && host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene; frames++)
        {
            if (random.NextDouble() < PressChance)
            {
                presses += Press(table);
            }
            else
            {
                host.RunFrame();
            }
            CheckHand(table);
        }
        return new RandomMatchReport(seed, tempo, turbo, frames, presses, plays, table.GameHasEnded, faults);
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

    private void Fault(string text)
    {
        if (faults.Count < MaxFaults) faults.Add(string.Create(CultureInfo.InvariantCulture, $"at {host.Time:0.000}s: {text}"));
    }

    // The hand view shows the rules' hand and selection.
    private void CheckHand(GameViewController table)
    {
        var game = rules.Game;
        if (table.GameHasEnded || game == null || game.GameStateType is not (Enums.GameStateType.SwitchCardsMode or Enums.GameStateType.PlayMode)) return;
        var cards = game.Players[0].Hand.Cards;
        if (cards.Count <= 1) return;
        var widgets = table.CardView.CardAnimators.Where(w => !w.IsDestroyed).ToList();
        if (widgets.Count != cards.Count)
        {
            Fault($"{widgets.Count} card widgets for {cards.Count} cards");
            return;
        }
        for (var i = 0; i < cards.Count; i++)
        {
            if (widgets[i].IsSelected != cards[i].IsSelected)
            {
                Fault($"card {i} ({cards[i].CardType}) selected {cards[i].IsSelected} in the rules, {widgets[i].IsSelected} in the view");
                return;
            }
            if (widgets[i].FaceCardType != cards[i].CardType && widgets[i].Node.ActiveInHierarchy && game.GameStateType == Enums.GameStateType.PlayMode)
            {
                Fault($"card {i} shows {widgets[i].FaceCardType} for {cards[i].CardType}");
                return;
            }
        }
    }

    public void Played(Player seat, List<Card> cards, bool matches)
    {
        plays++;
        var left = seat.Hand.Cards;
        var highest = rules.Game.HighestCardsPlayed;
        var what = $"seat {seat.TablePosition} played [{string.Join(" ", cards.Select(c => c.CardType))}] keeping {left.Count}";
        if (cards.Count == 0) Fault(what + ": no cards");
        else if (left.Count == 0) Fault(what + ": the whole hand");
        else if (highest.Count == 0)
        {
            if (cards.Exists(c => c.Rank != cards[0].Rank)) Fault(what + ": a lead of mixed ranks");
        }
        else if (cards.Count != highest.Count) Fault($"{what}: {cards.Count} cards against {highest.Count}");
        else if (seat.TablePosition == 0 && !cards.TrueForAll(c => c.Rank == cards[0].Rank && c.Rank >= highest[0].Rank)
            && cards.Max(c => c.Rank) > left.Min(c => c.Rank))
        {
            Fault(what + ": neither a match nor the lowest cards");
        }
    }

    public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn)
    {
        if (seat.TablePosition == 0 && rules.Game.GameStateType != Enums.GameStateType.SwitchCardsMode) Fault("the human exchanged outside the exchange");
    }

    public void TurnStarting(Player seat) { }
    public void PoolFilled(bool forDeal) { }
    public void Dealt(Player seat, List<Card> cards) { }
    public void RoundWon(Player winner) { }
    public void LastCards(List<Card> cards) { }
    public void Scored(Player seat) { }
    public void Excluded(Player seat) { }
    public void PointAwarded(Player seat, Enums.PointType pointType) { }
    public void PoolOverrun(int requested, int available) { }
}
