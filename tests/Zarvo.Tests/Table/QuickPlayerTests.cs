using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Widgets;

namespace Zarvo.Tests.Table;

/// <summary>The table driven by an impatient player: every tap comes the moment something looks tappable.</summary>
public class QuickPlayerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_quick_player_gets_one_turn_per_play_and_cleared_rounds_leave_the_table(int startingSeat)
    {
        using var f = new TableFixture(seed: 40 + startingSeat, frameStep: 1.0 / 30);
        f.StartPlayground();
        f.host.AdvanceFrames(2);
        var turns = new TurnWatcher(f.rules);
        f.rules.observer = turns;
        f.rules.NewRiggedGame(Enums.GameType.Zarvo, Deal(startingSeat), startingSeat);

        var quick = new QuickPlayer(f);
        for (var moves = 0; moves < 120 && !f.Table.gameHasEnded && f.Game.players[0].hand.cards.Count > 0; moves++)
        {
            Assert.True(f.host.RunUntil(() => quick.LooksTappable() || f.Table.gameHasEnded, 60 * 60), "the match stalled: " + f.Describe());
            if (f.Table.gameHasEnded) break;
            quick.CheckTable();
            quick.Move();
        }
        Assert.Empty(turns.faults);
        Assert.Empty(quick.faults);
        Assert.True(turns.humanPlays > 3, "too few plays to tell: " + f.Describe());
    }

    // Four shuffled hands of seven from a fixed deck order.
    private static List<List<CardType>> Deal(int seed)
    {
        var deck = Enumerable.Range((int)CardType.clubs2, 52).Select(t => (CardType)t).ToList();
        var random = new SeededRandom(seed + 100);
        for (var i = 0; i < deck.Count; i++)
        {
            var j = random.Range(i, deck.Count);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return [.. Enumerable.Range(0, 4).Select(seat => deck.Skip(seat * 7).Take(7).ToList())];
    }
}

/// <summary>Counts the human's turns as the rules set them up and as the human plays them.</summary>
internal sealed class TurnWatcher(GameManager rules) : IMatchObserver
{
    public readonly List<string> faults = [];
    public int humanTurns, humanPlays;

    public void TurnStarting(Player seat)
    {
        if (seat.tablePosition != 0) return;
        if (humanTurns > humanPlays) faults.Add($"the human's turn was set up again before its play ({humanTurns} set up, {humanPlays} played)");
        humanTurns++;
    }

    public void Played(Player seat, List<Card> cards, bool matches)
    {
        if (seat.tablePosition != 0) return;
        if (humanTurns <= humanPlays) faults.Add($"the human played before its turn was set up (round led by seat {rules.game.roundStartingPlayer.tablePosition})");
        humanPlays++;
    }

    public void PoolFilled(bool forDeal) { }
    public void Dealt(Player seat, List<Card> cards) { }
    public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn) { }
    public void RoundWon(Player winner) { }
    public void LastCards(List<Card> cards) { }
    public void Scored(Player seat) { }
    public void Excluded(Player seat) { }
    public void PointAwarded(Player seat, Enums.PointType pointType) { }
    public void PoolOverrun(int requested, int available) { }
}

/// <summary>
/// A player who taps the moment the hand looks tappable: the autoplayer's choice of cards, tapped one
/// after another with no pause, then the action button the moment it takes a tap.
/// </summary>
internal sealed class QuickPlayer(TableFixture f)
{
    public readonly List<string> faults = [];

    // Widgets seen leaving the table, with the time they were first seen leaving.
    private readonly Dictionary<CardAnimator, double> leaving = [];

    public bool LooksTappable()
    {
        var hand = f.Table.cardView;
        if (!hand.canvasGroup.Interactable || hand.cardAnimators.Count == 0 || hand.cardAnimators.Any(c => !c.Node.ActiveInHierarchy)) return false;
        return f.Game.gameStateType is Enums.GameStateType.SwitchCardsMode or Enums.GameStateType.PlayMode
            && new[] { "NoSwitchButton", "SwitchButton", "PlayButton" }.Any(n => f.Bar(n).ActiveInHierarchy);
    }

    public void Move()
    {
        var move = Autoplayer.Decide(f.rules, HumanStyle.Robot);
        var hand = f.Game.players[0].hand.cards;
        var widgets = f.Table.cardView.cardAnimators;
        foreach (var cardType in move.cards)
        {
            var index = hand.FindIndex(c => c.cardType == cardType);
            if (index < 0 || index >= widgets.Count || hand[index].isSelected) continue;
            f.host.Tap(widgets[index].Node);
        }
        var button = f.Bar(move.kind switch
        {
            HumanMove.Kind.NoSwitch => "NoSwitchButton",
            HumanMove.Kind.Switch => "SwitchButton",
            _ => "PlayButton",
        });
        if (f.host.RunUntil(() => button.ActiveInHierarchy && button.Get<Button>()!.IsInteractable, 30)) f.host.Tap(button);
    }

    /// <summary>The cards on the table are this round's; cards of a cleared round leave within their removal time.</summary>
    public void CheckTable()
    {
        var table = f.Table;
        var now = f.host.Time;
        var delays = f.rules.delays;
        foreach (var widget in table.cardAnimatorsOnTable.Where(w => !w.IsDestroyed && w.Node.ActiveInHierarchy))
        {
            var seat = f.Game.players[widget.playedByPlayerIndex];
            var inRound = seat.playedHandInRound?.cards.Any(c => c.cardType == widget.faceCardType) ?? false;
            var lastCard = seat.hand.cards.Count <= 1 && f.Game.players[0].hand.cards.Count <= 1;
            if (!inRound && !lastCard && f.Game.gameStateType == Enums.GameStateType.PlayMode)
                faults.Add($"{widget.faceCardType} of seat {widget.playedByPlayerIndex} lies on the table outside its round at {now:0.00}");
        }
        var onTable = table.cardAnimatorsOnTable.ToHashSet();
        foreach (var widget in table.Node.GetAllInChildren<CardAnimator>())
        {
            if (widget.IsDestroyed || onTable.Contains(widget) || Under(widget.Node, table.cardView.Node) || Under(widget.Node, table.scoreboard.Node)) continue;
            if (!leaving.TryAdd(widget, now) && now - leaving[widget] > delays.clearTableDelay + 1.5)
                faults.Add($"{widget.faceCardType} of seat {widget.playedByPlayerIndex} stayed on the table after its round was cleared");
        }
    }

    private static bool Under(Node node, Node ancestor)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n == ancestor) return true;
        }
        return false;
    }
}
