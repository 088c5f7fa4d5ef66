/*
 * Plays the last round of a preset two-card hand on a headless table, then checks the reveal, the
 * result panel and the next deal. PlayToReveal takes a fixture from the lobby to the human's tap
 * on the play button and returns it there, so each test watches from the last play onward and
 * disposes the fixture itself. The tests then run the host for a set time, frame by frame or until
 * a condition holds, and compare the rules' scores with what the widgets show.
 */
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Tests.Table;

/// <summary>The end of a hand and of the game as the player sees it: the reveal, the next deal and the result panel.</summary>
public class EndOfGameTests
{
    private static List<CardType> C(string names) => Zarvo.Tests.Rules.C.Types(names);

    // Preset two-card hands with seat 1 leading: the human keeps its cards and plays its lowest card
    // last in the round, so the next round reveals the last cards.
    private static TableFixture PlayToReveal(Enums.GameType gameType, string human, int humanScore = 0, int robotScore = 0)
    {
        var f = new TableFixture();
        f.StartPlayground(gameType == Enums.GameType.Turbo);
        f.Host.AdvanceFrames(2);
        // The hands go by seat: the human's cards come first, then the fixed ones for seats 1 to
        // 3.
        f.Rules.NewRiggedGame(gameType, [C(human), C("Kd Qd"), C("2h 3h"), C("2s 4s")], 1);
        // Scores are set only once the rigged game exists, because f.Game reads the rules' current
        // game; set earlier, they would land on the match being replaced.
        f.Game.Players[0].Score = humanScore;
        foreach (var seat in new[] { 1, 2, 3 }) f.Game.Players[seat].Score = robotScore;
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        f.Host.Tap(f.Bar("NoSwitchButton"));
        // The first wait ends at the exchange, this one at the human's turn in the round, after
        // the three robots have played.
        Assert.True(f.Host.RunUntil(() => f.HumanMayAct(), 60 * 20));
        f.Host.Tap(f.Table.CardView.CardAnimators[0].Node);
        f.Host.AdvanceFrames(1);
        f.Host.Tap(f.Bar("PlayButton"));
        return f;
    }

    /// <summary>
    /// The rows are a loss and a win in Classic, then a loss and a win in Turbo; the same four come
    /// back in the timing test with 11 s for each loss and 9 s for each win.
    /// </summary>
    [Theory]
    [InlineData(Enums.GameType.Classic, "5c Kc", 20, false)]
    [InlineData(Enums.GameType.Classic, "5c 9c", 22, true)]
    [InlineData(Enums.GameType.Turbo, "5c 9c", 0, false)]
    [InlineData(Enums.GameType.Turbo, "2c 3c", 0, false)]
    public void The_result_panel_opens_on_the_final_figures_that_the_badges_show(Enums.GameType gameType, string human, int humanScore, bool othersOut)
    {
        // With every robot past the limit, the human is the last seat left once the hand is scored.
        using var f = PlayToReveal(gameType, human, humanScore, othersOut ? 30 : 0);
        var board = f.Table.Scoreboard;
        Assert.True(f.Host.RunUntil(() => board.Headline!.Node.ActiveInHierarchy, 60 * 30), "no result panel: " + f.Describe());
        var players = f.Game.Players;
        // The human's index in the ranking also picks the expected headline, so index 0 stands for
        // first place.
        var place = f.Rules.GetPlayersByRank().IndexOf(players[0]);
        Assert.Equal(Zarvo.Widgets.ScoreboardView.Headlines[place].English, board.Headline!.Text);
        for (var seat = 0; seat < 4; seat++)
        {
            Assert.Equal(players[seat].Score.ToString(), board.ScoreTexts[seat].Text);
            var badge = f.Table.Seats.AvatarScoreCircles[seat].Node.Find("ScoreText")!.Require<TextLabel>();
            Assert.Equal(players[seat].Score.ToString(), badge.Text);
            var crossed = board.Entries[seat].Get<Animator>()!.GetBool("crossedOut");
            if (players[seat].IsExcluded && seat != place) Assert.True(crossed, $"seat {seat} is not crossed out yet");
        }
    }

