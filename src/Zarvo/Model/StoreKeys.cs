namespace Zarvo.Model;

/// <summary>Every key the game keeps in the device's local store, declared once.</summary>
public static class StoreKeys
{
    /// <summary>The logged-in user as JSON.</summary>
    public const string User = "user";

    /// <summary>This installation's identifier, made once.</summary>
    public const string DeviceIdentifier = "deviceIdentifier";

    /// <summary>The device language last reported to the server.</summary>
    public const string DeviceLanguage = "DeviceLanguage";

    /// <summary>Scored games started since the killed-during-game record was last cleared.</summary>
    public const string KilledDuringGame = "KilledDuringGame";

    /// <summary>The event of the last started game, −1 without one.</summary>
    public const string KilledDuringEventId = "KilledDuringEventId";

    /// <summary>The day the last game was started, "dd/MM/yyyy".</summary>
    public const string KilledOnDate = "KilledOnDate";

    /// <summary>1 while the user has entered the coming Surge from this device.</summary>
    public const string IsReadyForSurgeEvent = "IsReadyForRushEvent";

    public const string SurgeRankingPosition = "SurgeRanking_position";
    public const string SurgeRankingParticipantCount = "SurgeRanking_participantCount";
    public const string SurgeRankingScore = "SurgeRanking_score";
    public const string SurgeRankingLeadScore = "SurgeRanking_leadScore";

    /// <summary>1 when the menu scene is entered from a table.</summary>
    public const string ComingFromGameScene = "ComingFromGameScene";

    public const string GameTempo = "GameTempo";
    public const string AudioVolume = "AudioVolume";

    /// <summary>The game results the server has not acknowledged yet, as JSON: each is sent again until it is.</summary>
    public const string UnsentResults = "UnsentResults";

    /// <summary>Marks that the lobby has been reached once.</summary>
    public const string NotFirstAppLaunch = "NotFirstAppLaunch";
}
