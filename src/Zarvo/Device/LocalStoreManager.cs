using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Device;

/// <summary>
/// The device's own records in one host's local store: the installation identifier, the killed-during-game
/// record, the Surge ranking cache and a few flags. Every write is saved at once.
/// </summary>
public sealed class LocalStoreManager(GameHost host)
{
    private readonly HostLocalStore records = new(host);

    /// <summary>The host whose store holds the records.</summary>
    public GameHost Host => host;

    private LocalStore Store => host.Store;

    /// <summary>The game results the server has not acknowledged yet.</summary>
    public UnsentResults UnsentResults { get; } = new(host);

    /// <summary>This installation's identifier, made and stored on first use.</summary>
    public string GetDeviceIdentifier()
    {
        if (Store.HasKey(StoreKeys.DeviceIdentifier))
            return Store.GetString(StoreKeys.DeviceIdentifier);
        var id = Host.Guids.NewGuid().ToString("D").ToLowerInvariant();
        Store.SetString(StoreKeys.DeviceIdentifier, id);
        Store.Save();
        return id;
    }

    public void SaveKilledDuringGameRecord(Event? gameEvent) => records.SaveKilledDuringGameRecord(gameEvent);

    public void ClearKilledDuringGameRecord() => records.ClearKilledDuringGameRecord();

    /// <summary>Today's local date as the killed-during-game record writes it.</summary>
    public string TodayDateText() => records.TodayDateText();

    public void SaveIsReadyForSurgeEvent() => SetAndSave(StoreKeys.IsReadyForSurgeEvent, 1);

    public void ClearIsReadyForSurgeEvent() => SetAndSave(StoreKeys.IsReadyForSurgeEvent, 0);

    public void SaveSurgeRanking(int position, int participantCount, int score, int leadScore)
    {
        Store.SetInt(StoreKeys.SurgeRankingPosition, position);
        Store.SetInt(StoreKeys.SurgeRankingParticipantCount, participantCount);
        Store.SetInt(StoreKeys.SurgeRankingScore, score);
        Store.SetInt(StoreKeys.SurgeRankingLeadScore, leadScore);
        Store.Save();
    }

    public void DeleteSurgeRanking()
    {
        Store.DeleteKey(StoreKeys.SurgeRankingPosition);
        Store.DeleteKey(StoreKeys.SurgeRankingParticipantCount);
        Store.DeleteKey(StoreKeys.SurgeRankingScore);
        Store.DeleteKey(StoreKeys.SurgeRankingLeadScore);
        Store.Save();
    }

    public void SetComingFromGameScene(bool comingFromGameScene) => SetAndSave(StoreKeys.ComingFromGameScene, comingFromGameScene ? 1 : 0);

    /// <summary>Stores the device's language as it is reported to the server.</summary>
    public void SaveDeviceLanguage()
    {
        Store.SetString(StoreKeys.DeviceLanguage, SystemLanguage());
        Store.Save();
    }

    /// <summary>The device's language named in English ("Danish", "English"); English when the culture names none.</summary>
    public string SystemLanguage()
    {
        var culture = host.DeviceClock.Culture;
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral.Equals(System.Globalization.CultureInfo.InvariantCulture) || string.IsNullOrEmpty(neutral.Name))
            return "English";
        var name = neutral.EnglishName;
        var bracket = name.IndexOf(" (", StringComparison.Ordinal);
        return bracket > 0 ? name[..bracket] : name;
    }

    private void SetAndSave(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Save();
    }
}
