/*
 * Adds up game outcomes and formats the totals as the printed report. Add takes in one game, and
 * Merge takes in another Summary, such as one a parallel worker filled. Only sums, maxima and
 * counts are kept, and Format works out means and percentages at the end, so totals can be merged
 * without weighting. Nothing here locks, so an instance shared between threads needs the caller's
 * lock.
 */
using System.Globalization;
using System.Text;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>Totals over many games, and the summary the simulator prints.</summary>
internal sealed class Summary
{
    private const int MaxViolationsShown = 10;

    public int Games;
    public long Hands;
    public int MaxHands;
    public long Turns;
    /// <summary>
    /// Table time from the match loop, unlike the measured run time that Format receives
    /// separately.
    /// </summary>
    public double Seconds;
    public readonly int[] WinsBySeat = new int[4];
    public int HumanWins;
    public readonly Dictionary<Enums.RobotType, int> WinsByLevel = [];
    /// <summary>
    /// Indexed by position in GameRunner.PointTypes, not by enum value; GameStats counts in the
    /// same order, so slots can be added one to one.
    /// </summary>
    public readonly long[] PointTypeCounts = new long[GameRunner.PointTypes.Length];
    public long Violations;
    public readonly List<string> ViolationSamples = [];

    public void Add(long gameIndex, GameOutcome outcome)
    {
        Games++;
        Hands += outcome.Hands;
        MaxHands = Math.Max(MaxHands, outcome.Hands);
        Turns += outcome.Turns;
        Seconds += outcome.Seconds;
        WinsBySeat[outcome.WinnerSeat]++;
        if (outcome.HumanWon) HumanWins++;
        // The level is null when the winner is not a robot, so such a win counts only by seat.
        if (outcome.WinnerLevel is { } level) WinsByLevel[level] = WinsByLevel.GetValueOrDefault(level) + 1;
        for (var i = 0; i < PointTypeCounts.Length; i++) PointTypeCounts[i] += outcome.PointTypeCounts[i];
        // Counts recorded entries, not every failed check: the checker stops at 20 messages and a
        // closing "...", so 50 failed checks in a game add 21.
        Violations += outcome.Violations.Count;
        foreach (var violation in outcome.Violations)
        {
            if (ViolationSamples.Count < MaxViolationsShown) ViolationSamples.Add($"game {gameIndex}: {violation}");
        }
    }

    public void Merge(Summary other)
    {
        Games += other.Games;
        Hands += other.Hands;
        MaxHands = Math.Max(MaxHands, other.MaxHands);
        Turns += other.Turns;
        Seconds += other.Seconds;
        for (var i = 0; i < WinsBySeat.Length; i++) WinsBySeat[i] += other.WinsBySeat[i];
        HumanWins += other.HumanWins;
        foreach (var (level, wins) in other.WinsByLevel) WinsByLevel[level] = WinsByLevel.GetValueOrDefault(level) + wins;
        for (var i = 0; i < PointTypeCounts.Length; i++) PointTypeCounts[i] += other.PointTypeCounts[i];
        Violations += other.Violations;
        // Samples already carry their game's index from Add, so they are copied as they are. When
        // more exist than the limit allows, the order of the merges decides which are kept.
        foreach (var sample in other.ViolationSamples)
        {
            if (ViolationSamples.Count < MaxViolationsShown) ViolationSamples.Add(sample);
        }
    }

    public string Format(SimOptions options, TimeSpan elapsed)
    {
        var c = CultureInfo.InvariantCulture;
        // Keeps the divisions below defined when no game was added: they then give 0 instead of
        // NaN.
        var n = Math.Max(Games, 1);
        var text = new StringBuilder();
        text.AppendLine(c, $"games: {Games}");
        text.AppendLine(c, $"type: {(options.GameType == Enums.GameType.Classic ? "classic" : "turbo")}, levels: {string.Join(",", options.Levels).ToLowerInvariant()}, human: {options.Human.ToString().ToLowerInvariant()}, seed: {options.Seed}");
        text.AppendLine(c, $"hands per game: mean {(double)Hands / n:0.00}, max {MaxHands}");
        // Multiplying by 100.0 first makes the division floating-point: 250 wins in 1000 games
        // give 25.0%, where whole numbers would give 0 for 250 / 1000.
        text.AppendLine(c, $"wins by seat: {string.Join(", ", WinsBySeat.Select((w, seat) => $"{seat}: {w} ({100.0 * w / n:0.0}%)"))}");
        // A fixed list rather than the dictionary's keys, so that the order is stable and a level
        // without wins shows 0.
        var levels = new[] { Enums.RobotType.Easy, Enums.RobotType.Medium, Enums.RobotType.Hard }
            .Select(level => $"{level.ToString().ToLowerInvariant()}: {WinsByLevel.GetValueOrDefault(level)}");
        text.AppendLine(c, $"wins by level: player: {WinsBySeat[0]}, {string.Join(", ", levels)}");
        text.AppendLine(c, $"player's games won: {HumanWins} ({100.0 * HumanWins / n:0.0}%)");
        // The slot must be paired with its type before the filter, because dropping empty slots
        // shifts the positions.
        var awarded = GameRunner.PointTypes
            .Select((p, slot) => (p, count: PointTypeCounts[slot]))
            .Where(entry => entry.count > 0)
            .Select(entry => $"{entry.p}: {entry.count}");
        text.AppendLine(c, $"point types: {string.Join(", ", awarded)}");
        text.AppendLine(c, $"average game time: {(double)Turns / n:0.0} turns ({Seconds / n:0} s of table time at tempo 1)");
        text.AppendLine(c, $"run time: {elapsed.TotalSeconds:0.00} s ({Games / Math.Max(elapsed.TotalSeconds, 1e-9):0} games/s)");
        foreach (var sample in ViolationSamples) text.AppendLine(c, $"  {sample}");
        // Ends without a line break, which the caller's WriteLine supplies. The number is the full
        // total, even when fewer samples are listed above it.
        text.Append(c, $"violations: {Violations}");
        return text.ToString();
    }
}