    // The verdict shows 9 s after the last play for a win and 11 s for a loss, counted figures and all.
    [Theory]
    [InlineData(Enums.GameType.Classic, "5c Kc", 20, false, 11)]
    [InlineData(Enums.GameType.Classic, "5c 9c", 22, true, 9)]
    [InlineData(Enums.GameType.Turbo, "5c 9c", 0, false, 11)]
    [InlineData(Enums.GameType.Turbo, "2c 3c", 0, false, 9)]
    public void The_result_panel_opens_on_time_with_its_figures_landed(Enums.GameType gameType, string human, int humanScore, bool othersOut, double verdictAt)
    {
        using var f = PlayToReveal(gameType, human, humanScore, othersOut ? 30 : 0);
        // PlayToReveal returns straight after the tap on the play button, so this is the zero
        // point for the verdict time.
        var t0 = f.Host.Time;
        var board = f.Table.Scoreboard;
        // With frames of 1/60 s this stops two frames short of the verdict, and the later step of
        // 4/60 ends two frames past it. For a win the panel must therefore open between about 8.97
        // s and 9.03 s.
        f.Host.Advance(verdictAt - 2.0 / 60);
        Assert.False(board.Headline!.Node.ActiveInHierarchy, $"the result came early, at {f.Host.Time - t0:0.00} s");
        // The figures must already be final while the headline is still hidden, so a count that is
        // still running at the verdict fails here.
        for (var seat = 0; seat < 4; seat++) Assert.Equal(f.Game.Players[seat].Score.ToString(), board.ScoreTexts[seat].Text);
        f.Host.Advance(4.0 / 60);
        Assert.True(board.Headline.Node.ActiveInHierarchy, $"no result {verdictAt} s after the last play");
    }

    [Fact]
    public void The_last_cards_are_revealed_on_a_cleared_table()
    {
        using var f = PlayToReveal(Enums.GameType.Classic, "5c Kc", 20);
        // The table's list holds the cards being revealed; taking it now lets the search below
        // tell them from the cards just played.
        var revealed = f.Table.CardAnimatorsOnTable.ToHashSet();
        // The search starts at the topmost node, so it also finds card widgets that hang outside
        // the table's own node.
        var root = f.Table.Node;
        while (root.Parent != null) root = root.Parent;
        var roundCards = root.GetAllInChildren<Zarvo.Widgets.CardAnimator>()
            .Where(c => !c.IsDestroyed && c.PlayedByPlayerIndex >= 0 && !revealed.Contains(c) && c.Node.Parent?.Name != "CardArea").ToList();
        Assert.Equal(4, roundCards.Count);
        Assert.True(f.Host.RunUntil(() => f.Table.LastCardsFaceUp, 60 * 10), "the last cards never turned: " + f.Describe());
        // This is checked at the moment the last cards are face up, so round cards that go away
        // any later count as a failure.
        Assert.All(roundCards, c => Assert.True(c.IsDestroyed, $"the round's {c.FaceCardType} lies among the last cards"));
    }

    [Fact]
    public void A_tie_that_goes_to_the_player_says_why()
    {
        using var f = PlayToReveal(Enums.GameType.Turbo, "2c 3c");
        Assert.True(f.Host.RunUntil(() => f.Table.Scoreboard.Headline!.Node.ActiveInHierarchy, 60 * 30));
        // Confirms that the preset hands really end level: the player's score must equal the
        // lowest robot score, or the line about a tie would prove nothing.
        Assert.Equal(f.Game.Players[0].Score, f.Game.Players.Skip(1).Min(p => p.Score));
        Assert.True(f.Host.RunUntil(() => f.Table.InfoTextLine.ShownText == "Equal scores: a tie goes to you", 60 * 3));
    }

    [Fact]
    public void The_revealed_cards_leave_before_the_next_deal_and_the_buttons_come_with_it()
    {
        // Everyone starts at zero here, so the hand ends without ending the game and another deal
        // follows.
        using var f = PlayToReveal(Enums.GameType.Classic, "5c 9c");
        // The copy keeps hold of these widgets after the table's own list changes, so their
        // removal can be checked at the deal.
        var revealed = f.Table.CardAnimatorsOnTable.Where(c => !c.IsDestroyed).ToList();
        Assert.NotEmpty(revealed);
        var keep = f.Bar("NoSwitchButton");
        var dealt = false;
        // Runs one frame at a time, at most 1200 frames or 20 s, so that a button showing for even
        // a single frame before the deal is caught.
        for (var frames = 0; frames < 60 * 20 && !dealt; frames++)
        {
            f.Host.AdvanceFrames(1);
            // The preset hand had two cards, so seven widgets can only be the new one. The count
            // is needed as well, since All is true for an empty list.
            dealt = f.Table.CardView.CardAnimators.Count == 7 && f.Table.CardView.CardAnimators.All(c => c.Node.ActiveInHierarchy);
            if (!dealt) Assert.False(keep.ActiveInHierarchy, $"'Keep cards' shows before the deal, at {f.Host.Time:0.00}");
        }
        Assert.True(dealt, "no new hand: " + f.Describe());
        Assert.All(revealed, c => Assert.True(c.IsDestroyed, $"{c.FaceCardType} still lies on the table at the deal"));
        // The button gets two frames after the hand is complete before it has to show.
        f.Host.AdvanceFrames(2);
        Assert.True(keep.ActiveInHierarchy);
    }
}
