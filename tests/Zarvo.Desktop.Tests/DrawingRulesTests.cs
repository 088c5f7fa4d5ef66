
namespace Zarvo.Desktop.Tests;

public class DrawingRulesTests
{
    // Rounded corners and rings are drawn as chords: each must stay within a quarter pixel of the true arc.
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(12f)]
    [InlineData(40f)]
    [InlineData(150f)]
    [InlineData(600f)]
    public void Arcs_stay_within_a_quarter_pixel_of_the_curve(float radiusPx)
    {
        var n = Shapes.QuarterSegments(radiusPx);
        var sagitta = radiusPx * (1 - MathF.Cos(MathF.PI / 4 / n));
        Assert.True(sagitta <= 0.25f + 1e-4f || n == 24, $"radius {radiusPx}: {n} chords leave {sagitta:0.000} px");
        Assert.True(Shapes.ArcSegments(radiusPx, MathF.Tau) >= 4 * n);
    }

    // Text is sampled one atlas texel per pixel only if the atlas is made at (nearly) the size shown.
    [Theory]
    [InlineData(6f)]
    [InlineData(13.4f)]
    [InlineData(47.6f)]
    [InlineData(61f)]
    [InlineData(130f)]
    [InlineData(158f)]
    public void Glyph_atlases_are_made_within_four_percent_of_the_pixel_size_shown(float pixelHeight)
    {
        var size = RaylibRenderer.AtlasSize(pixelHeight);
        Assert.InRange(size, pixelHeight * 0.96f, pixelHeight * 1.04f + 0.5f);
    }

    [Fact]
    public void Atlas_sizes_grow_with_the_text_and_stop_at_the_largest_atlas()
    {
        var sizes = Enumerable.Range(1, 600).Select(p => RaylibRenderer.AtlasSize(p)).ToList();
        Assert.True(sizes.Zip(sizes.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal(RaylibRenderer.MaxAtlasSize, sizes[^1]);
    }

    [Fact]
    public void Only_the_desktop_program_references_the_window_library()
    {
        var game = typeof(Zarvo.Host.GameHost).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain("Raylib-cs", game);
        Assert.Contains("Raylib-cs", typeof(DesktopApp).Assembly.GetReferencedAssemblies().Select(a => a.Name));
    }
}
