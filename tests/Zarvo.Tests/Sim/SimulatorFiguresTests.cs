/*
 * Runs the simulator in process through Program.RunGames and compares its output with pinned
 * results: four whole summaries as text, and one transcript by line count and hash. Whatever
 * varies between machines, namely line endings and the run time, is evened out or dropped first.
 * What remains depends on how the games play out, so a change in a robot's choice or in the use of
 * random numbers shows up here even when the play stays legal.
 */
using System.Security.Cryptography;
using System.Text;
using Zarvo.Sim;

namespace Zarvo.Tests.Sim;

/// <summary>
/// A seeded run replays exactly: the same games, the same summary and the same transcript, whichever
/// way the simulator and the rules are built inside. The figures pinned here were taken from the
/// simulator as it first printed them.
/// </summary>
public class SimulatorFiguresTests
{
    /// <summary>
    /// The rows can be checked by hand when figures have to be pinned again. Wins by seat add up to
    /// the 400 games, and so do wins by level. The four place types add up to 1600, four seats in
    /// 400 games; more than 400 firsts means that places are shared. Levels are not tied to seats:
    /// with seed 3 hard wins 151 games, while no seat from 1 to 3 wins more than 96.
    /// </summary>
    [Theory]
    [InlineData("--games 400 --seed 1", """
        games: 400
        type: classic, levels: easy,easy,easy, human: robot, seed: 1
        hands per game: mean 8.29, max 12
        wins by seat: 0: 248 (62.0%), 1: 44 (11.0%), 2: 63 (15.8%), 3: 45 (11.3%)
        wins by level: player: 248, easy: 152, medium: 0, hard: 0
        player's games won: 248 (62.0%)
        point types: Zarvo_1st: 420, Zarvo_2nd: 387, Zarvo_3rd: 399, Zarvo_4th: 394, CleanSheet: 95, FourOfAKind: 9, KnockOut2: 733, KnockOut3: 34
        average game time: 125.0 turns (229 s of table time at tempo 1)
        violations: 0
        """)]
    [InlineData("--games 400 --seed 7 --type turbo", """
        games: 400
        type: turbo, levels: easy,easy,easy, human: robot, seed: 7
        hands per game: mean 1.00, max 1
        wins by seat: 0: 199 (49.8%), 1: 66 (16.5%), 2: 65 (16.3%), 3: 70 (17.5%)
        wins by level: player: 199, easy: 201, medium: 0, hard: 0
        player's games won: 199 (49.8%)
        point types: Turbo_1st: 440, Turbo_2nd: 451, Turbo_3rd: 388, Turbo_4th: 321, FourOfAKind: 2
        average game time: 18.2 turns (34 s of table time at tempo 1)
        violations: 0
        """)]
    [InlineData("--games 400 --seed 3 --levels hard,medium,easy", """
        games: 400
        type: classic, levels: hard,medium,easy, human: robot, seed: 3
        hands per game: mean 7.73, max 14
        wins by seat: 0: 144 (36.0%), 1: 96 (24.0%), 2: 89 (22.3%), 3: 71 (17.8%)
        wins by level: player: 144, easy: 47, medium: 58, hard: 151
        player's games won: 144 (36.0%)
        point types: Zarvo_1st: 437, Zarvo_2nd: 375, Zarvo_3rd: 394, Zarvo_4th: 394, CleanSheet: 140, FourOfAKind: 8, KnockOut2: 581, KnockOut3: 19
        average game time: 114.8 turns (214 s of table time at tempo 1)
        violations: 0
        """)]
    [InlineData("--games 400 --seed 5 --levels hard,hard,hard --human lowest", """
        games: 400
        type: classic, levels: hard,hard,hard, human: lowest, seed: 5
        hands per game: mean 2.32, max 5
        wins by seat: 0: 0 (0.0%), 1: 327 (81.8%), 2: 55 (13.8%), 3: 18 (4.5%)
        wins by level: player: 0, easy: 0, medium: 0, hard: 400
        player's games won: 0 (0.0%)
        point types: Zarvo_1st: 1000, Zarvo_2nd: 68, Zarvo_3rd: 134, Zarvo_4th: 398, CleanSheet: 996, FourOfAKind: 3, KnockOut2: 166, KnockOut3: 12
        average game time: 40.7 turns (84 s of table time at tempo 1)
        violations: 0
        """)]
    public void A_seeded_run_prints_the_same_summary(string args, string summary)
    {
        var options = SimOptions.Parse(args.Split(' '));
        var (total, elapsed) = Zarvo.Sim.Program.RunGames(options, null, null);
        // The run time differs on each run and is left out. Trimming \r makes the lines equal on
        // platforms that end them with \r\n.
        var lines = total.Format(options, elapsed).Split('\n').Select(line => line.TrimEnd('\r'))
            .Where(line => !line.StartsWith("run time:", StringComparison.Ordinal));
        // A raw string literal takes its line breaks from the source file, so the expected text is
        // brought to \n as well.
        Assert.Equal(summary.ReplaceLineEndings("\n"), string.Join("\n", lines));
    }

    [Fact]
    public void A_seeded_transcript_is_written_the_same_event_for_event()
    {
        var options = SimOptions.Parse("--games 2 --seed 9 --transcript".Split(' '));
        var output = new StringWriter();
        var (total, _) = Zarvo.Sim.Program.RunGames(options, null, output);
        Assert.Equal(0, total.Violations);
        var text = output.ToString().ReplaceLineEndings("\n");
        // Checked before the hash because a wrong count says more than two unequal digests.
        Assert.Equal(409, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Hashes the text after its line endings are evened out, so the digest holds on each
        // platform, while one changed character or two swapped events break it.
        Assert.Equal("efcbaad2aa46095bd83875689a7c9bad783ab7d0d9e73550848f4189f2a03d47",
            Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text))));
    }
}
