using Zarvo.Tests.Table;

namespace Zarvo.Tests.Host;

public class IdleDrawTests
{
    private static int FramesDrawnIn(TableFixture f, double seconds)
    {
        var before = f.host.Renderer.FramesDrawn;
        f.host.Advance(seconds);
        return f.host.Renderer.FramesDrawn - before;
    }

    [Fact]
    public void The_still_lobby_is_drawn_only_while_something_on_it_changes()
    {
        using var f = new TableFixture();
        f.host.Advance(1);
        Assert.Equal(0, FramesDrawnIn(f, 1));

        // The pointer comes to rest on a button: its hover colour fades in, then all is still again.
        f.host.ScriptedInput.Pointer = f.host.Get("PlaygroundClassicButton").WorldCenter;
        Assert.InRange(FramesDrawnIn(f, 0.5), 1, 12);
        Assert.Equal(0, FramesDrawnIn(f, 1));

        f.host.Tap("SettingsButton");
        Assert.InRange(FramesDrawnIn(f, 1), 5, 40); // the panel's opening
        Assert.Equal(0, FramesDrawnIn(f, 1));

        f.host.RequestRedraw();
        Assert.Equal(1, FramesDrawnIn(f, 1));
    }
}
