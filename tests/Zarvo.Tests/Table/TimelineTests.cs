using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Table;
using Zarvo.Model;

namespace Zarvo.Tests.Table;

public class TimelineTests
{
    private const double Frame = 1.0 / 60;

    // Advances to just before and just after a moment of the timeline (within one frame) and checks both sides.
    private static void AtMoment(TableFixture f, double start, double moment, Func<bool> happened, string what)
    {
        f.host.Advance(start + moment - Frame * 2 - f.host.Time);
        Assert.False(happened(), what + " came early");
        f.host.Advance(Frame * 4);
        Assert.True(happened(), what + " did not come on time");
    }

    [Fact]
    public void The_start_of_a_match_lands_on_its_timeline()
    {
        using var f = new TableFixture();
        f.host.Tap("PlaygroundClassicButton");
        Assert.True(f.host.RunUntil(() => f.rules.game != null, 600));
        var t0 = f.host.Time;
        var table = f.Table;
        var starter = f.Game.handStartingPlayer.tablePosition;

        f.host.AdvanceFrames(2);
        Assert.EndsWith("starts the hand", table.infoTextLine.ShownText);
        AtMoment(f, t0, 2, () => table.starterPiece.move, "the starter piece's slide");
        AtMoment(f, t0, 3, () => table.playerAnimators[starter].GetBool("highlight"), "the starting seat's highlight");
        AtMoment(f, t0, 5, () => table.cardView.cardAnimators.All(c => c.Node.ActiveInHierarchy), "the unfolding hand");
        Assert.Equal("You may switch up to 6 cards", table.infoTextLine.ShownText);
        Assert.Equal(1, f.host.TimesPlayed(TableSounds.yourTurn));
        AtMoment(f, t0, 6.5, () => table.buttonViewBar.animator.GetBool("isActive") && table.cardView.canvasGroup.Interactable,
            "the active buttons and tappable hand");
    }

    [Fact]
    public void The_end_of_a_round_lands_on_its_timeline()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.AdvanceFrames(2);
        // Seat 1 leads its king, the others follow low, the human last: seat 1 wins and leads the next round.
        var t0 = PlayFirstRound(f, "2c 3c 4c", "Kd Qd Jd", "2h 3h 4h", "2s 3s 4s");
        var table = f.Table;
        var played = table.playedCardsParent.GetAllInChildren<Zarvo.Widgets.CardAnimator>();

