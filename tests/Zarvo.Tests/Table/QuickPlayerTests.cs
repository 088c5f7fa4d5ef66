/*
 * Plays a Classic hand as fast as the screen seems to allow, to catch turns set up twice and cards
 * that outstay their round. The test loops over three steps of QuickPlayer: wait until
 * LooksTappable, inspect the table with CheckTable, then tap a move with Move. TurnWatcher
 * meanwhile hears from the rules about turns and plays. Both helpers collect faults as text
 * instead of stopping, and the test asserts that the lists are empty at the end.
 */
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
        // The starting seat also varies the seeds, 40 to 43 here and 100 to 103 in Deal, so each
        // row plays different cards.
        using var f = new TableFixture(seed: 40 + startingSeat, frameStep: 1.0 / 30);
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        var turns = new TurnWatcher(f.Rules);
        // The observer is attached before the rigged game starts, so the very first turn is
        // counted too.
        f.Rules.Observer = turns;
        f.Rules.NewRiggedGame(Enums.GameType.Classic, Deal(startingSeat), startingSeat);

        var quick = new QuickPlayer(f);
        // Ends with the game, with the human's last card or after 120 moves, whichever comes
        // first.
        for (var moves = 0; moves < 120 && !f.Table.GameHasEnded && f.Game.Players[0].Hand.Cards.Count > 0; moves++)
        {
            Assert.True(f.Host.RunUntil(() => quick.LooksTappable() || f.Table.GameHasEnded, 60 * 60), "the match stalled: " + f.Describe());
            if (f.Table.GameHasEnded) break;
            quick.CheckTable();
            quick.Move();
        }
        Assert.Empty(turns.Faults);
        Assert.Empty(quick.Faults);
        // Guards against an empty pass: with hardly any plays, the fault lists would be empty for
        // lack of events.
        Assert.True(turns.HumanPlays > 3, "too few plays to tell: " + f.Describe());
    }

    // Four shuffled hands of seven from a fixed deck order.
    private static List<List<CardType>> Deal(int seed)
    {
        var deck = Enumerable.Range((int)CardType.Clubs2, 52).Select(t => (CardType)t).ToList();
        var random = new SeededRandom(seed + 100);
        // Swaps each position with a random one at or after it, so the deck stays a permutation
        // and no card is dealt twice.
        for (var i = 0; i < deck.Count; i++)
        {
            var j = random.Range(i, deck.Count);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        // Seat 0 takes cards 0 to 6, seat 1 takes 7 to 13 and so on; 28 of the 52 cards are dealt.
        return [.. Enumerable.Range(0, 4).Select(seat => deck.Skip(seat * 7).Take(7).ToList())];
    }
}

/// <summary>Counts the human's turns as the rules set them up and as the human plays them.</summary>
internal sealed class TurnWatcher(GameManager rules) : IMatchObserver
{
    public readonly List<string> Faults = [];
    /// <summary>
    /// Turns run one ahead of plays while the human is to play, and the two are equal otherwise;
    /// the checks below rest on that.
    /// </summary>
    public int HumanTurns, HumanPlays;

    public void TurnStarting(Player seat)
    {
        if (seat.TablePosition != 0) return;
        // The check comes before the increment: with 3 set up and 2 played, a new start means that
        // the third turn was never played.
        if (HumanTurns > HumanPlays) Faults.Add($"the human's turn was set up again before its play ({HumanTurns} set up, {HumanPlays} played)");
        HumanTurns++;
    }

