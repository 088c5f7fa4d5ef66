using System.Numerics;

namespace Zarvo.Host;

/// <summary>
/// A timeline of property changes on one node. Calls add tracks that start together; <see cref="Then"/> makes
/// the next ones start when everything so far has ended, <see cref="Delay"/> moves the start later. Each track
/// starts from the value the property has when the track starts. The timeline runs as a routine on the node
/// (one frame after it is made, it shows its first frame of progress), so it ends with the node.
/// </summary>
public sealed class TweenSequence
{
    // Progress may add up to a hair below a track's end; this much short still counts as done.
    private const float TimeTolerance = 1e-5f;

    private sealed class Track(float start, float duration, Ease ease, Action capture, Action<float> apply)
    {
        public float Start { get; } = start;
        public float Duration { get; } = duration;
        public float End => Start + Duration;
        public Ease Ease { get; } = ease;
        public Action Capture { get; } = capture;
        public Action<float> Apply { get; } = apply;
        public bool Started { get; set; }
        public bool Finished { get; set; }
    }

    private readonly List<Track> tracks = [];
    private readonly List<Action> completions = [];
    private readonly Node node;
    private readonly Func<float>? speed;
    private readonly Routine routine;
    private float cursor;
    private float elapsed;

    internal TweenSequence(Node node, Component owner, Func<float>? speed)
    {
        this.node = node;
        this.speed = speed;
        routine = owner.StartRoutine(Run());
    }

    public bool IsRunning => routine.IsRunning;

    public void Stop() => routine.Stop();

    public TweenSequence MoveTo(Vector2 position, float duration, Ease ease = Ease.Linear)
    {
        var from = Vector2.Zero;
        return Add(duration, ease, () => from = node.Position, t => node.Position = Vector2.Lerp(from, position, t));
    }

    public TweenSequence ScaleTo(Vector2 scale, float duration, Ease ease = Ease.Linear)
    {
        var from = Vector2.One;
        return Add(duration, ease, () => from = node.Scale, t => node.Scale = Vector2.Lerp(from, scale, t));
    }

    public TweenSequence ScaleTo(float scale, float duration, Ease ease = Ease.Linear) => ScaleTo(new Vector2(scale), duration, ease);

    public TweenSequence RotateTo(Vector3 rotation, float duration, Ease ease = Ease.Linear)
    {
        var from = Vector3.Zero;
        return Add(duration, ease, () => from = node.Rotation, t => node.Rotation = Vector3.Lerp(from, rotation, t));
    }

    /// <summary>Fades the node's opacity group (adding one when it has none).</summary>
    public TweenSequence FadeTo(float alpha, float duration, Ease ease = Ease.Linear)
    {
        var group = node.Get<OpacityGroup>() ?? node.Add<OpacityGroup>();
        var from = 1f;
        return Add(duration, ease, () => from = group.Alpha, t => group.Alpha = from + (alpha - from) * t);
    }

    /// <summary>Changes the colour of the node's first graphic (or the one given).</summary>
    public TweenSequence ColorTo(Color color, float duration, Ease ease = Ease.Linear, Graphic? graphic = null)
    {
        var g = graphic ?? node.Require<Graphic>();
        var from = Color.White;
        return Add(duration, ease, () => from = g.Color, t => g.Color = Color.Lerp(from, color, t));
    }

    /// <summary>Any value: <paramref name="apply"/> gets the eased progress 0..1.</summary>
    public TweenSequence Custom(float duration, Action<float> apply, Ease ease = Ease.Linear) => Add(duration, ease, () => { }, apply);

    /// <summary>Runs <paramref name="action"/> once, at this point of the timeline.</summary>
    public TweenSequence Call(Action action) => Add(0, Ease.Linear, action, _ => { });

    /// <summary>What follows starts when everything added so far has ended.</summary>
    public TweenSequence Then()
    {
        cursor = tracks.Count == 0 ? cursor : Math.Max(cursor, tracks.Max(t => t.End));
        return this;
    }

    public TweenSequence Delay(float seconds)
    {
        cursor += Math.Max(0, seconds);
        return this;
    }

    public TweenSequence OnComplete(Action action)
    {
        completions.Add(action);
        return this;
    }

    private TweenSequence Add(float duration, Ease ease, Action capture, Action<float> apply)
    {
        tracks.Add(new Track(cursor, Math.Max(0, duration), ease, capture, apply));
        return this;
    }

    private IEnumerator<Wait> Run()
    {
        yield return Wait.NextFrame;
        while (true)
        {
            elapsed += node.Host!.DeltaTime * (speed?.Invoke() ?? 1f);
            var allDone = true;
            foreach (var track in tracks)
            {
                if (track.Finished)
                    continue;
                if (elapsed + TimeTolerance < track.Start)
                {
                    allDone = false;
                    continue;
                }
                if (!track.Started)
                {
                    track.Started = true;
                    track.Capture();
                }
                var done = elapsed + TimeTolerance >= track.End;
                var progress = done || track.Duration <= 0 ? 1f : (elapsed - track.Start) / track.Duration;
                track.Apply(Easing.Apply(track.Ease, progress));
                track.Finished = done;
                allDone &= done;
            }
            if (allDone && elapsed + TimeTolerance >= cursor)
                break;
            yield return Wait.NextFrame;
        }
        foreach (var action in completions)
            action();
    }
}

/// <summary>Runs the tweens of its node; added by <see cref="Tweens.Tween(Node)"/>.</summary>
public sealed class Tweener : Component;

public static class Tweens
{
    /// <summary>Starts a timeline of changes on an active node.</summary>
    public static TweenSequence Tween(this Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return new TweenSequence(node, node.Get<Tweener>() ?? node.Add<Tweener>(), speed: null);
    }

    /// <summary>Stops every timeline started with <see cref="Tween(Node)"/> on the node, leaving it where it is.</summary>
    public static void StopTweens(this Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Get<Tweener>()?.StopAllRoutines();
    }

    internal static TweenSequence Tween(Node node, Component owner, Func<float> speed) => new(node, owner, speed);
}
