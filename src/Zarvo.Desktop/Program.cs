using Zarvo.Desktop.Tools;
using Zarvo.Desktop;

if (SurgeLobbyPreview.Wants(args)) return SurgeLobbyPreview.Run(args);
if (RankingPreview.Wants(args)) return RankingPreview.Run(args);
DesktopOptions options;
GameOptions game;
try
{
    options = DesktopOptions.Parse(args);
    game = GameOptions.Parse(options.Remaining);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(GameOptions.Usage);
    return 2;
}
if (options.BenchDraw is { } count)
    return DrawBench.Run(options, count);
if (options.BenchTable)
    return TableBench.Run(options);
if (options.Preview is { } preview)
    return ScreenPreview.Run(options, preview);
if (options.BenchCase is { } benchCase)
    return IdleBench.RunCase(options, benchCase);
if (options.BenchIdle)
    return IdleBench.RunIdle(options);
if (options.BenchMemory)
    return IdleBench.RunMemory(options);
if (options.Demo)
    return DesktopApp.Run(options, DemoScene.Register);
return GameProgram.Run(options, game);
