/*
 * Drives a HeadlessHost frame by frame and compares what happened with an exact expected sequence
 * or value. Most of the evidence comes from Probe components, which append each lifecycle call to
 * a journal; a test usually sets up its nodes, runs a first frame so that Start is out of the way,
 * clears the journal, acts, and compares. Within a frame the order is fixed steps, updates, late
 * steps, each walked through the tree with parents before children. The later tests use the same
 * host for cloning, reparenting, canvas placement and lookup by name.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class LifecycleTests
{
    /// <summary>
    /// Loads a scene with a (parent of a1) and b, whose probes share one journal, so order across
    /// nodes shows as well as order within one. On return the journal already holds the six created
    /// and enabled entries, and the caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, List<string> Journal) HostWithTree(double frameStep = HeadlessHost.DefaultFrameStep)
    {
        var host = HeadlessHost.Create(frameStep: frameStep);
        var journal = new List<string>();
        host.Scenes.Register(0, "Tree", (root, _) =>
        {
            var a = new Node("a", root);
            a.Add(new Probe { Tag = "a", Journal = journal });
            new Node("a1", a).Add(new Probe { Tag = "a1", Journal = journal });
            new Node("b", root).Add(new Probe { Tag = "b", Journal = journal });
        });
        host.Scenes.Load(0);
        return (host, journal);
    }

    [Fact]
    public void A_loaded_scene_is_created_and_enabled_at_once_then_started_and_stepped_in_tree_order()
    {
        var (host, journal) = HostWithTree(frameStep: GameHost.FixedStep);
        using var _ = host;
        Assert.Equal(["a.created", "a.enabled", "a1.created", "a1.enabled", "b.created", "b.enabled"], journal);
        journal.Clear();

        // With a frame step equal to the fixed step, the first frame still runs no fixed step;
        // from the second frame there is one, ahead of the updates. The first frame spends its
        // place on the starts.
        host.AdvanceFrames(1);
        Assert.Equal(["a.start", "a1.start", "b.start", "a.update", "a1.update", "b.update", "a.late", "a1.late", "b.late"], journal);
        journal.Clear();

        host.AdvanceFrames(1);
        Assert.Equal(["a.fixed", "a1.fixed", "b.fixed", "a.update", "a1.update", "b.update", "a.late", "a1.late", "b.late"], journal);
    }

    /// <summary>
    /// Expected counts are elapsed time divided by 0.02: 60 frames of 1/60 make 1 second and 50
    /// steps, 4 frames of 0.05 make 0.2 seconds and 10 steps. The single one-second frame would
    /// also come to 50, but the cap per frame wins.
    /// </summary>
    [Theory]
    // frame step, frames, fixed steps expected
    [InlineData(1 / 60.0, 60, 50)]
    [InlineData(0.02, 10, 10)]
    [InlineData(0.05, 4, 10)]
    [InlineData(1.0, 1, GameHost.MaxFixedStepsPerFrame)] // a stall is not caught up in full
    public void Fixed_steps_follow_frame_time_at_fifty_a_second(double frameStep, int frames, int expected)
    {
        using var host = HeadlessHost.Create(frameStep: frameStep);
        var probe = host.AddNode<Probe>("p");
        // The first frame starts the probe, and whatever it journals is subtracted, so the count
        // covers just the frames under test.
        host.AdvanceFrames(1);
        var before = probe.Journal.Count(e => e == "probe.fixed");
        host.AdvanceFrames(frames);

        Assert.Equal(expected, probe.Journal.Count(e => e == "probe.fixed") - before);
    }

    [Fact]
    public void Deactivating_and_reactivating_disables_and_enables_the_subtree_without_a_second_creation_or_start()
    {
        var (host, journal) = HostWithTree();
        using var _ = host;
        host.AdvanceFrames(1);
        var a = host.Get("a");
        journal.Clear();

        a.SetActive(false);
        host.AdvanceFrames(1);
        a.SetActive(true);
        host.AdvanceFrames(1);
        // Whether one of these frames contains a fixed step depends on the default frame step,
        // which is beside the point here, so those entries are dropped before comparing.
        journal.RemoveAll(e => e.EndsWith(".fixed", StringComparison.Ordinal));

        // Disabling and enabling both reach a before its child a1. In the frame between them b
        // alone is stepped, and no second created or start entry appears on the way back.
        Assert.Equal(["a.disabled", "a1.disabled", "b.update", "b.late", "a.enabled", "a1.enabled",
            "a.update", "a1.update", "b.update", "a.late", "a1.late", "b.late"], journal);
    }

    [Fact]
    public void A_node_built_inactive_is_only_created_when_activated()
    {
        using var host = HeadlessHost.Create();
        var node = new Node("n", host.SceneRoot);
        // Must come before the probe is added: a component added to an active node in the scene is
        // created and enabled on the spot, which would leave the journal non-empty.
        node.SetActive(false);
        var probe = node.Add<Probe>();

        host.AdvanceFrames(1);
        Assert.Empty(probe.Journal);

        node.SetActive(true);
        host.AdvanceFrames(1);
        Assert.Equal(["probe.created", "probe.enabled", "probe.start", "probe.update", "probe.late"], probe.Journal);
    }

    /// <summary>
    /// Records what a downward search finds at the moment of OnCreated, which is the earliest point
    /// at which a component can look for its children.
    /// </summary>
    private sealed class LooksDown : Component
    {
        public Button? Found { get; private set; }
        protected override void OnCreated() => Found = Node.GetInChildren<Button>();
    }

    [Fact]
    public void When_a_subtree_comes_to_life_a_parent_being_created_already_finds_its_active_children()
    {
        using var host = HeadlessHost.Create();
        // Built without a parent, so nothing comes to life until SetParent attaches the whole
        // subtree in one go. The parent is created before its child, so a search limited to
        // components already created would return null here.
        var bar = new Node("ButtonView");
        var looks = bar.Add<LooksDown>();
        var play = new Node("Play", bar).Add<Button>();

        bar.SetParent(host.SceneRoot);

        Assert.Same(play, looks.Found);
    }

    [Fact]
    public void Frame_steps_follow_the_tree_as_it_is_after_moves_and_a_component_enabled_mid_frame()
    {
        using var host = HeadlessHost.Create(frameStep: GameHost.FixedStep / 10); // no fixed step in these few frames
        var journal = new List<string>();
        var (a, b, c) = (Probe("a"), Probe("b"), Probe("c"));
        host.AdvanceFrames(1);

        journal.Clear();
        // Moving c to the front of its siblings changes the order of both the update and the late
        // pass in the next frame.
        c.Node.SetSiblingIndex(0);
        host.AdvanceFrames(1);
        Assert.Equal(["c.update", "a.update", "b.update", "c.late", "a.late", "b.late"], journal);

        journal.Clear();
        // Journaled at once, outside any frame, which is why b.disabled heads the expected list.
        // The hook on a then enables b again halfway through the update pass.
        b.Enabled = false;
        a.OnUpdate = _ => b.Enabled = true;
        host.AdvanceFrames(1);
        // Disabled when the frame's steps began, b misses this frame's update but not its late step.
        Assert.Equal(["b.disabled", "c.update", "a.update", "b.enabled", "c.late", "a.late", "b.late"], journal);

        journal.Clear();
        a.OnUpdate = null;
        // Puts a below b, so walking parents before children gives c, b, a, where sibling order
        // had given c, a, b. The hook is removed first so that a's update no longer touches b.
        a.Node.SetParent(b.Node);
        host.AdvanceFrames(1);
        Assert.Equal(["c.update", "b.update", "a.update", "c.late", "b.late", "a.late"], journal);

        // Adds a tagged probe under the scene root, writing to the shared journal, so the order of
        // the calls sets the initial sibling order.
        Probe Probe(string tag) => new Node(tag, host.SceneRoot).Add(new Probe { Tag = tag, Journal = journal });
    }

    [Fact]
    public void A_component_added_during_the_frame_steps_starts_and_steps_from_the_next_frame()
    {
        using var host = HeadlessHost.Create();
        var spawner = host.AddNode<Probe>("spawner");
        Probe? spawned = null;
        // The hook runs in both frames, and ??= makes it spawn just once; otherwise the second
        // frame would replace spawned with a newer probe that had not started.
        spawner.OnUpdate = p => spawned ??= new Node("spawned", host.SceneRoot).Add<Probe>();

        host.AdvanceFrames(1);
        // Creation and enabling happen inside the spawner's update, but the newcomer gets neither
        // an update nor a late step in that frame. This differs from an already started component
        // enabled mid-frame, which still gets its late step.
        Assert.Equal(["probe.created", "probe.enabled"], spawned!.Journal);
        host.AdvanceFrames(1);
        Assert.Equal(["probe.created", "probe.enabled", "probe.start", "probe.update", "probe.late"], spawned.Journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediately_does_not()
    {
        using var host = HeadlessHost.Create();
        var first = host.AddNode<Probe>("first");
        var later = host.AddNode<Probe>("later");
        var now = host.AddNode<Probe>("now");
        // Added before the other two, first is updated ahead of them, so its hook acts while their
        // updates for that frame are still to come.
        first.OnUpdate = _ =>
        {
            // The hook runs in all three frames but acts in the second, after the journals were
            // cleared and before the last frame, which shows that nothing more is stepped.
            if (host.FrameCount != 2)
                return;
            later.Node.Destroy();
            now.Node.DestroyImmediately();
        };
        host.AdvanceFrames(1);
        later.Journal.Clear();
        now.Journal.Clear();

        host.AdvanceFrames(2);
        later.Journal.RemoveAll(e => e == "probe.fixed");
        now.Journal.RemoveAll(e => e == "probe.fixed");

        // Destroy leaves later its update and late step in the current frame and tears it down
        // afterwards, while now is gone before its own update is reached. Both go through
        // disabled, then destroyed.
        Assert.Equal(["probe.update", "probe.late", "probe.disabled", "probe.destroyed"], later.Journal);
        Assert.Equal(["probe.disabled", "probe.destroyed"], now.Journal);
        Assert.True(later.Node.IsDestroyed);
        Assert.Null(host.Find("later"));
        Assert.Null(host.Find("now"));
    }

    [Fact]
    public void Pause_stops_frames_and_time_and_is_reported_with_focus_changes()
    {
        using var host = HeadlessHost.Create();
        var probe = host.AddNode<Probe>("p");
        host.AdvanceFrames(1);
        var time = host.Time;
        probe.Journal.Clear();

        host.SetFocused(false);
        host.SetPaused(true);
        // Five frames are asked for while paused: the time must not move, and the journal must
        // gain no update or late entries. The four notices arrive in the order of the calls,
        // without a frame being run to deliver them.
        host.AdvanceFrames(5);
        Assert.Equal(time, host.Time);
        host.SetPaused(false);
        host.SetFocused(true);

        Assert.Equal(["probe.blur", "probe.paused", "probe.resumed", "probe.focus"], probe.Journal);
    }

    [Fact]
    public void In_a_window_a_failing_click_handler_or_update_is_logged_and_the_game_goes_on()
    {
        using var host = HeadlessHost.Create();
        // With this off, errors from handlers and updates go to the log; AdvanceFrames and Tap
        // below would otherwise be expected to throw.
        host.RethrowErrors = false;
        var node = new Node("Play", host.SceneRoot);
        node.Add<Panel>();
        node.Add<Button>().Clicked += () => throw new InvalidOperationException("click failed");
        var broken = host.AddNode<Probe>("broken");
        broken.OnUpdate = _ => throw new InvalidOperationException("update failed");
        // Comes later in the tree than broken, so its updates show that a throw in one component
        // does not cut short the rest of the pass.
        var after = host.AddNode<Probe>("after");

        host.AdvanceFrames(1);
        host.Tap("Play");

        Assert.True(host.Log.Contains("click failed"));
        Assert.True(host.Log.Contains("update failed"));
        // One update comes from AdvanceFrames(1) and the other two from the frames that Tap runs
        // itself.
        Assert.Equal(3, after.Journal.Count(e => e == "probe.update"));
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_steps()
    {
        using var host = HeadlessHost.Create();
        var probe = host.AddNode<Probe>("p");
        host.AdvanceFrames(1);
        probe.Journal.Clear();

        probe.Enabled = false;
        host.AdvanceFrames(2);
        // No frame follows, so the enabled entry shows that the call is reported immediately.
        probe.Enabled = true;

        Assert.Equal(["probe.disabled", "probe.enabled"], probe.Journal);
    }

    /// <summary>
    /// Holds one of each kind of reference a clone has to treat differently: a child node, a
    /// component deeper down, a list of nodes, and a node outside the subtree.
    /// </summary>
    private sealed class CardWidget : Component
    {
        public Node? Face;
        public TextLabel? Value;
        public List<Node> Parts = [];
        public int Clicks;
        public Node? Outside;

        public void Clicked() => Clicks++;
    }

    [Fact]
    public void A_clone_points_at_its_own_parts_and_handlers_and_leaves_outside_references_alone()
    {
        using var host = HeadlessHost.Create();
        var outside = new Node("outside", host.SceneRoot);
        // Has no parent, so the template is never brought to life, while its clone is created as
        // soon as it is placed under the scene root.
        var template = new Node("Card") { Size = new Vector2(100, 150) };
        var face = new Node("Face", template);
        var value = new Node("Value", face).Add<TextLabel>();
        value.Text = "A";
        var widget = template.Add(new CardWidget { Face = face, Value = value, Parts = [face], Outside = outside });
        template.Add<Panel>();
        // The delegate is bound to the template's own widget. Cloning has to rebind it to the
        // copied widget, or tapping the copy would raise the template's count.
        template.Add<Button>().Clicked += widget.Clicked;

        var copy = template.Clone(host.SceneRoot);
        var copied = copy.Require<CardWidget>();

        Assert.False(widget.IsCreated);          // the template is not part of the scene
        Assert.True(copied.IsCreated);
        Assert.Same(copy.Find("Face"), copied.Face);
        Assert.Same(copy.Find("Face/Value")!.Get<TextLabel>(), copied.Value);
        Assert.Equal("A", copied.Value!.Text);
        Assert.Same(copy.Find("Face"), Assert.Single(copied.Parts));
        // The list itself must be a new one, not just its contents; with a shared list, adding a
        // part to one card would add it to the other.
        Assert.NotSame(widget.Parts, copied.Parts);
        Assert.Same(outside, copied.Outside);

        host.AdvanceFrames(1);
        host.Tap(copy);
        Assert.Equal(1, copied.Clicks);
        Assert.Equal(0, widget.Clicks);
    }

    [Fact]
    public void A_clone_of_a_live_node_does_not_share_animator_parameters()
    {
        using var host = HeadlessHost.Create();
        var original = host.AddNode<Animator>("card");
        original.SetBool("highlight", true);

        var copy = original.Node.Clone(host.SceneRoot).Require<Animator>();
        // Both changes go to the copy. If the parameters were shared, the first would clear the
        // original's highlight and the second would set its trigger.
        copy.SetBool("highlight", false);
        copy.SetTrigger("select");

        Assert.True(original.GetBool("highlight"));
        Assert.False(original.IsTriggerSet("select"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_canvas_position_only_when_asked(bool keep)
    {
        using var host = HeadlessHost.Create();
        var from = new Node("from", host.SceneRoot) { Position = new Vector2(-300, 100), Scale = new Vector2(2) };
        // The two parents differ in position, scale and rotation, so keeping the card in place
        // means recomputing all its local values. To stay at world scale 2 and rotation 0 under
        // this unscaled parent turned by 90 degrees, the card needs a local scale of 2 and a
        // rotation equal to -90.
        var to = new Node("to", host.SceneRoot) { Position = new Vector2(400, -200), Rotation = new Vector3(0, 0, 90) };
        var card = new Node("card", from) { Position = new Vector2(10, 20) };
        var before = card.WorldPosition;

        card.SetParent(to, keepWorldPosition: keep);

        if (keep)
        {
            Assert.Equal(before.X, card.WorldPosition.X, 3);
            Assert.Equal(before.Y, card.WorldPosition.Y, 3);
            Assert.Equal(2f, card.WorldScale.X, 3);
            Assert.Equal(0f, card.WorldRotationZ, 3);
        }
        else
        {
            // Without keeping, the local position is left as it was and the card lands wherever
            // (10, 20) falls under its new parent.
            Assert.Equal(new Vector2(10, 20), card.Position);
        }
    }

    [Fact]
    public void Moving_an_active_node_into_a_new_active_holder_keeps_its_routines_and_lifecycle()
    {
        using var host = HeadlessHost.Create();
        var hand = new Node("Hand", host.SceneRoot);
        var card = new Node("Card", hand).Add<Probe>();
        var ticks = 0;
        // Endless on purpose, so a missing tick can come from a stopped routine but not from one
        // that ran out.
        IEnumerator<Wait> Glide()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                ticks++;
            }
        }
        host.AdvanceFrames(1);
        card.StartRoutine(Glide());
        card.Journal.Clear();

        // The holder is active and in the scene before the card moves, so the card passes from one
        // active parent to another and has no reason to be disabled on the way.
        var holder = new Node("CardAnimatorParent", hand);
        card.Node.SetParent(holder, keepWorldPosition: true);
        host.AdvanceFrames(3);

        // Three frames give three ticks, so no frame is lost to the move and the routine was
        // already waiting at its first yield when they began.
        Assert.Equal(3, ticks);
        Assert.DoesNotContain(card.Journal, e => e is "probe.disabled" or "probe.enabled" or "probe.start");
    }

    [Fact]
    public void Anchors_pivots_and_the_canvas_size_place_nodes_on_the_canvas()
    {
        using var host = HeadlessHost.Create();
        var corner = new Node("corner", host.SceneRoot)
        {
            Anchor = new Vector2(1, 1), Pivot = new Vector2(1, 1), Size = new Vector2(200, 100), Position = new Vector2(-10, -10),
        };
        var inside = new Node("inside", corner) { Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Size = new Vector2(10, 10) };

        // WorldPosition is where the pivot lies, measured from the lower left of a 1920 by 1080
        // canvas: 1920 - 10 and 1080 - 10. The inner node hangs on its parent's lower left corner,
        // so the parent's size comes off: 1910 - 200 and 1070 - 100.
        Assert.Equal(new Vector2(1910, 1070), corner.WorldPosition);
        Assert.Equal(new Vector2(1710, 970), inside.WorldPosition);

        host.CanvasSize = new Vector2(1440, 1080); // a 4:3 window
        // Anchored to the right edge, the node follows the new width without being touched: 1440 -
        // 10 = 1430.
        Assert.Equal(new Vector2(1430, 1070), corner.WorldPosition);
    }

    [Fact]
    public void Find_reaches_active_nodes_by_name_or_path_and_skips_inactive_ones()
    {
        using var host = HeadlessHost.Create();
        var seat = new Node("Seat1", host.SceneRoot);
        var area = new Node("CardArea", seat);
        var hidden = new Node("Hidden", host.SceneRoot);
        hidden.SetActive(false);

        Assert.Same(area, host.Find("CardArea"));
        Assert.Same(area, host.Find("Seat1/CardArea"));
        Assert.Null(host.Find("Hidden"));
        // Searching from a node does return an inactive child, unlike the host's search just
        // above.
        Assert.Same(hidden, host.SceneRoot.Find("Hidden"));
        // The path leaves out the scene root, so it can be handed back to host.Find as it is.
        Assert.Equal("Seat1/CardArea", area.Path);
    }
}
