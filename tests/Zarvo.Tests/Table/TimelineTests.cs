/*
 * Checks when things happen at the table, and what the info line, card hints and settings show.
 * The timeline tests note the host's time at the start of a match or at the human's play, then
 * step through later moments with AtMoment, which must be called in rising order. PlayFirstRound
 * brings a preset hand to that play, and BuildInfoText sets up an info line alone in a small
 * scene. The hint tests share one prepared position, and the settings tests cover the toggles and
 * the rank labels on cards.
 */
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
        // The advance is worked out from the current time, so small errors do not add up over
        // several calls. For moment 2 the first check runs at about 1.967 seconds after the start
        // and the second at about 2.033.
        f.Host.Advance(start + moment - Frame * 2 - f.Host.Time);
        Assert.False(happened(), what + " came early");
        f.Host.Advance(Frame * 4);
        Assert.True(happened(), what + " did not come on time");
    }

    [Fact]
    public void The_start_of_a_match_lands_on_its_timeline()
    {
        using var f = new TableFixture();
        f.Host.Tap("PlaygroundClassicButton");
        Assert.True(f.Host.RunUntil(() => f.Rules.Game != null, 600));
        // The clock starts when the rules have a game, not at the tap, since the table's timeline
        // runs from there.
        var t0 = f.Host.Time;
        var table = f.Table;
        // The starter is not preset in this test, so it is read from the game.
        var starter = f.Game.HandStartingPlayer.TablePosition;

        f.Host.AdvanceFrames(2);
        Assert.EndsWith("starts the hand", table.InfoTextLine.ShownText);
        AtMoment(f, t0, 2, () => table.Seats.StarterPiece.IsMoving, "the starter piece's slide");
        AtMoment(f, t0, 3, () => table.Seats.PlayerAnimators[starter].GetBool("highlight"), "the starting seat's highlight");
        AtMoment(f, t0, 5, () => table.CardView.CardAnimators.All(c => c.Node.ActiveInHierarchy), "the unfolding hand");
        Assert.Equal("You may switch up to 6 cards", table.InfoTextLine.ShownText);
        Assert.Equal(1, f.Host.TimesPlayed(TableSounds.YourTurn));
        // The hand is already visible at 5 seconds but must not accept taps until 6.5; tests that
        // tap the keep button wait 7 seconds for this reason.
        AtMoment(f, t0, 6.5, () => table.ButtonViewBar.Animator.GetBool("isActive") && table.CardView.CanvasGroup.Interactable,
            "the active buttons and tappable hand");
    }

    [Fact]
    public void The_end_of_a_round_lands_on_its_timeline()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        // Seat 1 leads its king, the others follow low, the human last: seat 1 wins and leads the next round.
        var t0 = PlayFirstRound(f, "2c 3c 4c", "Kd Qd Jd", "2h 3h 4h", "2s 3s 4s");
        var table = f.Table;
        var played = table.PlayedCardsParent.GetAllInChildren<Zarvo.Widgets.CardAnimator>();

        f.Host.AdvanceFrames(2);
        // The winner is lit and announced within two frames, before the first timed step.
        Assert.True(table.Seats.PlayerAnimators[1].GetBool("highlight"));
        Assert.EndsWith("wins the round", table.InfoTextLine.ShownText);
        AtMoment(f, t0, 0.5, () => table.Seats.PlayerSeatPositions[1].GetAllInChildren<Zarvo.Widgets.CardAnimator>().Any(c => c.HighlightTimer > 0),
            "the winning card's pulse");
        AtMoment(f, t0, 4, () => f.Host.TimesPlayed(TableSounds.ClearTable) == 1, "the clearing of the table");
        Assert.True(f.Host.RunUntil(() => played.All(c => c.IsDestroyed), 60));
        // The stopped timer ring shows that seat 1 has finished its turn, and a card in its area
        // shows that it has led again.
        AtMoment(f, t0, 5.7, () => table.Seats.TimerRings[1].CountDown == false && table.Seats.PlayerSeatPositions[1].GetAllInChildren<Zarvo.Widgets.CardAnimator>().Any(),
            "the winner's cards for the next round");
    }

    [Fact]
    public void The_end_of_a_classic_hand_lands_on_its_timeline()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        // One round to play: the human plays last, then the last cards are revealed and seat 1's queen takes 12.
        var t0 = PlayFirstRound(f, "5c 9c", "Kd Qd", "2h 3h", "2s 4s");
        var table = f.Table;
        // The rules have settled the score as soon as the human's card is played; the avatar shows
        // the 12 only nine seconds later.
        Assert.Equal(12, f.Game.Players[1].Score);
        // The human played the 5c, so the 9c is the last card. It is already on the table now but
        // turns over only at 5.5 seconds.
        var humanLast = table.CardAnimatorsOnTable.First(c => c.PlayedByPlayerIndex == 0 && c.FaceCardType == CardType.Clubs9);

        AtMoment(f, t0, 1, () => !table.Seats.PlayerAnimators[1].GetBool("highlight"), "the cleared highlights");
        AtMoment(f, t0, 5, () => table.InfoTextLine.ShownText == "Last cards are revealed", "the last-cards announcement");
        AtMoment(f, t0, 5.5, () => humanLast.Animator!.TriggerCount("reveal") == 1, "the human's last card turning over");
        AtMoment(f, t0, 9, () => table.Seats.AvatarScoreCircles[1].Node.Find("ScoreText")!.Require<TextLabel>().Text == "12", "the score in seat 1's avatar");
        // Index 3 belongs to seat 2, because the positions are shifted by one. The small distance
        // travelled shows that the slide has only just begun.
        AtMoment(f, t0, 10, () => table.Seats.StarterPiece.IsMoving && table.Seats.StarterPiece.DstTravelled < 0.5f && table.Seats.StarterPiece.ToPosition == table.Seats.StarterPiecePositions[3].WorldPosition,
            "the starter piece's slide to seat 2");
        AtMoment(f, t0, 11, () => table.Seats.PlayerAnimators[2].GetBool("highlight"), "the next starter's highlight");
        // Seven cards tell the new hand from the two-card one that was preset.
        AtMoment(f, t0, 13, () => table.CardView.CardAnimators.Count == 7 && table.CardView.CardAnimators.All(c => c.Node.ActiveInHierarchy),
            "the next hand's unfolding");
    }

    private static List<CardType> C(string names) => Zarvo.Tests.Rules.C.Types(names);

    // Deals preset hands with seat 1 leading, keeps the human's cards and plays the human's lowest card
    // last in the round; returns the moment of that play.
    private static double PlayFirstRound(TableFixture f, string human, string seat1, string seat2, string seat3)
    {
        f.Rules.NewRiggedGame(Enums.GameType.Classic, [C(human), C(seat1), C(seat2), C(seat3)], 1);
        // The buttons become active 6.5 seconds after the start, so an earlier tap would find them
        // inactive.
        f.Host.Advance(7);
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        f.Host.Tap(f.Table.CardView.CardAnimators[0].Node);
        // The selecting tap gets a frame to take effect before the play button is tapped.
        f.Host.AdvanceFrames(1);
        f.Host.Tap(f.Bar("PlayButton"));
        return f.Host.Time;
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
        // 3.1 seconds have now passed since the first announcement, so its delayed clearing has
        // had time to run and must have left the newer sentence alone.
        host.Advance(2);
        Assert.Equal("Your turn", info.ShownText);
        Assert.Equal(4, info.CurrentMessageId);

        info.AnnouncePlayerWinsRound("Pip", 0);
        host.Advance(3.1);
        Assert.Equal("", info.ShownText);
        // An emptied line has -1 as its message id.
        Assert.Equal(-1, info.CurrentMessageId);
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
        // The id is checked as well as the text: message 6 is still the current one, so the turn
        // message was dropped and not just hidden.
        Assert.Equal(6, info.CurrentMessageId);
        Assert.Equal("You cannot match: your lowest 2 cards are chosen", info.ShownText);
    }

    /// <summary>
    /// The joining word stands before the last name and commas stand between the others; a single
    /// name gets neither. Rows without a language use English.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ann" }, "Ann are out of the game")]
    [InlineData(new[] { "Ann", "Bo" }, "Ann and Bo are out of the game")]
    [InlineData(new[] { "Ann", "Bo", "Cy" }, "Ann, Bo and Cy are out of the game")]
    [InlineData(new[] { "Ann", "Bo", "Cy" }, "Ann, Bo og Cy er ude af spillet", Phrases.DanishIndex)]
    [InlineData(new[] { "Ann", "Bo" }, "Ann og Bo er ude af spillet", Phrases.DanishIndex)]
    public void Several_excluded_names_are_joined_around_the_phrase(string[] names, string sentence, int language = Phrases.EnglishIndex)
    {
        using var host = HeadlessHost.Create();
        var info = BuildInfoText(host);
        info.LanguageId = language;
        info.AnnouncePlayersAreExcluded([.. names], 0);
        host.Advance(0.1);
        Assert.Equal(sentence, info.ShownText);
    }

    [Theory]
    [InlineData("start", "Guest", Phrases.EnglishIndex, "You start the hand")]
    [InlineData("start", "Pip", Phrases.EnglishIndex, "Pip starts the hand")]
    [InlineData("start", "Guest", Phrases.DanishIndex, "Du starter hånden")]
    [InlineData("round", "Guest", Phrases.EnglishIndex, "You win the round")]
    [InlineData("round", "Guest", Phrases.DanishIndex, "Du vinder runden")]
    [InlineData("out", "Guest", Phrases.EnglishIndex, "You are out of the game")]
    [InlineData("out", "Guest", Phrases.DanishIndex, "Du er ude af spillet")]
    [InlineData("out", "Guest,Bo", Phrases.EnglishIndex, "Bo and you are out of the game")]
    [InlineData("out", "Cy,Guest,Bo", Phrases.EnglishIndex, "Cy, Bo and you are out of the game")]
    [InlineData("out", "Guest,Bo", Phrases.DanishIndex, "Bo og du er ude af spillet")]
    public void Sentences_about_the_player_speak_to_the_player(string sentence, string names, int language, string expected)
    {
        using var host = HeadlessHost.Create();
        var info = BuildInfoText(host);
        // A name equal to PlayerName is what turns the sentence to "you". In a list the player
        // moves to the end, so "Cy,Guest,Bo" becomes "Cy, Bo and you".
        info.PlayerName = "Guest";
        info.LanguageId = language;
        var list = names.Split(',').ToList();
        switch (sentence)
        {
            case "start": info.AnnounceHandStartingPlayer(list[0], 0); break;
            case "round": info.AnnouncePlayerWinsRound(list[0], 0); break;
            // One name goes to the singular announcement; two or more fall through to the default.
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
        // With two labels, two switches lead back to the one that was current at the start, so a
        // single switch would leave the other index here.
        Assert.Equal(1, info.CurrentlyShown);
        Assert.Equal("Wait a moment", info.ShownText);
    }

    /// <summary>
    /// Builds the line inside a registered scene and hands it out through the captured variable.
    /// The scene must be loaded and given a frame before the return, or the variable would still be
    /// null.
    /// </summary>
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
            info.InfoText1 = l1;
            info.InfoText2 = l2;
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
        var bar = f.Table.ButtonViewBar;
        bar.ChangeButtons(ButtonStates.Play, 0);
        // The second request waits one second, so the flash must be off at 0.5 and on at 1.1
        // seconds.
        bar.ChangeButtons(ButtonStates.PlayFlashing, 1);
        f.Host.Advance(0.5);
        Assert.False(bar.Animator.GetBool("flash"));
        f.Host.Advance(0.6);
        Assert.True(bar.Animator.GetBool("flash"));
    }

    [Fact]
    public void A_turn_timer_warns_in_its_last_quarter_and_ends_idle()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        var ring = f.Table.Seats.TimerRings[2];
        ring.StartTimer(10, 0);
        // The last quarter of ten seconds begins at 7.5, so the colour is read at 7.4 and again at
        // 7.6. The third advance reaches 10.2, just past the end.
        f.Host.Advance(7.4);
        Assert.Equal(Palette.TimerNormal, ring.TimerImage.Color);
        f.Host.Advance(0.2);
        Assert.Equal(Palette.TimerRunningOut, ring.TimerImage.Color);
        f.Host.Advance(2.6);
        Assert.False(ring.CountDown);
        Assert.True(ring.TimerImage.FillAmount <= 0.001f);

        ring.StartTimer(10, 3);
        // Stopping must also cancel a start that is still waiting: after four seconds the timer
        // would otherwise have been running for one.
        ring.StopTimer();
        f.Host.Advance(4);
        Assert.False(ring.CountDown);
    }

    [Fact]
    public void The_starter_piece_slides_in_a_second_and_ignores_a_move_to_where_it_is()
    {
        using var f = new TableFixture();
        f.StartPlayground();
        var piece = f.Table.Seats.StarterPiece;
        // The opening slide starts two seconds into a match and lasts one, so the piece is at rest
        // before it is moved by hand.
        f.Host.Advance(4);
        var from = piece.Node.WorldPosition;
        var to = from + new Vector2(300, 100);
        piece.Move(from, from, 0);
        f.Host.AdvanceFrames(3);
        Assert.Equal(from, piece.Node.WorldPosition);

        piece.Move(from, to, 0);
        f.Host.Advance(0.5);
        // The whole way is about 316 units, so a distance of 20 to 300 halfway through means the
        // piece has left but not arrived.
        Assert.InRange(Vector2.Distance(piece.Node.WorldPosition, to), 20, 300);
        f.Host.Advance(0.6);
        Assert.True(Vector2.Distance(piece.Node.WorldPosition, to) < 1f);
    }
}

