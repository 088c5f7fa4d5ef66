/*
 * Plays complete games without a screen and checks what must hold for a whole match rather than a
 * single rule. HeadlessMatch tests start a game, drive it with PlayToEnd and then read the table,
 * sender and loop; the bulk tests go through GameRunner and Program.RunGames. All of it depends on
 * seeds: the same seed and options must give the same game, which is what makes the comparisons
 * possible.
 */
using Zarvo.Rules.Recording;
using Zarvo.Sim;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class WholeGameTests
{
    [Theory]
    [InlineData(Enums.GameType.Classic, HumanStyle.Robot)]
    [InlineData(Enums.GameType.Classic, HumanStyle.Lowest)]
    [InlineData(Enums.GameType.Turbo, HumanStyle.Robot)]
    public void A_game_driven_through_the_boundary_ends_once_and_sends_once(Enums.GameType gameType, HumanStyle style)
    {
        var match = new HeadlessMatch(42, HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy));
        match.GameManager.NewGame(gameType);
        Assert.True(match.PlayToEnd(style));

        // The sum is 1 only if the game ended exactly once, as either a win or a loss.
        Assert.Equal(1, match.Table.UserWonCount + match.Table.UserLostCount);
        var sent = Assert.Single(match.Sender.Sent);
        Assert.Equal(4, sent.Seats.Count);
        Assert.True(match.Game.ResultsSentToServer);
        Assert.Equal(1, match.Table.DoneSavingCount);
        // Nothing may be left scheduled, or the finished match could go on by itself.
        Assert.Equal(0, match.Loop.PendingCount);
        // The range test compares enum values, so the four Turbo places must stay next to each
        // other in the enum.
        if (gameType == Enums.GameType.Turbo)
            Assert.All(match.Game.Players, p => Assert.Contains(p.PointTypes, t => t is >= Enums.PointType.Turbo_1st and <= Enums.PointType.Turbo_4th));
    }

    [Theory]
    [InlineData(Enums.GameType.Classic, false)]
    [InlineData(Enums.GameType.Classic, true)]
    [InlineData(Enums.GameType.Turbo, true)]
    public void A_restarted_match_plays_the_game_a_new_match_from_that_seed_plays(Enums.GameType gameType, bool throughTaps)
    {
        HeadlessMatch NewMatch(long seed)
        {
            var match = new HeadlessMatch(seed, HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy));
            // Each match gets its own call list so that the two recordings can be compared entry
            // by entry.
            match.Table.Calls = [];
            return match;
        }
        void Play(HeadlessMatch match)
        {
            match.GameManager.NewGame(gameType);
            Assert.True(match.PlayToEnd(HumanStyle.Robot, throughTaps: throughTaps));
        }
        string Results(HeadlessMatch match) => string.Join("\n", match.Sender.Sent.Select(r =>
            $"{r.GameIdentifier} {r.EventId} {r.GameTime} " + string.Join(";", r.Seats.Select(s => $"{s.seat}:{s.userId}:{string.Join(",", s.pointTypes)}"))));

        var restarted = NewMatch(5);
        Play(restarted);
        // Restart must clear all that the seed 5 game left behind. Calls, sent results or loop
        // time carried over would make the comparisons with the fresh match fail.
        restarted.Restart(6);
        Play(restarted);
        var fresh = NewMatch(6);
        Play(fresh);

        Assert.Equal(fresh.Table.Calls, restarted.Table.Calls);
        Assert.Equal(Results(fresh), Results(restarted));
        Assert.Equal(fresh.Loop.Time, restarted.Loop.Time);
        Assert.Equal(fresh.Game.Players.Select(p => p.Score), restarted.Game.Players.Select(p => p.Score));
    }

    [Fact]
    public void After_the_humans_game_ends_robot_plays_no_longer_continue_the_match()
    {
        var match = new HeadlessMatch(3, HeadlessMatch.TestUser());
        match.GameManager.NewGame(Enums.GameType.Classic);
        Assert.True(match.PlayToEnd(HumanStyle.Lowest));
        // Stands for a robot play that arrives late; after the end it must not schedule a next
        // step.
        match.Table.AnimateOpponentCards(1, [], waitForNewRound: false);
        Assert.Equal(0, match.Loop.PendingCount);
    }

    [Fact]
    public void Thousands_of_seeded_games_keep_every_invariant()
    {
        var styles = new[] { HumanStyle.Robot, HumanStyle.Lowest };
        var levels = new[] { Enums.RobotType.Easy, Enums.RobotType.Medium, Enums.RobotType.Hard };
        var violations = new List<string>();
        // The three level indexes are the base-3 digits of i, so 27 games in a row cover each mix
        // of levels. For i = 14 they are 2, 1, 1, giving Hard, Medium, Medium in a Classic game
        // with the Robot style.
        for (var i = 0; i < 3000; i++)
        {
            var options = new SimOptions
            {
                GameType = i % 3 == 0 ? Enums.GameType.Turbo : Enums.GameType.Classic,
                Human = styles[i % 2],
                Levels = [levels[i % 3], levels[(i / 3) % 3], levels[(i / 9) % 3]],
            };
            // The seed comes from 2026 and i alone, so the game number in a violation is enough to
            // replay that game.
            var outcome = GameRunner.Play(SeededRandom.Derive(2026, i), options);
            violations.AddRange(outcome.Violations.Select(v => $"game {i}: {v}"));
        }
        Assert.Empty(violations);
    }

    [Fact]
    public void A_seeded_run_replays_exactly()
    {
        var options = new SimOptions { Games = 200, Seed = 99, Levels = [Enums.RobotType.Hard, Enums.RobotType.Easy, Enums.RobotType.Medium] };
        string Figures(Summary s) => string.Join("\n", s.Format(options, TimeSpan.Zero).Split('\n').Where(l => !l.StartsWith("run time", StringComparison.Ordinal)));
        Assert.Equal(Figures(Program.RunGames(options, null, null).summary), Figures(Program.RunGames(options, null, null).summary));
        // Another seed must change the figures; otherwise the equality above would also pass if
        // the seed were ignored.
        Assert.NotEqual(Figures(Program.RunGames(options, null, null).summary), Figures(Program.RunGames(options with { Seed = 100 }, null, null).summary));
    }
}
