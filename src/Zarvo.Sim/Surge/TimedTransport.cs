using System.Diagnostics;
using Zarvo.Host;

namespace Zarvo.Sim.Surge;

/// <summary>
/// The device's HTTP with a stopwatch on each exchange: the time from sending to the first poll that finds it
/// done, by path, and how many are in flight. Used from the crowd's one thread.
/// </summary>
internal sealed class TimedTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly Dictionary<string, List<double>> milliseconds = [];

    public int inFlight { get; private set; }

    public IReadOnlyDictionary<string, List<double>> Latencies => milliseconds;

    public IHttpExchange Send(HttpTransportRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        inFlight++;
        return new Timed(this, request.Path, inner.Send(request));
    }

    private void Finished(string path, long startedAt)
    {
        inFlight--;
        if (!milliseconds.TryGetValue(path, out var list))
            milliseconds[path] = list = [];
        list.Add(Stopwatch.GetElapsedTime(startedAt).TotalMilliseconds);
    }

    private sealed class Timed(TimedTransport owner, string path, IHttpExchange exchange) : IHttpExchange
    {
        private readonly long startedAt = Stopwatch.GetTimestamp();
        private bool counted;

        public bool IsDone
        {
            get
            {
                var done = exchange.IsDone;
                if (done)
                    Count();
                return done;
            }
        }

        public string? Text => exchange.Text;
        public string? Error => exchange.Error;
        public int StatusCode => exchange.StatusCode;
        public bool TimedOut => exchange.TimedOut;

        private void Count()
        {
            if (counted) return;
            counted = true;
            owner.Finished(path, startedAt);
        }

        public void Dispose()
        {
            // An exchange given up before it finished no longer counts as in flight.
            if (!counted)
            {
                counted = true;
                owner.inFlight--;
            }
            exchange.Dispose();
        }
    }
}
