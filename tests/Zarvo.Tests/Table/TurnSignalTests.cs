/*
 * Drives a table through TableFixture and checks what the human at seat 0 sees and hears when a
 * turn comes. Most tests rig the four hands by seat, wait until HumanMayAct, settle the card
 * exchange with a tap and then move the host's clock in measured steps. The last argument of
 * NewRiggedGame is the seat that leads, so 0 gives the human the first turn and 3 makes it wait
 * for its neighbour. Results are read from the info line, the button bar's animator, the card
 * widgets and the count of sounds played.
 */
using Zarvo.Content;
using Zarvo.Model;

namespace Zarvo.Tests.Table;

/// <summary>The signals of the human's turn: the flashing play button, the your-turn line and one sound.</summary>
public class TurnSignalTests
{
    private static List<CardType> C(string names) => Zarvo.Tests.Rules.C.Types(names);

    // The human leads the hand; its hand is ready for the exchange when this returns.
    private static TableFixture HumanLeads()
    {
        // The fixture is handed over undisposed, so the caller has to hold it with using.
        var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        f.Rules.NewRiggedGame(Enums.GameType.Classic, [C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"),
            C("8c 8d 8h 8s 9c 9d 9s")], 0);
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        return f;
    }

    [Fact]
    public void Keeping_the_hand_when_leading_flashes_the_play_button_says_your_turn_and_sounds_once()
    {
        using var f = HumanLeads();
        // Sounds are counted as a difference from here, so whatever played during dealing does not
        // matter.
        var soundsBefore = f.Host.TimesPlayed(TableSounds.YourTurn);
        f.Host.Tap(f.Bar("NoSwitchButton"));
        f.Host.Advance(0.5);
        Assert.True(f.Bar("PlayButton").ActiveInHierarchy);
        Assert.True(f.Table.ButtonViewBar.Animator.GetBool("flash"), "the play button does not flash");
        Assert.Equal("Your turn", f.Table.InfoTextLine.ShownText);
        Assert.True(f.Table.CardView.CanvasGroup.Interactable);
        // The second look, well after the first, catches a line that fades out or a sound that
        // repeats.
        f.Host.Advance(4);
        Assert.Equal("Your turn", f.Table.InfoTextLine.ShownText);
        Assert.Equal(1, f.Host.TimesPlayed(TableSounds.YourTurn) - soundsBefore);
    }

    [Fact]
    public void Switching_when_leading_shows_what_came_in_then_your_turn_which_stays()
    {
        using var f = HumanLeads();
        var soundsBefore = f.Host.TimesPlayed(TableSounds.YourTurn);
        // One card is tapped, hence "1 new card" below. The switch button appears only after a
        // selection, so the test waits for it before tapping.
        f.Host.Tap(f.Table.CardView.CardAnimators[0].Node);
        Assert.True(f.Host.RunUntil(() => f.Bar("SwitchButton").ActiveInHierarchy, 10));
        f.Host.Tap(f.Bar("SwitchButton"));
        // The two messages share one line and follow each other: at 0.3 after the tap it tells
        // what came in, by 2.3 it must have changed to the turn, and at 5.3 it must still say so.
        f.Host.Advance(0.3);
        Assert.Equal("You received 1 new card", f.Table.InfoTextLine.ShownText);
        Assert.True(f.Table.ButtonViewBar.Animator.GetBool("flash"), "the play button does not flash");
        f.Host.Advance(2);
        Assert.Equal("Your turn", f.Table.InfoTextLine.ShownText);
        f.Host.Advance(3);
        Assert.Equal("Your turn", f.Table.InfoTextLine.ShownText);
        Assert.Equal(1, f.Host.TimesPlayed(TableSounds.YourTurn) - soundsBefore);
    }

    /// <summary>
    /// Runs once keeping the hand and once switching a card, because both ways out of the exchange
    /// must wait for seat 3's lead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_seat_before_leads_the_hand_stays_untouchable_and_a_play_press_does_nothing(bool switchOne)
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        f.Rules.NewRiggedGame(Enums.GameType.Classic, [C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"),
            C("8c 10d 4s 2s Qs 9c 5s")], 3);
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        var soundsBefore = f.Host.TimesPlayed(TableSounds.YourTurn);
        if (switchOne)
        {
            f.Host.Tap(f.Table.CardView.CardAnimators[0].Node);
            Assert.True(f.Host.RunUntil(() => f.Bar("SwitchButton").ActiveInHierarchy, 10));
            f.Host.Tap(f.Bar("SwitchButton"));
        }
        else
        {
            f.Host.Tap(f.Bar("NoSwitchButton"));
        }
        // The clock is read straight after the tap because seat 3's hand is already recorded in
        // the game at that moment, as the next check shows, although its cards are not down yet.
        var ledAt = f.Host.Time;
        Assert.NotNull(f.Game.Players[3].PlayedHandInRound);

        // Seat 3's lead is on its way: nothing of the human's turn shows, and a press is ignored.
        f.Host.AdvanceFrames(2);
        Assert.False(f.Table.CardView.CanvasGroup.Interactable);
        // The card is selected in the model and PlayCards is called directly, bypassing the locked
        // widgets. That way the refusal is proved for the play call itself and not just for a
        // button that takes no taps.
        f.Game.Players[0].Hand.Cards[^1].IsSelected = true;
        f.Table.ButtonViewBar.PlayCards();
        Assert.Null(f.Game.Players[0].PlayedHandInRound);
        // The selection is undone so that the forced card does not carry over into the real turn
        // below.
        f.Game.Players[0].Hand.Cards[^1].IsSelected = false;
        // This wait has to end before OpponentCardsDelay runs out, otherwise the turn would
        // already be the human's and the three checks below would fail.
        f.Host.Advance(1.4);
        Assert.NotEqual("Your turn", f.Table.InfoTextLine.ShownText);
        Assert.Equal(soundsBefore, f.Host.TimesPlayed(TableSounds.YourTurn));
        Assert.False(f.Table.CardView.CanvasGroup.Interactable);