        f.host.AdvanceFrames(2);
        Assert.True(table.playerAnimators[1].GetBool("highlight"));
        Assert.EndsWith("wins the round", table.infoTextLine.ShownText);
        AtMoment(f, t0, 0.5, () => table.playerSeatPositions[1].GetAllInChildren<Zarvo.Widgets.CardAnimator>().Any(c => c.highlightTimer > 0),
            "the winning card's pulse");
        AtMoment(f, t0, 4, () => f.host.TimesPlayed(TableSounds.clearTable) == 1, "the clearing of the table");
        Assert.True(f.host.RunUntil(() => played.All(c => c.IsDestroyed), 60));
        AtMoment(f, t0, 5.7, () => table.timerRings[1].countDown == false && table.playerSeatPositions[1].GetAllInChildren<Zarvo.Widgets.CardAnimator>().Any(),
            "the winner's cards for the next round");
    }

    [Fact]
    public void The_end_of_a_classic_hand_lands_on_its_timeline()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.AdvanceFrames(2);
        // One round to play: the human plays last, then the last cards are revealed and seat 1's queen takes 12.
        var t0 = PlayFirstRound(f, "5c 9c", "Kd Qd", "2h 3h", "2s 4s");
        var table = f.Table;
        Assert.Equal(12, f.Game.players[1].score);
        var humanLast = table.cardAnimatorsOnTable.First(c => c.playedByPlayerIndex == 0 && c.faceCardType == CardType.clubs9);

        AtMoment(f, t0, 1, () => !table.playerAnimators[1].GetBool("highlight"), "the cleared highlights");
        AtMoment(f, t0, 5, () => table.infoTextLine.ShownText == "Last cards are revealed", "the last-cards announcement");
        AtMoment(f, t0, 5.5, () => humanLast.animator!.TriggerCount("reveal") == 1, "the human's last card turning over");
        AtMoment(f, t0, 9, () => table.avatarScoreCircles[1].Node.Find("ScoreText")!.Require<TextLabel>().Text == "12", "the score in seat 1's avatar");
        AtMoment(f, t0, 10, () => table.starterPiece.move && table.starterPiece.dstTravelled < 0.5f && table.starterPiece.toPosition == table.starterPiecePositions[3].WorldPosition,
            "the starter piece's slide to seat 2");
        AtMoment(f, t0, 11, () => table.playerAnimators[2].GetBool("highlight"), "the next starter's highlight");
        AtMoment(f, t0, 13, () => table.cardView.cardAnimators.Count == 7 && table.cardView.cardAnimators.All(c => c.Node.ActiveInHierarchy),
            "the next hand's unfolding");
    }

    private static List<CardType> C(string names) => Zarvo.Tests.Rules.C.Types(names);

    // Deals preset hands with seat 1 leading, keeps the human's cards and plays the human's lowest card
    // last in the round; returns the moment of that play.
    private static double PlayFirstRound(TableFixture f, string human, string seat1, string seat2, string seat3)
    {
        f.rules.NewRiggedGame(Enums.GameType.Zarvo, [C(human), C(seat1), C(seat2), C(seat3)], 1);
        f.host.Advance(7);
        f.host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        f.host.Tap(f.Table.cardView.cardAnimators[0].Node);
        f.host.AdvanceFrames(1);
        f.host.Tap(f.Bar("PlayButton"));
        return f.host.Time;
    }

    [Fact]
    public void An_announcement_that_clears_itself_leaves_a_newer_one_standing()
    {
        using var host = HeadlessHost.Create();
        var info = BuildInfoText(host);
        info.AnnounceReceivedNumberOfCards(3, 0);
        host.Advance(1);
        info.AnnounceYourTurn(0);
        host.Advance(0.1);
        Assert.Equal("Your turn", info.ShownText);
        host.Advance(2);
        Assert.Equal("Your turn", info.ShownText);
        Assert.Equal(4, info.currentMessageId);

        info.AnnouncePlayerWinsRound("Pip", 0);
        host.Advance(3.1);
        Assert.Equal("", info.ShownText);
        Assert.Equal(-1, info.currentMessageId);
    }

    [Fact]
    public void Your_turn_never_replaces_a_cannot_match_sentence()
    {
        using var host = HeadlessHost.Create();
        var info = BuildInfoText(host);
        info.AnnounceCannotMatchCards(2, 0);
        host.Advance(0.1);
        info.AnnounceYourTurn(0);
        host.Advance(0.1);
        Assert.Equal(6, info.currentMessageId);
        Assert.Equal("You cannot match: your lowest 2 cards are chosen", info.ShownText);
    }

    [Theory]
    [InlineData(new[] { "Ann" }, "Ann are out of the game")]
    [InlineData(new[] { "Ann", "Bo" }, "Ann and Bo are out of the game")]
    [InlineData(new[] { "Ann", "Bo", "Cy" }, "Ann, Bo and Cy are out of the game")]
    [InlineData(new[] { "Ann", "Bo", "Cy" }, "Ann, Bo og Cy er ude af spillet", Phrases.danish)]
    [InlineData(new[] { "Ann", "Bo" }, "Ann og Bo er ude af spillet", Phrases.danish)]
    public void Several_excluded_names_are_joined_around_the_phrase(string[] names, string sentence, int language = Phrases.english)
    {
        using var host = HeadlessHost.Create();
        var info = BuildInfoText(host);
        info.languageId = language;
        info.AnnouncePlayersAreExcluded([.. names], 0);
        host.Advance(0.1);
        Assert.Equal(sentence, info.ShownText);
    }

    [Theory]
    [InlineData("start", "Guest", Phrases.english, "You start the hand")]
    [InlineData("start", "Pip", Phrases.english, "Pip starts the hand")]
    [InlineData("start", "Guest", Phrases.danish, "Du starter hånden")]
    [InlineData("round", "Guest", Phrases.english, "You win the round")]
    [InlineData("round", "Guest", Phrases.danish, "Du vinder runden")]
    [InlineData("out", "Guest", Phrases.english, "You are out of the game")]
    [InlineData("out", "Guest", Phrases.danish, "Du er ude af spillet")]
    [InlineData("out", "Guest,Bo", Phrases.english, "Bo and you are out of the game")]
    [InlineData("out", "Cy,Guest,Bo", Phrases.english, "Cy, Bo and you are out of the game")]
    [InlineData("out", "Guest,Bo", Phrases.danish, "Bo og du er ude af spillet")]
    public void Sentences_about_the_player_speak_to_the_player(string sentence, string names, int language, string expected)
    {
        using var host = HeadlessHost.Create();
        var info = BuildInfoText(host);
        info.playerName = "Guest";
        info.languageId = language;
        var list = names.Split(',').ToList();
        switch (sentence)
        {
            case "start": info.AnnounceHandStartingPlayer(list[0], 0); break;
            case "round": info.AnnouncePlayerWinsRound(list[0], 0); break;
            case "out" when list.Count == 1: info.AnnouncePlayerIsExcluded(list[0], 0); break;
            default: info.AnnouncePlayersAreExcluded(list, 0); break;
        }
        host.Advance(0.1);
        Assert.Equal(expected, info.ShownText);
    }

    [Fact]
    public void Two_announcements_in_one_frame_alternate_the_labels_twice()
    {
        using var host = HeadlessHost.Create();
        var info = BuildInfoText(host);
        info.AnnounceYourTurn(0);
        info.AnnounceCannotSelect(7);
        host.AdvanceFrames(2);
        Assert.Equal(1, info.currentlyShown);
        Assert.Equal("Wait a moment", info.ShownText);
    }

    private static InfoText BuildInfoText(HeadlessHost host)
    {
        InfoText? info = null;
        host.Scenes.Register(1, "Line", (root, _) =>
        {
            var node = new Node("Line", root);
            node.Add<Animator>();
            var l1 = new Node("A", node).Add<TextLabel>();
            var l2 = new Node("B", node).Add<TextLabel>();
            info = node.Add<InfoText>();
            info.infoText1 = l1;
            info.infoText2 = l2;
        });
        host.Scenes.Load(1);
        host.AdvanceFrames(1);
        return info!;
    }

    [Fact]
    public void A_later_flashing_state_arrives_after_its_delay()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        var bar = f.Table.buttonViewBar;
        bar.ChangeButtons(ButtonStates.play, 0);
        bar.ChangeButtons(ButtonStates.playFlashing, 1);
        f.host.Advance(0.5);
        Assert.False(bar.animator.GetBool("flash"));
        f.host.Advance(0.6);
        Assert.True(bar.animator.GetBool("flash"));
    }

    [Fact]
    public void A_turn_timer_warns_in_its_last_quarter_and_ends_idle()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        var ring = f.Table.timerRings[2];
        ring.StartTimer(10, 0);
        f.host.Advance(7.4);
        Assert.Equal(Palette.TimerNormal, ring.timerImage.Color);
        f.host.Advance(0.2);
        Assert.Equal(Palette.TimerRunningOut, ring.timerImage.Color);
        f.host.Advance(2.6);
        Assert.False(ring.countDown);
        Assert.True(ring.timerImage.FillAmount <= 0.001f);

        ring.StartTimer(10, 3);
        ring.StopTimer();
        f.host.Advance(4);
        Assert.False(ring.countDown);
    }

    [Fact]
    public void The_starter_piece_slides_in_a_second_and_ignores_a_move_to_where_it_is()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        var piece = f.Table.starterPiece;
        f.host.Advance(4);
        var from = piece.Node.WorldPosition;
        var to = from + new Vector2(300, 100);
        piece.Move(from, from, 0);
        f.host.AdvanceFrames(3);
        Assert.Equal(from, piece.Node.WorldPosition);

        piece.Move(from, to, 0);
        f.host.Advance(0.5);
        Assert.InRange(Vector2.Distance(piece.Node.WorldPosition, to), 20, 300);
        f.host.Advance(0.6);
        Assert.True(Vector2.Distance(piece.Node.WorldPosition, to) < 1f);
    }
}