public class CardHintTests
{
    /// <summary>
    /// Leaves the human to follow a king with 2c, 5d and 9h: the 2c is allowed as the lowest card,
    /// while the 5d is neither high enough nor the lowest. The caller owns the fixture and must
    /// dispose of it.
    /// </summary>
    private static TableFixture HumanFollowsAKing()
    {
        var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        f.Rules.NewRiggedGame(Enums.GameType.Classic,
            [Zarvo.Tests.Rules.C.Types("2c 5d 9h"), Zarvo.Tests.Rules.C.Types("Kd Qd Jd"), Zarvo.Tests.Rules.C.Types("2h 3h 4h"), Zarvo.Tests.Rules.C.Types("2s 3s 4s")], 1);
        f.Host.Advance(7);
        f.Host.Tap(f.Bar("NoSwitchButton"));
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        return f;
    }

    // The pointer rests on a refused card while the player goes on with the keys: the hint would cover the hand.
    [Theory]
    [InlineData(Key.D1)]
    [InlineData(Key.D3)]
    [InlineData(Key.Space)]
    public void A_key_takes_the_pointer_s_hint_away(Key key)
    {
        using var f = HumanFollowsAKing();
        var hint = f.Table.Hand.CardHint!;
        // Card 1 is the refused 5d. The pointer stays on it after the key press, so the key alone
        // must take the hint away.
        f.Host.ScriptedInput.Pointer = f.Table.CardView.CardAnimators[1].Node.WorldCenter;
        f.Host.AdvanceFrames(2);
        // The hint is shown and hidden through its parent node, so that is the one to look at.
        Assert.True(hint.Node.Parent!.ActiveInHierarchy);
        f.Host.PressKey(key);
        f.Host.AdvanceFrames(2);
        Assert.False(hint.Node.Parent!.ActiveInHierarchy, $"the hint stays up after {key}");
    }

