/*
 * Sends the table two inputs in one frame or on neighbouring frames and checks that the second
 * never acts on the state the first has just created. Rigged deals known hands and attaches a
 * TableWatch to the rules; a test then brings the game to the moment in question, sends the inputs
 * and lets Watch run on. Watch examines the hand view after every frame, and what it finds is read
 * from watch.Faults. Player 0 is the human, and the closing checks are on that player's hand and
 * the state of the game.
 */
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Table;

namespace Zarvo.Tests.Table;

/// <summary>Inputs that reach the table together: a tap and a key in one frame, a key on two frames in a row, a tap as a timed selection lands.</summary>
public class CombinedInputTests
{
    /// <summary>
    /// Keeps the hands below short. The helper is named in full because C alone means this method
    /// here.
    /// </summary>
    private static List<CardType> C(string names) => Zarvo.Tests.Rules.C.Types(names);

    /// <summary>
    /// The key at index i belongs to the card at index i of the hand, so a position found in the
    /// hand can be used directly to pick its key.
    /// </summary>
    private static readonly Key[] CardKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7];

    // How a second press follows the first.
    public enum Second { TapAndSpaceInOneFrame, SpaceOnTheNextFrame }

    /// <summary>
    /// Deals the given hands, the human's first, and returns once the human may act, which is
    /// during the card exchange and before any play. The observer is attached before the deal so
    /// that it sees the game from its beginning. The caller has to dispose the fixture.
    /// </summary>
    private static (TableFixture F, TableWatch Watch) Rigged(List<List<CardType>> hands, int startingSeat)
    {
        var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        var watch = new TableWatch(f.Rules, () => f.Host.Time);
        f.Rules.Observer = watch;
        f.Rules.NewRiggedGame(Enums.GameType.Classic, hands, startingSeat);
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20), f.Describe());
        return (f, watch);
    }

    // A tap on the node whose click frame also carries the key, or followed by the key on the next frame.
    private static void PressTwice(TableFixture f, Node node, Second second)
    {
        var input = f.Host.ScriptedInput;
        input.Pointer = node.WorldCenter;
        input.PressPointer();
        f.Host.RunFrame();
        // The click is completed by the release, so a key queued here reaches the table in the
        // same frame as the click. In the other variant the click's frame has fully run before the
        // key is pressed.
        input.ReleasePointer();
        if (second == Second.TapAndSpaceInOneFrame) input.PressKey(Key.Space);
        f.Host.RunFrame();
        if (second == Second.SpaceOnTheNextFrame) f.Host.PressKey(Key.Space);
    }

    // Runs frames with the per-frame watch on.
    private static void Watch(TableFixture f, TableWatch watch, double seconds)
    {
        // Measured in the host's own time. Checking after each frame catches a wrong hand that
        // lasts only a moment and has righted itself by the end.
        var end = f.Host.Time + seconds;
        while (f.Host.Time < end)
        {
            f.Host.RunFrame();
            watch.CheckHand(f.Table.CardView);
        }
    }

    /// <summary>
    /// HumanMayAct is also true during the exchange, so the play state and the current player are
    /// checked as well.
    /// </summary>
    private static bool HumanTurn(TableFixture f) =>
        f.HumanMayAct() && f.Game.GameStateType == Enums.GameStateType.PlayMode && f.Rules.CurrentPlayer() == f.Game.Players[0];

    [Theory]
    [InlineData(Second.TapAndSpaceInOneFrame)]
    [InlineData(Second.SpaceOnTheNextFrame)]
    public void Keep_cards_pressed_twice_when_leading_keeps_the_hand_once_and_leads_nothing(Second second)
    {
        // Starting seat 0 makes the human lead right after the exchange. This is the risky case: a
        // second press taken as Play would find it to be the human's turn already.
        var (f, watch) = Rigged([C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"), C("8c 8d 8h 8s 9c 9d 9s")], 0);
        // A tuple cannot be disposed by a using declaration, so its fixture gets one of its own.
        using var _ = f;
        PressTwice(f, f.Bar("NoSwitchButton"), second);
        Watch(f, watch, 3);
        Assert.Empty(watch.Faults);
        Assert.Equal(Enums.GameStateType.PlayMode, f.Game.GameStateType);
        // Exactly one press counted: the exchange is over, but nothing has been played and all
        // seven cards are still held.
        Assert.Null(f.Game.Players[0].PlayedHandInRound);
        Assert.Equal(7, f.Game.Players[0].Hand.Cards.Count);
    }

    [Theory]
    [InlineData(Second.TapAndSpaceInOneFrame)]
    [InlineData(Second.SpaceOnTheNextFrame)]
    public void Play_pressed_twice_on_a_winning_play_leads_nothing(Second second)
    {
        // Seat 1 leads; the human plays last with the aces and wins the round.
        var (f, watch) = Rigged([C("Ac Ad Ah As Kc Kd Kh"), C("2c 3d 4h 5c 6s 7d 8h"), C("2d 3h 4c 5d 6h 7c 8s"), C("2h 3c 4d 5h 6c 7h 8c")], 1);
        using var _ = f;
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => HumanTurn(f), 60 * 30), f.Describe());
        // The number of cards led is up to the robot, so it is read from the game. One key press
        // must then select just as many cards.
        var d = f.Game.HighestCardsPlayed.Count;
        f.Host.PressKey(CardKeys[6]);
        Assert.True(f.Host.RunUntil(() => f.Bar("PlayButton").Get<Button>()!.IsInteractable, 30), f.Describe());
        Assert.Equal(d, f.Game.Players[0].Hand.GetSelectedCards().Count);
        PressTwice(f, f.Bar("PlayButton"), second);
        Watch(f, watch, 3);
        Assert.Empty(watch.Faults);
        // Winning gives the human the next lead at once, so a second press could play again; an
        // empty played hand shows that it did not.
        Assert.Equal(f.Game.Players[0], f.Game.RoundStartingPlayer);
        Assert.Null(f.Game.Players[0].PlayedHandInRound);
    }

    [Fact]
    public void Deselecting_a_card_and_pressing_Space_in_one_frame_follows_with_nothing()
    {
        // Seat 3 leads a pair; the human holds a matching pair.
        var (f, watch) = Rigged([C("2c 5d Ah Ac Ks 9d 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"), C("4c 4d Jc Js 10c 10d Qh")], 3);
        using var _ = f;
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => HumanTurn(f), 60 * 30), f.Describe());
        Assert.Equal(2, f.Game.HighestCardsPlayed.Count);
        var hand = f.Game.Players[0].Hand.Cards;
        // Finds an ace by its rank, wherever it stands in the hand. Its key then selects both
        // aces, since a pair has to be matched.
        var ace = hand.FindIndex(c => c.Rank == 14);
        f.Host.PressKey(CardKeys[ace]);
        Assert.True(f.Host.RunUntil(() => f.Bar("PlayButton").Get<Button>()!.IsInteractable, 30), f.Describe());
        Assert.Equal(2, f.Game.Players[0].Hand.GetSelectedCards().Count);
        // The same key now takes the selection back while Space asks to play. The pair was valid a
        // moment before, so playing from the older state would lose two cards; nothing may be
        // played and all seven must remain.
        f.Host.ScriptedInput.PressKey(CardKeys[ace]);
        f.Host.ScriptedInput.PressKey(Key.Space);
        f.Host.RunFrame();
        Watch(f, watch, 2);
        Assert.Empty(watch.Faults);
        Assert.Null(f.Game.Players[0].PlayedHandInRound);
        Assert.Equal(7, f.Game.Players[0].Hand.Cards.Count);
    }

    [Theory]
    [InlineData(Second.TapAndSpaceInOneFrame)]
    [InlineData(Second.SpaceOnTheNextFrame)]
    public void Play_pressed_twice_on_the_last_play_of_a_hand_leaves_the_next_exchange_to_the_player(Second second)
    {
        // Two cards each: seat 1 leads, the human's play is the hand's last.
        var (f, watch) = Rigged([C("9c 10d"), C("2c 3d"), C("2d 3h"), C("2h 3c")], 1);
        using var _ = f;
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => HumanTurn(f), 60 * 30), f.Describe());
        f.Host.PressKey(CardKeys[1]);
        Assert.True(f.Host.RunUntil(() => f.Bar("PlayButton").Get<Button>()!.IsInteractable, 30), f.Describe());
        PressTwice(f, f.Bar("PlayButton"), second);
        Watch(f, watch, 1);
        Assert.Empty(watch.Faults);
        // The play ended the hand and the next exchange has begun. A second press that got through
        // would count as keeping the new cards and end this exchange unasked.
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.GameStateType);
        // Waits for the new deal to finish, then checks that the exchange is still open and the
        // button to keep the hand is still offered.
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 30), f.Describe());
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.GameStateType);
        Assert.True(f.Bar("NoSwitchButton").ActiveInHierarchy, f.Describe());
    }

    [Fact]
    public void A_card_key_and_Space_in_one_frame_never_carry_the_exchange_selection_into_play()
    {
        var (f, watch) = Rigged([C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"), C("8c 8d 8h 8s 9c 9d 9s")], 0);
        using var _ = f;
        f.Host.ScriptedInput.PressKey(Key.D1);
        f.Host.ScriptedInput.PressKey(Key.Space);
        f.Host.RunFrame();
        Watch(f, watch, 3);
        Assert.Empty(watch.Faults);
        // Which of the two keys takes effect is left open, and staying in the exchange is
        // accepted. If play has begun, the selection must be gone from the rules and from the card
        // views, and the Play button must be dead.
        if (f.Game.GameStateType == Enums.GameStateType.PlayMode)
        {
            Assert.Empty(f.Game.Players[0].Hand.GetSelectedCards());
            Assert.DoesNotContain(f.Table.CardView.CardAnimators, w => w.IsSelected);
            Assert.False(f.Bar("PlayButton").Get<Button>()!.IsInteractable, "Play is live with nothing chosen for the lead");
        }
    }

    [Fact]
    public void Keeping_the_hand_clears_the_exchange_selection_in_the_rules()
    {
        var (f, _) = Rigged([C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"), C("8c 8d 8h 8s 9c 9d 9s")], 0);
        using var __ = f;
        // Sets the selection directly in the rules and then calls them without the table's
        // buttons, so the clearing has to happen in the rules and cannot be left to the view.
        f.Game.Players[0].Hand.Cards[0].IsSelected = true;
        f.Rules.PlayerButtonTapped(ButtonStates.NoSwitch);
        Assert.Empty(f.Game.Players[0].Hand.GetSelectedCards());
    }

    /// <summary>
    /// The number is how many frames pass between the selection landing and the deselecting key:
    /// the earliest moment and the two frames after it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_deselect_as_the_cannot_match_selection_lands_leaves_the_hand_playable(int framesAfter)
    {
        // Seat 3 leads four aces; the human cannot match and gives up its four lowest cards.
        var (f, watch) = Rigged([C("2c 5d 9h 9c Ks 3d 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"), C("Ac Ad Ah As 10c 10d 10h")], 3);
        using var _ = f;
        f.Host.Tap(f.Bar("NoSwitchButton"));
        // Also stops on message 6, so that the check below can tell if the timed selection came
        // before the player could press a key.
        Assert.True(f.Host.RunUntil(() => HumanTurn(f) || f.Table.InfoTextLine.CurrentMessageId == 6, 60 * 30), f.Describe());
        Assert.Equal(4, f.Game.HighestCardsPlayed.Count);
        Assert.NotEqual(6, f.Table.InfoTextLine.CurrentMessageId);
        f.Host.PressKey(Key.D1);
        // One key selects four cards, as many as were led, although they do not match.
        Assert.Equal(4, f.Game.Players[0].Hand.GetSelectedCards().Count);
        Assert.True(f.Host.RunUntil(() => f.Table.InfoTextLine.CurrentMessageId == 6, 60), f.Describe());
        f.Host.AdvanceFrames(framesAfter);
        f.Host.PressKey(Key.D1);
        Watch(f, watch, 1);
        Assert.Empty(watch.Faults);
        // Either outcome shows that the hand is not stuck: the cards have been played, or Play can
        // be pressed.
        Assert.True(f.Host.RunUntil(() => f.Game.Players[0].PlayedHandInRound != null || f.Bar("PlayButton").Get<Button>()!.IsInteractable, 60 * 5),
            "the hand is locked: " + f.Describe());
    }
}