public class CardHintTests
{
    [Fact]
    public void Resting_the_pointer_on_a_card_the_rules_refuse_says_why()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.AdvanceFrames(2);
        f.rules.NewRiggedGame(Enums.GameType.Zarvo,
            [Zarvo.Tests.Rules.C.Types("2c 5d 9h"), Zarvo.Tests.Rules.C.Types("Kd Qd Jd"), Zarvo.Tests.Rules.C.Types("2h 3h 4h"), Zarvo.Tests.Rules.C.Types("2s 3s 4s")], 1);
        f.host.Advance(7);
        f.host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        var hint = f.Table.cardHint!;
        var cards = f.Table.cardView.cardAnimators;

        f.host.ScriptedInput.Pointer = cards[1].Node.WorldCenter;
        f.host.AdvanceFrames(2);
        Assert.True(hint.Node.Parent!.ActiveInHierarchy);
        Assert.Equal("That card is too low to match", hint.Text);

        f.host.ScriptedInput.Pointer = cards[0].Node.WorldCenter;
        f.host.AdvanceFrames(2);
        Assert.False(hint.Node.Parent!.ActiveInHierarchy);
    }
}

public class SettingsTests
{
    [Fact]
    public void Settings_apply_at_once_and_persist_in_the_store()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.host.Tap("SettingsButton");
        f.host.AdvanceFrames(20);
        f.host.Tap("FourColourToggle");
        f.host.Tap("LanguageToggle");
        f.host.Tap("FullScreenToggle");
        Assert.True(f.Table.fourColourSuits);
        Assert.Equal(Zarvo.Content.Phrases.danish, f.Table.infoTextLine.languageId);
        Assert.True(f.host.Window.FullScreen);
        Assert.Equal(1, f.host.Store.GetInt(Zarvo.Table.SettingsKeys.FourColourSuits));
        Assert.Equal(Zarvo.Content.Phrases.danish, f.host.Store.GetInt(Zarvo.Table.SettingsKeys.Language));
        Assert.Equal(Zarvo.Content.Palette.SuitDiamondsBlue, f.Table.GetColorFromCardType(CardType.diamonds9));
        Assert.Equal(Zarvo.Content.Palette.SuitRed, f.Table.GetColorFromCardType(CardType.hearts9));
    }

    [Theory]
    [InlineData(CardType.hearts10, "=")]
    [InlineData(CardType.spades14, "A")]
    [InlineData(CardType.clubs2, "2")]
    [InlineData(CardType.noCard, "-1")]
    public void Card_faces_name_their_rank(CardType cardType, string label) =>
        Assert.Equal(label, Zarvo.Table.GameViewController.GetValueFromCardType(cardType));
}