        // Once seat 3's cards are down the turn is the human's.
        Assert.True(f.Host.RunUntil(() => f.Table.CardView.CanvasGroup.Interactable, 60));
        // The turn may open slightly early or a few frames late: a delay of 2 would accept 1.95 to
        // 2.2 after the lead.
        Assert.InRange(f.Host.Time - ledAt, f.Rules.Delays.OpponentCardsDelay - 0.05, f.Rules.Delays.OpponentCardsDelay + 0.2);
        Assert.Contains(f.Table.CardAnimatorsOnTable, c => c.PlayedByPlayerIndex == 3);
        f.Host.AdvanceFrames(2);
        Assert.Equal("Your turn", f.Table.InfoTextLine.ShownText);
        Assert.Equal(soundsBefore + 1, f.Host.TimesPlayed(TableSounds.YourTurn));
    }

    [Fact]
    public void On_the_players_turn_the_cards_it_may_take_stand_out_and_the_lead_of_the_round_is_marked()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        // Neither the human nor seat 3 holds a pair, and the human's cards run from a 2 to an ace,
        // so a lead can leave some of them playable and others not.
        f.Rules.NewRiggedGame(Enums.GameType.Classic, [C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"),
            C("8d 9d 10s Js Qh Kc Ah")], 3);
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => f.Table.CardAnimatorsOnTable.Count > 0 && f.Table.CardView.CanvasGroup.Interactable, 60 * 3));
        f.Host.Advance(0.5);

        var widgets = f.Table.CardView.CardAnimators;
        var hand = f.Game.Players[0].Hand.Cards;
        // A null reason means the card may be selected. The answers are stored by hand index, and
        // the loop below relies on widgets and hand having the same order.
        var refused = hand.Select(card => f.Rules.CannotSelectReason(card) != null).ToList();
        // Both kinds of card must be present, or the comparison of dimmed and undimmed widgets
        // would prove nothing. The long message shows the reasons and the lead if the rigged hand
        // stops giving such a mix.
        Assert.True(refused.Contains(true), string.Join(" ", hand.Select(c => c.CardType + ":" + f.Rules.CannotSelectReason(c))) + " lead " + string.Join(",", f.Game.HighestCardsPlayed) + " " + f.Describe());
        Assert.Contains(false, refused);
        // The comparison with 0.4 binds before the equality: a widget at 0.5 counts as dimmed and
        // must be a refused card, one at 0.1 must be an allowed one.
        for (var i = 0; i < widgets.Count; i++)
            Assert.True(refused[i] == widgets[i].FadeTimer > 0.4f, $"{hand[i].CardType}: refused {refused[i]}, dimmed {widgets[i].FadeTimer:0.00}");

        bool Marked(Zarvo.Widgets.CardAnimator card) => card.IsLeading;
        // Single throws unless seat 3 has exactly one card on the table, so the test depends on a
        // one-card lead. The widget is kept to check later that it loses the mark.
        var lead = f.Table.CardAnimatorsOnTable.Single(c => c.PlayedByPlayerIndex == 3);
        Assert.True(Marked(lead));

        // The ace beats the lead: the mark moves to it.
        f.Host.Tap(widgets[hand.FindIndex(c => c.CardType == CardType.Diamonds14)].Node);
        // The play button accepts a tap only once the selection is registered, so the test waits
        // for that first.
        Assert.True(f.Host.RunUntil(() => f.Bar("PlayButton").Get<Zarvo.Host.Button>()!.IsInteractable, 10));
        f.Host.Tap(f.Bar("PlayButton"));
        f.Host.AdvanceFrames(2);
        Assert.False(Marked(lead));
        Assert.True(Marked(f.Table.CardAnimatorsOnTable.Single(c => c.PlayedByPlayerIndex == 0)));
    }

    [Fact]
    public void A_button_that_is_not_live_yet_looks_greyed_and_answers_a_press()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        // Stops inside the exchange, when the button is there but not yet live; the check on
        // IsInteractable guards that timing.
        f.Host.Advance(5.5);
        var keep = f.Bar("NoSwitchButton");
        var button = keep.Get<Zarvo.Host.Button>()!;
        Assert.False(button.IsInteractable);
        var tint = button.Target!.StateTint;
        Assert.True(tint.A < 0.7f && tint.R < 0.7f, $"a disabled button is tinted {tint}");
        Assert.True(keep.Find("Label")!.Get<Zarvo.Host.TextLabel>()!.Color.A < 0.6f);

        f.Host.Tap(keep);
        f.Host.AdvanceFrames(1);
        // The press is answered through the hint, whose parent node is what gets shown or hidden.
        Assert.True(f.Table.Hand.CardHint!.Node.Parent!.ActiveInHierarchy);
        Assert.Equal("Wait a moment", f.Table.Hand.CardHint.Text);
        // The early press must not settle the exchange, so the game is still in its switch mode.
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.GameStateType);

        Assert.True(f.Host.RunUntil(() => button.IsInteractable, 60 * 3));
        // Gives the tint time to return to full before it is compared within 0.01.
        f.Host.Advance(0.3);
        Assert.Equal(1f, button.Target.StateTint.A, 0.01f);
        Assert.Equal(1f, keep.Find("Label")!.Get<Zarvo.Host.TextLabel>()!.Color.A, 0.01f);
    }
}
