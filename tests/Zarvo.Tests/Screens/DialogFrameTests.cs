/*
 * Builds five dialogs through their own factories within one Show call, takes the panel behind
 * each and compares its fill, edge colour, corner radius and edge width with Palette.DialogFrame.
 * A dialog that sets its own look instead of using the palette fails here.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Screens.Account;
using Zarvo.Tests.Rankings;

namespace Zarvo.Tests.Screens;

/// <summary>The dialogs of the lobby, the account page and the Surge share one frame.</summary>
public sealed class DialogFrameTests : IDisposable
{
    private readonly RankingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Prompts_notices_account_frames_and_the_surge_results_have_one_frame_style()
    {
        var frames = fixture.Show((root, host) => new[]
        {
            SurgeDialogs.Prompt(root, "SurgePrompt", "Text", "OK", d => d.Close(), null, null).Node.FindDeep("Frame")!,
            SurgeDialogs.Notice(root, "SurgeNotice", "Title", "Line", withSpinner: false).Node.FindDeep("Frame")!,
            SurgeResultsScreen.BuildTemplate().FindDeep("Frame")!,
            MenuUi.Prompt("LobbyPrompt", root, "Text", ("OK", Palette.ButtonGreen, p => p.Close())).Node.FindDeep("Frame")!,
            AccountUi.Frame("AccountFrame", root, "Title", new Vector2(800, 600)).Window,
        });
        var style = Palette.DialogFrame;
        foreach (var frame in frames)
        {
            var panel = frame.Require<Panel>();
            // Alpha is set to 1 on both sides, so a frame may differ in transparency but not in
            // the fill colour itself.
            Assert.Equal((style.Fill.WithAlpha(1f), style.Edge, style.CornerRadius, style.EdgeWidth),
                (panel.Color.WithAlpha(1f), panel.OutlineColor, panel.CornerRadius, panel.OutlineWidth));
        }
    }
}
