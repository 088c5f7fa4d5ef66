using System.Diagnostics;
using Zarvo.Host;

namespace Zarvo.Sim.Surge;

/// <summary>
/// The device's HTTP with a stopwatch on each exchange, by path, and a count of those in flight. The frame
/// loop sees an answer only at its next frame, so a watcher thread notes the moment each exchange finishes:
/// the times are the server's answer times, not the frame loop's.
/// </summary>
internal sealed class TimedTransport : IHttpTransport, IDisposable
{
    private readonly IHttpTransport inner;
    private readonly Dictionary<string, List<double>> milliseconds = [];
    private readonly List<Timed> watched = [];
    private readonly Thread watcher;
    private volatile bool stopped;

    public TimedTransport(IHttpTransport inner)
    {
        this.inner = inner;
        watcher = new Thread(Watch) { IsBackground = true, Name = "HTTP answer times" };
        watcher.Start();
    }

    /// <summary>Exchanges sent whose end the frame loop has not seen yet.</summary>
    public int InFlight { get; private set; }

    public IReadOnlyDictionary<string, List<double>> Latencies => milliseconds;

    public IHttpExchange Send(HttpTransportRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        InFlight++;
        var timed = new Timed(this, request.Path, inner.Send(request));
        lock (watched) watched.Add(timed);
        return timed;
    }

    private void Watch()
    {
        var stillOut = new List<Timed>();
        while (!stopped)
        {
            lock (watched)
            {
                stillOut.Clear();
                foreach (var t in watched)
                {
                    if (!t.Stamp()) stillOut.Add(t);
                }
                watched.Clear();
                watched.AddRange(stillOut);
            }
            Thread.Sleep(1);
        }
    }

    private void Finished(string path, double ms)
    {
        InFlight--;
        if (!milliseconds.TryGetValue(path, out var list))
            milliseconds[path] = list = [];
        list.Add(ms);
    }

    public void Dispose() => stopped = true;

    private sealed class Timed(TimedTransport owner, string path, IHttpExchange exchange) : IHttpExchange
    {
        private readonly long startedAt = Stopwatch.GetTimestamp();
        private long finishedAt;
        private bool counted;

        public bool IsDone
        {
            get
            {
                var done = exchange.IsDone;
                if (done) Count();
                return done;
            }
        }

        public string? Text => exchange.Text;
        public string? Error => exchange.Error;
        public int StatusCode => exchange.StatusCode;
        public bool TimedOut => exchange.TimedOut;

        /// <summary>On the watcher: notes the end the moment it is there; true once noted.</summary>
        public bool Stamp()
        {
            if (Interlocked.Read(ref finishedAt) != 0) return true;
            if (!exchange.IsDone) return false;
            Interlocked.CompareExchange(ref finishedAt, Stopwatch.GetTimestamp(), 0);
            return true;
        }

        private void Count()
        {
            if (counted) return;
            counted = true;
            Stamp();
            owner.Finished(path, Stopwatch.GetElapsedTime(startedAt, Interlocked.Read(ref finishedAt)).TotalMilliseconds);
        }

        public void Dispose()
        {
            // An exchange given up before it finished no longer counts as in flight.
            if (!counted)
            {
                counted = true;
                owner.InFlight--;
            }
            exchange.Dispose();
        }
    }
}
