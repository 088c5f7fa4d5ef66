using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Server;

namespace Zarvo.Device;

/// <summary>The device's store as the rules use it, with the killed-during-game record kept in it.</summary>
public sealed class HostLocalStore(GameHost host) : ILocalStore
{
    private const string killedOnDatePattern = "dd/MM/yyyy";

    private LocalStore Store => host.Store;

    public bool HasKey(string key) => Store.HasKey(key);
    public int GetInt(string key) => Store.GetInt(key);
    public float GetFloat(string key) => Store.GetFloat(key);
    public string GetString(string key) => Store.GetString(key);
    public void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public void Save() => Store.Save();

    public void SaveKilledDuringGameRecord(Event? gameEvent)
    {
        Store.SetInt(StoreKeys.KilledDuringGame, Store.GetInt(StoreKeys.KilledDuringGame) + 1);
        Store.SetInt(StoreKeys.KilledDuringEventId, gameEvent?.id ?? -1);
        Store.SetString(StoreKeys.KilledOnDate, TodayDateText());
        Store.Save();
    }

    public void ClearKilledDuringGameRecord()
    {
        Store.SetInt(StoreKeys.KilledDuringGame, 0);
        Store.SetInt(StoreKeys.KilledDuringEventId, -1);
        Store.SetString(StoreKeys.KilledOnDate, "");
        Store.Save();
    }

    /// <summary>Day and month with two digits, the year with four, separated by the culture's date separator.</summary>
    public string TodayDateText() => host.DeviceClock.LocalNow().ToString(killedOnDatePattern, host.DeviceClock.Culture);
}

/// <summary>The host's running clock for the rules.</summary>
public sealed class HostGameClock(GameHost host) : IGameClock
{
    public float time => (float)host.Time;
}

/// <summary>The host's diagnostic log for the rules.</summary>
public sealed class HostDiagnosticLog(GameHost host) : IDiagnosticLog
{
    public void Write(string text) => host.Log.Write(text);
}

/// <summary>The host's random source for the rules.</summary>
public sealed class HostRandomSource(IRandomGenerator random) : IRandomSource
{
    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}

/// <summary>Ties the rules controller to a running host: its clock, store, log and random source.</summary>
public static class RulesWiring
{
    public static void Attach(GameManager gameManager, GameHost host)
    {
        gameManager.clock = new HostGameClock(host);
        gameManager.store = new HostLocalStore(host);
        gameManager.log = new HostDiagnosticLog(host);
        gameManager.delays.log = gameManager.log;
        gameManager.random = new HostRandomSource(host.Random);
    }
}
