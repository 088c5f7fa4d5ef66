using System.Collections.Immutable;
using Raylib_cs;

namespace Zarvo.Desktop.Tests;

public class FontTests
{
    private static string FontPath(string file) => Path.Combine(FontSet.DefaultFolder(), file);

    [Theory]
    [InlineData(FontSet.RegularFile)]
    [InlineData(FontSet.BoldFile)]
    public void Every_listed_character_is_in_the_shipped_font(string file)
    {
        var mapped = FontFace.MappedCodepoints(File.ReadAllBytes(FontPath(file)));
        var missing = Codepoints.All.Where(c => !mapped.Contains(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
        foreach (var c in "♣♦♥♠æøåÆØÅ")
            Assert.Contains(c, Codepoints.All);
    }

    // Layout reads the advances from the font's tables; they must be the very ones raylib's rasteriser gives, or
    // every line of text would shift by a pixel here and there.
    [Theory]
    [InlineData(FontSet.RegularFile)]
    [InlineData(FontSet.BoldFile)]
    public unsafe void Advances_read_from_the_font_file_are_the_rasterisers(string file)
    {
        var bytes = File.ReadAllBytes(FontPath(file));
        var (ascent, descent, _) = FontFace.ReadVerticalMetrics(bytes);
        const int size = 160;
        var pixelsPerEm = size / (ascent + descent);
        ImmutableArray<int> cps = [.. Codepoints.All, 0x4E00, 0x1F600, 0x00AD, 0x200B]; // and a few the font lacks or leaves empty
        var read = FontFace.ReadAdvances(bytes, cps, pixelsPerEm);
        var rasterised = new float[cps.Length];
        fixed (byte* data = bytes)
        fixed (int* cp = cps.AsSpan())
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, size, cp, cps.Length, FontType.Default);
            for (var i = 0; i < cps.Length; i++)
                rasterised[i] = glyphs[i].AdvanceX / pixelsPerEm;
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        var differ = cps.Select((c, i) => (c, i)).Where(p => read[p.i] != rasterised[p.i])
            .Select(p => $"U+{p.c:X4} {read[p.i]} != {rasterised[p.i]}").ToList();
        Assert.Empty(differ);
    }

    // The atlas is laid out by the game rather than by raylib, at one byte a texel: the text must still sample the
    // very texels raylib's atlas would give, at the same places on a texture of the same size.
    [Theory]
    [InlineData(FontSet.RegularFile, 9)]
    [InlineData(FontSet.RegularFile, 37)]
    [InlineData(FontSet.RegularFile, 88)]
    [InlineData(FontSet.BoldFile, 22)]
    [InlineData(FontSet.BoldFile, 160)]
    public unsafe void An_atlas_holds_the_texels_raylib_packs_at_the_same_places(string file, int pixelHeight)
    {
        var bytes = File.ReadAllBytes(FontPath(file));
        var cps = Codepoints.All.ToArray();
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, pixelHeight, cp, cps.Length, FontType.Default);
            Rectangle* raylibRecs;
            var raylib = Raylib.GenImageFontAtlas(glyphs, &raylibRecs, cps.Length, pixelHeight, GlyphAtlas.Padding, 0);
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(cps.Length * sizeof(Rectangle)));
            var own = GlyphAtlas.Coverage(glyphs, cps.Length, pixelHeight, recs);
            try
            {
                Assert.Equal((raylib.Width, raylib.Height), (own.Width, own.Height));
                Assert.Equal(PixelFormat.UncompressedGrayAlpha, raylib.Format);
                var placesDiffer = 0;
                for (var i = 0; i < cps.Length; i++)
                    placesDiffer += raylibRecs[i].Equals(recs[i]) ? 0 : 1;
                Assert.Equal(0, placesDiffer);
                var theirs = (byte*)raylib.Data;
                var ours = (byte*)own.Data;
                var texelsDiffer = 0;
                for (var t = 0; t < own.Width * own.Height; t++)
                    texelsDiffer += theirs[2 * t + 1] == ours[t] ? 0 : 1;
                Assert.Equal(0, texelsDiffer);
            }
            finally
            {
                Raylib.UnloadImage(raylib);
                Raylib.UnloadImage(own);
                Raylib.MemFree(raylibRecs);
                Raylib.MemFree(recs);
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
    }

    [Fact]
    public void The_licence_ships_beside_the_fonts() =>
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(FontSet.DefaultFolder(), "LICENSE")), StringComparison.Ordinal);

    // Layout measures with the metrics read once; drawing places glyphs from an atlas rasterised at the shown
    // size. Both must agree on what a font size is, or text would overflow the boxes layout made for it.
    [Theory]
    [InlineData(false, 12)]
    [InlineData(false, 24)]
    [InlineData(false, 36)]
    [InlineData(true, 48)]
    [InlineData(true, 96)]
    public unsafe void Measured_widths_match_the_advances_of_the_atlas_drawn_at_that_size(bool bold, float size)
    {
        using var fonts = new FontSet(FontSet.DefaultFolder());
        var face = fonts.Face(bold);
        const string text = "Spiller 3 ♠ Ærø 10:45";
        var measured = new RaylibTextMeasurer(fonts).MeasureWidth(text, size, bold);

        var pixelHeight = (int)MathF.Round(size * face.HeightEm);
        var bytes = File.ReadAllBytes(FontPath(bold ? FontSet.BoldFile : FontSet.RegularFile));
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        float atlasWidth = 0;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, pixelHeight, cp, cps.Length, FontType.Default);
            for (var i = 0; i < cps.Length; i++)
                atlasWidth += glyphs[i].AdvanceX;
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        // The atlas rounds each advance down to a pixel; the size itself is rounded to a pixel.
        Assert.InRange(measured, atlasWidth - 1, atlasWidth + cps.Length + measured / pixelHeight + 1);
    }
}
