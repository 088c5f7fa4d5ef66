/*
 * Runs the simulator from the command line. Main prints the help, hands over to RunSurge, or
 * parses the options and lets RunGames play the games on GameRunner and total them in a Summary.
 * Unusable options and unreadable deal files both arrive as FormatException and end the run before
 * any game starts. The exit code is 0 for help or a run without violations, 1 when violations were
 * counted, and 2 for unusable input or a refused scripted move; a Surge run returns its own
 * outcome's code.
 */
using System.Diagnostics;
using Zarvo.Sim.Surge;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>Plays complete games headless and prints a summary or a transcript.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(SimOptions.Usage);
            Console.WriteLine(SurgeOptions.Usage);
            return 0;
        }
        if (SurgeOptions.Asked(args)) return RunSurge(args);
        SimOptions options;
        DealFile? deal = null;
        try
        {
            options = SimOptions.Parse(args);
            if (options.DealFile != null) deal = DealFile.Parse(ReadDeal(options.DealFile));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(SimOptions.Usage);
            return 2;
        }

        try
        {
            var (summary, elapsed) = RunGames(options, deal, options.Transcript ? Console.Out : null);
            // The transcript shares standard output with the summary, so the summary is left out
            // unless there are violations to report.
            if (options.Transcript && summary.Violations == 0) return 0;
            Console.WriteLine(summary.Format(options, elapsed));
            return summary.Violations == 0 ? 0 : 1;
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>Players that join the running or next Surge of a server, until it has closed.</summary>
    private static int RunSurge(string[] args)
    {
        SurgeOptions options;
        try
        {
            options = SurgeOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(SurgeOptions.Usage);
            return 2;
        }
        var key = Environment.GetEnvironmentVariable(SurgeOptions.SigningKeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine($"The server's signing key is not set: put it in {SurgeOptions.SigningKeyVariable}.");
            return 2;
        }
        var outcome = new SurgeCrowd(options, key, TimeProvider.System, new RealTimePace(options.FrameMilliseconds)).Run();
        Console.Write(outcome.Report);
        return outcome.ExitCode;
    }

    /// <summary>
    /// Turns a failed read into FormatException, so that Main's one handler covers it along with
    /// bad options; other exception types pass through.
    /// </summary>
    private static string ReadDeal(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"Cannot read the deal file {path}: {e.Message}");
        }
    }

    /// <summary>Plays the games (in parallel unless a transcript is written) and totals them.</summary>
    public static (Summary summary, TimeSpan elapsed) RunGames(SimOptions options, DealFile? deal, TextWriter? transcript)
    {
        var stopwatch = Stopwatch.StartNew();
        var total = new Summary();
        // One writer needs its games in order, so these run one after another. A script comes only
        // with a deal, so its ScriptException is thrown here and reaches Main without the
        // AggregateException that Parallel.For would wrap around it.
        if (deal != null || transcript != null)
        {
            var games = deal != null ? 1 : options.Games;
            var runner = new GameRunner(options);
            for (var i = 0; i < games; i++) total.Add(i, runner.PlayGame(SeededRandom.Derive(options.Seed, i), deal, transcript));
            return (total, stopwatch.Elapsed);
        }

        // Each worker plays its games on a runner of its own.
        var gate = new object();
        // The seed depends only on the base seed and the index i, so it does not matter which
        // worker plays a game.
        Parallel.For(0, options.Games, () => (summary: new Summary(), runner: new GameRunner(options)), (i, _, local) =>
        {
            local.summary.Add(i, local.runner.PlayGame(SeededRandom.Derive(options.Seed, i)));
            return local;
        }, local =>
        {
            // Workers finish at different times and Merge does no locking itself. Parallel.For
            // returns only after these merges, so the total can be read without the lock
            // afterwards.
            lock (gate) total.Merge(local.summary);
        });
        return (total, stopwatch.Elapsed);
    }
}
