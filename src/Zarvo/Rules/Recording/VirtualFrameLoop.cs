
namespace Zarvo.Rules.Recording;

/// <summary>
/// A frame loop with no frames: delayed call-backs run in the order a real loop would resolve them
/// (earliest due first, equal times in the order scheduled), at once, with the clock jumping ahead.
/// A call-back never runs inside the call that scheduled it.
/// </summary>
public sealed class VirtualFrameLoop : IGameClock
{
    // Waiting call-backs, soonest last; a match has only a few waiting at a time.
    private readonly List<(float due, Action callback)> pending = [];

    /// <summary>Seconds of frame time passed.</summary>
    public float Time { get; private set; }

    public int PendingCount => pending.Count;

    public void Schedule(float delay, Action callback)
    {
        var due = Time + Math.Max(0f, delay);
        // After every entry due later, before those due at the same time or sooner: equal times run in order.
        var at = 0;
        while (at < pending.Count && pending[at].due > due) at++;
        pending.Insert(at, (due, callback));
    }

    /// <summary>Runs the next call-back due; false when nothing is waiting.</summary>
    public bool RunNext()
    {
        if (pending.Count == 0) return false;
        var (due, callback) = pending[^1];
        pending.RemoveAt(pending.Count - 1);
        if (due > Time) Time = due;
        callback();
        return true;
    }

    /// <summary>Runs call-backs until none is waiting or <paramref name="maxCallbacks"/> have run.</summary>
    public int RunAll(int maxCallbacks = int.MaxValue)
    {
        var ran = 0;
        while (ran < maxCallbacks && RunNext()) ran++;
        return ran;
    }

    /// <summary>Back to frame time 0 with nothing waiting, as a new loop.</summary>
    public void Reset()
    {
        pending.Clear();
        Time = 0;
    }
}
