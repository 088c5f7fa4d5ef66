using System.Diagnostics.Metrics;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// The server's own figures for operators, next to the platform's (requests and their latencies per route,
/// connections, rate limiting, the PostgreSQL pool): results stored, refusals by reason, housekeeping times.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Zarvo.GameServer";

    private readonly Counter<long> results;
    private readonly Counter<long> refusals;
    private readonly Histogram<double> housekeeping;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        results = meter.CreateCounter<long>("zarvo.results.stored", "{result}", "Game results stored and counted");
        refusals = meter.CreateCounter<long>("zarvo.refusals", "{request}", "Requests refused, by status and reason");
        housekeeping = meter.CreateHistogram<double>("zarvo.housekeeping.duration", "s", "Time one run of the housekeeping took");
    }

    public void ResultStored(bool surge) => results.Add(1, new KeyValuePair<string, object?>("kind", surge ? "surge" : "league"));

    /// <summary>A refusal: its reason is the server's own text, never a player's.</summary>
    public void Refused(int status, string reason) => refusals.Add(1,
        new KeyValuePair<string, object?>("status", status), new KeyValuePair<string, object?>("reason", reason));

    public void HousekeepingRan(TimeSpan took, bool sharedWork) =>
        housekeeping.Record(took.TotalSeconds, new KeyValuePair<string, object?>("shared", sharedWork));
}
