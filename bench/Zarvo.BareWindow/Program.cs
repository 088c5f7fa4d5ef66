using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The reference the desktop program is measured against: a Raylib-cs window and nothing else.
//   first-frame [WxH]       opens the window as the desktop does, shows one frame, prints "first frame shown" and exits
//   idle SECONDS [WxH]      shows frames at 60 a second for SECONDS, prints "idle done" and exits
// The window bench starts this program and times it from the outside, as it does the desktop.
if (args.Length is < 1 or > 3 || args[0] is not ("first-frame" or "idle"))
{
    Console.Error.WriteLine("Usage: Zarvo.BareWindow first-frame [WxH] | idle SECONDS [WxH]");
    return 2;
}
var idle = args[0] == "idle";
var seconds = idle ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
var size = args.Length > (idle ? 2 : 1) ? args[^1].Split('x') : ["1280", "720"];
var (width, height) = (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture));

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(width, height, "Bare window");
if (!Raylib.IsWindowReady())
    return 4;
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(idle ? 60 : 0);
var wall = Stopwatch.StartNew();
var first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkGreen);
    Raylib.EndDrawing();
    if (first)
    {
        Console.WriteLine("first frame shown");
        first = false;
    }
    if (wall.Elapsed.TotalSeconds >= seconds)
        break;
}
Console.WriteLine("idle done");
Raylib.CloseWindow();
return 0;
