/*
 * Checks on which frame, and at which point within it, the host resumes a routine, an iterator
 * that yields Wait values, and what brings one to an end. A test creates a headless host, starts a
 * routine on a component and moves time on by hand, so frame numbers are exact and no real time
 * passes. Timing tests share the Marking routine, which notes the frame of its resumption in a
 * list; the others record steps in a journal, a counter or a flag. Time stands still between
 * calls, so the order of starting, advancing and asserting is part of what is tested.
 */
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class RoutineTests
{
    /// <summary>
    /// Yields the given wait once, then notes the frame count. The list stays empty while the wait
    /// lasts and holds one number afterwards, so comparing the whole list checks both the frame and
    /// that the body resumed once.
    /// </summary>
    private static IEnumerator<Wait> Marking(GameHost host, Wait wait, List<long> resumedAt)
    {
        yield return wait;
        resumedAt.Add(host.FrameCount);
    }

    /// <summary>
    /// The expected frame is the first whose elapsed time reaches the wait: 0.51 s at 60 frames a
    /// second is 30.6 frames, so it resumes on the 31st, while 1.7 s is 102 frames and must not
    /// slip to 103 through rounding.
    /// </summary>
    [Theory]
    // seconds, frame step, frames after the starting frame at which it resumes
    [InlineData(0.0, 1 / 60.0, 1)]
    [InlineData(0.5, 1 / 60.0, 30)]   // rounding in the sum of frame times must not cost a frame
    [InlineData(0.51, 1 / 60.0, 31)]
    [InlineData(1.7, 1 / 60.0, 102)]
    [InlineData(0.05, 0.1, 1)]        // a wait shorter than one frame still takes the next frame
    [InlineData(0.3, 0.1, 3)]
    public void Seconds_resume_on_the_first_frame_whose_time_reaches_the_wait(double seconds, double step, int framesLater)
    {
        using var host = HeadlessHost.Create(frameStep: step);
        var owner = host.AddNode<RoutineHost>("owner");
        // Starting at frame 2 instead of 0 shows that the wait counts from the moment of starting,
        // not from the birth of the host.
        host.AdvanceFrames(2);
        var resumed = new List<long>();

        owner.StartRoutine(Marking(host, Wait.Seconds(seconds), resumed));
        // The five spare frames let a late resumption still land in the list, so a failure shows
        // the wrong frame number instead of an empty list.
        host.AdvanceFrames(framesLater + 5);

        Assert.Equal([2L + framesLater], resumed);
    }

    /// <summary>
    /// A float widened to double can lie slightly above the intended time: 1.7f is about
    /// 1.70000005, just past 102 frames of 1/60 s. A strict comparison would resume on frame 103,
    /// so the host has to allow a small tolerance, and the longer wait checks that it is still wide
    /// enough after 3841 frames.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 102)]
    [InlineData(64.01667f, 3841)] // the float lies 3.6e-6 s above 3841 frames
    public void Delays_handed_over_as_floats_do_not_cost_a_frame(float seconds, int framesLater)
    {
        using var host = HeadlessHost.Create();
        var owner = host.AddNode<RoutineHost>("owner");
        var resumed = new List<long>();

        owner.StartRoutine(Marking(host, Wait.Seconds(seconds), resumed));
        host.AdvanceFrames(framesLater + 1);

        Assert.Equal([(long)framesLater], resumed);
    }

    [Fact]
    public void A_zero_wait_started_inside_a_frame_resumes_on_the_next_frame_not_the_same_one()
    {
        using var host = HeadlessHost.Create();
        var resumed = new List<long>();
        // Minus one means not started yet; frame counts are not negative, so the update below can
        // use the sign as a run-once guard.
        long startedIn = -1;
        var probe = host.AddNode<Probe>("p");
        probe.OnUpdate = p =>
        {
            // Without this guard the second frame would start two more routines.
            if (startedIn >= 0)
                return;
            startedIn = host.FrameCount;
            // Both waits begin in the update step, before routines are resumed in that same frame.
            // The host must therefore pass over routines started in the current frame, or a zero
            // wait would end at once.
            p.StartRoutine(Marking(host, Wait.Seconds(0), resumed));
            p.StartRoutine(Marking(host, Wait.NextFrame, resumed));
        };

        host.AdvanceFrames(1);
        Assert.Empty(resumed);
        host.AdvanceFrames(1);
        // One entry per routine: Seconds(0) behaves just like NextFrame.
        Assert.Equal([startedIn + 1, startedIn + 1], resumed);
    }

    /// <summary>
    /// No frame is advanced here, so the recorded step can come from nothing but the StartRoutine
    /// call itself. Callers can rely on the code before the first yield having run when
    /// StartRoutine returns.
    /// </summary>
    [Fact]
    public void The_body_runs_at_once_up_to_its_first_wait()
    {
        using var host = HeadlessHost.Create();
        var owner = host.AddNode<RoutineHost>("owner");
        var steps = new List<string>();
        IEnumerator<Wait> Body()
        {
            steps.Add("before");
            yield return Wait.NextFrame;
            steps.Add("after");
        }

        owner.StartRoutine(Body());

        Assert.Equal(["before"], steps);
    }

    [Fact]
    public void Routines_resume_after_every_frame_step_and_end_of_frame_waits_after_the_late_steps()
    {
        // With the frame step equal to the fixed step, one frame holds one fixed step, which gives
        // each probe a single fixed entry in the expected journal.
        using var host = HeadlessHost.Create(frameStep: GameHost.FixedStep);
        host.RedrawEveryFrame = true; // the scene shows nothing, yet the draw pass is part of the order
        var journal = new List<string>();
        var probe = host.AddNode<Probe>("p");
        probe.Journal = journal;
        probe.Tag = "p";
        var later = host.AddNode<Probe>("q");
        later.Journal = journal;
        later.Tag = "q";
        // This first frame gets the creation entries out of the way and makes the first draw,
        // which is why the routine later reads a count of 1.
        host.AdvanceFrames(1);
        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            journal.Add("routine");
            // The draw count places the draw pass in the order: it is still 1 here, so this frame
            // has not been drawn yet, and it is 2 once the end-of-frame wait resumes.
            journal.Add($"drawn {host.Renderer.FramesDrawn}");
            yield return Wait.EndOfFrame;
            journal.Add($"end of frame, drawn {host.Renderer.FramesDrawn}");
        }
        probe.StartRoutine(Body());
        // Clearing comes after the routine has started, so the journal holds the entries of the
        // one frame below and nothing else.
        journal.Clear();

        host.AdvanceFrames(1);

        Assert.Equal(["p.fixed", "q.fixed", "p.update", "q.update", "routine", "drawn 1", "p.late", "q.late", "end of frame, drawn 2"], journal);
    }

    [Fact]
    public void Until_is_first_checked_on_the_next_frame_and_resumes_on_the_frame_it_holds()
    {
        using var host = HeadlessHost.Create();
        var owner = host.AddNode<RoutineHost>("owner");
        var checks = 0;
        var open = false;
        var resumed = new List<long>();
        // The condition counts its own calls. Starting the routine must not call it, three closed
        // frames call it once each, and the frame after it opens resumes the body without a
        // further frame of delay.
        owner.StartRoutine(Marking(host, Wait.Until(() =>
        {
            checks++;
            return open;
        }), resumed));

        Assert.Equal(0, checks);
        host.AdvanceFrames(3);
        Assert.Equal(3, checks);
        open = true;
        host.AdvanceFrames(1);

        Assert.Equal([host.FrameCount], resumed);
    }

    /// <summary>
    /// The inner wait of 0.5 s ends on frame 5 at 0.1 s a frame, so the waiter must still be held
    /// after four frames.
    /// </summary>
    [Fact]
    public void For_waits_until_the_other_routine_has_ended()
    {
        using var host = HeadlessHost.Create(frameStep: 0.1);
        var owner = host.AddNode<RoutineHost>("owner");
        var resumed = new List<long>();
        // The inner routine writes to a throwaway list, since its handle is all that the waiter
        // needs.
        var inner = owner.StartRoutine(Marking(host, Wait.Seconds(0.5), []));
        owner.StartRoutine(Marking(host, Wait.For(inner), resumed));

        host.AdvanceFrames(4);
        Assert.Empty(resumed);
        host.AdvanceFrames(2);
        // Routines resume in the order they were started, so the waiter sees the end in the same frame.
        Assert.Equal([5L], resumed);
    }

    /// <summary>
    /// The ways to end a routine from outside. A new value needs its own InlineData row and a case
    /// in the switch below; without the case nothing would be stopped and the tick count would
    /// fail.
    /// </summary>
    public enum Ending { StopHandle, StopAll, DestroyComponent, DestroyNode, DeactivateNode, DeactivateParent, LoadScene }

    [Theory]
    [InlineData(Ending.StopHandle)]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DestroyNode)]
    [InlineData(Ending.DeactivateNode)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.LoadScene)]
    public void A_routine_ends_for_good_and_runs_its_finally_block(Ending ending)
    {
        using var host = HeadlessHost.Create();
        // Gives Load(0) an empty scene to switch to in the LoadScene case; the other cases do not
        // use it.
        host.Scenes.Register(0, "Empty", (_, _) => { });
        // The extra level lets DeactivateParent test a node that stays active itself but becomes
        // inactive through its parent.
        var parent = new Node("parent", host.SceneRoot);
        var owner = host.AddNode<RoutineHost>("owner", parent);
        var ticks = 0;
        var finallyRan = false;
        // An iterator paused at a yield runs its finally block when it is disposed, not when it is
        // merely dropped. The flag therefore shows that the host disposes the routine instead of
        // just forgetting it.
        IEnumerator<Wait> Body()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                    ticks++;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }
        var routine = owner.StartRoutine(Body());
        host.AdvanceFrames(2);

        switch (ending)
        {
            case Ending.StopHandle: routine.Stop(); break;
            case Ending.StopAll: owner.StopAllRoutines(); break;
            case Ending.DestroyComponent: owner.DestroyImmediately(); break;
            case Ending.DestroyNode: owner.Node.DestroyImmediately(); break;
            case Ending.DeactivateNode: owner.Node.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.LoadScene: host.Scenes.Load(0); break;
        }
        host.AdvanceFrames(3);
        // Switching the nodes back on must not revive the routine. Both are activated because
        // either may be the one that was switched off; for the other the call changes nothing.
        if (ending is Ending.DeactivateNode or Ending.DeactivateParent)
        {
            parent.SetActive(true);
            owner.Node.SetActive(true);
            host.AdvanceFrames(3);
        }

        // Two ticks come from the two frames before the ending, none from the frames after it.
        Assert.Equal(2, ticks);
        Assert.False(routine.IsRunning);
        Assert.True(finallyRan);
    }

    /// <summary>
    /// Here the iterator is in the middle of a step when its own node goes away, so the host cannot
    /// end it on the spot. The step runs on to its next yield and the clean-up follows, hence the
    /// order in the expected list.
    /// </summary>
    [Fact]
    public void A_routine_that_destroys_its_own_node_at_once_finishes_its_step_and_runs_its_finally_block_once()
    {
        using var host = HeadlessHost.Create();
        var holder = new Node("CardAnimatorParent", host.SceneRoot);
        var card = host.AddNode<RoutineHost>("card", holder);
        var steps = new List<string>();
        IEnumerator<Wait> Reveal()
        {
            try
            {
                yield return Wait.Seconds(0.1);
                // Destroys the parent, which takes the card and this running routine with it.
                card.Node.Parent!.DestroyImmediately();
                steps.Add("after the destroy");
                yield return Wait.NextFrame;
                steps.Add("never");
            }
            finally
            {
                steps.Add("finally");
            }
        }
        var routine = card.StartRoutine(Reveal());

        host.Advance(0.5);

        Assert.Equal(["after the destroy", "finally"], steps);
        Assert.False(routine.IsRunning);
        Assert.True(card.Node.IsDestroyed);
    }

    /// <summary>
    /// Disabling the component differs from deactivating its node, which ends the routine for good.
    /// The 0.2 s advanced leaves ample time for the 0.1 s wait to finish.
    /// </summary>
    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines()
    {
        using var host = HeadlessHost.Create();
        var owner = host.AddNode<RoutineHost>("owner");
        var resumed = new List<long>();
        owner.StartRoutine(Marking(host, Wait.Seconds(0.1), resumed));

        owner.Enabled = false;
        host.Advance(0.2);

        Assert.Single(resumed);
    }

    /// <summary>
    /// The exception comes out of StartRoutine itself, so a caller learns of it at once instead of
    /// holding a routine that would not resume.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_node_is_refused()
    {
        using var host = HeadlessHost.Create();
        var owner = host.AddNode<RoutineHost>("owner");
        owner.Node.SetActive(false);

        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Marking(host, Wait.NextFrame, [])));
    }

    [Fact]
    public void A_failing_routine_is_stopped_and_its_error_reaches_the_test()
    {
        using var host = HeadlessHost.Create();
        var owner = host.AddNode<RoutineHost>("owner");
        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        var routine = owner.StartRoutine(Body());

        // With the host's default settings an error in a routine surfaces from the call that
        // advances the frame, which is how it reaches the test.
        Assert.Throws<InvalidOperationException>(() => host.AdvanceFrames(1));
        Assert.False(routine.IsRunning);
        // One more frame has to pass without an exception: the error is raised once and the host
        // can go on.
        host.AdvanceFrames(1);
    }

    [Fact]
    public void Without_rethrow_a_failing_routine_is_logged_and_the_frame_goes_on()
    {
        using var host = HeadlessHost.Create();
        host.RethrowErrors = false;
        var probe = host.AddNode<Probe>("p");
        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        probe.StartRoutine(Body());

        host.AdvanceFrames(1);

        // The late step comes after routines have resumed, so this entry shows that the rest of
        // the frame ran after the failure. The probe was given no Tag, hence the entry begins with
        // its default, probe.
        Assert.Equal("probe.late", probe.Journal[^1]);
        Assert.True(host.Log.Contains("boom"));
    }
}
