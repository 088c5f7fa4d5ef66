/*
 * Checks curves, easing functions, tweens and the Animator state machine by running frames on a
 * headless host and reading the resulting values. Most of the timed tests fix the frame step at
 * 0.1 seconds, so the number of frames advanced gives the elapsed time and the expected positions
 * can be worked out by hand. The animator tests share the controller built by SeatController,
 * whose state lengths and tween durations their frame counts depend on.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class AnimationTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void A_linear_curve_follows_its_line_and_holds_its_end_values_outside(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void A_curve_flat_at_its_keys_eases_in_and_out_and_passes_through_every_key()
    {
        // Keys given without tangents are flat, so a segment follows 3s² - 2s³. At t = 0.05, a
        // tenth of the way into the first segment, that gives 0.028, where a straight line would
        // give 0.1.
        var arc = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));

        Assert.Equal(1f, arc.Evaluate(0.5f), 5);
        Assert.Equal(0.5f, arc.Evaluate(0.25f), 5);       // the midpoint of a flat-ended Hermite segment
        Assert.True(arc.Evaluate(0.05f) < 0.05f);          // slow to leave the first key
        Assert.Equal(arc.Evaluate(0.2f), arc.Evaluate(0.8f), 5);
        Assert.Equal(0f, Curve.Constant(0).Evaluate(3));
    }

    /// <summary>
    /// Checks the two ends and nothing between them, as OutBack rises above 1 on its way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1), 5);
    }

    [Fact]
    public void A_tween_lands_exactly_on_its_target_after_its_duration_and_chains_from_there()
    {
        using var host = HeadlessHost.Create(frameStep: 0.1);
        var node = new Node("piece", host.SceneRoot);
        var done = new List<long>();

        node.Tween().MoveTo(new Vector2(100, 0), 0.5f)
            .Then().MoveTo(new Vector2(100, 50), 0.2f, Ease.OutQuad)
            .OnComplete(() => done.Add(host.FrameCount));

        // One frame is 0.1 of the 0.5 seconds, a fifth of the way to 100.
        host.AdvanceFrames(1);
        Assert.Equal(new Vector2(20, 0), node.Position);
        host.AdvanceFrames(4);
        Assert.Equal(new Vector2(100, 0), node.Position);
        // The second move takes 0.2 seconds, so it ends two frames after the first, on frame 7.
        // The list also shows that the completion callback ran once.
        host.AdvanceFrames(2);
        Assert.Equal(new Vector2(100, 50), node.Position);
        Assert.Equal([7L], done);
    }

    [Fact]
    public void Tracks_added_together_run_side_by_side_and_delay_holds_back_what_follows()
    {
        using var host = HeadlessHost.Create(frameStep: 0.1);
        var node = new Node("popup", host.SceneRoot);
        var calls = new List<long>();

        // Scale, fade and delay start together. The delay counts from the start, so the call comes
        // at 0.5 seconds, on frame 5; counted from the end of the fade it would come on frame 9.
        node.Tween().ScaleTo(2f, 0.2f).FadeTo(0f, 0.4f).Delay(0.5f).Call(() => calls.Add(host.FrameCount));

        host.AdvanceFrames(2);
        Assert.Equal(new Vector2(2), node.Scale);
        Assert.Equal(0.5f, node.Require<OpacityGroup>().Alpha, 4);
        host.AdvanceFrames(2);
        Assert.Equal(0f, node.Require<OpacityGroup>().Alpha, 4);
        Assert.Empty(calls);
        host.AdvanceFrames(2);
        Assert.Equal([5L], calls);
    }

    [Fact]
    public void A_tween_stops_where_it_is_when_its_node_is_deactivated()
    {
        using var host = HeadlessHost.Create(frameStep: 0.1);
        var node = new Node("card", host.SceneRoot);
        var tween = node.Tween().MoveTo(new Vector2(100, 0), 1f);
        host.AdvanceFrames(3);

        // No frame runs between these two calls, so deactivating the node must itself stop the
        // tween. Three frames of a one-second move leave it at 30, and ten more would have carried
        // it to 100 had it resumed.
        node.SetActive(false);
        node.SetActive(true);
        host.AdvanceFrames(10);

        Assert.False(tween.IsRunning);
        Assert.Equal(30f, node.Position.X, 3);
    }

    /// <summary>
    /// Highlighted is reached from Idle alone, so a seat that finishes Present passes through Idle
    /// before it is highlighted again. The trigger names no source state, which lets the tests fire
    /// it from Highlighted as well as from Idle.
    /// </summary>
    private static AnimatorController SeatController() => new AnimatorController("Idle")
        .State("Idle", a => a.Tween().ScaleTo(1f, 0.2f))
        .State("Highlighted", a => a.Tween().ScaleTo(1.2f, 0.2f))
        .State("Present", a => a.Tween().RotateTo(new Vector3(0, 0, 360), 1f), length: 1f, next: "Idle")
        .OnTrigger("present", "Present")
        .OnBool("highlight", true, "Highlighted", from: "Idle")
        .OnBool("highlight", false, "Idle", from: "Highlighted");

    [Fact]
    public void A_controller_turns_bools_and_triggers_into_states_and_their_tweens()
    {
        using var host = HeadlessHost.Create(frameStep: 0.1);
        var seat = host.AddNode<Animator>("seat");
        seat.Controller = SeatController();
        // The first frame enters the default state; later changes to parameters likewise take
        // effect on the next frame.
        host.AdvanceFrames(1);
        Assert.Equal("Idle", seat.CurrentState);

        seat.SetBool("highlight", true);
        host.AdvanceFrames(1);
        Assert.Equal("Highlighted", seat.CurrentState);
        host.AdvanceFrames(2);
        Assert.Equal(1.2f, seat.Node.Scale.X, 4);

        seat.SetTrigger("present");
        host.AdvanceFrames(1);
        Assert.Equal("Present", seat.CurrentState);
        Assert.False(seat.IsTriggerSet("present"));   // used up by the transition
        Assert.Equal(1, seat.TriggerCount("present"));
        // Ten frames make up the one second that Present lasts.
        host.AdvanceFrames(10);
        Assert.Equal("Idle", seat.CurrentState);      // the state's length passed; with "highlight" still set it goes on
        host.AdvanceFrames(1);
        Assert.Equal("Highlighted", seat.CurrentState);
    }

    [Fact]
    public void Speed_scales_state_time_and_the_state_tweens()
    {
        using var host = HeadlessHost.Create(frameStep: 0.1);
        var seat = host.AddNode<Animator>("seat");
        seat.Controller = SeatController();
        seat.Speed = 2f;
        host.AdvanceFrames(1);

        seat.SetTrigger("present");
        host.AdvanceFrames(1);
        // At double speed the one-second state and its full turn fit into 0.5 seconds, which is
        // five frames.
        host.AdvanceFrames(5);

        Assert.Equal(360f, seat.Node.Rotation.Z, 3);
        host.AdvanceFrames(1);
        Assert.Equal("Idle", seat.CurrentState);
    }

    [Fact]
    public void A_trigger_no_transition_takes_stays_set_until_reset()
    {
        using var host = HeadlessHost.Create();
        var bar = host.AddNode<Animator>("bar");
        bar.Controller = SeatController();

        // The controller has no transition for this name. The trigger is still recorded and
        // counted, and resetting it clears the flag but leaves the count at 1.
        bar.SetTrigger("playCards");
        host.AdvanceFrames(3);
        Assert.True(bar.IsTriggerSet("playCards"));

        bar.ResetTrigger("playCards");
        Assert.False(bar.IsTriggerSet("playCards"));
        Assert.Equal(1, bar.TriggerCount("playCards"));
    }

    [Fact]
    public void Entering_a_state_stops_the_tweens_of_the_last_one()
    {
        using var host = HeadlessHost.Create(frameStep: 0.1);
        var seat = host.AddNode<Animator>("seat");
        seat.Controller = SeatController();
        host.AdvanceFrames(1);
        seat.SetTrigger("present");
        host.AdvanceFrames(3);
        // Present is stopped partway through its turn. Idle tweens only the scale, so a later
        // change of angle could come only from the old rotation tween still running, and the
        // values can be compared without tolerance.
        var angle = seat.Node.Rotation.Z;

        seat.Play("Idle");
        host.AdvanceFrames(5);

        Assert.Equal(angle, seat.Node.Rotation.Z);
    }
}