    public void Played(Player seat, List<Card> cards, bool matches)
    {
        if (seat.TablePosition != 0) return;
        // With 3 set up and 3 played, a further play has no turn of its own.
        if (HumanTurns <= HumanPlays) Faults.Add($"the human played before its turn was set up (round led by seat {rules.Game.RoundStartingPlayer.TablePosition})");
        HumanPlays++;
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
    public readonly List<string> Faults = [];

    // Widgets seen leaving the table, with the time they were first seen leaving.
    private readonly Dictionary<CardAnimator, double> leaving = [];

    /// <summary>
    /// Judges by what shows, not by the fixture's HumanMayAct: the hand takes input, its widgets
    /// are all active and at least one action button is visible. That lets the player tap as early
    /// as the screen invites it.
    /// </summary>
    public bool LooksTappable()
    {
        var hand = f.Table.CardView;
        if (!hand.CanvasGroup.Interactable || hand.CardAnimators.Count == 0 || hand.CardAnimators.Any(c => !c.Node.ActiveInHierarchy)) return false;
        return f.Game.GameStateType is Enums.GameStateType.SwitchCardsMode or Enums.GameStateType.PlayMode
            && new[] { "NoSwitchButton", "SwitchButton", "PlayButton" }.Any(n => f.Bar(n).ActiveInHierarchy);
    }

    public void Move()
    {
        var move = Autoplayer.Decide(f.Rules, HumanStyle.Robot);
        var hand = f.Game.Players[0].Hand.Cards;
        var widgets = f.Table.CardView.CardAnimators;
        foreach (var cardType in move.Cards)
        {
            var index = hand.FindIndex(c => c.CardType == cardType);
            // Widgets are matched to cards by position in the hand. A card that has no widget or
            // is already selected is skipped without a fault, unlike in the fixture's TapMove,
            // which asserts.
            if (index < 0 || index >= widgets.Count || hand[index].IsSelected) continue;
            f.Host.Tap(widgets[index].Node);
        }
        var button = f.Bar(move.Kind switch
        {
            HumanMove.MoveKind.NoSwitch => "NoSwitchButton",
            HumanMove.MoveKind.Switch => "SwitchButton",
            _ => "PlayButton",
        });
        // If the button does not become ready in time, the move is dropped, and the test's loop
        // decides afresh on its next pass.
        if (f.Host.RunUntil(() => button.ActiveInHierarchy && button.Get<Button>()!.IsInteractable, 30)) f.Host.Tap(button);
    }

    /// <summary>The cards on the table are this round's; cards of a cleared round leave within their removal time.</summary>
    public void CheckTable()
    {
        var table = f.Table;
        var now = f.Host.Time;
        var delays = f.Rules.Delays;
        foreach (var widget in table.CardAnimatorsOnTable.Where(w => !w.IsDestroyed && w.Node.ActiveInHierarchy))
        {
            var seat = f.Game.Players[widget.PlayedByPlayerIndex];
            var inRound = seat.PlayedHandInRound?.Cards.Any(c => c.CardType == widget.FaceCardType) ?? false;
            // Once this seat and the human are both down to one card at most, cards outside the
            // round are allowed, because the last cards are then laid out for the reveal.
            var lastCard = seat.Hand.Cards.Count <= 1 && f.Game.Players[0].Hand.Cards.Count <= 1;
            if (!inRound && !lastCard && f.Game.GameStateType == Enums.GameStateType.PlayMode)
                Faults.Add($"{widget.FaceCardType} of seat {widget.PlayedByPlayerIndex} lies on the table outside its round at {now:0.00}");
        }
        var onTable = table.CardAnimatorsOnTable.ToHashSet();
        foreach (var widget in table.Node.GetAllInChildren<CardAnimator>())
        {
            // Leaves out the cards still listed on the table, those in the hand and those on the
            // scoreboard; what remains is on its way out.
            if (widget.IsDestroyed || onTable.Contains(widget) || Under(widget.Node, table.CardView.Node) || Under(widget.Node, table.Scoreboard.Node)) continue;
            // TryAdd succeeds on the first sighting and only stores the time. Later sightings
            // compare: a widget first seen at 10.0 s is a fault once the clock passes 10.0 +
            // ClearTableDelay + 1.5.
            if (!leaving.TryAdd(widget, now) && now - leaving[widget] > delays.ClearTableDelay + 1.5)
                Faults.Add($"{widget.FaceCardType} of seat {widget.PlayedByPlayerIndex} stayed on the table after its round was cleared");
        }
    }

    private static bool Under(Node node, Node ancestor)
    {
        // Starts at the parent, so a node does not count as lying under itself.
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n == ancestor) return true;
        }
        return false;
    }
}
