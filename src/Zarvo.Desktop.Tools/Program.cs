/*
 * Picks one tool from the command line and returns its result as the exit status, with the game
 * itself as the fallback. The branches are tried in order and the first match wins, so other mode
 * flags given with it have no effect.
 */
using Zarvo.Desktop;
using Zarvo.Desktop.Tools;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ToolOptions.Usage);
    return 0;
}
if (SurgeLobbyPreview.Wants(args)) return SurgeLobbyPreview.Run(args);
// Must stay ahead of the general preview branch below, which takes whatever value --preview has
// and would receive the ranking screens too.
if (RankingPreview.Wants(args)) return RankingPreview.Run(args);
ToolOptions options;
GameOptions game;
try
{
    options = ToolOptions.Parse(args);
    game = GameOptions.Parse(options.Desktop.Remaining);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ToolOptions.Usage);
    return 2;
}
if (options.DrawIcon is { } iconFolder)
    return IconArt.Write(iconFolder);
if (options.BenchDraw is { } count)
    return DrawBench.Run(options, count);
if (options.BenchTable)
    return TableBench.Run(options);
if (options.Preview is { } preview)
    return ScreenPreview.Run(options.Desktop, preview);
if (options.BenchCase is { } benchCase)
    return IdleBench.RunCase(options, benchCase);
if (options.BenchIdle)
    return IdleBench.RunIdle(options);
if (options.BenchMemory)
    return IdleBench.RunMemory(options);
if (options.Demo)
    return DesktopApp.Run(options.Desktop, DemoScene.Register);
return GameProgram.Run(options.Desktop, game, options.SurgeAutoplay ? [new SurgeAutoplay().Step] : []);
