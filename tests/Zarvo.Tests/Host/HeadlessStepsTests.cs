/*
 * Checks the chain of scripted steps that drives a headless host: taps, waits and checks. Each
 * step runs as soon as it is called and returns the chain, so there is no final call to start it,
 * and a failing step throws at once. The failure message has to give the step's number, the frame
 * time, what was seen and the steps passed before it.
 */
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Tests.Host;

public class HeadlessStepsTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Button Ok) Screen()
    {
        var host = HeadlessHost.Create();
        var ok = new Node("OkButton", host.SceneRoot) { Size = new Vector2(300, 100) };
        ok.Add<Panel>();
        var button = ok.Add<Button>();
        new Node("Label", ok) { FillParent = true }.Add(new TextLabel { Text = "OK" });
        // Drawn later, so on top of the node beneath it.
        new Node("Hidden", host.SceneRoot) { Size = new Vector2(50, 50), Position = new Vector2(800, 0) }.Add<Panel>();
        // Covers the 50 x 50 node at the same place completely, and has a button so that the
        // failure message has a taker to name.
        var cover = new Node("Cover", host.SceneRoot) { Size = new Vector2(200, 200), Position = new Vector2(800, 0) };
        cover.Add<Panel>();
        cover.Add<Button>();
        host.AdvanceFrames(1);
        return (host, button);
    }

    [Fact]
    public void Steps_run_in_order_and_a_wait_passes_once_its_condition_holds()
    {
        var (host, ok) = Screen();
        using var _ = host;
        var clicks = 0;
        ok.Clicked += () => clicks++;

        host.Steps()
            .Tap("OkButton")
            .Assert("the button was clicked once", () => clicks == 1)
            .Tap("OkButton/Label")
            .Advance(0.5)
            .WaitUntil("a second has passed", () => host.Time >= 1, maxFrames: 40)
            .AssertText("OkButton", "OK");

        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The times follow from the frames run: one for set-up and two for the first tap give 3/60 =
    /// 0.05 s. A covered tap still runs its two frames, 5/60 = 0.08 s, whereas a missing node fails
    /// before any frame. The wait adds its 30 frames, giving 0.55 s.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "wait", "Step 2 'wait until the door opens' failed at 0.55 s of frame time: still not so after 30 frames (0.50 s of frame time); the door is shut. Steps passed: 1. tap OkButton;" },
        { "assert", "Step 2 'check the label is red' failed at 0.05 s of frame time: it is not so. Steps passed: 1. tap OkButton;" },
        { "text", "Step 2 'check OkButton shows \"Cancel\"' failed at 0.05 s of frame time: it shows \"OK\". Steps passed: 1. tap OkButton;" },
        { "covered", "Step 2 'tap Hidden' failed at 0.08 s of frame time: the tap reached 'Cover' instead. Steps passed: 1. tap OkButton;" },
        { "missing", "Step 2 'tap NoSuchButton' failed at 0.05 s of frame time: InvalidOperationException: No active node 'NoSuchButton'. Steps passed: 1. tap OkButton;" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_step_names_itself_what_it_saw_and_the_steps_before_it(string kind, string message)
    {
        var (host, _) = Screen();
        // Named, because a local called _ would turn the discard in the lambda below into an
        // assignment to it.
        using var disposeHost = host;
        // The first tap stays outside Assert.Throws, so a failure here cannot pass for the
        // expected one.
        var steps = host.Steps().Tap("OkButton");

        var failure = Assert.Throws<StepFailedException>(() => _ = kind switch
        {
            "wait" => steps.WaitUntil("the door opens", () => false, maxFrames: 30, describe: () => "the door is shut"),
            "assert" => steps.Assert("the label is red", () => false),
            "text" => steps.AssertText("OkButton", "Cancel"),
            "covered" => steps.Tap("Hidden"),
            _ => steps.Tap("NoSuchButton"),
        });

        Assert.Equal(message, failure.Message);
    }
}
