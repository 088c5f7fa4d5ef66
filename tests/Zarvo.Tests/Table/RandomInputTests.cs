/*
 * Lets a random player press through one Classic and one Turbo match at each of four tempos, and
 * requires that the match ends, that no fault is reported and that at least one card is played.
 */
using Zarvo.Host;
using Zarvo.Screens;
using Zarvo.Table;

namespace Zarvo.Tests.Table;

/// <summary>A few seeded matches of a player pressing at random, at every tempo: no fault, and every match ends.</summary>
public class RandomInputTests
{
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 2)]
    [InlineData(2f, 3)]
    [InlineData(3f, 4)]
    public void Random_presses_at_every_tempo_keep_the_view_and_the_rules_agreed_and_every_match_ends(float tempo, long seed)
    {
        foreach (var turbo in new[] { false, true })
        {
            // Gives each match a seed of its own: seed 3 becomes 30 for Classic and 31 for Turbo.
            // The same number seeds the host and the player, so a failing match can be repeated.
            var matchSeed = seed * 10 + (turbo ? 1 : 0);
            using var host = HeadlessHost.Create(frameStep: RandomInputPlayer.FrameStep, seed: matchSeed);
            var report = RandomInputPlayer.Play(host, GameServices.Start(host, new GameStart()).Rules, matchSeed, tempo, turbo);
            Assert.True(report.Ended, $"seed {report.Seed} at tempo {tempo} stalled after {report.Frames} frames");
            Assert.Empty(report.Faults);
            Assert.True(report.Plays > 0, "no card was played");
        }
    }
}
