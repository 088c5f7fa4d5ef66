/*
 * Follows marked-up text from RichTextParser, which splits it into styled runs, to
 * TextLabel.GetLayout, which measures and places those runs. Parser results are compared through
 * Describe, which flattens a run list into one string. The layout tests use the headless host's
 * measurer, whose regular character widths let the expected numbers be worked out by hand.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class RichTextTests
{
    /// <summary>Runs written as text|b for bold|#colour|mspace, for example "7|b|#ff0000ff|0.6em".</summary>
    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join(" + ", runs.Select(r =>
        r.Text + (r.Bold ? "|b" : "") + (r.Color is { } c ? "|" + c.ToHex() : "")
        + (r.Monospace is { } m ? "|" + m.ToString(System.Globalization.CultureInfo.InvariantCulture) + (r.MonospaceInEm ? "em" : "") : "")));

    /// <summary>
    /// Nested tags of one kind are counted, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;z" bold
    /// lasts until the second close, and x and y join into one run because their style is equal. An
    /// unknown tag or a bad value stays as literal text, but a close with nothing open is dropped:
    /// "&lt;color=#zzzzzz&gt;bad&lt;/color&gt;" keeps its opening tag and loses its closing one.
    /// Colours of six digits get full opacity, ff.
    /// </summary>
    [Theory]
    [InlineData("Your turn", "Your turn")]
    [InlineData("<b>Rank</b> 3", "Rank|b +  3")]
    [InlineData("<color=#ff0000>Out</color> at 23", "Out|#ff0000ff +  at 23")]
    [InlineData("<color=#00ff0080>half</color>", "half|#00ff0080")]
    [InlineData("<COLOR=red>x</color>", "x|#ff0000ff")]
    [InlineData("<color=\"#0000ff\">q</color>", "q|#0000ffff")]
    [InlineData("<mspace=30>12:05</mspace>", "12:05|30")]
    [InlineData("<mspace=0.6em>09</mspace>s", "09|0.6em + s")]
    [InlineData("<b>a<color=#ffffff>b</color>c</b>", "a|b + b|b|#ffffffff + c|b")]
    [InlineData("<b><b>x</b>y</b>z", "xy|b + z")]
    [InlineData("<b>never closed", "never closed|b")]
    [InlineData("stray</b> close", "stray close")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<i>not ours</i>", "<i>not ours</i>")]
    [InlineData("<color=#zzzzzz>bad</color>", "<color=#zzzzzz>bad")]
    [InlineData("<mspace=-2>x", "<mspace=-2>x")]
    [InlineData("2 <3", "2 <3")]
    [InlineData("", "")]
    public void Tags_become_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(text)));

    [Fact]
    public void A_label_reads_without_its_tags_and_lays_out_fixed_width_digits_by_the_advance()
    {
        using var host = HeadlessHost.Create();
        var node = new Node("Clock", host.SceneRoot) { Size = new Vector2(400, 100) };
        var label = node.Add(new TextLabel { Text = "<b>Time</b> <mspace=20>1:05</mspace>", FontSize = 40 });

        Assert.Equal("Time 1:05", label.PlainText);
        var layout = label.GetLayout(host.TextMeasurer);
        var digits = Assert.Single(layout.Runs, r => r.Text == "1:05");
        // Four characters at an advance of 20 each, the colon included.
        Assert.Equal(80f, digits.Width);
        Assert.Equal(20f, digits.Monospace);
    }

    [Fact]
    public void Word_wrap_breaks_before_the_word_that_would_pass_the_width_and_alignment_places_lines()
    {
        using var host = HeadlessHost.Create();
        // The headless measurer makes each character half the size wide: 10 units at size 20.
        var node = new Node("Info", host.SceneRoot) { Size = new Vector2(100, 200) };
        var label = node.Add(new TextLabel { Text = "aaaa bbbb cc", FontSize = 20, WordWrap = true, HorizontalAlign = HorizontalAlign.Right });

        var layout = label.GetLayout(host.TextMeasurer);

        Assert.Equal(2, layout.LineCount);
        // "aaaa bbbb" is 9 characters, 90 units, and fits in 100; with " cc" it would be 120. The
        // space at the break belongs to neither line.
        Assert.Equal(["aaaa bbbb", "cc"], layout.Runs.Select(r => r.Text));
        // X is the left edge of a run, so right alignment subtracts the line's width from the
        // right edge: -40 here and 30 for the second line.
        Assert.Equal(50f - 90f, layout.Runs[0].X);   // right-aligned in a rectangle from -50 to 50
        Assert.Equal(50f - 20f, layout.Runs[1].X);
        // Y grows upwards, so the next line has the smaller Top, 24 units lower at size 20.
        Assert.Equal(layout.Runs[0].Top - 24f, layout.Runs[1].Top);
    }

    [Theory]
    // text, rectangle width, minimum size => size laid out at
    [InlineData("Robot", 200f, 10f, 40f)]          // fits at its own size (5 x 20 = 100 wide)
    [InlineData("Christoffersen", 200f, 10f, 28f)] // 14 characters: shrinks until 14 x size / 2 fits 200
    [InlineData("Christoffersen", 200f, 36f, 36f)] // stops at the minimum even if it still overflows
    [InlineData("Christoffersen", 200f, 0f, 40f)]  // no minimum: no auto-size
    public void Auto_size_shrinks_the_text_to_fit_its_rectangle_down_to_the_minimum(string text, float width, float min, float expected)
    {
        using var host = HeadlessHost.Create();
        var node = new Node("Name", host.SceneRoot) { Size = new Vector2(width, 60) };
        var label = node.Add(new TextLabel { Text = text, FontSize = 40, MinFontSize = min });

        var layout = label.GetLayout(host.TextMeasurer);

        Assert.Equal(expected, layout.FontSize);
        // The runs must carry the reduced size as well, not just the layout as a whole.
        Assert.All(layout.Runs, r => Assert.Equal(expected, r.Size));
    }
}
