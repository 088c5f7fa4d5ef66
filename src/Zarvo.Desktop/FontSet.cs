using System.Collections.Immutable;
using System.Buffers.Binary;
using System.Text;
using Raylib_cs;

namespace Zarvo.Desktop;

/// <summary>The characters every atlas holds: ASCII, Latin-1, the card suits and the punctuation and signs the game's texts use.</summary>
public static class Codepoints
{
    private static readonly ImmutableArray<int> Extra =
    [
        0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E,                 // Œ œ Š š Ÿ Ž ž
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E,         // dashes and quotes
        0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212,         // • … ‰ ‹ › € ™ −
        0x2190, 0x2191, 0x2192, 0x2193,                                         // arrows
        0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF,                         // triangles and dots
        0x2605, 0x2606, 0x2713, 0x2717,                                         // stars, check, cross
        0x2660, 0x2661, 0x2662, 0x2663, 0x2664, 0x2665, 0x2666, 0x2667,         // suits, filled and outlined
    ];

    public static readonly ImmutableArray<int> All = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), .. Extra];
}

/// <summary>
/// One typeface: its metrics (read once at a large size, so layout and drawing agree at every size) and
/// glyph atlases made on demand at each pixel size drawn, so text is sampled one texel per pixel.
/// </summary>
public sealed class FontFace : IDisposable
{
    // Pixel size (ascender to descender) at which the advances are read.
    private const int MetricsSize = 160;

    private readonly byte[] ttf;
    private readonly Dictionary<int, int> indexOf = [];
    private readonly float[] advanceEm;
    private readonly int fallback;
    private readonly Dictionary<int, GlyphAtlas> atlases = [];
    // Text sizes asked for without an atlas: the first and the last frame of the current run of frames.
    private readonly Dictionary<int, (long Since, long Last)> asked = [];

    public FontFace(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ttf = bytes;
        (AscentEm, DescentEm, LineGapEm) = ReadVerticalMetrics(bytes);
        var cps = Codepoints.All;
        for (var i = 0; i < cps.Length; i++)
            indexOf[cps[i]] = i;
        fallback = indexOf['?'];
        advanceEm = ReadAdvances(bytes, cps, MetricsSize / HeightEm);
    }

    /// <summary>Ascender above the baseline, in ems.</summary>
    public float AscentEm { get; }
    /// <summary>Descender below the baseline, in ems (positive).</summary>
    public float DescentEm { get; }
    public float LineGapEm { get; }
    /// <summary>Ascender to descender, in ems: the pixel size raylib loads a font at is this height.</summary>
    public float HeightEm => AscentEm + DescentEm;

    /// <summary>The glyph index of a codepoint: control characters (a tab) stand as a space, others the atlases do not hold as '?'.</summary>
    public int IndexOf(int codepoint) =>
        indexOf.TryGetValue(codepoint < ' ' ? ' ' : codepoint, out var i) ? i : fallback;


    public float AdvanceEm(int index) => advanceEm[index];

