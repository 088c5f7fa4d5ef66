/*
 * Builds the Playground page alone in a fixture, taps one sub-tab per case and measures how well
 * the header labels stand out. The two helpers turn colours into a contrast ratio from their red,
 * green and blue channels. All four headers are checked after each tap, so over the four cases
 * every label is measured both selected and unselected.
 */
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Screens;
using Zarvo.Tests.Rankings;

namespace Zarvo.Tests.Screens;

/// <summary>The Playground page's four sub-tabs as a player reads them.</summary>
public sealed class PlaygroundTabsTests : IDisposable
{
    private readonly RankingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Channels are made linear before weighting, because stored colour values are not proportional
    /// to light. Alpha is ignored.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
    }

    /// <summary>
    /// Dividing the lighter by the darker makes the argument order irrelevant; white and black give
    /// 1.05 / 0.05 = 21.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    [Theory]
    [InlineData("PlayTab")]
    [InlineData("HowtoplayTab")]
    [InlineData("GamemodesTab")]
    [InlineData("PointsTab")]
    public void Every_sub_tab_label_reads_at_four_and_a_half_to_one_on_its_header_selected_or_not(string tapped)
    {
        var menu = fixture.Show((root, host) =>
        {
            var page = new Node("PlaygroundPage", root) { FillParent = true };
            LobbyPages.BuildPlaygroundPage(page, root.Add<LobbyGameModes>());
            return page.Require<PlaygroundMenu>();
        });
        fixture.Host.Tap(tapped);
        fixture.Host.AdvanceFrames(2);
        foreach (var header in new[] { menu.PlayTab!, menu.HowToPlayTab!, menu.GameModesTab!, menu.PointsTab! })
        {
            var label = header.Node.Find("Label")!.Require<TextLabel>();
            Assert.True(Contrast(label.Color, header.Color) >= 4.5f, $"{header.Node.Name}: {Contrast(label.Color, header.Color):0.0}:1");
        }
        Assert.Equal(menu.SelectedColor, fixture.Host.Get(tapped).Get<Panel>()!.Color);
    }
}
