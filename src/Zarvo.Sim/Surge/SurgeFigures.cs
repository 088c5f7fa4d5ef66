/*
 * Gathers the counts of one crowd run and turns them into the closing report. The bots of a run
 * share one instance: they raise the public counters directly and pass failed requests to Refused,
 * which tallies them by request and error. When the run ends, Format combines these totals with
 * the answer times measured by the transport, using Percentile for the spread. The counters have
 * no locking, so updates must stay on one thread.
 */
using System.Globalization;
using System.Text;
using Zarvo.Model;

namespace Zarvo.Sim.Surge;

/// <summary>What a crowd of players did and how the server answered them.</summary>
internal sealed class SurgeFigures
{
    public int ResultsAccepted;
    public int ResultsCutOff;
    public int LeaderboardReads;
    public readonly Dictionary<string, int> Refusals = [];

    public void Refused(string what, NetworkErrorType error)
    {
        var key = what + ": " + error;
        Refusals[key] = Refusals.GetValueOrDefault(key) + 1;
    }

    /// <summary>The p-th percentile (0..100) of the values, by the nearest rank; 0 for none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        // With 5 values and p 50, 2.5 rounds up to rank 3, which is index 2. For p 0 the rank is
        // 0, and the clamp turns index -1 into 0.
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Format(int players, double runningSeconds, IReadOnlyDictionary<string, List<double>> latencies)
    {
        var text = new StringBuilder();
        // A run that joined no event passes 0 seconds; the floor keeps 0 results from printing as
        // NaN per second.
        var seconds = Math.Max(runningSeconds, 1e-9);
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"players: {players}, event ran {runningSeconds:0.0} s"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"results accepted: {ResultsAccepted} ({ResultsAccepted / seconds:0.00} per second), cut off by the end: {ResultsCutOff}"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard reads: {LeaderboardReads} ({LeaderboardReads / seconds:0.00} per second)"));
        foreach (var (what, count) in Refusals.OrderBy(r => r.Key, StringComparer.Ordinal))
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"refused: {what} × {count}"));
        text.AppendLine("server answer times (ms, from sending to the answer):");
        foreach (var (path, values) in latencies.OrderBy(l => l.Key, StringComparer.Ordinal))
        {
            // Max throws on an empty list; the transport creates a path's list only when it has a
            // first time to add.
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"  {path,-32} {values.Count,7}  p50 {Percentile(values, 50),7:0.0}  p99 {Percentile(values, 99),7:0.0}  max {values.Max(),7:0.0}"));
        }
        return text.ToString();
    }
}
