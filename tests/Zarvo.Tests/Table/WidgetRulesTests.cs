/*
 * Checks rules of the table and its widgets with small tables of cases: exclusion and final place,
 * locked selections, card rows, headlines and the ranking on the scoreboard. Most tests start from
 * Scored, which deals a preset game and writes the scores into the players, then call the table or
 * a widget directly and let the host's clock run past the delays. A lower score is better
 * throughout, which the expected places and row orders depend on. Arrays of scores are indexed by
 * seat, with the human at seat 0.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Widgets;

namespace Zarvo.Tests.Table;

/// <summary>The table's own decisions and its widgets' rules, each as a table of cases.</summary>
public class WidgetRulesTests
{
    private static List<CardType> C(string names) => Zarvo.Tests.Rules.C.Types(names);

    // A dealt preset game with the given scores; the table's scoreboard knows them.
    private static TableFixture Scored(params int[] scores)
    {
        // Four scores are needed, one per seat; a shorter list throws in the loop below.
        var f = new TableFixture();
        f.StartPlayground();
        f.Host.AdvanceFrames(2);
        f.Rules.NewRiggedGame(Enums.GameType.Classic, [C("2c 3c 4c"), C("2d 3d 4d"), C("2h 3h 4h"), C("2s 3s 4s")], 0);
        // Lets the deal play out first, so that its timed steps do not mix with those under test.
        f.Host.Advance(7);
        for (var seat = 0; seat < 4; seat++) f.Game.Players[seat].Score = scores[seat];
        return f;
    }

    private static bool CrossedOut(TableFixture f, int seat) => f.Table.Scoreboard.Entries[seat].Get<Animator>()!.GetBool("crossedOut");

    [Theory]
    [InlineData(2, new[] { 10, 5, 30, 12 }, true)]
    [InlineData(3, new[] { 10, 25, 12, 25 }, false)]
    [InlineData(1, new[] { 10, 24, 3, 8 }, true)]
    public void An_excluded_robot_leaves_and_is_crossed_out_unless_it_holds_the_best_score(int seat, int[] scores, bool crossed)
    {
        using var f = Scored(scores);
        // The uncrossed case is seat 3 with 25, which is not the best of the given scores until
        // the others are adjusted here.
        if (!crossed)
        {
            // Every seat still in is as far on as the one leaving, so the best score is its own.
            foreach (var other in f.Game.Players.Where(p => p.TablePosition != seat)) other.IsExcluded = other.Score != scores[seat] && other.TablePosition != 0;
            // With 10, 25, 12, 25, seat 1 stays in on its 25, seat 2 is excluded with 12, and the
            // human goes from 10 to 25. Nobody left in is better than seat 3, so it leaves without
            // a cross or a sound.
            f.Game.Players[0].Score = scores[seat];
        }
        f.Game.Players[seat].IsExcluded = true;
        var soundsBefore = f.Host.TimesPlayed(TableSounds.ExcludePlayer);
        f.Table.ExcludePlayer(seat, f.Game.Players);
        var d = f.Rules.Delays;
        // Leaving and crossing out come after these delays in sequence; 0.2 is added so the last
        // step has surely run.
        f.Host.Advance(d.ExcludePlayersDelay + d.NewHandDelay + d.RevealLastCardsDelay + 0.2);
        Assert.True(f.Table.Seats.PlayerAnimators[seat].GetBool("leaveTable"));
        Assert.Equal(crossed, CrossedOut(f, seat));
        Assert.Equal(crossed ? 1 : 0, f.Host.TimesPlayed(TableSounds.ExcludePlayer) - soundsBefore);
        Assert.False(f.Table.GameHasEnded);
    }

    /// <summary>
    /// Place 0 is a win and other values count the robots still in with a better score. With 30,
    /// 30, 40, 50 nobody beats the human's 30; with 30, 10, 12, 25 all three robots do, giving
    /// place 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 30, 40, 50 }, 0)]
    [InlineData(new[] { 30, 10, 12, 25 }, 3)]
    [InlineData(new[] { 30, 10, 40, 50 }, 1)]
    public void The_players_exclusion_ends_the_game_won_on_the_best_score_else_lost_at_its_place(int[] scores, int place)
    {
        using var f = Scored(scores);
        f.Game.Players[0].IsExcluded = true;
        // Excludes robots only in the place 1 case: of 10, 40 and 50 the last two go, which leaves
        // seat 1 alone ahead of the human.
        for (var seat = 1; seat < 4; seat++) f.Game.Players[seat].IsExcluded = place == 1 && scores[seat] > 22;
        f.Table.ExcludePlayer(0, f.Game.Players);
        // The end of the game is set at once, whereas the headline appears later and has to be
        // waited for.
        Assert.True(f.Table.GameHasEnded);
        Assert.True(f.Host.RunUntil(() => f.Table.Scoreboard.Headline!.Node.ActiveInHierarchy, 60 * 20));
        Assert.Equal(ScoreboardView.Headlines[place].English, f.Table.Scoreboard.Headline!.Text);
        Assert.Equal(place != 0, CrossedOut(f, 0));
    }

    /// <summary>
    /// Deselect and Reset clear an ordinary selection but not a locked one; SwitchIn clears even
    /// that. In the "glide" case the card is sent to the table first and then asked to deselect.
    /// </summary>
    [Theory]
    [InlineData(false, "deselect", false)]
    [InlineData(false, "reset", false)]
    [InlineData(true, "deselect", true)]
    [InlineData(true, "reset", true)]
    [InlineData(true, "switchIn", false)]
    [InlineData(true, "glide", true)]
    public void A_selection_the_rules_locked_is_cleared_only_by_a_switch(bool locked, string then, bool staysSelected)
    {
        using var f = Scored(0, 0, 0, 0);
        var card = f.Table.CardView.CardAnimators[0];
        card.Select(canDeselect: !locked, 0);
        f.Host.AdvanceFrames(2);
        Assert.True(card.IsSelected);
        switch (then)
        {
            case "deselect": card.Deselect(); break;
            case "reset": card.Reset(); break;
            case "switchIn": card.SwitchIn(); break;
            default:
                card.MoveToPositionOnTable(Vector2.Zero, 0, 0);
                f.Host.AdvanceFrames(2);
                // On its way to the table a card can be neither selected nor deselected, so the
                // call below must leave it selected.
                Assert.False(card.CardCanBeSelected || card.CardCanBeDeselected);
                card.Deselect();
                break;
        }
        f.Host.Advance(0.6);
        Assert.Equal(staysSelected, card.IsSelected);
    }

    /// <summary>
    /// With 100 passed in, neighbours lie 104 apart. A centred row is spread evenly around 0, so
    /// two cards sit at -52 and 52; a left row starts at 0 and grows rightwards, a right row starts
    /// at 0 and grows leftwards. No cards give an empty list.
    /// </summary>
    [Theory]
    [InlineData("centre", 0, new float[0])]
    [InlineData("centre", 1, new[] { 0f })]
    [InlineData("centre", 2, new[] { -52f, 52f })]
    [InlineData("centre", 3, new[] { -104f, 0f, 104f })]
    [InlineData("left", 1, new[] { 0f })]
    [InlineData("left", 3, new[] { 0f, 104f, 208f })]
    [InlineData("right", 1, new[] { 0f })]
    [InlineData("right", 3, new[] { 0f, -104f, -208f })]
    public void Rows_of_cards_are_laid_out_a_card_and_a_gap_apart(string row, int count, float[] xs)
    {
        var layout = new Node("Row").Add<CardsLayoutGroup>();
        var positions = row switch
        {
            "left" => layout.CalculatePositionsLeft(count, 100),
            "right" => layout.CalculatePositionsRight(count, 100),
            _ => layout.CalculatePositions(count, 100),
        };
        Assert.Equal(xs, positions.Select(p => p.X));
        Assert.All(positions, p => Assert.Equal(0, p.Y));
    }

    /// <summary>
    /// Rank -1 is this test's own sign for a win and calls WonGame; the other values go to
    /// LostGame, where 0 gives an empty headline.
    /// </summary>
    [Theory]
    [InlineData(-1, "Congrats! You won the game!")]
    [InlineData(0, "")]
    [InlineData(1, "Well done. You got 2nd place")]
    [InlineData(2, "Sorry, you got 3rd place")]
    [InlineData(3, "Sorry, you only got 4th place")]
    public void The_headline_names_the_players_place(int rank, string headline)
    {
        using var f = Scored(0, 0, 0, 0);
        var board = f.Table.Scoreboard;
        if (rank < 0) board.WonGame(0.5f);
        else board.LostGame(rank, 0.5f);
        // The checks at 0.4 and 0.6 lie on either side of the 0.5 delay, so a headline that comes
        // too early fails as well as one that comes too late.
        f.Host.Advance(0.4);
        Assert.False(board.Headline!.Node.ActiveInHierarchy);
        f.Host.Advance(0.2);
        Assert.True(board.IsOpen);
        Assert.True(board.Headline.Node.ActiveInHierarchy);
        Assert.Equal(headline, board.Headline.Text);
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { 0f, -40f })]
    [InlineData(3, new[] { 0f, -40f, -80f })]
    public void Excluded_cards_line_up_leftwards_at_their_seat(int count, float[] xs)
    {
        using var f = Scored(0, 0, 0, 0);
        var cards = new[] { CardType.Hearts13, CardType.Spades14, CardType.Clubs12 };
        // The cards are excluded without the clock moving in between, so each must find its place
        // behind the earlier ones even though none has arrived yet.
        for (var i = 0; i < count; i++) f.Table.ExcludeCard(new Zarvo.Rules.Card(cards[i]), 2);
        var d = f.Rules.Delays;
        f.Host.Advance(d.ExcludePlayersDelay + d.NewHandDelay + d.RevealLastCardsDelay + 0.1);
        var area = f.Table.Scoreboard.Entries[2].Find("CardArea")!;
        Assert.Equal(xs, area.Children.Select(c => c.Position.X));
        Assert.All(area.Children, c => Assert.Equal(0.4f, c.Scale.X));
    }

    /// <summary>
    /// The second array lists seats from the top slot down. With 12, 3, 20, 3 the seats 1 and 3 tie
    /// on 3 and keep their seat order, followed by seat 0 with 12 and seat 2 with 20.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 12, 3, 20, 3 }, new[] { 1, 3, 0, 2 })]
    [InlineData(new[] { 5, 5, 9, 14 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 14, 9, 5, 5 }, new[] { 2, 3, 1, 0 })]
    public void Scoreboard_rows_take_the_slots_of_the_ranking(int[] scores, int[] slotOrder)
    {
        using var f = Scored(scores);
        var players = f.Game.Players.ToArray();
        for (var seat = 0; seat < 4; seat++) f.Table.Scoreboard.SetPlayerScore(seat, players, 0);
        // The rows need time to reach their slots; the comparison below still allows 0.5 of
        // difference.
        f.Host.Advance(1);
        var board = f.Table.Scoreboard;
        for (var slot = 0; slot < 4; slot++)
            Assert.Equal(board.Positions[slot].Position.Y, board.Entries[slotOrder[slot]].Position.Y, 0.5f);
        // The score texts stay in seat order, unlike the rows' positions, so they are compared
        // with the unsorted scores.
        Assert.Equal(scores.Select(s => s.ToString()), board.ScoreTexts.Select(t => t.Text));
    }
}
