using System.Globalization;
using System.Numerics;
using Zarvo.Host;
using Zarvo.Screens;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// Frame times of the table scene in mid-match drawn through the host, beside a bare raylib loop that draws
/// as many panels and texts straight away, and the headless update alone, in one window one after the other.
/// </summary>
public static class TableBench
{
    // Into the first hand's play: the hand laid out, the robots' first cards on the table.
    private const double MidMatchSeconds = 9;

    public static int Run(DesktopOptions options)
    {
        using var window = BenchWindow.Open(options, "table benchmark", out var exitCode);
        if (window == null)
            return exitCode;
        var (fonts, renderer, mapping) = (window.Fonts, window.Renderer, window.Mapping);
        var host = MidMatch(renderer, new RaylibTextMeasurer(fonts), mapping.CanvasSize);
        var shown = host.SceneRoot.Descendants().Where(n => n.ActiveInHierarchy).ToList();
        var texts = shown.Count(n => n.Get<TextLabel>() != null);
        var shapes = shown.Count(n => n.Get<Graphic>() is { } g && g is not TextLabel);
        var graphics = Math.Max(texts, shapes);
        // The bare loop draws one rounded panel and one text per item: at least as much as the table.
        var items = DrawBench.Layout(graphics, mapping.CanvasSize);
        var bare = DrawBench.Measure(options.BenchFrames, () => DrawBench.BareFrame(items, fonts, renderer, mapping));
        var hosted = DrawBench.Measure(options.BenchFrames, () =>
        {
            host.RunFrame();
            DrawBench.Present(renderer, mapping);
        });
        var headless = MidMatch(new HeadlessRenderer(), new RaylibTextMeasurer(fonts), mapping.CanvasSize);
        var update = DrawBench.Measure(options.BenchFrames, headless.RunFrame);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"table in mid-match: {shapes} shapes and {texts} texts, {window.Width}x{window.Height} window, {options.BenchFrames} frames each"));
        Console.WriteLine(DrawBench.Line($"bare raylib loop ({graphics} panels + texts)", bare));
        Console.WriteLine(DrawBench.Line("table through the host", hosted));
        Console.WriteLine(DrawBench.Line("table, headless update", update));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio (mean) {hosted.Average() / bare.Average():0.00}"));
        host.Shutdown();
        headless.Shutdown();
        return 0;
    }

    private static GameHost MidMatch(IRenderer renderer, ITextMeasurer measurer, Vector2 canvas)
    {
        var host = BenchWindow.Host(renderer, measurer, canvas);
        GameServices.Start(host);
        host.Scenes.Load(Modes.SceneIndex.LobbyScene);
        host.RunFrame();
        Modes.LobbyGameModes.StartPlayground(host, isTurbo: false);
        for (var t = 0.0; t < MidMatchSeconds; t += 1 / 60.0) host.RunFrame();
        // Keep the exchange and let the robots open the first round.
        host.AllActive<Table.GameViewController>().Single().ButtonViewBar.Node.Find("NoSwitchButton")?.Get<Button>()?.Click();
        for (var t = 0.0; t < 2; t += 1 / 60.0) host.RunFrame();
        return host;
    }
}
