/*
 * Exercises the scroll view alone, in a scene with a 400 high masked view over taller content.
 * Build makes the host, and each test disposes it. Input set on the scripted pointer takes effect
 * when a frame is run, so each check follows a frame. An offset of 0 is the top of the list, and
 * it grows as the list scrolls down.
 */
using System.Numerics;
using Zarvo.Host;
using Zarvo.Screens;

namespace Zarvo.Tests.Rankings;

/// <summary>The scroll view under the ranking lists: presses, drags and the wheel.</summary>
public sealed class ScrollListTests
{
    /// <summary>
    /// The caller owns the returned host. One frame has already run, so the nodes can be found and
    /// measured.
    /// </summary>
    private static (HeadlessHost Host, ScrollView Scroll, Node Content) Build(float contentHeight)
    {
        var host = HeadlessHost.Create();
        ScrollView scroll = null!;
        Node content = null!;
        host.Scenes.Register(0, "List", (root, _) =>
        {
            var view = new Node("View", root) { Size = new Vector2(600, 400) };
            view.Add<Mask>();
            content = new Node("Content", view) { Size = new Vector2(600, contentHeight) };
            scroll = view.Add(new ScrollView { Content = content });
            view.Add(new ScrollViewController { Content = content });
        });
        host.Scenes.Load(0);
        host.AdvanceFrames(1);
        return (host, scroll, content);
    }

    /// <summary>
    /// The pointer jumps and presses within the same frame. Counting that jump as a drag would move
    /// the list by up to 300; the first case has no jump.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-300f, 0f)]
    [InlineData(300f, 0f)]
    public void A_press_counts_no_pointer_move_from_before_it(float fromY, float expected)
    {
        var (host, scroll, _) = Build(1200);
        using var _ = host;
        host.ScriptedInput.Pointer = host.Get("View").WorldCenter + new Vector2(0, fromY);
        host.RunFrame();

        host.ScriptedInput.Pointer = host.Get("View").WorldCenter;
        host.ScriptedInput.PressPointer();
        host.RunFrame();

        Assert.Equal(expected, scroll.Offset);
        host.ScriptedInput.ReleasePointer();
        host.RunFrame();
    }

    [Fact]
    public void A_drag_downwards_pulls_the_top_down_and_it_springs_back_when_let_go()
    {
        var (host, scroll, _) = Build(1200);
        using var _ = host;
        var pulls = new List<float>();
        scroll.DragEnded += pulls.Add;
        var centre = host.Get("View").WorldCenter;

        host.Drag(centre, centre - new Vector2(0, 300));

        // Single also demands that the drag ended just once. The list follows elastically, so the
        // pull is only required to pass 100, not to equal the pointer's 300.
        Assert.True(Assert.Single(pulls) > 100, $"pulled {pulls[0]}");
        host.Advance(1.5);
        Assert.Equal(0f, scroll.Offset);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_list()
    {
        var (host, scroll, _) = Build(1200);
        using var _ = host;
        host.ScriptedInput.Pointer = host.Get("View").WorldCenter;

        host.ScriptedInput.Scroll(-3);
        host.RunFrame();
        // Three notches move the list 180, which is 60 a notch. A hundred would be 6000, far
        // beyond the 1200 high content, so the next checks meet the limits at both ends.
        Assert.Equal(180f, scroll.Offset);

        host.ScriptedInput.Scroll(-100);
        host.RunFrame();
        Assert.Equal(scroll.MaxOffset, scroll.Offset);

        host.ScriptedInput.Scroll(100);
        host.RunFrame();
        Assert.Equal(0f, scroll.Offset);
    }

    [Fact]
    public void A_list_shown_again_starts_at_its_top()
    {
        var (host, scroll, _) = Build(1200);
        using var _ = host;
        host.ScriptedInput.Pointer = host.Get("View").WorldCenter;
        host.ScriptedInput.Scroll(-3);
        host.RunFrame();
        Assert.Equal(180f, scroll.Offset);

        var view = host.Get("View");
        view.SetActive(false);
        // A frame runs while the view is hidden, so hiding and showing are seen as separate
        // changes.
        host.RunFrame();
        view.SetActive(true);
        host.RunFrame();

        Assert.Equal(0f, scroll.Offset);
    }
}
