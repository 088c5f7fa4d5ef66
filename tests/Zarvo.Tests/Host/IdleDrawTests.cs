using Zarvo.Tests.Table;

namespace Zarvo.Tests.Host;

public class IdleDrawTests
{
    private static int FramesDrawnIn(TableFixture f, double seconds)
    {
        var before = f.Host.Renderer.FramesDrawn;
        f.Host.Advance(seconds);
        return f.Host.Renderer.FramesDrawn - before;
    }

    [Fact]
    public void The_still_lobby_is_drawn_only_while_something_on_it_changes()
    {
        using var f = new TableFixture();
        f.Host.Advance(1);
        Assert.Equal(0, FramesDrawnIn(f, 1));

        // The pointer comes to rest on a button: its hover colour fades in, then all is still again.
        f.Host.ScriptedInput.Pointer = f.Host.Get("PlaygroundClassicButton").WorldCenter;
        Assert.InRange(FramesDrawnIn(f, 0.5), 1, 12);
        Assert.Equal(0, FramesDrawnIn(f, 1));

        f.Host.Tap("SettingsButton");
        Assert.InRange(FramesDrawnIn(f, 1), 5, 40); // the panel's opening
        Assert.Equal(0, FramesDrawnIn(f, 1));

        f.Host.RequestRedraw();
        Assert.Equal(1, FramesDrawnIn(f, 1));
    }
}