    public float MeasureEm(ReadOnlySpan<char> text)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += advanceEm[IndexOf(rune.Value)];
        return width;
    }

    /// <summary>
    /// The atlas rasterised at this pixel height (ascender to descender), made on first use (needs the window).
    /// With <paramref name="mayCreate"/> false a missing one is stood in for by the nearest made so far, larger if
    /// there is one, so text scaling through many sizes does not rasterise a new atlas every frame.
    /// </summary>
    public GlyphAtlas Atlas(int pixelHeight, bool mayCreate = true, long frame = 0)
    {
        if (atlases.TryGetValue(pixelHeight, out var atlas))
        {
            atlas.LastUsedFrame = frame;
            return atlas;
        }
        if (!mayCreate && atlases.Count > 0)
        {
            GlyphAtlas? best = null;
            foreach (var a in atlases.Values)
            {
                if (best == null || Better(a.PixelHeight, best.PixelHeight))
                    best = a;
            }
            best!.LastUsedFrame = frame;
            return best;
        }
        atlas = new GlyphAtlas(ttf, pixelHeight) { LastUsedFrame = frame };
        atlases[pixelHeight] = atlas;
        return atlas;

        bool Better(int candidate, int current) =>
            (candidate >= pixelHeight) != (current >= pixelHeight)
                ? candidate >= pixelHeight
                : Math.Abs(candidate - pixelHeight) < Math.Abs(current - pixelHeight);
    }

    /// <summary>
    /// Notes that text of this atlas size is drawn in <paramref name="frame"/>; true once it has been in each of the
    /// last <paramref name="frames"/> frames (a size a tween passes through is asked for once or twice).
    /// </summary>
    public bool SteadilyAsked(int pixelHeight, long frame, int frames)
    {
        var (since, last) = asked.GetValueOrDefault(pixelHeight, (frame, frame));
        if (last < frame - 1)
            since = frame;
        asked[pixelHeight] = (since, frame);
        if (asked.Count > 256)
        {
            foreach (var size in asked.Where(p => p.Value.Last < frame - 1).Select(p => p.Key).ToList())
                asked.Remove(size);
        }
        return frame - since + 1 >= frames;
    }

    /// <summary>Frees the atlases not drawn from since <paramref name="frame"/> (sizes a tween passed through); returns how many.</summary>
    public int FreeUnusedSince(long frame)
    {
        List<int>? stale = null;
        foreach (var (size, a) in atlases)
        {
            if (a.LastUsedFrame < frame)
                (stale ??= []).Add(size);
        }
        foreach (var size in stale ?? [])
        {
            atlases[size].Dispose();
            atlases.Remove(size);
        }
        return stale?.Count ?? 0;
    }

    /// <summary>Whether the atlas of this pixel height has been made.</summary>
    public bool HasAtlas(int pixelHeight) => atlases.ContainsKey(pixelHeight);

    public void Dispose()
    {
        foreach (var a in atlases.Values)
            a.Dispose();
        atlases.Clear();
    }

    /// <summary>
    /// The advance of each codepoint in ems, read from the font's tables as raylib's rasteriser gives it at
    /// <see cref="MetricsSize"/>: whole pixels at that size, and none for a glyph not in the font or without an outline (but the space).
    /// Read without rasterising a glyph, so a start does not draw every character at that size to learn them.
    /// </summary>
    internal static float[] ReadAdvances(ReadOnlySpan<byte> ttf, ImmutableArray<int> cps, float pixelsPerEm)
    {
        var glyphOf = GlyphIndices(ttf);
        var hhea = Table(ttf, "hhea");
        var head = Table(ttf, "head");
        var hmtx = Table(ttf, "hmtx");
        var loca = Table(ttf, "loca");
        var longLoca = BinaryPrimitives.ReadInt16BigEndian(ttf[(head + 50)..]) != 0;
        var longMetrics = BinaryPrimitives.ReadUInt16BigEndian(ttf[(hhea + 34)..]);
        float fontHeight = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        var scale = MetricsSize / fontHeight;
        var result = new float[cps.Length];
        for (var i = 0; i < cps.Length; i++)
        {
            if (!glyphOf.TryGetValue(cps[i], out var glyph) || glyph == 0 || (cps[i] != ' ' && !HasOutline(ttf, loca, longLoca, glyph)))
                continue;
            var advance = BinaryPrimitives.ReadUInt16BigEndian(ttf[(hmtx + 4 * Math.Min(glyph, longMetrics - 1))..]);
            result[i] = (int)(advance * scale) / pixelsPerEm;
        }
        return result;
    }

    // An empty glyph (a space) takes the same room in 'loca' as the one before it.
    private static bool HasOutline(ReadOnlySpan<byte> ttf, int loca, bool longLoca, int glyph) => longLoca
        ? BinaryPrimitives.ReadUInt32BigEndian(ttf[(loca + 4 * glyph)..]) != BinaryPrimitives.ReadUInt32BigEndian(ttf[(loca + 4 * glyph + 4)..])
        : BinaryPrimitives.ReadUInt16BigEndian(ttf[(loca + 2 * glyph)..]) != BinaryPrimitives.ReadUInt16BigEndian(ttf[(loca + 2 * glyph + 2)..]);

    /// <summary>The codepoints the font maps to a glyph, from its Unicode 'cmap' subtable (format 4 or 12).</summary>
    public static HashSet<int> MappedCodepoints(ReadOnlySpan<byte> ttf) => [.. GlyphIndices(ttf).Keys];

    /// <summary>The glyph each mapped codepoint is drawn with, from the font's Unicode 'cmap' subtable (format 4 or 12).</summary>
    internal static Dictionary<int, int> GlyphIndices(ReadOnlySpan<byte> ttf)
    {
        var cmap = Table(ttf, "cmap");
        int best = -1, bestFormat = 0;
        var count = BinaryPrimitives.ReadUInt16BigEndian(ttf[(cmap + 2)..]);
        for (var i = 0; i < count; i++)
        {
            var rec = ttf[(cmap + 4 + i * 8)..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(ttf[offset..]);
            if ((platform == 0 || platform == 3) && (format == 12 || (format == 4 && bestFormat != 12)))
                (best, bestFormat) = (offset, format);
        }
        var result = new Dictionary<int, int>();
        if (best < 0)
            return result;
        var t = ttf[best..];
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            for (var g = 0; g < groups; g++)
            {
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(16 + g * 12)..]);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(20 + g * 12)..]);
                var first = (int)BinaryPrimitives.ReadUInt32BigEndian(t[(24 + g * 12)..]);
                for (var c = start; c <= end; c++)
                    result[c] = first + (c - start);
            }
            return result;
        }
        var segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        for (var s = 0; s < segments; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(t[(14 + s * 2)..]);
            var start = BinaryPrimitives.ReadUInt16BigEndian(t[(16 + segments * 2 + s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(t[(16 + segments * 4 + s * 2)..]);
            var rangeAt = 16 + segments * 6 + s * 2;
            var range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                var glyph = range == 0
                    ? (c + delta) & 0xFFFF
                    : BinaryPrimitives.ReadUInt16BigEndian(t[(rangeAt + range + (c - start) * 2)..]) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                if (glyph != 0)
                    result[c] = glyph;
            }
        }
        return result;
    }

    private static int Table(ReadOnlySpan<byte> ttf, string name)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        for (var t = 0; t < tables; t++)
        {
            var rec = ttf.Slice(12 + t * 16, 16);
            if (Encoding.ASCII.GetString(rec[..4]) == name)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        throw new InvalidDataException($"Not a TrueType font with a {name} table.");
    }

    /// <summary>Ascender, descender and line gap in ems, from the font's 'head' and 'hhea' tables.</summary>
    internal static (float Ascent, float Descent, float LineGap) ReadVerticalMetrics(ReadOnlySpan<byte> ttf)
    {
        var head = Table(ttf, "head");
        var hhea = Table(ttf, "hhea");
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        var ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]) / unitsPerEm;
        var descent = -BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]) / unitsPerEm;
        var gap = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 8)..]) / unitsPerEm;
        return (ascent, descent, gap);
    }
}

