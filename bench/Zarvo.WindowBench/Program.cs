/*
 * Picks one of four jobs from the first word of the command line and returns its exit status. The
 * rest of a start or memory line goes to each Pairs parser in turn, while shots and same take
 * their folders straight from the pattern. A line that fits no form, or a FormatException on the
 * way, ends in Fail.
 */
using Zarvo.WindowBench;

const string usage = """
    Usage: Zarvo.WindowBench start [--pairs N] [--desktop PATH] [--bare PATH]
           Zarvo.WindowBench memory [--pairs N] [--seconds S] [--desktop PATH] [--bare PATH]
           Zarvo.WindowBench shots DIR
           Zarvo.WindowBench same DIR DIR

      start    start to first frame: the bare Raylib-cs window and the desktop program, in turn, N pairs (default 5)
      memory   resident memory after S seconds (default 60): the bare window idling, the desktop autoplaying a match
      shots    the title, the lobby and a seeded table in play drawn at 1920x1080 and 1024x768, saved as PNGs in DIR
      same     compares two folders of shots pixel by pixel; exits 1 when any differs
      --desktop  the desktop program (or its folder) to measure, such as a published one; the one built beside this bench by default
      --bare     the bare window (or its folder) to measure against; the one built beside this bench by default
    Build first: dotnet build -c Release bench/Zarvo.WindowBench (the desktop and the bare window build with it). To measure
    the program as shipped beside a bare window made the same way (self-contained, compiled ahead of time, trimmed):
    dotnet publish src/Zarvo.Desktop -c Release -r linux-x64 -o DIR and dotnet publish bench/Zarvo.BareWindow -c Release
    -r linux-x64 -o BAREDIR, then --desktop DIR --bare BAREDIR.
    """;

try
{
    // List patterns check length too: shots without a folder falls through to Fail, whereas start
    // and memory accept any tail and leave it to the parsers.
    return args switch
    {
        ["start", .. var rest] => Pairs.Start(Pairs.Count(rest), Pairs.DesktopProgram(rest), Pairs.BareProgram(rest)),
        ["memory", .. var rest] => Pairs.Memory(Pairs.Count(rest), Pairs.Seconds(rest), Pairs.DesktopProgram(rest), Pairs.BareProgram(rest)),
        ["shots", var dir] => Shots.Take(dir),
        ["same", var a, var b] => Shots.Same(a, b),
        _ => Fail(),
    };
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return Fail();
}

// Status 2 keeps a bad command line apart from the 1 that Same returns for differing pictures.
int Fail()
{
    Console.Error.WriteLine(usage);
    return 2;
}
