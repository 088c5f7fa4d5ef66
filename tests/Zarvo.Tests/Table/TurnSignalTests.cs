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
        var f = new TableFixture();
        f.StartPlayground();
        f.host.AdvanceFrames(2);
        f.rules.NewRiggedGame(Enums.GameType.Zarvo, [C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"),
            C("8c 8d 8h 8s 9c 9d 9s")], 0);
        Assert.True(f.host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        return f;
    }

    [Fact]
    public void Keeping_the_hand_when_leading_flashes_the_play_button_says_your_turn_and_sounds_once()
    {
        using var f = HumanLeads();
        var soundsBefore = f.host.TimesPlayed(TableSounds.yourTurn);
        f.host.Tap(f.Bar("NoSwitchButton"));
        f.host.Advance(0.5);
        Assert.True(f.Bar("PlayButton").ActiveInHierarchy);
        Assert.True(f.Table.buttonViewBar.animator.GetBool("flash"), "the play button does not flash");
        Assert.Equal("Your turn", f.Table.infoTextLine.ShownText);
        Assert.True(f.Table.cardView.canvasGroup.Interactable);
        f.host.Advance(4);
        Assert.Equal("Your turn", f.Table.infoTextLine.ShownText);
        Assert.Equal(1, f.host.TimesPlayed(TableSounds.yourTurn) - soundsBefore);
    }

    [Fact]
    public void Switching_when_leading_shows_what_came_in_then_your_turn_which_stays()
    {
        using var f = HumanLeads();
        var soundsBefore = f.host.TimesPlayed(TableSounds.yourTurn);
        f.host.Tap(f.Table.cardView.cardAnimators[0].Node);
        Assert.True(f.host.RunUntil(() => f.Bar("SwitchButton").ActiveInHierarchy, 10));
        f.host.Tap(f.Bar("SwitchButton"));
        f.host.Advance(0.3);
        Assert.Equal("You received 1 new card", f.Table.infoTextLine.ShownText);
        Assert.True(f.Table.buttonViewBar.animator.GetBool("flash"), "the play button does not flash");
        f.host.Advance(2);
        Assert.Equal("Your turn", f.Table.infoTextLine.ShownText);
        f.host.Advance(3);
        Assert.Equal("Your turn", f.Table.infoTextLine.ShownText);
        Assert.Equal(1, f.host.TimesPlayed(TableSounds.yourTurn) - soundsBefore);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_seat_before_leads_the_hand_stays_untouchable_and_a_play_press_does_nothing(bool switchOne)
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.AdvanceFrames(2);
        f.rules.NewRiggedGame(Enums.GameType.Zarvo, [C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"),
            C("8c 10d 4s 2s Qs 9c 5s")], 3);
        Assert.True(f.host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        var soundsBefore = f.host.TimesPlayed(TableSounds.yourTurn);
        if (switchOne)
        {
            f.host.Tap(f.Table.cardView.cardAnimators[0].Node);
            Assert.True(f.host.RunUntil(() => f.Bar("SwitchButton").ActiveInHierarchy, 10));
            f.host.Tap(f.Bar("SwitchButton"));
        }
        else
        {
            f.host.Tap(f.Bar("NoSwitchButton"));
        }
        var ledAt = f.host.Time;
        Assert.NotNull(f.Game.players[3].playedHandInRound);

        // Seat 3's lead is on its way: nothing of the human's turn shows, and a press is ignored.
        f.host.AdvanceFrames(2);
        Assert.False(f.Table.cardView.canvasGroup.Interactable);
        f.Game.players[0].hand.cards[^1].isSelected = true;
        f.Table.buttonViewBar.PlayCards();
        Assert.Null(f.Game.players[0].playedHandInRound);
        f.Game.players[0].hand.cards[^1].isSelected = false;
        f.host.Advance(1.4);
        Assert.NotEqual("Your turn", f.Table.infoTextLine.ShownText);
        Assert.Equal(soundsBefore, f.host.TimesPlayed(TableSounds.yourTurn));
        Assert.False(f.Table.cardView.canvasGroup.Interactable);

        // Once seat 3's cards are down the turn is the human's.
        Assert.True(f.host.RunUntil(() => f.Table.cardView.canvasGroup.Interactable, 60));
        Assert.InRange(f.host.Time - ledAt, f.rules.delays.opponentCardsDelay - 0.05, f.rules.delays.opponentCardsDelay + 0.2);
        Assert.Contains(f.Table.cardAnimatorsOnTable, c => c.playedByPlayerIndex == 3);
        f.host.AdvanceFrames(2);
        Assert.Equal("Your turn", f.Table.infoTextLine.ShownText);
        Assert.Equal(soundsBefore + 1, f.host.TimesPlayed(TableSounds.yourTurn));
    }

    [Fact]
    public void On_the_players_turn_the_cards_it_may_take_stand_out_and_the_lead_of_the_round_is_marked()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.AdvanceFrames(2);
        f.rules.NewRiggedGame(Enums.GameType.Zarvo, [C("2c 5d 9h Jc Ks Ad 3s"), C("Kd Qd Jd 2h 3h 4h 5h"), C("6c 6d 6h 6s 7c 7d 7h"),
            C("8d 9d 10s Js Qh Kc Ah")], 3);
        Assert.True(f.host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        f.host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.host.RunUntil(() => f.Table.cardAnimatorsOnTable.Count > 0 && f.Table.cardView.canvasGroup.Interactable, 60 * 3));
        f.host.Advance(0.5);

        var widgets = f.Table.cardView.cardAnimators;
        var hand = f.Game.players[0].hand.cards;
        var refused = hand.Select(card => f.rules.CannotSelectReason(card) != null).ToList();
        Assert.True(refused.Contains(true), string.Join(" ", hand.Select(c => c.cardType + ":" + f.rules.CannotSelectReason(c))) + " lead " + string.Join(",", f.Game.highestCardsPlayed) + " " + f.Describe());
        Assert.Contains(false, refused);
        for (var i = 0; i < widgets.Count; i++)
            Assert.True(refused[i] == widgets[i].fadeTimer > 0.4f, $"{hand[i].cardType}: refused {refused[i]}, dimmed {widgets[i].fadeTimer:0.00}");

        bool Marked(Zarvo.Widgets.CardAnimator card) => card.isLeading;
        var lead = f.Table.cardAnimatorsOnTable.Single(c => c.playedByPlayerIndex == 3);
        Assert.True(Marked(lead));

        // The ace beats the lead: the mark moves to it.
        f.host.Tap(widgets[hand.FindIndex(c => c.cardType == CardType.diamonds14)].Node);
        Assert.True(f.host.RunUntil(() => f.Bar("PlayButton").Get<Zarvo.Host.Button>()!.IsInteractable, 10));
        f.host.Tap(f.Bar("PlayButton"));
        f.host.AdvanceFrames(2);
        Assert.False(Marked(lead));
        Assert.True(Marked(f.Table.cardAnimatorsOnTable.Single(c => c.playedByPlayerIndex == 0)));
    }

    [Fact]
    public void A_button_that_is_not_live_yet_looks_greyed_and_answers_a_press()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.Advance(5.5);
        var keep = f.Bar("NoSwitchButton");
        var button = keep.Get<Zarvo.Host.Button>()!;
        Assert.False(button.IsInteractable);
        var tint = button.Target!.StateTint;
        Assert.True(tint.A < 0.7f && tint.R < 0.7f, $"a disabled button is tinted {tint}");
        Assert.True(keep.Find("Label")!.Get<Zarvo.Host.TextLabel>()!.Color.A < 0.6f);

        f.host.Tap(keep);
        f.host.AdvanceFrames(1);
        Assert.True(f.Table.cardHint!.Node.Parent!.ActiveInHierarchy);
        Assert.Equal("Wait a moment", f.Table.cardHint.Text);
        Assert.Equal(Enums.GameStateType.SwitchCardsMode, f.Game.gameStateType);

        Assert.True(f.host.RunUntil(() => button.IsInteractable, 60 * 3));
        f.host.Advance(0.3);
        Assert.Equal(1f, button.Target.StateTint.A, 0.01f);
        Assert.Equal(1f, keep.Find("Label")!.Get<Zarvo.Host.TextLabel>()!.Color.A, 0.01f);
    }
}
