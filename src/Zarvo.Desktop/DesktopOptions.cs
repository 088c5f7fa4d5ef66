using System.Globalization;

namespace Zarvo.Desktop;

/// <summary>What the command line asks of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage = """
        Window options:
          --window WxH                 open at this size (and do not remember it)
          --screenshot-dir DIR         where screenshots go
          --screenshot-at S[,S...]     save the canvas as screenshot-<S>s.png at these frame times (seconds)
          --exit-after S               close after S seconds of frame time (status 0)
          --frame-step S               every frame is S seconds of frame time, and the next one starts at once
                                       (scripted runs: moments land on the same frames however fast the machine)
          --click-at S@X,Y             at frame time S, click the left button at window pixel (X, Y) from the top-left (repeatable)
          --type-at S@TEXT             at frame time S, type TEXT into the window; {tab} and {enter} press those keys (repeatable)
          --print-first-frame          print "first frame shown" once the first frame is in the window (start-up timing)
        """;

    /// <summary>Window size in pixels at start; null for the remembered size (1280 × 720 the first time).</summary>
    public (int Width, int Height)? Window { get; set; }
    /// <summary>Folder for canvas screenshots; null for none.</summary>
    public string? ScreenshotDir { get; set; }
    /// <summary>Frame times (seconds since start) at which the canvas is saved, ascending.</summary>
    public List<double> ScreenshotAt { get; } = [];
    /// <summary>Close the window after this many seconds of frame time.</summary>
    public double? ExitAfter { get; set; }
    /// <summary>The frame time each frame adds, with frames run back to back; null for the measured time, paced to the display.</summary>
    public double? FrameStep { get; set; }
    /// <summary>Left-button clicks played into the window at frame times, at window pixels (from the top-left), in order.</summary>
    public List<(double At, int X, int Y)> Clicks { get; } = [];
    /// <summary>Typing played into the window at frame times ("{tab}" and "{enter}" press those keys), in order.</summary>
    public List<(double At, string Text)> Typing { get; } = [];
    /// <summary>Print a line once the first frame is shown, for timing the start from outside.</summary>
    public bool PrintFirstFrame { get; set; }
    /// <summary>The scene loaded first.</summary>
    public int StartScene { get; set; }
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
                case "--print-first-frame":
                    o.PrintFirstFrame = true;
                    break;
                case "--exit-after":
                    o.ExitAfter = ParseSeconds(Value());
                    break;
                case "--frame-step":
                    var step = ParseSeconds(Value());
                    o.FrameStep = step > 0 && step <= StopwatchFrameClock.MaxDelta
                        ? step : throw new FormatException($"--frame-step is more than 0 and at most {StopwatchFrameClock.MaxDelta} seconds.");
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

    /// <summary>A number of seconds, at least 0.</summary>
    public static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
            ? s : throw new FormatException($"Not a number of seconds: {text}");
}
