using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Device;

/// <summary>
/// The device's own records in the local store: the installation identifier, the killed-during-game
/// record, the Surge ranking cache and a few flags. Every write is saved at once.
/// </summary>
public static class LocalStoreManager
{
    private static GameHost? host;
    private static HostLocalStore? records;

    /// <summary>Makes <paramref name="gameHost"/>'s store the one these operations and <see cref="UserManager"/> use.</summary>
    public static void Attach(GameHost gameHost)
    {
        ArgumentNullException.ThrowIfNull(gameHost);
        if (host == gameHost) return;
        host = gameHost;
        records = new HostLocalStore(gameHost);
        UserManager.Forget();
    }

    /// <summary>The attached store as it stands, for a session of the server client to keep and put back.</summary>
    internal static (GameHost? Host, HostLocalStore? Records) Wiring
    {
        get => (host, records);
        set => (host, records) = value;
    }

    internal static GameHost Host => host ?? throw new InvalidOperationException("No local store attached (LocalStoreManager.Attach).");
    internal static LocalStore Store => Host.Store;
    private static HostLocalStore Records => records ?? throw new InvalidOperationException("No local store attached (LocalStoreManager.Attach).");

    /// <summary>This installation's identifier, made and stored on first use.</summary>
    public static string GetDeviceIdentifier()
    {
        if (Store.HasKey(StoreKeys.DeviceIdentifier))
            return Store.GetString(StoreKeys.DeviceIdentifier);
        var id = Host.Guids.NewGuid().ToString("D").ToLowerInvariant();
        Store.SetString(StoreKeys.DeviceIdentifier, id);
        Store.Save();
        return id;
    }

    public static void SaveKilledDuringGameRecord(Event? gameEvent) => Records.SaveKilledDuringGameRecord(gameEvent);

    public static void ClearKilledDuringGameRecord() => Records.ClearKilledDuringGameRecord();

    /// <summary>Today's local date as the killed-during-game record writes it.</summary>
    public static string TodayDateText() => Records.TodayDateText();

    public static void SaveIsReadyForSurgeEvent() => SetAndSave(StoreKeys.IsReadyForSurgeEvent, 1);

    public static void ClearIsReadyForSurgeEvent() => SetAndSave(StoreKeys.IsReadyForSurgeEvent, 0);

    public static void SaveSurgeRanking(int position, int participantCount, int score, int leadScore)
    {
        Store.SetInt(StoreKeys.SurgeRankingPosition, position);
        Store.SetInt(StoreKeys.SurgeRankingParticipantCount, participantCount);
        Store.SetInt(StoreKeys.SurgeRankingScore, score);
        Store.SetInt(StoreKeys.SurgeRankingLeadScore, leadScore);
        Store.Save();
    }

    public static void DeleteSurgeRanking()
    {
        Store.DeleteKey(StoreKeys.SurgeRankingPosition);
        Store.DeleteKey(StoreKeys.SurgeRankingParticipantCount);
        Store.DeleteKey(StoreKeys.SurgeRankingScore);
        Store.DeleteKey(StoreKeys.SurgeRankingLeadScore);
        Store.Save();
    }

    public static void SetComingFromGameScene(bool comingFromGameScene) => SetAndSave(StoreKeys.ComingFromGameScene, comingFromGameScene ? 1 : 0);

    /// <summary>Stores the device's language as it is reported to the server.</summary>
    public static void SaveDeviceLanguage()
    {
        Store.SetString(StoreKeys.DeviceLanguage, SystemLanguage());
        Store.Save();
    }

    /// <summary>The device's language named in English ("Danish", "English"); English when the culture names none.</summary>
    public static string SystemLanguage()
    {
        var culture = host?.DeviceClock.Culture ?? System.Globalization.CultureInfo.CurrentCulture;
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral.Equals(System.Globalization.CultureInfo.InvariantCulture) || string.IsNullOrEmpty(neutral.Name))
            return "English";
        var name = neutral.EnglishName;
        var bracket = name.IndexOf(" (", StringComparison.Ordinal);
        return bracket > 0 ? name[..bracket] : name;
    }

    private static void SetAndSave(string key, int value)
    {
        Store.SetInt(key, value);
        Store.Save();
    }
}
