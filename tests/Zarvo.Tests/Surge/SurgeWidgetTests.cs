using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Server;
using Zarvo.Tests.Server;
using Zarvo.Widgets;

namespace Zarvo.Tests.Surge;

/// <summary>The live leaderboard and the results panel on a Surge table joined while the Surge runs.</summary>
[Collection(ServerClientCollection.Name)]
public class SurgeWidgetTests
{
    private static SurgeFixture AtRunningSurge()
    {
        var f = new SurgeFixture(startInSeconds: -60);
        f.host.Tap("PlaySurgeButton");
        Assert.True(f.host.RunUntil(() => f.rules.game != null, 60));
        return f;
    }

    [Fact]
    public void The_leaderboard_and_the_scoreboard_share_their_place_and_the_open_one_refreshes_every_15_seconds()
    {
        using var f = AtRunningSurge();
        var board = f.Table!.rushLeaderboard!;
        var scoreboard = f.Table.scoreboard;
        f.host.Advance(1);
        var asked = f.server.Count("score/get/event_leaderboard");

        f.host.Tap("LeaderboardToggle");
        Assert.True(board.IsOpen);
        f.host.AdvanceFrames(3);
        Assert.Equal(asked + 1, f.server.Count("score/get/event_leaderboard"));
        Assert.Equal(["1.", "Bo", "30"], Row(board, 0));
        Assert.Equal(["2.", "Anna", "17"], Row(board, 1));
        Assert.Equal(SurgeColors.PlayerRow, board.listItems[1].background.Color);
        Assert.False(board.playerItem!.Node.ActiveSelf);

        f.host.Advance(15.2);
        Assert.Equal(asked + 2, f.server.Count("score/get/event_leaderboard"));

        f.host.Tap("ScoreboardToggle");
        Assert.True(scoreboard.IsOpen);
        Assert.False(board.IsOpen);
        f.host.Advance(20);
        Assert.Equal(asked + 2, f.server.Count("score/get/event_leaderboard"));
        board.Open();
        Assert.False(scoreboard.IsOpen);
    }

    public static TheoryData<int[], int, string[], bool> Lists => new()
    {
        // Eleven distinct scores: ten rows, the eleventh left out, the player's own row below from the stored standing.
        { [110, 100, 90, 80, 70, 60, 50, 40, 30, 20, 10], 10, ["1.", "2.", "3.", "4.", "5.", "6.", "7.", "8.", "9.", "10."], true },
        // Ties share a place, the next place counts them.
        { [90, 80, 80, 70], -1, ["1.", "2.", "2.", "4.", "", "", "", "", "", ""], true },
        // A tie across the tenth row: only the first of the tied group up to the tenth row, all with one number.
        { [100, 90, 80, 70, 60, 50, 40, 30, 20, 20, 20], -1, ["1.", "2.", "3.", "4.", "5.", "6.", "7.", "8.", "9.", "9."], true },
        // The player third: a yellow row and no extra line.
        { [90, 80, 70, 60], 2, ["1.", "2.", "3.", "4.", "", "", "", "", "", ""], false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_leaderboard_places_ties_together_and_shows_the_player_once(int[] scores, int playerAt, string[] numbers, bool playerRowShown)
    {
        using var f = AtRunningSurge();
        var board = f.Table!.rushLeaderboard!;
        f.host.Advance(1);
        var leaders = scores.Select((score, i) => new LeaderEntry(i == playerAt ? f.user.id : 100 + i, "P" + i, score)).ToList();
        board.Fill(leaders);
        Assert.Equal(numbers, board.listItems.Select(r => r.numberText.Text));
        Assert.Equal(playerRowShown, board.playerItem!.Node.ActiveSelf);
        if (playerRowShown)
            Assert.Equal(["2.", "Anna", "17"], [board.playerItem.numberText.Text, board.playerItem.nameText.Text, board.playerItem.pointText.Text]);
        else
            Assert.Equal(SurgeColors.PlayerRow, board.listItems[playerAt].background.Color);
    }

    [Theory]
    [InlineData(3, 40, 150f, "Congratulations!", "DKK 150.00")]
    [InlineData(12, 40, 0f, "This SURGE is over!", "")]
    public void The_results_panel_writes_the_place_the_score_and_the_prize(int place, int count, float prize, string title, string prizeLine)
    {
        using var f = AtRunningSurge();
        var screen = SurgeResultsScreen.BuildTemplate().Clone(f.Table!.Node).Require<SurgeResultsScreen>();
        f.host.AdvanceFrames(3);
        var scores = Enumerable.Range(1, 12).Select(p => new Score { position = p, score = 100 - p, prize = p == place ? prize : 0 }).ToList();
        screen.Show(new EventScoreboard { scores = scores, userPosition = place, participantCount = count });
        Assert.Equal(title, screen.titleText.Text);
        Assert.Equal("You finished " + place + " of " + count, screen.subtitleText.Text);
        Assert.Equal(place + ".", screen.positionText.Text);
        Assert.Equal("Anna", screen.usernameText.Text);
        Assert.Equal((100 - place).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.scoreText.Text);
        Assert.Equal(prizeLine, screen.prizeText.Text);
    }

    [Fact]
    public void The_stored_standing_follows_the_human_out_of_a_surge_game()
    {
        using var f = AtRunningSurge();
        f.standing = (5, 12, 44, 60);
        f.PlayGameByTaps();
        f.host.AdvanceFrames(5);
        Assert.Equal(5, f.host.Store.GetInt(StoreKeys.SurgeRankingPosition));
        Assert.Equal(44, f.host.Store.GetInt(StoreKeys.SurgeRankingScore));
    }

    private static string[] Row(RushLeaderboardView board, int i) =>
        [board.listItems[i].numberText.Text, board.listItems[i].nameText.Text, board.listItems[i].pointText.Text];
}
