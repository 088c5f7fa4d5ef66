using Zarvo.Desktop;

var options = DesktopOptions.Parse(args);
if (options.BenchDraw is { } count)
    return DrawBench.Run(options, count);
return DesktopApp.Run(options, DemoScene.Register);
