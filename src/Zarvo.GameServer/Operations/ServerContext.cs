using System.Globalization;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Operations;

/// <summary>What every part of the server shares: settings, clock, database, periods and points.</summary>
public sealed class ServerContext
{
    public ServerContext(ServerSettings settings, TimeProvider clock, Database database)
    {
        Settings = settings;
        Clock = clock;
        Database = database;
        Periods = new Periods(TimeZoneInfo.FindSystemTimeZoneById(settings.TimeZone));
        Points = settings.Points.ToDictionary(p => int.Parse(p.Key, CultureInfo.InvariantCulture), p => p.Value);
    }

    public ServerSettings Settings { get; }
    public TimeProvider Clock { get; }
    public Database Database { get; }
    public Periods Periods { get; }

    /// <summary>League and event points per point type; types missing from the table earn 0.</summary>
    public IReadOnlyDictionary<int, int> Points { get; }

    public DateTimeOffset Now => Clock.GetUtcNow();
    public long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();

    public int PointsFor(int pointType) => Points.TryGetValue(pointType, out var points) ? points : 0;
}
