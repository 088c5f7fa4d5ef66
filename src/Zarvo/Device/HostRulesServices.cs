using Zarvo.Host;
using Zarvo.Rules;

namespace Zarvo.Device;

/// <summary>The device's store as the rules use it, with the killed-during-game record kept in it.</summary>
public sealed class HostLocalStore(GameHost host) : KeyValueLocalStore
{
    private LocalStore Store => host.Store;

    public override bool HasKey(string key) => Store.HasKey(key);
    public override int GetInt(string key) => Store.GetInt(key);
    public override float GetFloat(string key) => Store.GetFloat(key);
    public override string GetString(string key) => Store.GetString(key);
    public override void SetInt(string key, int value) => Store.SetInt(key, value);
    public override void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public override void SetString(string key, string value) => Store.SetString(key, value);
    public override void Save() => Store.Save();

    protected override (DateTime localNow, System.Globalization.CultureInfo culture) Today() =>
        (host.DeviceClock.LocalNow(), host.DeviceClock.Culture);
}

/// <summary>The host's running clock for the rules.</summary>
public sealed class HostGameClock(GameHost host) : IGameClock
{
    public float Time => (float)host.Time;
}

/// <summary>The host's diagnostic log for the rules.</summary>
public sealed class HostDiagnosticLog(GameHost host) : IDiagnosticLog
{
    public void Write(string text) => host.Log.Write(text);
}

/// <summary>The rules' analytics events, reported through the host's social network.</summary>
public sealed class HostAnalytics(GameHost host) : IAnalytics
{
    public void LogAppEvent(string eventName, float valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        host.SocialNetwork.LogAppEvent(eventName, valueToSum, parameters);
}

/// <summary>Ties the rules controller to a running host: its clock, store, log, random source, identifiers and analytics.</summary>
public static class RulesWiring
{
    public static void Attach(GameManager gameManager, GameHost host)
    {
        gameManager.Clock = new HostGameClock(host);
        gameManager.Store = new HostLocalStore(host);
        gameManager.Log = new HostDiagnosticLog(host);
        gameManager.Delays.Log = gameManager.Log;
        gameManager.Random = host.Random;
        gameManager.SeatShuffle = host.Random;
        gameManager.Guids = host.Guids;
        gameManager.Analytics = new HostAnalytics(host);
    }
}
