namespace Zarvo.Host;

/// <summary>What a timed routine yields: how long to wait before it resumes.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resumes on the first later frame whose accumulated frame time reaches <paramref name="seconds"/>; zero means the next frame.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Resumes on the next frame.</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Resumes after the draw of the current frame (of the next one when yielded there).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Checked once a frame from the next frame on; resumes on the first frame it holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resumes once another routine has ended.</summary>
    public static Wait For(Routine routine) => Until(() => !routine.IsRunning);

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Length { get; } = seconds;
    }

    internal sealed class FrameWait : Wait;

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class ConditionWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}

/// <summary>A running timed routine; <see cref="Stop"/> ends it.</summary>
public sealed class Routine
{
    // Summed frame times, and delays handed over as floats (whose rounding grows with their size), may miss
    // a wait's end by a hair; this much short still counts as reached. Far below any frame's length.
    private const double TimeTolerance = 1e-4;

    private readonly IEnumerator<Wait> body;
    private Wait? wait;
    private long waitFrame;
    private double resumeAt;
    private bool stepping;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForEndOfFrame => wait is Wait.EndOfFrameWait;

    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Owner.Forget(this);
        // Stopped from inside its own body (it destroyed its own node): the body is disposed once it yields.
        if (!stepping)
            body.Dispose();
    }

    /// <summary>Whether the wait is over in the frame the host is running (phase checks are the scheduler's).</summary>
    internal bool IsDue(GameHost host) => wait switch
    {
        null => true,
        Wait.SecondsWait => host.FrameCount > waitFrame && host.Time >= resumeAt - TimeTolerance,
        Wait.FrameWait => host.FrameCount > waitFrame,
        Wait.EndOfFrameWait => host.FrameCount >= waitFrame,
        Wait.ConditionWait c => host.FrameCount > waitFrame && c.Condition(),
        _ => true,
    };

    /// <summary>Runs the body up to its next wait.</summary>
    internal void Step()
    {
        if (!IsRunning)
            return;
        var host = Owner.Host;
        bool more;
        stepping = true;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e) when (Owner.Swallow(e, "routine"))
        {
            more = false;
        }
        catch
        {
            stepping = false;
            Stop();
            throw;
        }
        stepping = false;
        if (!IsRunning)
        {
            body.Dispose();
            return;
        }
        if (!more)
        {
            Stop();
            return;
        }
        wait = body.Current ?? Wait.NextFrame;
        waitFrame = host.FrameCount;
        if (wait is Wait.SecondsWait s)
            resumeAt = host.Time + Math.Max(0, s.Length);
    }
}
