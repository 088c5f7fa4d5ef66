namespace Zarvo.Rules.Recording;

/// <summary>
/// A frame loop with no frames: delayed call-backs run in the order a real loop would resolve them
/// (earliest due first, equal times in the order scheduled), at once, with the clock jumping ahead.
/// A call-back never runs inside the call that scheduled it.
/// </summary>
public sealed class VirtualFrameLoop : IGameClock
{
    private readonly PriorityQueue<Action, (float due, long order)> pending = new();
    private long scheduled;

    /// <summary>Seconds of frame time passed.</summary>
    public float time { get; private set; }

    public int pendingCount => pending.Count;

    public void Schedule(float delay, Action callback) =>
        pending.Enqueue(callback, (time + Math.Max(0f, delay), scheduled++));

    /// <summary>Runs the next call-back due; false when nothing is waiting.</summary>
    public bool RunNext()
    {
        if (!pending.TryDequeue(out var callback, out var key)) return false;
        if (key.due > time) time = key.due;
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

    public void Clear() => pending.Clear();
}
