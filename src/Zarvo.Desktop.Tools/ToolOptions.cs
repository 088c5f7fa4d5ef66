using System.Globalization;

namespace Zarvo.Desktop.Tools;

/// <summary>What the command line asks of the tools program; the rest goes to the desktop program's options.</summary>
public sealed class ToolOptions
{
    public const string Usage = """
        Usage: Zarvo.Desktop.Tools [tool options] [the desktop program's options]

        Tool options:
          --demo                       a scene that shows every drawing path (panels, rings, pictures, text at many sizes, controls)
          --preview NAME               one account or guide screen alone on a sample account, offline: account, surge, username,
                                       phone, password, facebook, invite, payout, mobilepay, giftcard, guide
          --preview surge-lobby        the lobby's Surge tab and the warning a League start gives before a Surge, on a sample player
          --preview rankings|highscores|winners
                                       one ranking screen alone
          --data sample|server         the ranking screen's data: fixed samples (default), or the configured or embedded server
          --bench-draw N               frame times of N panels and N texts drawn by a bare raylib loop and by the host
          --bench-table                frame times of the table in mid-match through the host, beside a bare raylib loop
          --bench-frames F             frames measured in each part of those two (default 300)
          --bench-idle                 processor use and memory of a bare loop, the still lobby and the waiting table
          --bench-memory               resident memory after a minute of autoplayed matches
          --bench-seconds S            seconds measured in each case of those two
          --bench-case bare|lobby|table|play
                                       one case of those, in this process (the benchmarks start themselves with it)
          --surge-autoplay             sign up a throwaway player, wait for the next Surge and play it automatically
                                       (give it a data folder of its own with ZARVO_DATA_DIR)
          --draw-icon DIR              draw the application icon into DIR as zarvo.png, zarvo.ico and zarvo.icns, then exit
                                       (the packages take it from assets/icon)

        The desktop program's window and game options work here too.
        """;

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
    /// <summary>Show one screen by itself on sample data (see <see cref="ScreenPreview"/>); null for the game.</summary>
    public string? Preview { get; set; }
    /// <summary>Play the next Surge automatically with a throwaway player (see <see cref="SurgeAutoplay"/>).</summary>
    public bool SurgeAutoplay { get; set; }
    /// <summary>Folder to draw the application icon's files into, then exit; null for none.</summary>
    public string? DrawIcon { get; set; }
    /// <summary>The desktop program's options, read from the arguments this parser does not know.</summary>
    public DesktopOptions Desktop { get; private set; } = new();

    public static ToolOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new ToolOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value.");
            switch (args[i])
            {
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
                    o.BenchSeconds = DesktopOptions.ParseSeconds(Value()) is var seconds and > 0 ? seconds : throw new FormatException("--bench-seconds needs a positive number.");
                    break;
                case "--bench-draw":
                    o.BenchDraw = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new FormatException("--bench-draw needs a positive count.");
                    break;
                case "--bench-frames":
                    o.BenchFrames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new FormatException("--bench-frames needs a positive count.");
                    break;
                case "--surge-autoplay":
                    o.SurgeAutoplay = true;
                    break;
                case "--draw-icon":
                    o.DrawIcon = Value();
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        o.Desktop = DesktopOptions.Parse(rest);
        return o;
    }
}
