using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Zarvo.Model;

namespace Zarvo.Benchmarks;

/// <summary>
/// The benchmark figures of the program's measures table, run in this process with a short job and
/// printed one a line as "name mean-nanoseconds bytes-per-operation", for bench/figures.sh to read.
/// </summary>
internal static class TableFigures
{
    public static int Run()
    {
        // A long warm-up: with the short job's three rounds the first case measured still ran methods
        // that had not yet been compiled optimized.
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.ShortRun.WithWarmupCount(10).WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default)
            .AddLogger(NullLogger.Instance)
            .AddFilter(new SimpleFilter(IsTableCase))
            .WithOptions(ConfigOptions.DisableLogFile);
        var summaries = new[]
        {
            BenchmarkRunner.Run<GameBenchmarks>(config),
            BenchmarkRunner.Run<TableFrameBenchmarks>(config),
        };
        var failed = false;
        foreach (var report in summaries.SelectMany(summary => summary.Reports))
        {
            var name = NameOf(report);
            var mean = report.ResultStatistics?.Mean;
            if (mean == null)
            {
                Console.WriteLine($"{name} failed");
                failed = true;
                continue;
            }
            var bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {mean:0.0} {bytes}"));
        }
        return failed ? 1 : 0;
    }

    // The complete classic game, robot play and through taps, and the frame.
    private static bool IsTableCase(BenchmarkCase benchmark) =>
        benchmark.Descriptor.Type != typeof(GameBenchmarks)
        || Equals(benchmark.Parameters["GameType"], Enums.GameType.Classic);

    private static string NameOf(BenchmarkReport report)
    {
        var benchmark = report.BenchmarkCase;
        if (benchmark.Descriptor.Type != typeof(GameBenchmarks)) return "frame";
        return Equals(benchmark.Parameters["ThroughTaps"], true) ? "engine-classic-taps" : "engine-classic";
    }
}
