/*
 * Checks the parts of a Surge table that show standings and time: the leaderboard, the event
 * clock, the results panel and the stored standing. AtRunningSurge brings up a real table by way
 * of the lobby. Some tests then work it through taps and time, while others hand data straight to
 * a widget with Fill or Show, which keeps the server's answers out of the layout checks. The
 * player is Anna, second with 17 points behind Bo with 30, and several expectations rest on that.
 */
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Server;
using Zarvo.Widgets;

namespace Zarvo.Tests.Surge;

/// <summary>The live leaderboard and the results panel on a Surge table joined while the Surge runs.</summary>
public class SurgeWidgetTests
{
    /// <summary>
    /// Joins a minute after the start, so there is no waiting screen and the method returns once a
    /// game exists. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static SurgeFixture AtRunningSurge()
    {
        var f = new SurgeFixture(startInSeconds: -60);
        f.Host.Tap("PlaySurgeButton");
        Assert.True(f.Host.RunUntil(() => f.Rules.Game != null, 60));
        return f;
    }

    [Fact]
    public void The_leaderboard_and_the_scoreboard_share_their_place_and_the_open_one_refreshes_every_15_seconds()
    {
        using var f = AtRunningSurge();
        var board = f.Table!.Surge.Leaderboard!;
        var scoreboard = f.Table.Scoreboard;
        f.Host.Advance(1);
        // Opened while the hand waits for the player, it stays open (it makes way only when the hand becomes tappable).
        Assert.True(f.Host.RunUntil(() => f.Table.CardView.CanvasGroup.Interactable, 600));
        // Earlier requests may already have been counted, so the checks below compare with this
        // number and not with zero.
        var asked = f.Server.Count("score/get/event_leaderboard");

        f.Host.Tap("LeaderboardToggle");
        Assert.True(board.IsOpen);
        f.Host.AdvanceFrames(3);
        Assert.Equal(asked + 1, f.Server.Count("score/get/event_leaderboard"));
        Assert.Equal(["1.", "Bo", "30"], Row(board, 0));
        Assert.Equal(["2.", "Anna", "17"], Row(board, 1));
        Assert.Equal(SurgeColors.PlayerRow, board.ListItems[1].Background.Color);
        // Anna already stands among the leaders, so the separate row for the player must stay
        // hidden or she would appear twice.
        Assert.False(board.PlayerItem!.Node.ActiveSelf);

        // Just past the interval, so exactly one more request is due.
        f.Host.Advance(15.2);
        Assert.Equal(asked + 2, f.Server.Count("score/get/event_leaderboard"));

        f.Host.Tap("ScoreboardToggle");
        Assert.True(scoreboard.IsOpen);
        Assert.False(board.IsOpen);
        // Longer than the 15-second interval: a closed leaderboard must stop asking.
        f.Host.Advance(20);
        Assert.Equal(asked + 2, f.Server.Count("score/get/event_leaderboard"));
        // The other direction: opening the leaderboard has to close the scoreboard.
        board.Open();
        Assert.False(scoreboard.IsOpen);
    }

