using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zarvo.Host;

/// <summary>A step of a screen test did not do what it said; the message names the step and the steps before it.</summary>
public sealed class StepFailedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A screen test as a list of steps on a headless host, run as they are added: act (tap, type, pull, advance
/// or any action), wait until a condition holds within a frame budget, assert. A failing step throws a
/// <see cref="StepFailedException"/> that names it, says what was seen, and lists the steps that passed.
/// <code>
/// host.Steps()
///     .TypeInto("EmailField", "ann@example.com")
///     .Tap("LoginButton")
///     .WaitUntil("the lobby shows", () => host.Find("Lobby") != null)
///     .AssertText("UserName", "Ann");
/// </code>
/// </summary>
public sealed class HeadlessSteps(HeadlessHost host)
{
    /// <summary>Frames a wait may take unless told otherwise: 10 seconds at 60 frames a second.</summary>
    public const int DefaultFrameBudget = 600;

    private readonly List<string> passed = [];

    /// <summary>Runs <paramref name="action"/> as the step <paramref name="name"/>.</summary>
    public HeadlessSteps Act(string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Run(name, () =>
        {
            action();
            return null;
        });
        return this;
    }

    /// <summary>Taps a node through hit testing; fails when the tap reaches no control of that node (something covers it, or nothing takes taps).</summary>
    public HeadlessSteps Tap(string nameOrPath)
    {
        Run("tap " + nameOrPath, () =>
        {
            var node = host.Get(nameOrPath);
            var clicked = host.Tap(node);
            if (clicked == null)
                return "the tap reached nothing that takes taps";
            return Related(clicked.Node, node) ? null : $"the tap reached '{clicked.Node.Path}' instead";
        });
        return this;
    }

    /// <summary>Taps a text field and types into it.</summary>
    public HeadlessSteps TypeInto(string fieldNameOrPath, string text)
    {
        Run($"type \"{text}\" into {fieldNameOrPath}", () =>
        {
            host.TypeInto(fieldNameOrPath, text);
            var field = host.Get(fieldNameOrPath).GetInChildren<TextField>();
            if (field == null)
                return "there is no text field there";
            return field.Text.EndsWith(text, StringComparison.Ordinal) ? null : $"the field holds \"{field.Text}\"";
        });
        return this;
    }

    /// <summary>Drags a scroll view's content down from its centre by <paramref name="distance"/> canvas units and lets go (pull to refresh).</summary>
    public HeadlessSteps Pull(string scrollViewNameOrPath, float distance = 240, int frames = 10)
    {
        Act($"pull {scrollViewNameOrPath} down by {distance.ToString(CultureInfo.InvariantCulture)}", () =>
        {
            var centre = host.Get(scrollViewNameOrPath).WorldCenter;
            host.Drag(centre, centre - new Vector2(0, distance), frames);
        });
        return this;
    }

    /// <summary>Lets <paramref name="seconds"/> of frame time pass.</summary>
    public HeadlessSteps Advance(double seconds) =>
        Act($"advance {seconds.ToString(CultureInfo.InvariantCulture)} s", () => host.Advance(seconds));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame); fails when it still does
    /// not after <paramref name="maxFrames"/> frames. <paramref name="describe"/> tells what was seen instead.
    /// </summary>
    public HeadlessSteps WaitUntil(string name, Func<bool> condition, int maxFrames = DefaultFrameBudget, Func<string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        Run("wait until " + name, () =>
        {
            var start = host.Time;
            if (host.RunUntil(condition, maxFrames))
                return null;
            var seen = describe == null ? "" : "; " + describe();
            return string.Create(CultureInfo.InvariantCulture,
                $"still not so after {maxFrames} frames ({host.Time - start:0.00} s of frame time){seen}");
        });
        return this;
    }

    /// <summary>Checks <paramref name="condition"/> now, without running a frame.</summary>
    public HeadlessSteps Assert(string name, Func<bool> condition, Func<string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        Run("check " + name, () => condition() ? null : describe == null ? "it is not so" : describe());
        return this;
    }

    /// <summary>Checks that the node's label shows <paramref name="expected"/> (tags left out).</summary>
    public HeadlessSteps AssertText(string nameOrPath, string expected)
    {
        Run($"check {nameOrPath} shows \"{expected}\"", () =>
        {
            var shown = host.TextOf(nameOrPath);
            return shown == expected ? null : $"it shows \"{shown}\"";
        });
        return this;
    }

    // A step returns null when it passed, or what it saw when it did not.
    private void Run(string name, Func<string?> step)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string? failure;
        try
        {
            failure = step();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            throw new StepFailedException(Describe(name, e.GetType().Name + ": " + e.Message), e);
        }
        if (failure != null)
            throw new StepFailedException(Describe(name, failure));
        passed.Add(name);
    }

    private string Describe(string name, string failure)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Step {passed.Count + 1} '{name}' failed at {host.Time:0.00} s of frame time: {failure}");
        if (!failure.EndsWith('.'))
            text.Append('.');
        if (passed.Count > 0)
        {
            text.Append(" Steps passed:");
            for (var i = 0; i < passed.Count; i++)
                text.Append(CultureInfo.InvariantCulture, $" {i + 1}. {passed[i]};");
        }
        return text.ToString();
    }

    private static bool Related(Node a, Node b) => IsWithin(a, b) || IsWithin(b, a);

    private static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor)
                return true;
        }
        return false;
    }
}
