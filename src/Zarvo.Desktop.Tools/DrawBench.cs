/*
 * Compares the cost of drawing one list of items by a plain raylib loop, by a host scene on the
 * same renderer, and by a host scene without real drawing. Run opens the window, takes the list
 * from Layout and passes each kind of frame to Measure, then prints the results through Line.
 * BareFrame and the hosted frame both fill the renderer's canvas and finish with Present, so their
 * ratio reflects how the canvas is filled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zarvo.Host;
using Color = Zarvo.Host.Color;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// Frame times of drawing <c>N</c> rounded panels and <c>N</c> short texts, once straight through raylib and once
/// as a host scene through <see cref="RaylibRenderer"/>, in one window one after the other, unthrottled.
/// </summary>
public static class DrawBench
{
    /// <summary>
    /// Run but left out of the results. Run trims its own list by the same number, so both must use
    /// this constant.
    /// </summary>
    internal const int WarmupFrames = 30;
    private const string Sample = "Seat {0} ♠ 21";

    public static int Run(ToolOptions options, int count)
    {
        // At 1080 high the canvas is drawn one texel per unit, as the bare loop draws it.
        using var window = BenchWindow.Open(options.Desktop, "drawing benchmark", out var exitCode);
        if (window == null)
            return exitCode;
        var (fonts, renderer, mapping) = (window.Fonts, window.Renderer, window.Mapping);
        var items = Layout(count, mapping.CanvasSize);
        var bare = Measure(options.BenchFrames, () => BareFrame(items, fonts, renderer, mapping));
        var host = SceneHost(items, fonts, renderer, mapping.CanvasSize);
        var update = new List<double>();
        var hosted = Measure(options.BenchFrames, () =>
        {
            var t = Stopwatch.GetTimestamp();
            host.RunFrame();
            // Stops before Present, which separates the host's share from the copy to the window.
            update.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            Present(renderer, mapping);
        });
        // This list is filled inside the frame action, warm-up included; dropping those entries
        // leaves as many times as Measure returned.
        update.RemoveRange(0, WarmupFrames);
        // Keeps the real text measurer, so the figure still includes the host's text measuring but
        // neither raylib drawing nor Present.
        var headless = SceneHost(items, fonts, new HeadlessRenderer(), mapping.CanvasSize);
        var cpu = Measure(options.BenchFrames, headless.RunFrame);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} panels + {count} texts, {window.Width}x{window.Height} window, canvas {mapping.CanvasSize.X}x{mapping.CanvasSize.Y}, {options.BenchFrames} frames each"));
        Console.WriteLine(Line("bare raylib loop", bare));
        Console.WriteLine(Line("host + RaylibRenderer", hosted));
        Console.WriteLine(Line("  of which RunFrame", update));
        Console.WriteLine(Line("host, headless renderer", cpu));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio (mean) {hosted.Average() / bare.Average():0.00}"));
        // Both hosts shut down while the window is open; the using declaration closes it only on
        // return.
        host.Shutdown();
        headless.Shutdown();
        return 0;
    }

    internal readonly record struct Item(Vector2 Centre, Vector2 Size, Color Color, string Text);

    internal static List<Item> Layout(int count, Vector2 canvas)
    {
        var items = new List<Item>(count);
        // Chooses columns so that cells come out nearly square: 200 items on 1920x1080 give √355.6
        // = 18.9, so 19 columns and 11 rows. Max keeps the row division valid for a count of 0.
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * canvas.X / canvas.Y)));
        var rows = (count + columns - 1) / columns;
        var cell = new Vector2(canvas.X / columns, canvas.Y / rows);
        for (var i = 0; i < count; i++)
        {
            // Integer division gives the row, and subtracting from the height puts row 0 at the
            // top, as y runs upwards.
            var centre = new Vector2((i % columns + 0.5f) * cell.X, canvas.Y - (i / columns + 0.5f) * cell.Y);
            var hue = i * 0.61803f % 1f;
            items.Add(new Item(centre, cell * 0.8f, new Color(0.3f + 0.6f * hue, 0.4f, 0.9f - 0.6f * hue),
                string.Format(CultureInfo.InvariantCulture, Sample, i)));
        }
        return items;
    }

    /// <summary>
    /// Used by both the bare loop and the scene, so their texts match in size: an item 80 high gets
    /// 24.
    /// </summary>
    private static float TextSize(Item item) => Math.Clamp(item.Size.Y * 0.3f, 10, 32);

    internal static void BareFrame(List<Item> items, FontSet fonts, RaylibRenderer renderer, CanvasMapping mapping)
    {
        // The same canvas as the host draws into, at the same size, with the same font atlas.
        renderer.BeginFrame(mapping.CanvasSize);
        Rlgl.PushMatrix();
        Rlgl.Scalef(mapping.Scale, mapping.Scale, 1);
        var h = mapping.CanvasSize.Y;
        foreach (var it in items)
        {
            // Raylib measures y down from the top, so the item is flipped: centre 1000 and height
            // 80 on a canvas 1080 high give a top of 40.
            var rect = new Rectangle(it.Centre.X - it.Size.X / 2, h - it.Centre.Y - it.Size.Y / 2, it.Size.X, it.Size.Y);
            Raylib.DrawRectangleRounded(rect, 0.3f, 6, RaylibRenderer.ToRl(it.Color));
            var size = TextSize(it);
            var atlas = fonts.Regular.Atlas(RaylibRenderer.AtlasSize(size * fonts.Regular.HeightEm));
            // Panels use raylib's default shader and texts the renderer's, so each item switches
            // shader and makes raylib flush its batch; the bare figure includes that cost.
            Raylib.BeginShaderMode(renderer.TextShader);
            Raylib.DrawTextEx(atlas.Font, it.Text, new Vector2(rect.X + 4, rect.Y + 4), atlas.PixelHeight, 0, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        Rlgl.PopMatrix();
        renderer.EndFrame();
        Present(renderer, mapping);
    }

    private static GameHost SceneHost(List<Item> items, FontSet fonts, IRenderer renderer, Vector2 canvas)
    {
        var host = BenchWindow.Host(renderer, new RaylibTextMeasurer(fonts), canvas);
        host.Scenes.Register(0, "Bench", (root, _) =>
        {
            for (var i = 0; i < items.Count; i++)
            {
                var it = items[i];
                var node = new Node($"Item{i}", root) { Anchor = Vector2.Zero, Position = it.Centre, Size = it.Size };
                var panel = node.Add<Panel>();
                panel.Color = it.Color;
                // Matches the bare loop: raylib takes roundness 0.3 as a radius of half that share
                // of the shorter side, which is 0.15.
                panel.CornerRadius = Math.Min(it.Size.X, it.Size.Y) * 0.15f;
                var label = node.Add<TextLabel>();
                label.Text = it.Text;
                label.FontSize = TextSize(it);
                label.HorizontalAlign = HorizontalAlign.Left;
                label.VerticalAlign = VerticalAlign.Top;
            }
        });
        host.Scenes.Load(0);
        return host;
    }

    internal static void Present(RaylibRenderer renderer, CanvasMapping mapping)
    {
        var texture = renderer.CanvasTexture;
        Raylib.BeginDrawing();
        // The negative source height turns the bottom-up render texture upright. The target has
        // the texture's own size and a rounded offset, so texels land on whole pixels without
        // blending.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(MathF.Round(mapping.Offset.X), MathF.Round(mapping.Offset.Y), texture.Width, texture.Height),
            Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    internal static List<double> Measure(int frames, Action frame)
    {
        var times = new List<double>(frames);
        for (var i = 0; i < WarmupFrames + frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            frame();
            if (i >= WarmupFrames)
                times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return times;
    }

    internal static string Line(string what, List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        // Takes the sorted entry at or just below the rank: of 100 times, p95 is index (int)94.05
        // = 94. The list must hold at least one time.
        double At(double q) => sorted[Math.Clamp((int)(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
        return string.Create(CultureInfo.InvariantCulture,
            $"{what,-24} mean {ms.Average(),7:0.000} ms  p50 {At(0.5),7:0.000}  p95 {At(0.95),7:0.000}");
    }
}
