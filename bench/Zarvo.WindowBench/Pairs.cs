using System.Diagnostics;
using System.Globalization;
using Zarvo.Host;

namespace Zarvo.WindowBench;

/// <summary>
/// The desktop program beside a bare Raylib-cs window, each measured from the outside in the same way and in
/// turn, pair after pair, so a busy machine weighs on both alike. Both run in a 1280x720 window on the display
/// given (a virtual X server), the desktop on a data folder of its own that a first, uncounted run fills.
/// </summary>
internal static class Pairs
{
    private const string FirstFrameLine = "first frame shown";
    private static readonly string[] Window = ["--window", "1280x720"];

    public static int Count(string[] args) => Option(args, "--pairs", 5);

    /// <summary>The desktop program to measure: <c>--desktop PATH</c> (a published one), or the one built beside this bench.</summary>
    public static string DesktopProgram(string[] args) => ProgramOption(args, "--desktop", "src", "Zarvo.Desktop");

    /// <summary>The bare window to measure against: <c>--bare PATH</c> (one published as the desktop was), or the one built beside this bench.</summary>
    public static string BareProgram(string[] args) => ProgramOption(args, "--bare", "bench", "Zarvo.BareWindow");

    private static string ProgramOption(string[] args, string name, string folder, string project)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0) return Built(folder, project);
        var path = at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : throw new FormatException($"{name} needs a path.");
        if (Directory.Exists(path)) path = Path.Combine(path, project);
        return File.Exists(path) ? path : throw new FormatException($"No {project} program at {path}.");
    }

    public static double Seconds(string[] args) => Option(args, "--seconds", 60);

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        if (at < 0) return fallback;
        return at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new FormatException($"{name} needs a positive whole number.");
    }

    /// <summary>Milliseconds from starting each program to its first frame in the window.</summary>
    public static int Start(int pairs, string program, string bareProgram)
    {
        Console.WriteLine($"desktop {program} against bare window {bareProgram}");
        using var data = new DataFolder();
        FirstFrame(Desktop(program, data, [.. Window, "--print-first-frame", "--exit-after", "0"]));
        var bare = new List<double>();
        var desktop = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            bare.Add(FirstFrame(Program(bareProgram, ["first-frame", "1280x720"])));
            desktop.Add(FirstFrame(Desktop(program, data, [.. Window, "--print-first-frame", "--exit-after", "0"])));
        }
        var ratios = bare.Zip(desktop, (b, d) => d / b).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start to first frame, {pairs} pairs: bare window {Range(bare, "0")} ms, desktop {Range(desktop, "0")} ms, ratio {Range(ratios, "0.00")} (aim <= 1.3)"));
        return 0;
    }

    /// <summary>Resident memory after the given seconds: the bare window idling, the desktop autoplaying a classic match at the top tempo.</summary>
    public static int Memory(int pairs, double seconds, string program, string bareProgram)
    {
        Console.WriteLine($"desktop {program} against bare window {bareProgram}");
        using var data = new DataFolder();
        var bare = new List<double>();
        var desktop = new List<double>();
        var stay = (seconds + 5).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < pairs; i++)
        {
            bare.Add(ResidentAfter(Program(bareProgram, ["idle", stay, "1280x720"]), seconds));
            desktop.Add(ResidentAfter(Desktop(program, data, [.. Window, "--playground", "classic", "--autoplay", "--tempo", "3", "--exit-after", stay]), seconds));
        }
        var over = bare.Zip(desktop, (b, d) => d - b).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"resident memory after {seconds:0} s, {pairs} pairs: bare window {Range(bare, "0")} MB, desktop in play {Range(desktop, "0")} MB, above the bare window {Range(over, "0")} MB (aim <= 80)"));
        return 0;
    }

    private static string Range(List<double> values, string format) =>
        values.Min().ToString(format, CultureInfo.InvariantCulture) + "-" + values.Max().ToString(format, CultureInfo.InvariantCulture);

    private static double FirstFrame(ProcessStartInfo psi)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi)!;
        string? line;
        double? shown = null;
        while ((line = process.StandardOutput.ReadLine()) != null)
        {
            if (shown == null && line.Contains(FirstFrameLine, StringComparison.Ordinal))
                shown = clock.Elapsed.TotalMilliseconds;
        }
        process.WaitForExit();
        return shown ?? throw new InvalidOperationException($"{psi.FileName} showed no frame (exit status {process.ExitCode}).");
    }

    private static double ResidentAfter(ProcessStartInfo psi, double seconds)
    {
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var resident = ResidentMegabytes(process.Id);
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            process.Kill(entireProcessTree: true);
        output.Wait();
        return resident ?? throw new InvalidOperationException($"{psi.FileName} ended before {seconds} s (exit status {process.ExitCode}).");
    }

    private static double? ResidentMegabytes(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static ProcessStartInfo Desktop(string program, DataFolder data, string[] args)
    {
        var psi = Program(program, args);
        psi.Environment[UserDataFolder.OverrideVariable] = data.Path;
        return psi;
    }

    private static ProcessStartInfo Program(string path, string[] args)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    // The program as built beside this one: bin/<configuration>/<framework> of its own project.
    private static string Built(string folder, string project)
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (framework, configuration) = (own.Name, own.Parent!.Name);
        var root = own;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Zarvo.slnx"))) root = root.Parent;
        var path = Path.Combine(root?.FullName ?? throw new InvalidOperationException("Not inside the repository."),
            folder, project, "bin", configuration, framework, project);
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build {project} first ({configuration}).", path);
    }

    private sealed class DataFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("zarvo-window-bench-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
