/*
 * Turns the command line into a LoadOptions record and starts the load run with it, or prints the
 * usage text. A request for help ends with status 0, and arguments that Parse rejects end with
 * status 2 and the usage on standard error. Otherwise the exit status is whatever LoadRun.RunAsync
 * returns. Parse does all the checking of ranges and combinations, and reports a failure only as
 * null, without saying which option was wrong.
 */
using System.Globalization;
using System.Text.RegularExpressions;

// A bounded load run against game servers started as child processes on 127.0.0.1: many signed
// clients submit League or Surge results, poll and read lists for a fixed time; it prints
// requests per second and latency percentiles, then checks in the database that every
// acknowledged result is stored and counted exactly once. With --crash the servers are killed
// hard halfway and restarted.
const string usage = """
    Usage: Zarvo.GameServer.Load [options]
      --seconds N            how long the clients send, 1 to 600 (default 10)
      --clients N            signed clients, each with an account of its own, 1 to 512 (default 32)
      --read-share PERCENT   the share of requests that read a list instead of sending a result (default 20)
      --surge PERCENT        the share of clients that play the running Surge instead of the League (default 0)
      --close-entries N      entries of the second Surge, which ends halfway through the run (default 100000 with --surge)
      --seed-results N       League results of N/10 accounts written before the run, with a Surge they all played
      --reads                the clients play once, then only read the lists, the leaderboard and their positions
      --postgres CONNECTION  run the servers on this PostgreSQL database instead of SQLite
      --instances N          servers on the one database, 1 to 4 (more than 1 with --postgres only)
      --crash                kill the servers hard halfway through and start them again on the same data
      --server-cpus LIST     run the servers under taskset on these processors (e.g. 0 or 0-1)
    """;
// Looked for before parsing, because Parse has no case for help and would answer null, which ends
// with status 2 instead of 0.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(usage);
    return 0;
}
var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(usage);
    return 2;
}
return await LoadRun.RunAsync(options);

internal sealed partial record LoadOptions(
    int Seconds, int Clients, string? Postgres, bool Crash, int ReadShare, string? ServerCpus, int Instances, int SurgeShare, int CloseEntries,
    int SeedResults, bool Reads)
{
    public static LoadOptions? Parse(string[] args)
    {
        var seconds = 10;
        var clients = 32;
        var readShare = 20;
        var instances = 1;
        var surge = 0;
        // Stays null until the option is given, so that an explicit 0 can be told from no option
        // at all.
        int? closeEntries = null;
        string? postgres = null;
        string? serverCpus = null;
        var crash = false;
        var seed = 0;
        var reads = false;
        // Options may come in any order, and a repeated one takes its last value.
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the option's value, so the loop does not read that value as an option;
            // at the end of the arguments it yields an empty text.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            // A failed guard has already consumed the value, but the switch still compares the
            // option's name and falls to default, so "--seconds 0" rejects the whole command line.
            bool Number(int low, int high, out int value) =>
                int.TryParse(Next(), CultureInfo.InvariantCulture, out value) && value >= low && value <= high;
            switch (args[i])
            {
                case "--seconds" when Number(1, 600, out var s):
                    seconds = s;
                    break;
                case "--clients" when Number(1, 512, out var c):
                    clients = c;
                    break;
                case "--read-share" when Number(0, 100, out var r):
                    readShare = r;
                    break;
                case "--instances" when Number(1, 4, out var n):
                    instances = n;
                    break;
                case "--surge" when Number(0, 100, out var p):
                    surge = p;
                    break;
                case "--close-entries" when Number(0, 10_000_000, out var e):
                    closeEntries = e;
                    break;
                case "--seed-results" when Number(0, 10_000_000, out var r):
                    seed = r;
                    break;
                case "--reads":
                    reads = true;
                    break;
                case "--postgres":
                    postgres = Next();
                    break;
                case "--crash":
                    crash = true;
                    break;
                case "--server-cpus" when CpuList().IsMatch(Next()):
                    // The guard's call to Next has moved i, so args[i] is now the processor list
                    // and no longer the option's name.
                    serverCpus = args[i];
                    break;
                default:
                    return null;
            }
        }
        // Checked after the loop, so that --instances may stand before --postgres.
        if (instances > 1 && postgres is null)
            return null;
        return new LoadOptions(seconds, clients, postgres, crash, readShare, serverCpus, instances, surge,
            closeEntries ?? (surge > 0 ? 100_000 : 0), seed, reads);
    }

    /// <summary>
    /// Accepts single numbers and ranges joined by commas, such as "0,2-3"; an empty text does not
    /// match, so the option without a value is rejected.
    /// </summary>
    [GeneratedRegex("^[0-9]+(-[0-9]+)?(,[0-9]+(-[0-9]+)?)*$")]
    private static partial Regex CpuList();
}
