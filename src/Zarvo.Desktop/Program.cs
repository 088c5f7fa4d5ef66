/*
 * Parses the command line and runs the game, exiting 0 for help and 2 for malformed options.
 */
using Zarvo.Desktop;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(GameProgram.Usage);
    return 0;
}
DesktopOptions options;
GameOptions game;
try
{
    options = DesktopOptions.Parse(args);
    // Needs the arguments the desktop parser left over, so it runs second.
    game = GameOptions.Parse(options.Remaining);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
return GameProgram.Run(options, game);
