using System.Globalization;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// A key-value store as the rules use it, with the killed-during-game record written in one place for
/// every store behind it (the device's file, or memory).
/// </summary>
public abstract class KeyValueLocalStore : ILocalStore
{
    private const string KilledOnDatePattern = "dd/MM/yyyy";

    public abstract bool HasKey(string key);
    public abstract int GetInt(string key);
    public abstract float GetFloat(string key);
    public abstract string GetString(string key);
    public abstract void SetInt(string key, int value);
    public abstract void SetFloat(string key, float value);
    public abstract void SetString(string key, string value);
    public abstract void Save();

    /// <summary>The local date and time now, and the culture whose date separator the record uses.</summary>
    protected abstract (DateTime localNow, CultureInfo culture) Today();

    public void SaveKilledDuringGameRecord(Event? gameEvent)
    {
        SetInt(StoreKeys.KilledDuringGame, GetInt(StoreKeys.KilledDuringGame) + 1);
        SetInt(StoreKeys.KilledDuringEventId, gameEvent?.Id ?? -1);
        SetString(StoreKeys.KilledOnDate, TodayDateText());
        Save();
    }

    public void ClearKilledDuringGameRecord()
    {
        SetInt(StoreKeys.KilledDuringGame, 0);
        SetInt(StoreKeys.KilledDuringEventId, -1);
        SetString(StoreKeys.KilledOnDate, "");
        Save();
    }

    /// <summary>Day and month with two digits, the year with four, separated by the culture's date separator.</summary>
    public string TodayDateText()
    {
        var (localNow, culture) = Today();
        return localNow.ToString(KilledOnDatePattern, culture);
    }
}
