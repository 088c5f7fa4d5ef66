using System.Globalization;

namespace Zarvo.Desktop;

/// <summary>What the command line asks of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>Window size in pixels at start; null for the remembered size (1280 × 720 the first time).</summary>
    public (int Width, int Height)? Window { get; set; }
    /// <summary>Folder for canvas screenshots; null for none.</summary>
    public string? ScreenshotDir { get; set; }
    /// <summary>Frame times (seconds since start) at which the canvas is saved, ascending.</summary>
    public List<double> ScreenshotAt { get; } = [];
    /// <summary>Close the window after this many seconds of frame time.</summary>
    public double? ExitAfter { get; set; }
    /// <summary>Run the built-in demo scene instead of the game.</summary>
    public bool Demo { get; set; }
    /// <summary>Measure drawing with this many shapes and texts, print the frame times and exit.</summary>
    public int? BenchDraw { get; set; }
    /// <summary>Measure the table scene in mid-match against a bare loop, then exit.</summary>
    public bool BenchTable { get; set; }
    /// <summary>Measure the processor use of a bare loop, the still lobby and the waiting table, then exit.</summary>
    public bool BenchIdle { get; set; }
    /// <summary>Measure the resident memory after autoplayed matches, then exit.</summary>
    public bool BenchMemory { get; set; }
    /// <summary>One case of those benchmarks, run in this process (the benchmarks start themselves with it).</summary>
    public string? BenchCase { get; set; }
    /// <summary>Seconds measured in each case of those benchmarks.</summary>
    public double? BenchSeconds { get; set; }
    /// <summary>Frames measured in each half of the drawing benchmark.</summary>
    public int BenchFrames { get; set; } = 300;
    /// <summary>Left-button clicks played into the window at frame times, at window pixels (from the top-left), in order.</summary>
    public List<(double At, int X, int Y)> Clicks { get; } = [];
    /// <summary>Typing played into the window at frame times ("{tab}" and "{enter}" press those keys), in order.</summary>
    public List<(double At, string Text)> Typing { get; } = [];
    /// <summary>The scene loaded first.</summary>
    public int StartScene { get; set; }
    /// <summary>Show one account or guide screen by itself on sample data (see Tools/ScreenPreview); null for the game.</summary>
    public string? Preview { get; set; }
    /// <summary>Arguments this parser does not know, in order, for the game's own options.</summary>
    public List<string> Remaining { get; } = [];
    /// <summary>Called after every frame, with the window shown (screenshots, exit requests).</summary>
    public Action<DesktopApp>? OnFrame { get; set; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--window":
                    o.Window = ParseSize(Value());
                    break;
                case "--screenshot-dir":
                    o.ScreenshotDir = Value();
                    break;
                case "--screenshot-at":
                    o.ScreenshotAt.AddRange(Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(ParseSeconds));
                    o.ScreenshotAt.Sort();
                    break;
                case "--exit-after":
                    o.ExitAfter = ParseSeconds(Value());
                    break;
                case "--click-at":
                    o.Clicks.Add(ParseClick(Value()));
                    o.Clicks.Sort();
                    break;
                case "--type-at":
                    var typed = Value();
                    var at = typed.IndexOf('@', StringComparison.Ordinal);
                    if (at <= 0) throw new FormatException($"Not typing (SECONDS@TEXT): {typed}");
                    o.Typing.Add((ParseSeconds(typed[..at]), typed[(at + 1)..]));
                    o.Typing.Sort((a, b) => a.At.CompareTo(b.At));
                    break;
                case "--preview":
                    o.Preview = Value();
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--bench-table":
                    o.BenchTable = true;
                    break;
                case "--bench-idle":
                    o.BenchIdle = true;
                    break;
                case "--bench-memory":
                    o.BenchMemory = true;
                    break;
                case "--bench-case":
                    o.BenchCase = Value();
                    break;
                case "--bench-seconds":
                    o.BenchSeconds = ParseSeconds(Value()) is var seconds and > 0 ? seconds : throw new FormatException("--bench-seconds needs a positive number.");
                    break;
                case "--bench-draw":
                    o.BenchDraw = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new FormatException("--bench-draw needs a positive count.");
                    break;
                case "--bench-frames":
                    o.BenchFrames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new FormatException("--bench-frames needs a positive count.");
                    break;
                default:
                    o.Remaining.Add(args[i]);
                    break;
            }
        }
        return o;
    }

    /// <summary>"1280x720" as a size; both sides at least 1.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0)
            return (w, h);
        throw new FormatException($"Not a window size (WIDTHxHEIGHT): {text}");
    }

    /// <summary>"1.5@640,360": a click at 1.5 s at window pixel (640, 360).</summary>
    public static (double At, int X, int Y) ParseClick(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = text.Split('@');
        var xy = at.Length == 2 ? at[1].Split(',') : [];
        if (xy.Length == 2
            && int.TryParse(xy[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)
            && int.TryParse(xy[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y))
            return (ParseSeconds(at[0]), x, y);
        throw new FormatException($"Not a click (SECONDS@X,Y): {text}");
    }

    private static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s : throw new FormatException($"Not a number of seconds: {text}");
}
