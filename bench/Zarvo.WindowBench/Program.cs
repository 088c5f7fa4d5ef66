using Zarvo.WindowBench;

const string usage = """
    Usage: Zarvo.WindowBench start [--pairs N] [--desktop PATH]
           Zarvo.WindowBench memory [--pairs N] [--seconds S] [--desktop PATH]
           Zarvo.WindowBench shots DIR
           Zarvo.WindowBench same DIR DIR

      start    start to first frame: the bare Raylib-cs window and the desktop program, in turn, N pairs (default 5)
      memory   resident memory after S seconds (default 60): the bare window idling, the desktop autoplaying a match
      shots    the title, the lobby and a seeded table in play drawn at 1920x1080 and 1024x768, saved as PNGs in DIR
      same     compares two folders of shots pixel by pixel; exits 1 when any differs
      --desktop  the desktop program (or its folder) to measure, such as a published one; the one built beside this bench by default
    Build first: dotnet build -c Release bench/Zarvo.WindowBench (the desktop and the bare window build with it); to measure
    the program as shipped: dotnet publish src/Zarvo.Desktop -c Release -r linux-x64 --self-contained false -o DIR, then --desktop DIR.
    """;

try
{
    return args switch
    {
        ["start", .. var rest] => Pairs.Start(Pairs.Count(rest), Pairs.DesktopProgram(rest)),
        ["memory", .. var rest] => Pairs.Memory(Pairs.Count(rest), Pairs.Seconds(rest), Pairs.DesktopProgram(rest)),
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

int Fail()
{
    Console.Error.WriteLine(usage);
    return 2;
}
