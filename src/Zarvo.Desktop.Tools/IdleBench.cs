using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zarvo.Rules;
using Zarvo.Screens;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// The program at rest: processor seconds per wall second of a bare raylib loop at 60 frames a second, of the
/// still lobby and of a table waiting for the player, each in a process of its own, with its resident memory;
/// and the resident memory after a stretch of autoplayed matches. Each case runs as a child process of this
/// program (the same command with <c>--bench-case</c>) and prints one line the parent collects.
/// </summary>
public static class IdleBench
{
    public const string Bare = "bare", Lobby = "lobby", Table = "table", Play = "play";
    // Frame time the game runs before measuring starts (start-up, fonts, the embedded server).
    private const double WarmupSeconds = 3;
    private const string ResultPrefix = "bench-result ";
    private const double Megabyte = 1024.0 * 1024;

    /// <summary><c>--bench-idle</c>: the bare loop, the lobby and the waiting table, one after the other.</summary>
    public static int RunIdle(ToolOptions options) => RunCases(options, [Bare, Lobby, Table], options.BenchSeconds ?? 10);

    /// <summary><c>--bench-memory</c>: autoplayed matches for a minute (or the given seconds), then the resident memory.</summary>
    public static int RunMemory(ToolOptions options) => RunCases(options, [Play], options.BenchSeconds ?? 60);

    private static int RunCases(ToolOptions options, string[] cases, double seconds)
    {
        var window = options.Desktop.Window ?? (1280, 720);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{window.Item1}x{window.Item2} window, {seconds:0.#} s measured after {WarmupSeconds:0} s of start-up; {Environment.ProcessorCount} processors"));
        Console.WriteLine("case                      CPU s per wall s   resident MB   frames drawn per s   managed heap MB");
        foreach (var name in cases)
        {
            var line = RunChild(name, seconds, window);
            if (line == null)
                return 1;
            Console.WriteLine(line);
        }
        return 0;
    }

    private static string? RunChild(string name, double seconds, (int W, int H) window)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Zarvo.Desktop.Tools.dll": the child is started the same way.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(typeof(IdleBench).Assembly.Location);
        foreach (var a in new[] { "--bench-case", name, "--bench-seconds", seconds.ToString(CultureInfo.InvariantCulture), "--window", $"{window.W}x{window.H}" })
            psi.ArgumentList.Add(a);
        // Each case keeps its data in a folder of its own, so a player's settings are neither read nor changed.
        var data = Directory.CreateTempSubdirectory("zarvo-bench-").FullName;
        psi.Environment[Zarvo.Host.UserDataFolder.OverrideVariable] = data;
        try
        {
            using var child = Process.Start(psi)!;
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var result = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal));
            if (result == null)
                Console.Error.WriteLine($"The {name} case gave no result (exit status {child.ExitCode}).");
            return result?[ResultPrefix.Length..].TrimEnd();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>One case, in this process: prints the result line and exits.</summary>
    public static int RunCase(ToolOptions options, string name)
    {
        var seconds = options.BenchSeconds ?? 10;
        return name switch
        {
            Bare => BareLoop(options.Desktop, seconds),
            Lobby => InGame(options.Desktop, new GameOptions(), "still lobby", seconds, _ => true),
            Table => InGame(options.Desktop, new GameOptions { PlaygroundTurbo = false }, "table, waiting for the player", seconds, WaitingForPlayer),
            Play => InGame(options.Desktop, new GameOptions { PlaygroundTurbo = false, Autoplay = true, Tempo = Delays.MaxGameTempo },
                "autoplayed matches", seconds, _ => true, PlayAgain),
            _ => throw new FormatException($"--bench-case is {Bare}, {Lobby}, {Table} or {Play}, not '{name}'."),
        };
    }

    private static bool WaitingForPlayer(DesktopApp app)
    {
        var table = app.Host.AllActive<Zarvo.Table.GameViewController>().FirstOrDefault();
        var rules = GameServices.Of(app.Host).Rules;
        return table != null && rules.Game != null && AutoplayDriver.HumanMayAct(table, rules);
    }

    private static int BareLoop(DesktopOptions options, double seconds)
    {
        var (w, h) = options.Window ?? (1280, 720);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, DesktopApp.Title + " idle benchmark");
        if (!Raylib.IsWindowReady())
            return DesktopApp.NoWindowExitCode;
        Raylib.SetTargetFPS(60);
        var wall = Stopwatch.StartNew();
        Sample? start = null;
        var frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGreen);
            Raylib.DrawText("bare raylib loop", 40, 40, 40, Raylib_cs.Color.RayWhite);
            Raylib.EndDrawing();
            if (wall.Elapsed.TotalSeconds < WarmupSeconds) continue;
            start ??= Sample.Now(wall);
            frames++;
            if (wall.Elapsed.TotalSeconds - start.Value.Wall >= seconds) break;
        }
        Report("bare raylib loop, 60 fps", start!.Value, Sample.Now(wall), frames);
        Raylib.CloseWindow();
        return 0;
    }

    // One match after another: the result shows, then the next starts.
    private static void PlayAgain(DesktopApp app)
    {
        if (app.Host.Find("GameOver/PlayAgainButton") is { ActiveInHierarchy: true } node && node.Get<Zarvo.Host.Button>() is { IsInteractable: true } again)
            again.Click();
    }

    private static int InGame(DesktopOptions options, GameOptions game, string label, double seconds, Func<DesktopApp, bool> ready,
        Action<DesktopApp>? everyFrame = null)
    {
        var wall = Stopwatch.StartNew();
        Sample? start = null;
        long drawnAtStart = 0, drawn = 0;
        options.OnFrame = app =>
        {
            everyFrame?.Invoke(app);
            if (app.Host.LastFrameDrawn) drawn++;
            if (start == null)
            {
                if (app.Host.Time < WarmupSeconds || !ready(app)) return;
                start = Sample.Now(wall);
                drawnAtStart = drawn;
                return;
            }
            if (wall.Elapsed.TotalSeconds - start.Value.Wall < seconds) return;
            Report(label, start.Value, Sample.Now(wall), drawn - drawnAtStart);
            app.RequestExit(0);
        };
        return GameProgram.Run(options, game);
    }

    private readonly record struct Sample(double Wall, double Cpu)
    {
        public static Sample Now(Stopwatch wall)
        {
            using var self = Process.GetCurrentProcess();
            return new Sample(wall.Elapsed.TotalSeconds, self.TotalProcessorTime.TotalSeconds);
        }
    }

    private static void Report(string label, Sample start, Sample end, long frames)
    {
        var wall = end.Wall - start.Wall;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultPrefix}{label,-32} {(end.Cpu - start.Cpu) / wall,8:0.000} {self.WorkingSet64 / Megabyte,14:0} {frames / wall,14:0.0} {GC.GetGCMemoryInfo().HeapSizeBytes / Megabyte,18:0}"));
    }
}
