using System.Globalization;
using System.Text;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>Totals over many games, and the summary the simulator prints.</summary>
internal sealed class Summary
{
    private const int maxViolationsShown = 10;

    public int games;
    public long hands;
    public int maxHands;
    public long turns;
    public double seconds;
    public readonly int[] winsBySeat = new int[4];
    public int humanWins;
    public readonly Dictionary<Enums.RobotType, int> winsByLevel = [];
    public readonly long[] pointTypeCounts = new long[GameRunner.pointTypeSlots];
    public long violations;
    public readonly List<string> violationSamples = [];

    public void Add(long gameIndex, GameOutcome outcome)
    {
        games++;
        hands += outcome.hands;
        maxHands = Math.Max(maxHands, outcome.hands);
        turns += outcome.turns;
        seconds += outcome.seconds;
        winsBySeat[outcome.winnerSeat]++;
        if (outcome.humanWon) humanWins++;
        if (outcome.winnerLevel is { } level) winsByLevel[level] = winsByLevel.GetValueOrDefault(level) + 1;
        for (var i = 0; i < pointTypeCounts.Length; i++) pointTypeCounts[i] += outcome.pointTypeCounts[i];
        violations += outcome.violations.Count;
        foreach (var violation in outcome.violations)
        {
            if (violationSamples.Count < maxViolationsShown) violationSamples.Add($"game {gameIndex}: {violation}");
        }
    }

    public void Merge(Summary other)
    {
        games += other.games;
        hands += other.hands;
        maxHands = Math.Max(maxHands, other.maxHands);
        turns += other.turns;
        seconds += other.seconds;
        for (var i = 0; i < winsBySeat.Length; i++) winsBySeat[i] += other.winsBySeat[i];
        humanWins += other.humanWins;
        foreach (var (level, wins) in other.winsByLevel) winsByLevel[level] = winsByLevel.GetValueOrDefault(level) + wins;
        for (var i = 0; i < pointTypeCounts.Length; i++) pointTypeCounts[i] += other.pointTypeCounts[i];
        violations += other.violations;
        foreach (var sample in other.violationSamples)
        {
            if (violationSamples.Count < maxViolationsShown) violationSamples.Add(sample);
        }
    }

    public string Format(SimOptions options, TimeSpan elapsed)
    {
        var c = CultureInfo.InvariantCulture;
        var n = Math.Max(games, 1);
        var text = new StringBuilder();
        text.AppendLine(c, $"games: {games}");
        text.AppendLine(c, $"type: {(options.gameType == Enums.GameType.Zarvo ? "classic" : "turbo")}, levels: {string.Join(",", options.levels).ToLowerInvariant()}, human: {options.human.ToString().ToLowerInvariant()}, seed: {options.seed}");
        text.AppendLine(c, $"hands per game: mean {(double)hands / n:0.00}, max {maxHands}");
        text.AppendLine(c, $"wins by seat: {string.Join(", ", winsBySeat.Select((w, seat) => $"{seat}: {w} ({100.0 * w / n:0.0}%)"))}");
        var levels = new[] { Enums.RobotType.Easy, Enums.RobotType.Medium, Enums.RobotType.Hard }
            .Select(level => $"{level.ToString().ToLowerInvariant()}: {winsByLevel.GetValueOrDefault(level)}");
        text.AppendLine(c, $"wins by level: player: {winsBySeat[0]}, {string.Join(", ", levels)}");
        text.AppendLine(c, $"player's games won: {humanWins} ({100.0 * humanWins / n:0.0}%)");
        var awarded = Enum.GetValues<Enums.PointType>()
            .Where(p => pointTypeCounts[(int)p] > 0)
            .Select(p => $"{p}: {pointTypeCounts[(int)p]}");
        text.AppendLine(c, $"point types: {string.Join(", ", awarded)}");
        text.AppendLine(c, $"average game time: {(double)turns / n:0.0} turns ({seconds / n:0} s of table time at tempo 1)");
        text.AppendLine(c, $"run time: {elapsed.TotalSeconds:0.00} s ({games / Math.Max(elapsed.TotalSeconds, 1e-9):0} games/s)");
        foreach (var sample in violationSamples) text.AppendLine(c, $"  {sample}");
        text.Append(c, $"violations: {violations}");
        return text.ToString();
    }
}
