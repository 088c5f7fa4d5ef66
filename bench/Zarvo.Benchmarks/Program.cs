/*
 * Hands the two switches, matched by exact argument count, to their own runners and exit codes,
 * and leaves any other arguments to BenchmarkDotNet's switcher.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Zarvo.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--table-figures") return TableFigures.Run();
        if (args.Length == 2 && args[0] == "--random-input") return RandomInputRun.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