/// <summary>Where a glyph sits in its atlas and how it is placed from the pen position (top of the ascender), in atlas pixels.</summary>
public readonly record struct AtlasGlyph(Rectangle Source, float OffsetX, float OffsetY);

/// <summary>
/// One rasterisation of a face at one pixel size, as a texture: the glyphs placed as raylib places a font's, but
/// kept as coverage alone (one byte a texel, half of raylib's grey and alpha), which the renderer's text shader
/// reads as the alpha of white.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    /// <summary>Clear texels around each glyph, as raylib leaves round a font's.</summary>
    internal const int Padding = 4;

    private readonly AtlasGlyph[] glyphs;

    public unsafe GlyphAtlas(byte[] ttf, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        PixelHeight = pixelHeight;
        var codepoints = Codepoints.All.ToArray();
        GlyphInfo* info;
        fixed (byte* data = ttf)
        fixed (int* cp = codepoints)
            info = Raylib.LoadFontData(data, ttf.Length, pixelHeight, cp, codepoints.Length, FontType.Default);
        if (info == null)
            throw new InvalidDataException("The font file could not be read.");
        var count = codepoints.Length;
        // Zeroed: a glyph left out has an empty rectangle.
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var coverage = Coverage(info, count, pixelHeight, recs);
        var texture = Raylib.LoadTextureFromImage(coverage);
        Raylib.UnloadImage(coverage);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Font = new Font { BaseSize = pixelHeight, GlyphCount = codepoints.Length, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = info };
        glyphs = new AtlasGlyph[codepoints.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var r = recs[i];
            var g = info[i];
            glyphs[i] = new AtlasGlyph(new Rectangle(r.X - Padding, r.Y - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding), g.OffsetX - Padding, g.OffsetY - Padding);
            // Text is drawn from the texture: the copy of each glyph's pixels is not needed.
            Raylib.UnloadImage(info[i].Image);
            info[i].Image.Data = null;
        }
    }

    /// <summary>
    /// The atlas raylib's <c>GenImageFontAtlas</c> makes of these glyphs (with this padding, packed in rows), as
    /// coverage alone: the same texels at the same places, without raylib's copy at two bytes a texel. Fills
    /// <paramref name="recs"/> with where each glyph is, as raylib does. Needs no window.
    /// </summary>
    internal static unsafe Image Coverage(GlyphInfo* info, int count, int pixelHeight, Rectangle* recs)
    {
        var (width, height, places) = Pack(info, count, pixelHeight);
        var coverage = new Image
        {
            Data = Raylib.MemAlloc((uint)(width * height)),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayscale,
        };
        for (var i = 0; i < places.Length; i++)
        {
            var image = info[i].Image;
            var (x, y) = places[i];
            for (var row = 0; row < image.Height; row++)
                new ReadOnlySpan<byte>((byte*)image.Data + row * image.Width, image.Width).CopyTo(new Span<byte>((byte*)coverage.Data + (y + row) * width + x, image.Width));
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
        }
        // Raylib's atlas ends in a white 3 × 3 square at its bottom-right corner, which glyph edges may sample.
        for (var row = 1; row <= 3; row++)
            new Span<byte>((byte*)coverage.Data + (height - row) * width + width - 3, 3).Fill(255);
        return coverage;
    }

    // Where raylib's atlas puts each glyph: rows in the glyphs' order on a power-of-two texture.
    private static unsafe (int Width, int Height, (int X, int Y)[] Places) Pack(GlyphInfo* info, int count, int pixelHeight)
    {
        var totalWidth = 0;
        for (var i = 0; i < count; i++) totalWidth += info[i].Image.Width + 2 * Padding;
        var totalArea = totalWidth * (pixelHeight + 2 * Padding) * 1.2f;
        var side = (int)MathF.Pow(2, MathF.Ceiling(MathF.Log(MathF.Sqrt(totalArea)) / MathF.Log(2)));
        var (width, height) = totalArea < side * side / 2 ? (side, side / 2) : (side, side);
        var places = new (int X, int Y)[count];
        int x = Padding, y = Padding;
        for (var i = 0; i < count; i++)
        {
            var w = info[i].Image.Width;
            if (x >= width - w - 2 * Padding)
            {
                x = Padding;
                y += pixelHeight + 2 * Padding;
                // Out of room: raylib leaves the rest out (they draw as nothing).
                if (y > height - pixelHeight - Padding)
                    return (width, height, places[..i]);
            }
            places[i] = (x, y);
            x += w + 2 * Padding;
        }
        return (width, height, places);
    }

    public Font Font { get; }
    public int PixelHeight { get; }
    /// <summary>The renderer's frame in which text was last drawn from this atlas.</summary>
    public long LastUsedFrame { get; set; }
    public uint TextureId => Font.Texture.Id;
    public int TextureWidth => Font.Texture.Width;
    public int TextureHeight => Font.Texture.Height;

    public AtlasGlyph this[int index] => glyphs[index];

    public void Dispose() => Raylib.UnloadFont(Font);
}

/// <summary>The regular and bold faces of the game's one font family.</summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf";

    public FontSet(string folder)
    {
        Regular = new FontFace(Path.Combine(folder, RegularFile));
        Bold = new FontFace(Path.Combine(folder, BoldFile));
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>The fonts shipped beside the program.</summary>
    public static string DefaultFolder() => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}

/// <summary>
/// Text metrics of the shipped fonts. A label's font size is its em: the line height is the font's ascender to
/// descender plus its line gap, and the drawing places every glyph by these same advances.
/// </summary>
public sealed class RaylibTextMeasurer(FontSet fonts) : Zarvo.Host.ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold) => fonts.Face(bold).MeasureEm(text) * size;

    public float LineHeight(float size) => (fonts.Regular.HeightEm + fonts.Regular.LineGapEm) * size;
}
