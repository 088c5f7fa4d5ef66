using Zarvo.Desktop;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (options.BenchDraw is { } count)
    return DrawBench.Run(options, count);
return DesktopApp.Run(options, DemoScene.Register);
