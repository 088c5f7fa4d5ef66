using Zarvo.Rules.Recording;
using Zarvo.Sim;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class WholeGameTests
{
    [Theory]
    [InlineData(Enums.GameType.Zarvo, HumanStyle.Robot)]
    [InlineData(Enums.GameType.Zarvo, HumanStyle.Lowest)]
    [InlineData(Enums.GameType.Turbo, HumanStyle.Robot)]
    public void A_game_driven_through_the_boundary_ends_once_and_sends_once(Enums.GameType gameType, HumanStyle style)
    {
        var match = new HeadlessMatch(42, HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy));
        match.gameManager.NewGame(gameType);
        Assert.True(match.PlayToEnd(style));

        Assert.Equal(1, match.table.userWonCount + match.table.userLostCount);
        var sent = Assert.Single(match.sender.sent);
        Assert.Equal(4, sent.seats.Count);
        Assert.True(match.game.resultsSentToServer);
        Assert.Equal(1, match.table.doneSavingCount);
        Assert.Equal(0, match.loop.pendingCount);
        if (gameType == Enums.GameType.Turbo)
            Assert.All(match.game.players, p => Assert.Contains(p.pointTypes, t => t is >= Enums.PointType.Turbo_1st and <= Enums.PointType.Turbo_4th));
    }

    [Theory]
    [InlineData(Enums.GameType.Zarvo, false)]
    [InlineData(Enums.GameType.Zarvo, true)]
    [InlineData(Enums.GameType.Turbo, true)]
    public void A_restarted_match_plays_the_game_a_new_match_from_that_seed_plays(Enums.GameType gameType, bool throughTaps)
    {
        HeadlessMatch NewMatch(long seed)
        {
            var match = new HeadlessMatch(seed, HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy));
            match.table.calls = [];
            return match;
        }
        void Play(HeadlessMatch match)
        {
            match.gameManager.NewGame(gameType);
            Assert.True(match.PlayToEnd(HumanStyle.Robot, throughTaps: throughTaps));
        }
        string Results(HeadlessMatch match) => string.Join("\n", match.sender.sent.Select(r =>
            $"{r.gameIdentifier} {r.eventId} {r.gameTime} " + string.Join(";", r.seats.Select(s => $"{s.seat}:{s.userId}:{string.Join(",", s.pointTypes)}"))));

        var restarted = NewMatch(5);
        Play(restarted);
        restarted.Restart(6);
        Play(restarted);
        var fresh = NewMatch(6);
        Play(fresh);

        Assert.Equal(fresh.table.calls, restarted.table.calls);
        Assert.Equal(Results(fresh), Results(restarted));
        Assert.Equal(fresh.loop.time, restarted.loop.time);
        Assert.Equal(fresh.game.players.Select(p => p.score), restarted.game.players.Select(p => p.score));
    }

    [Fact]
    public void After_the_humans_game_ends_robot_plays_no_longer_continue_the_match()
    {
        var match = new HeadlessMatch(3, HeadlessMatch.TestUser());
        match.gameManager.NewGame(Enums.GameType.Zarvo);
        Assert.True(match.PlayToEnd(HumanStyle.Lowest));
        match.table.AnimateOpponentCards(1, [], waitForNewRound: false);
        Assert.Equal(0, match.loop.pendingCount);
    }

    [Fact]
    public void Thousands_of_seeded_games_keep_every_invariant()
    {
        var styles = new[] { HumanStyle.Robot, HumanStyle.Lowest };
        var levels = new[] { Enums.RobotType.Easy, Enums.RobotType.Medium, Enums.RobotType.Hard };
        var violations = new List<string>();
        for (var i = 0; i < 3000; i++)
        {
            var options = new SimOptions
            {
                gameType = i % 3 == 0 ? Enums.GameType.Turbo : Enums.GameType.Zarvo,
                human = styles[i % 2],
                levels = [levels[i % 3], levels[(i / 3) % 3], levels[(i / 9) % 3]],
            };
            var outcome = GameRunner.Play(SeededRandom.Derive(2026, i), options);
            violations.AddRange(outcome.violations.Select(v => $"game {i}: {v}"));
        }
        Assert.Empty(violations);
    }

    [Fact]
    public void A_seeded_run_replays_exactly()
    {
        var options = new SimOptions { games = 200, seed = 99, levels = [Enums.RobotType.Hard, Enums.RobotType.Easy, Enums.RobotType.Medium] };
        string Figures(Summary s) => string.Join("\n", s.Format(options, TimeSpan.Zero).Split('\n').Where(l => !l.StartsWith("run time", StringComparison.Ordinal)));
        Assert.Equal(Figures(Program.RunGames(options, null, null).summary), Figures(Program.RunGames(options, null, null).summary));
        Assert.NotEqual(Figures(Program.RunGames(options, null, null).summary), Figures(Program.RunGames(options with { seed = 100 }, null, null).summary));
    }
}