    /// <summary>
    /// Each row holds the scores in the server's order, the player's index among them or -1 when
    /// absent, the numbers expected in the ten rows, and whether the player's separate row shows.
    /// Index 10 in the first case is the eleventh entry, one past the last row.
    /// </summary>
    public static TheoryData<int[], int, string[], bool> Lists => new()
    {
        // Eleven distinct scores: ten rows, the eleventh left out, the player's own row below from the stored standing.
        { [110, 100, 90, 80, 70, 60, 50, 40, 30, 20, 10], 10, ["1.", "2.", "3.", "4.", "5.", "6.", "7.", "8.", "9.", "10."], true },
        // Equal scores keep the server's order (the first to reach a score ranks higher), as the standing and the results do.
        { [90, 80, 80, 70], -1, ["1.", "2.", "3.", "4.", "", "", "", "", "", ""], true },
        { [20, 20, 20, 20], -1, ["1.", "2.", "3.", "4.", "", "", "", "", "", ""], true },
        // A tie across the tenth row: the first ten in the server's order.
        { [100, 90, 80, 70, 60, 50, 40, 30, 20, 20, 20], -1, ["1.", "2.", "3.", "4.", "5.", "6.", "7.", "8.", "9.", "10."], true },
        // The player third: a yellow row and no extra line.
        { [90, 80, 70, 60], 2, ["1.", "2.", "3.", "4.", "", "", "", "", "", ""], false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_leaderboard_places_in_the_servers_order_shows_only_filled_rows_and_the_player_once(int[] scores, int playerAt, string[] numbers,
        bool playerRowShown)
    {
        using var f = AtRunningSurge();
        var board = f.Table!.Surge.Leaderboard!;
        f.Host.Advance(1);
        // Just one entry can carry the user's id; the others count up from 100. The names are all
        // made up, so the player has to be recognised by id.
        var leaders = scores.Select((score, i) => new LeaderEntry(i == playerAt ? f.User.Id : 100 + i, "P" + i, score)).ToList();
        board.Fill(leaders);
        Assert.Equal(numbers, board.ListItems.Select(r => r.NumberText.Text));
        // Only the rows with a leader show, and the panel ends under the last row shown.
        Assert.Equal(numbers.Select(n => n.Length > 0), board.ListItems.Select(r => r.Node.ActiveSelf));
        // Takes the lowest bottom edge among the visible rows, the player's separate row included.
        // Y grows upwards, so a bottom edge is the centre minus half the height.
        var lowest = board.ListItems.Where(r => r.Node.ActiveSelf).Select(r => r.Node).Append(board.PlayerItem!.Node).Where(n => n.ActiveSelf)
            .Min(n => n.WorldCenter.Y - n.Size.Y / 2);
        // The gap to the panel's own bottom edge must lie between 0 and 30: below zero a row would
        // stick out, and far above it the panel would keep empty space for hidden rows.
        Assert.InRange(lowest - (board.Node.WorldCenter.Y - board.Node.Size.Y / 2), 0, 30);
        Assert.Equal(playerRowShown, board.PlayerItem!.Node.ActiveSelf);
        // In the first case the player's entry has 10 points, yet the row must show 17 and place
        // 2, so it cannot have been filled from the list.
        if (playerRowShown)
            Assert.Equal(["2.", "Anna", "17"], [board.PlayerItem.NumberText.Text, board.PlayerItem.NameText.Text, board.PlayerItem.PointText.Text]);
        else
            Assert.Equal(SurgeColors.PlayerRow, board.ListItems[playerAt].Background.Color);
    }

    [Fact]
    public void The_leaderboard_without_scores_says_so_in_one_short_panel_and_makes_way_when_the_hand_is_the_players()
    {
        using var f = AtRunningSurge();
        var board = f.Table!.Surge.Leaderboard!;
        f.Host.Advance(1);
        // An empty list is valid input: every row hides and the message takes their place.
        board.Fill([]);
        Assert.All(board.ListItems, r => Assert.False(r.Node.ActiveSelf));
        Assert.Equal("No scores yet", board.EmptyText!.Text);
        Assert.True(board.EmptyText.Node.ActiveSelf);
        Assert.True(board.Node.Size.Y < 200, board.Node.Size.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Opened while the robots play, the leaders slide away once the player's cards may be tapped.
        Assert.True(f.Host.RunUntil(() => !f.Table.CardView.CanvasGroup.Interactable, 600));
        f.Host.Tap("LeaderboardToggle");
        Assert.True(board.IsOpen);
        Assert.True(f.Host.RunUntil(() => f.Table.CardView.CanvasGroup.Interactable, 1200));
        f.Host.AdvanceFrames(2);
        Assert.False(board.IsOpen);
    }

    /// <summary>
    /// The values 2.5 and 1.5 lie on either side of the two-minute limit. The half minute to spare
    /// at 2.5 covers loading and sampling, so that row does not slip into the flashing period.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(2.5, false)]
    [InlineData(1.5, true)]
    public void The_event_clock_is_steady_until_the_last_two_minutes_and_flashes_in_them(double minutesLeft, bool flashes)
    {
        // Turns minutes left into a start in the past, counting on the fixture's default length of
        // 30 minutes: 1.5 left gives -(30 - 1.5) * 60 = -1710 seconds.
        using var f = new SurgeFixture(startInSeconds: -(30 - minutesLeft) * 60);
        f.Host.Tap("PlaySurgeButton");
        Assert.True(f.Host.RunUntil(() => f.Rules.Game != null, 60));
        var clock = f.Table!.Surge.TimeText!;
        // Samples the alpha over 45 frames, rounded to hundredths. A flashing clock must give more
        // than three values, a steady one exactly one.
        var alphas = new HashSet<float>();
        f.Host.AdvanceFrames(2);
        for (var i = 0; i < 45; i++)
        {
            f.Host.AdvanceFrames(1);
            alphas.Add(MathF.Round(clock.Color.A, 2));
        }
        if (flashes)
        {
            Assert.True(alphas.Count > 3, string.Join(", ", alphas));
        }
        else
        {
            Assert.Single(alphas);
        }
    }

    [Theory]
    [InlineData(3, 40, 150f, "Congratulations!", "DKK 150.00")]
    [InlineData(12, 40, 0f, "This SURGE is over!", "")]
    public void The_results_panel_writes_the_place_the_score_and_the_prize(int place, int count, float prize, string title, string prizeLine)
    {
        using var f = AtRunningSurge();
        // The panel is cloned from its template under the table and filled directly, so the test
        // need not play the event to its end.
        var screen = SurgeResultsScreen.BuildTemplate().Clone(f.Table!.Node).Require<SurgeResultsScreen>();
        f.Host.AdvanceFrames(3);
        // Points fall by one with each place, so place 3 has 97 and place 12 has 88, and only the
        // player's place can carry a prize. Showing the wrong row would therefore change the
        // score. The list has 12 entries while the count is 40, so "of 40" cannot come from the
        // length of the list.
        var scores = Enumerable.Range(1, 12).Select(p => new Score { Position = p, Points = 100 - p, Prize = p == place ? prize : 0 }).ToList();
        screen.Show(new EventScoreboard { Scores = scores, UserPosition = place, ParticipantCount = count });
        Assert.Equal(title, screen.TitleText.Text);
        Assert.Equal("You finished " + place + " of " + count, screen.SubtitleText.Text);
        Assert.Equal(place + ".", screen.PositionText.Text);
        Assert.Equal("Anna", screen.UsernameText.Text);
        Assert.Equal((100 - place).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.ScoreText.Text);
        Assert.Equal(prizeLine, screen.PrizeText.Text);
    }

    [Fact]
    public void The_stored_standing_follows_the_human_out_of_a_surge_game()
    {
        using var f = AtRunningSurge();
        // Set before the game is played, and different from the usual place 2 and 17 points, so
        // the store can hold 5 and 44 only if the standing was read again after this line.
        f.Standing = (5, 12, 44, 60);
        f.PlayGameByTaps();
        f.Host.AdvanceFrames(5);
        Assert.Equal(5, f.Host.Store.GetInt(StoreKeys.SurgeRankingPosition));
        Assert.Equal(44, f.Host.Store.GetInt(StoreKeys.SurgeRankingScore));
    }

    /// <summary>
    /// Returns the place, name and points shown in the leader row with the given zero-based index,
    /// as displayed text.
    /// </summary>
    private static string[] Row(SurgeLeaderboardView board, int i) =>
        [board.ListItems[i].NumberText.Text, board.ListItems[i].NameText.Text, board.ListItems[i].PointText.Text];
}