    [Fact]
    public void Resting_the_pointer_on_a_card_the_rules_refuse_says_why()
    {
        using var f = HumanFollowsAKing();
        var hint = f.Table.Hand.CardHint!;
        var cards = f.Table.CardView.CardAnimators;

        f.Host.ScriptedInput.Pointer = cards[1].Node.WorldCenter;
        f.Host.AdvanceFrames(2);
        Assert.True(hint.Node.Parent!.ActiveInHierarchy);
        Assert.Equal("That card is too low to match", hint.Text);

        // The 2c is a legal play, so moving the pointer there must remove the hint.
        f.Host.ScriptedInput.Pointer = cards[0].Node.WorldCenter;
        f.Host.AdvanceFrames(2);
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
        f.Host.Tap("SettingsButton");
        // Gives the settings panel time to open before its toggles are tapped.
        f.Host.AdvanceFrames(20);
        f.Host.Tap("FourColourToggle");
        f.Host.Tap("LanguageToggle");
        f.Host.Tap("FullScreenToggle");
        Assert.True(f.Table.Faces.FourColourSuits);
        Assert.Equal(Zarvo.Content.Phrases.DanishIndex, f.Table.InfoTextLine.LanguageId);
        Assert.True(f.Host.Window.FullScreen);
        // The table has already changed above; these reads show that the same choices also reached
        // the store.
        Assert.Equal(1, f.Host.Store.GetInt(Zarvo.Table.SettingsKeys.FourColourSuits));
        Assert.Equal(Zarvo.Content.Phrases.DanishIndex, f.Host.Store.GetInt(Zarvo.Table.SettingsKeys.Language));
        Assert.Equal(Zarvo.Content.Palette.SuitDiamondsBlue, f.Table.Faces.GetColorFromCardType(CardType.Diamonds9));
        // Hearts stay red with four colours on, so the diamond's blue is a change of that suit and
        // not of both red suits.
        Assert.Equal(Zarvo.Content.Palette.SuitRed, f.Table.Faces.GetColorFromCardType(CardType.Hearts9));
    }

    /// <summary>
    /// The number in the card type is the rank, so 14 reads as the ace. The ten is written as the
    /// single character "=", and the empty card type gives "-1" instead of failing.
    /// </summary>
    [Theory]
    [InlineData(CardType.Hearts10, "=")]
    [InlineData(CardType.Spades14, "A")]
    [InlineData(CardType.Clubs2, "2")]
    [InlineData(CardType.NoCard, "-1")]
    public void Card_faces_name_their_rank(CardType cardType, string label) =>
        Assert.Equal(label, Zarvo.Table.CardFaces.GetValueFromCardType(cardType));
}
