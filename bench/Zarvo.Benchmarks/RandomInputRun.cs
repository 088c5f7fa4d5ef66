/*
 * Plays batches of seeded random-input matches, one batch per tempo, and reports faults and
 * stalls. Run spreads a batch over the thread pool; each call of Play builds its own host and
 * returns a report, so the matches share only the bag that collects the reports. The exit code
 * gathers the outcome of all batches.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Zarvo.Host;
using Zarvo.Screens;
using Zarvo.Table;

namespace Zarvo.Benchmarks;

/// <summary>
/// Many seeded matches of the random-input player at every tempo, classic and Turbo in turn, side by side;
/// prints per tempo the matches, faults and stalls, and the first faults found. Exits 1 when any match faulted or stalled.
/// </summary>
internal static class RandomInputRun
{
    private static readonly float[] Tempos = [0.5f, 1f, 2f, 3f];

    /// <summary>
    /// The one seed goes to both the host and the random player, so a seed, tempo and mode from the
    /// printed list are enough to start the same match again.
    /// </summary>
    private static RandomMatchReport Play(long seed, float tempo, bool turbo)
    {
        using var host = HeadlessHost.Create(frameStep: RandomInputPlayer.FrameStep, seed: seed);
        return RandomInputPlayer.Play(host, GameServices.Start(host, new GameStart()).Rules, seed, tempo, turbo);
    }

    public static int Run(int matchesPerTempo)
    {
        var total = Stopwatch.StartNew();
        var failed = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Random input: {matchesPerTempo} matches per tempo, half classic, half Turbo"));
        foreach (var tempo in Tempos)
        {
            var clock = Stopwatch.StartNew();
            var reports = new ConcurrentBag<RandomMatchReport>();
            // Seeds start at 1000 and odd indexes play Turbo: four matches are 1000 and 1002
            // classic, 1001 and 1003 Turbo, the same at each tempo.
            Parallel.For(0, matchesPerTempo, i => reports.Add(Play(1000 + i, tempo, turbo: i % 2 == 1)));
            // The bag fills in the order matches finish; sorting by seed makes the printed list
            // independent of scheduling.
            var all = reports.OrderBy(r => r.Seed).ToList();
            var faulted = all.Where(r => r.Faults.Count > 0).ToList();
            var stalled = all.Where(r => r.Stalled).ToList();
            failed |= faulted.Count > 0 || stalled.Count > 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"tempo {tempo,3}: {all.Count} matches ({all.Count(r => !r.Turbo)} classic, {all.Count(r => r.Turbo)} Turbo), " +
                $"{all.Sum(r => r.Presses)} presses, {all.Sum(r => r.Plays)} plays, longest {all.Max(r => r.Frames)} frames " +
                $"(budget {RandomInputPlayer.FrameBudget(tempo, false)}), faults {faulted.Count}, stalls {stalled.Count}, {clock.Elapsed.TotalSeconds:0}s"));
            foreach (var report in faulted.Concat(stalled).Take(5))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  seed {report.Seed} {(report.Turbo ? "Turbo" : "classic")}: {(report.Stalled ? "stalled; " : "")}{string.Join("; ", report.Faults.Take(3))}"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done in {total.Elapsed.TotalSeconds:0}s: {(failed ? "FAULTS OR STALLS" : "no fault, no stall")}"));
        return failed ? 1 : 0;
    }
}
