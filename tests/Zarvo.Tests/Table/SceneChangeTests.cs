/*
 * Steps through the scene changes between lobby and table one frame at a time and checks what can
 * be seen at each frame. Curtain gives the opacity of the background that covers the change. Both
 * tests note whether it passed one half while the old scene was still active, and then check the
 * new scene while the curtain lifts.
 */
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;

namespace Zarvo.Tests.Table;

/// <summary>Coming to the table and leaving it are one motion through the shared background, never a cut to a half-built screen.</summary>
public class SceneChangeTests
{
    /// <summary>
    /// A curtain that is missing or inactive counts as 0, so 0 means that nothing covers the scene.
    /// </summary>
    private static float Curtain(TableFixture f) => SceneCurtain.Of(f.Host) is { } c && c.Node.ActiveInHierarchy ? HeadlessHost.EffectiveAlpha(c.Node) : 0f;

    [Fact]
    public void The_table_shows_only_once_its_seats_and_lettering_are_set()
    {
        using var f = new TableFixture();
        f.Host.AdvanceFrames(1);
        f.Host.Tap("PlaygroundClassicButton");
        var lobbyFaded = false;
        // Stops when the table is active and uncovered, or after 120 frames, which is 2 s; the
        // assert after the loop fails if the curtain is still there.
        for (var frame = 0; frame < 120 && !(f.Host.Scenes.ActiveIndex == SceneIndex.PlaygroundScene && Curtain(f) == 0); frame++)
        {
            f.Host.AdvanceFrames(1);
            if (f.Host.Scenes.ActiveIndex == SceneIndex.LobbyScene)
            {
                lobbyFaded |= Curtain(f) > 0.5f;
                continue;
            }
            Assert.True(lobbyFaded, "the lobby was cut away before it faded");
            // While the curtain is practically opaque the table may still be unfinished; from the
            // first frame that lets it through, names and lettering must be in place.
            if (Curtain(f) > 0.99f) continue;
            var seats = f.Table.Seats.PlayerSeatPositions;
            Assert.All(seats, s => Assert.NotEqual("", s.Find("Name")?.Get<TextLabel>()?.Text ?? ""));
            var lettering = new[] { f.Table.ClassicText, f.Table.TurboText }.Count(n => n is { ActiveInHierarchy: true });
            // Exactly one of the two variant letterings may show: 0 would mean it is not set yet,
            // 2 that the wrong one was not hidden.
            Assert.Equal(1, lettering);
        }
        Assert.Equal(0f, Curtain(f));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("tap")]
    public void Leaving_fades_the_table_out_and_the_lobby_in_without_the_title(string how)
    {
        using var f = new TableFixture();
        f.StartPlayground();
        f.Host.Advance(2);
        if (how == "key") f.Host.PressKey(Key.Escape);
        else f.Host.Tap("LobbyButton");
        f.Host.AdvanceFrames(20);
        f.Host.Tap(f.Host.Get("LobbyPlaygroundPrompt").Find("Frame/OkButton")!);
        // A second press while the table fades changes nothing.
        f.Host.Tap("LobbyButton");
        var tableFaded = false;
        for (var frame = 0; frame < 120; frame++)
        {
            f.Host.AdvanceFrames(1);
            if (f.Host.Scenes.ActiveIndex != SceneIndex.LobbyScene)
            {
                tableFaded |= Curtain(f) > 0.5f;
                continue;
            }
            // Reached only with the lobby active, so the fade must have been seen while the table
            // was still the scene.
            Assert.True(tableFaded, "the table was cut away before it faded");
            Assert.False(f.Host.SceneRoot.FindDeep("TitleScreen") is { ActiveInHierarchy: true } title && HeadlessHost.EffectiveAlpha(title) > 0,
                "the title shows on the way back");
            // This is the way the test passes: the lobby stands uncovered, and every lobby frame
            // up to here was free of the title.
            if (Curtain(f) == 0) return;
        }
        Assert.Fail("the lobby never came out of the background");
    }
}
