using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zarvo.Host;
using Color = Zarvo.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Zarvo.Desktop;

/// <summary>
/// Draws the host's drawing components into a render texture of the canvas's shape at the window's resolution
/// (<see cref="PixelScale"/> texels per canvas unit), which the window shows texel for pixel. Shapes are
/// tessellated here with feathered edges; text is drawn glyph by glyph from atlases made at the pixel size
/// each label shows at, so it is sharp at every window size.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    // OpenGL blend factors: colour blends over, alpha accumulates towards opaque (so the canvas stays opaque).
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private static readonly Color SelectionColor = new(0.3f, 0.55f, 1f, 0.35f);

    private readonly FontSet fonts;
    private readonly Shapes shapes = new();
    private readonly Dictionary<PixelImage, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    // Milliseconds a frame may spend making glyph atlases (it always may make one); text at other new sizes
    // borrows the nearest atlas until a later frame.
    private const double AtlasMillisecondsPerFrame = 6;
    // Atlases not drawn from for this many frames are freed.
    private const long AtlasKeepFrames = 600;
    /// <summary>Largest atlas pixel height (a 2048 × 2048 texture); larger text is drawn scaled up from it.</summary>
    public const int MaxAtlasSize = 160;

    // Frames a text size must be asked for in a row before its atlas is made.
    private const int SteadyFrames = 3;

    private RenderTexture2D target;
    private bool hasTarget;
    private double atlasMilliseconds;
    private long frame;

    public RaylibRenderer(FontSet fonts) => this.fonts = fonts;

    /// <summary>The colour under everything.</summary>
    public Color Background { get; set; } = Color.Black;

    public Vector2 CanvasSize { get; private set; }

    /// <summary>Texture pixels per canvas unit: the window's height over the canvas's.</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>The last frame's canvas (drawn y-down into a texture that reads bottom-up).</summary>
    public Texture2D CanvasTexture => target.Texture;

    public int ItemsLastFrame { get; private set; }

    /// <summary>
    /// The last frame drew some text from an atlas of another size than it asked for: draw again soon, so that a
    /// still screen gets its own sharp atlases.
    /// </summary>
    public bool BorrowedAtlas { get; private set; }

    public void BeginFrame(Vector2 canvasSize)
    {
        EnsureTarget(canvasSize);
        ItemsLastFrame = 0;
        atlasMilliseconds = 0;
        BorrowedAtlas = false;
        frame++;
        if (frame % AtlasKeepFrames == 0 && fonts.Regular.FreeUnusedSince(frame - AtlasKeepFrames) + fonts.Bold.FreeUnusedSince(frame - AtlasKeepFrames) > 0)
            NativeMemory.GiveBackFreed();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRl(Background));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // Shapes are wound either way once a node is mirrored or turned over.
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        while (clips.Count > 0)
            PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    private void EnsureTarget(Vector2 canvasSize)
    {
        CanvasSize = canvasSize;
        var w = Math.Max(1, (int)MathF.Round(canvasSize.X * PixelScale));
        var h = Math.Max(1, (int)MathF.Round(canvasSize.Y * PixelScale));
        if (hasTarget && target.Texture.Width == w && target.Texture.Height == h)
            return;
        if (hasTarget)
            Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        hasTarget = true;
    }

    /// <summary>The node's y-down space to texture pixels.</summary>
    private Matrix3x2 ToCanvas(in DrawItem item) => item.TopLeftYDown(CanvasSize.Y) * Matrix3x2.CreateScale(PixelScale);

    // ---- panels ----

    public void DrawPanel(in DrawItem item, Panel panel)
    {
        ItemsLastFrame++;
        var m = ToCanvas(item);
        var orientation = Orientation(m, out var visible);
        if (!visible)
            return;
        var (w, h) = (item.Rect.Width, item.Rect.Height);
        var scale = Shapes.PixelScale(m);
        var radius = Math.Clamp(panel.CornerRadius, 0, Math.Min(w, h) / 2);
        var segments = Shapes.QuarterSegments(radius * scale);

        var top = panel.Color * item.Multiply;
        var outline = panel.OutlineColor * item.Multiply;
        var ow = panel.OutlineWidth > 0 && outline.A > 0 ? Math.Min(panel.OutlineWidth, Math.Min(w, h) / 2) : 0;
        if (top.A > 0 || (panel.Gradient != GradientDirection.None && panel.GradientColor.A > 0))
        {
            // Under an outline the fill stops halfway beneath it, so no fill colour fringes the outline's outer edge.
            var inset = ow / 2;
            Shapes.RoundedRect(shapes.Local, inset, inset, w - 2 * inset, h - 2 * inset, Math.Max(0, radius - inset), segments);
            Shapes.Transform(shapes.Local, m, shapes.Outer);
            shapes.Colors.Clear();
            var other = panel.GradientColor * item.Multiply;
            foreach (var p in shapes.Local)
            {
                var t = panel.Gradient switch
                {
                    GradientDirection.Vertical => h > 0 ? p.Y / h : 0,
                    GradientDirection.Horizontal => w > 0 ? p.X / w : 0,
                    _ => 0,
                };
                shapes.Colors.Add(ToRl(Color.Lerp(top, other, t)));
            }
            shapes.FillConvex(orientation);
        }

        if (ow > 0)
        {
            Shapes.RoundedRect(shapes.Local, 0, 0, w, h, radius, segments);
            Shapes.Transform(shapes.Local, m, shapes.Outer);
            Shapes.RoundedRect(shapes.Local, ow, ow, w - 2 * ow, h - 2 * ow, Math.Max(0, radius - ow), segments);
            if (radius - ow <= 0 && segments > 0)
                Repeat(shapes.Local, segments + 1);
            Shapes.Transform(shapes.Local, m, shapes.Inner);
            shapes.Band(closed: true, orientation, ToRl(outline));
        }
    }

    // An inner outline with sharp corners, given as many points as the rounded outer one (each corner repeated).
    private static void Repeat(List<Vector2> corners, int times)
    {
        var four = corners.ToArray();
        corners.Clear();
        foreach (var c in four)
        {
            for (var i = 0; i < times; i++)
                corners.Add(c);
        }
    }

    // ---- rings ----

    public void DrawRing(in DrawItem item, Ring ring)
    {
        ItemsLastFrame++;
        var m = ToCanvas(item);
        var orientation = Orientation(m, out var visible);
        if (!visible)
            return;
        var (w, h) = (item.Rect.Width, item.Rect.Height);
        var centre = new Vector2(w / 2, h / 2);
        var outerR = Math.Min(w, h) / 2;
        var innerR = Math.Max(0, outerR - ring.Thickness);
        var scale = Shapes.PixelScale(m);

        var track = ring.TrackColor * item.Multiply;
        if (track.A > 0)
            RingBand(m, orientation, centre, outerR, innerR, MathF.Tau, scale, track);
        var fill = Math.Clamp(ring.FillAmount, 0, 1);
        var color = ring.Color * item.Multiply;
        if (fill > 0 && color.A > 0)
            RingBand(m, orientation, centre, outerR, innerR, fill * MathF.Tau, scale, color);
    }

    private void RingBand(in Matrix3x2 m, float orientation, Vector2 centre, float outerR, float innerR, float sweep, float scale, Color color)
    {
        var full = sweep >= MathF.Tau - 1e-4f;
        var segments = Shapes.ArcSegments(outerR * scale, sweep);
        Shapes.Arc(shapes.Local, centre, outerR, sweep, segments);
        if (full)
            shapes.Local.RemoveAt(shapes.Local.Count - 1);
        Shapes.Transform(shapes.Local, m, shapes.Outer);
        Shapes.Arc(shapes.Local, centre, innerR, sweep, segments);
        if (full)
            shapes.Local.RemoveAt(shapes.Local.Count - 1);
        Shapes.Transform(shapes.Local, m, shapes.Inner);
        shapes.Band(full, orientation, ToRl(color));
    }

    // ---- pictures ----

    public void DrawPicture(in DrawItem item, Picture picture, PixelImage image)
    {
        ItemsLastFrame++;
        var m = ToCanvas(item);
        Orientation(m, out var visible);
        var tint = picture.Color * item.Multiply;
        if (!visible || tint.A <= 0)
            return;
        var texture = TextureOf(image);
        var (x, y, w, h) = (0f, 0f, item.Rect.Width, item.Rect.Height);
        if (picture.PreserveAspect && image.Width > 0 && image.Height > 0)
        {
            var fit = Math.Min(w / image.Width, h / image.Height);
            (x, y) = ((w - image.Width * fit) / 2, (h - image.Height * fit) / 2);
            (w, h) = (image.Width * fit, image.Height * fit);
        }
        var fill = Math.Clamp(picture.FillAmount, 0, 1);
        var c = ToRl(tint);
        switch (picture.Fill)
        {
            case FillMethod.Horizontal:
                TexturedQuad(texture.Id, m, x, y, w * fill, h, 0, 0, fill, 1, c);
                break;
            case FillMethod.Vertical:
                TexturedQuad(texture.Id, m, x, y + h * (1 - fill), w, h * fill, 0, 1 - fill, 1, 1, c);
                break;
            case FillMethod.Radial:
                RadialFill(texture.Id, m, x, y, w, h, fill, Shapes.PixelScale(m), c);
                break;
            default:
                TexturedQuad(texture.Id, m, x, y, w, h, 0, 0, 1, 1, c);
                break;
        }
    }

    private Texture2D TextureOf(PixelImage image)
    {
        if (textures.TryGetValue(image, out var texture))
            return texture;
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            var img = new Image
            {
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            unsafe
            {
                img.Data = (void*)handle.AddrOfPinnedObject();
            }
            texture = Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            handle.Free();
        }
        // Pictures are shown at many sizes: mipmaps keep them smooth when drawn small.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        textures[image] = texture;
        return texture;
    }

    private void TexturedQuad(uint texture, in Matrix3x2 m, float x, float y, float w, float h, float u0, float v0, float u1, float v1, RlColor c)
    {
        if (w <= 0 || h <= 0)
            return;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f)
        {
            FeatheredQuad(texture, m, x, y, w, h, u0, v0, u1, v1, c);
            return;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        TexVertex(m, x, y, u0, v0);
        TexVertex(m, x, y + h, u0, v1);
        TexVertex(m, x + w, y + h, u1, v1);
        TexVertex(m, x + w, y, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A turned picture: its edges would step from pixel to pixel, so they fade out over a pixel as panels' do.
    private void FeatheredQuad(uint texture, in Matrix3x2 m, float x, float y, float w, float h, float u0, float v0, float u1, float v1, RlColor c)
    {
        Shapes.RoundedRect(shapes.Local, x, y, w, h, 0, 0);
        Shapes.Transform(shapes.Local, m, shapes.Outer);
        var normals = shapes.OuterNormals(closed: true, Orientation(m, out _));
        Span<Vector2> inner = stackalloc Vector2[4];
        Span<Vector2> outer = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            inner[i] = shapes.Outer[i] - normals[i] * 0.5f;
            outer[i] = shapes.Outer[i] + normals[i] * 0.5f;
        }
        // Corners in the outline's order (top-left, top-right, bottom-right, bottom-left) and their texture places.
        ReadOnlySpan<Vector2> uv = [new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)];
        var clear = c with { A = 0 };
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var i in (ReadOnlySpan<int>)[0, 3, 2, 1])
            UvVertex(inner[i], uv[i]);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            UvVertex(inner[i], uv[i]);
            UvVertex(inner[j], uv[j]);
            Rlgl.Color4ub(clear.R, clear.G, clear.B, clear.A);
            UvVertex(outer[j], uv[j]);
            UvVertex(outer[i], uv[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void UvVertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void TexVertex(in Matrix3x2 m, float x, float y, float u, float v)
    {
        var p = Vector2.Transform(new Vector2(x, y), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // A sweep clockwise from the top: a fan from the centre to points on the rectangle's edge.
    private static void RadialFill(uint texture, in Matrix3x2 m, float x, float y, float w, float h, float fill, float scale, RlColor c)
    {
        if (fill <= 0 || w <= 0 || h <= 0)
            return;
        var centre = new Vector2(x + w / 2, y + h / 2);
        var segments = Shapes.ArcSegments(Math.Max(w, h) / 2 * scale, fill * MathF.Tau);
        Vector2 Edge(int i)
        {
            var a = -MathF.PI / 2 + fill * MathF.Tau * i / segments;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = MathF.Min(w / 2 / Math.Max(1e-6f, MathF.Abs(d.X)), h / 2 / Math.Max(1e-6f, MathF.Abs(d.Y)));
            return centre + d * t;
        }
        // Textured triangles go through the batch as quads with a repeated corner: rlgl keeps a texture with quads.
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var previous = Edge(0);
        for (var i = 1; i <= segments; i++)
        {
            var next = Edge(i);
            foreach (var p in (ReadOnlySpan<Vector2>)[centre, previous, next, next])
                TexVertex(m, p.X, p.Y, (p.X - x) / w, (p.Y - y) / h);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- text ----

    public void DrawText(in DrawItem item, TextLabel label, TextLayout layout)
    {
        ItemsLastFrame++;
        var m = ToCanvas(item);
        Orientation(m, out var visible);
        if (!visible)
            return;
        if (layout.Selection is { } sel && label.SelectionLength > 0)
            FillLabelRect(item, m, sel, SelectionColor * item.Multiply);
        // Pixel height of one unit of the label's space: atlases are picked by it.
        var yScale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var axisAligned = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0 && m.M22 > 0;
        Raylib.BeginShaderMode(TextShader);
        foreach (var run in layout.Runs)
        {
            var color = run.Color * item.Multiply;
            if (color.A <= 0 || run.Text.Length == 0)
                continue;
            var face = fonts.Face(run.Bold);
            var glyphHeight = run.Size * face.HeightEm;
            var pixelHeight = glyphHeight * yScale;
            if (pixelHeight < 1)
                continue;
            var atlas = AtlasFor(face, AtlasSize(pixelHeight));
            var k = glyphHeight / atlas.PixelHeight; // label units per atlas pixel
            var origin = item.FromTopLeft(new Vector2(run.X, run.Top));
            var penTop = origin.Y + face.LineGapEm * run.Size / 2;
            var pen = origin.X;
            var rl = ToRl(color);
            Rlgl.SetTexture(atlas.TextureId);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var index = face.IndexOf(rune.Value);
                var advance = run.Monospace ?? face.AdvanceEm(index) * run.Size;
                var x = run.Monospace is { } cell ? pen + (cell - face.AdvanceEm(index) * run.Size) / 2 : pen;
                pen += advance;
                if (rune.Value == ' ')
                    continue;
                Glyph(atlas, atlas[index], m, x, penTop, k, axisAligned);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Raylib.EndShaderMode();
        if (layout.Caret is { } caret && (Raylib.GetTime() % 1.0) < 0.6)
            FillLabelRect(item, m, caret, label.Color * item.Multiply);
    }

    private GlyphAtlas AtlasFor(FontFace face, int size)
    {
        if (face.HasAtlas(size))
            return face.Atlas(size, mayCreate: false, frame);
        // Text passing through sizes (a label scaling in) borrows the nearest atlas: an atlas is made only for a
        // size asked for on several frames running, and within the frame's time budget.
        if (atlasMilliseconds >= AtlasMillisecondsPerFrame || !face.SteadilyAsked(size, frame, SteadyFrames))
        {
            BorrowedAtlas = true;
            return face.Atlas(size, mayCreate: false, frame);
        }
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var atlas = face.Atlas(size, mayCreate: true, frame);
        atlasMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return atlas;
    }

    /// <summary>The atlas pixel size for text this many pixels tall: exact when small, in coarser steps when large so tweens reuse atlases.</summary>
    public static int AtlasSize(float pixelHeight)
    {
        var s = Math.Max(4, (int)MathF.Round(pixelHeight));
        var step = s > 192 ? 8 : s > 96 ? 4 : s > 48 ? 2 : 1;
        return Math.Min(MaxAtlasSize, (s + step / 2) / step * step);
    }

    private static void Glyph(GlyphAtlas atlas, AtlasGlyph g, in Matrix3x2 m, float penX, float penTop, float k, bool axisAligned)
    {
        var src = g.Source;
        var x0 = penX + g.OffsetX * k;
        var y0 = penTop + g.OffsetY * k;
        var (w, h) = (src.Width * k, src.Height * k);
        float u0 = src.X / atlas.TextureWidth, v0 = src.Y / atlas.TextureHeight;
        float u1 = (src.X + src.Width) / atlas.TextureWidth, v1 = (src.Y + src.Height) / atlas.TextureHeight;
        if (axisAligned)
        {
            // On the pixel grid: one atlas texel per canvas pixel, so glyphs stay sharp.
            var p = Vector2.Transform(new Vector2(x0, y0), m);
            var (px, py) = (MathF.Round(p.X), MathF.Round(p.Y));
            var (pw, ph) = (w * m.M11, h * m.M22);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(px, py);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(px, py + ph);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(px + pw, py + ph);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(px + pw, py);
            return;
        }
        TexVertex(m, x0, y0, u0, v0);
        TexVertex(m, x0, y0 + h, u0, v1);
        TexVertex(m, x0 + w, y0 + h, u1, v1);
        TexVertex(m, x0 + w, y0, u1, v0);
    }

    // A rectangle given in the label's own space (y up), filled flat.
    private void FillLabelRect(in DrawItem item, in Matrix3x2 m, Rect r, Color color)
    {
        if (color.A <= 0)
            return;
        var tl = item.FromTopLeft(new Vector2(r.X, r.Top));
        Shapes.RoundedRect(shapes.Local, tl.X, tl.Y, r.Width, r.Height, 0, 0);
        Shapes.Transform(shapes.Local, m, shapes.Outer);
        var c = ToRl(color);
        Shapes.BeginUntextured();
        Shapes.Quad(shapes.Outer[0], c, shapes.Outer[1], c, shapes.Outer[2], c, shapes.Outer[3], c);
        Rlgl.End();
    }

    // ---- clipping ----

    public void PushClip(in DrawItem item)
    {
        var m = ToCanvas(item);
        var (w, h) = (item.Rect.Width, item.Rect.Height);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in (ReadOnlySpan<Vector2>)[new(0, 0), new(w, 0), new(w, h), new(0, h)])
        {
            var q = Vector2.Transform(p, m);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        var x0 = (int)MathF.Floor(min.X);
        var y0 = (int)MathF.Floor(min.Y);
        var x1 = (int)MathF.Ceiling(max.X);
        var y1 = (int)MathF.Ceiling(max.Y);
        if (clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W);
            y1 = Math.Min(y1, outer.Y + outer.H);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        Raylib.BeginScissorMode(clip.x0, clip.y0, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
            return;
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.TryPeek(out var outer))
            Raylib.BeginScissorMode(outer.X, outer.Y, outer.W, outer.H);
    }

    // ---- helpers ----

    /// <summary>+1 or -1 as the mapping keeps or mirrors the y-down winding; not visible when it squashes the node flat.</summary>
    private static float Orientation(in Matrix3x2 m, out bool visible)
    {
        var det = m.GetDeterminant();
        visible = MathF.Abs(det) > 1e-6f;
        return det >= 0 ? 1f : -1f;
    }

    /// <summary>The host's colour as raylib's, each channel clamped and rounded to a byte.</summary>
    public static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    // Raylib's default fragment shader, with the texel made of the atlas's one channel: white, its coverage as alpha.
    private const string TextFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 texelColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).r);
            finalColor = texelColor*colDiffuse*fragColor;
        }
        """;

    private Shader? textShader;

    /// <summary>The shader glyph atlases are drawn with (made on first use; needs the window).</summary>
    public Shader TextShader => textShader ??= Raylib.LoadShaderFromMemory(null, TextFragmentShader);

    public void Dispose()
    {
        if (textShader is { } shader)
            Raylib.UnloadShader(shader);
        textShader = null;
        foreach (var t in textures.Values)
            Raylib.UnloadTexture(t);
        textures.Clear();
        if (hasTarget)
            Raylib.UnloadRenderTexture(target);
        hasTarget = false;
    }
}
