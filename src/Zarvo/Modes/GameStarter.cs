using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Modes;

/// <summary>
/// Carries the chosen game type and mode from the lobby into a table scene and starts the match there.
/// Lives on the surviving object named "GameStarter".
/// </summary>
public sealed class GameStarter : Component, IMatchStarter
{
    public const string ObjectName = "GameStarter";

    public Enums.GameType GameType = Enums.GameType.Classic;
    public bool SetHandsManually;
    public List<CardType> Player0CardTypes = [], Player1CardTypes = [], Player2CardTypes = [], Player3CardTypes = [];
    public int GameStartingPlayerIndex;
    public bool? HasAcceptedSurge;
    public bool WaitForSurge;
    public Enums.GameModeType GameModeType { get; set; } = Enums.GameModeType.League;

    /// <summary>Seconds since the last refresh of the next Surge; the first periodic one comes about 5 seconds after start-up.</summary>
    public float EventUpdateTimer = 595f;

    private const float EventUpdateInterval = 600f;

    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); set; }

    public void SetGameType(bool isTurbo) => GameType = isTurbo ? Enums.GameType.Turbo : Enums.GameType.Classic;

    public void SetGameModeType(Enums.GameModeType value) => GameModeType = value;

    /// <summary>The next table scene opens the Surge waiting screen instead of dealing.</summary>
    public void StartWaitingForSurge() => WaitForSurge = true;

    /// <summary>The player answered a Surge prompt: later play-again checks do not ask again.</summary>
    public void AcceptSurge() => HasAcceptedSurge = true;

    public void DeclineSurge() => HasAcceptedSurge = false;

    protected override void OnEnabled()
    {
        Host.KeepAcrossLoads(Node);
        Host.Scenes.SceneLoaded += OnSceneLoaded;
        GameManager.MatchStarter = this;
    }

    protected override void OnDisabled() => Host.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnCreated() => UpdateSurgeEvent();

    protected override void Update()
    {
        if (EventUpdateTimer > EventUpdateInterval)
        {
            UpdateSurgeEvent();
            EventUpdateTimer = 0f;
        }
        else
        {
            EventUpdateTimer += Host.DeltaTime;
        }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused) UpdateSurgeEvent();
    }

    /// <summary>Asks the server for the next Surge and keeps it on the logged-in user; without a server client on this host nothing happens.</summary>
    public void UpdateSurgeEvent()
    {
        if (Host.Features.Find<Zarvo.Server.ClientSession>() is not { } session) return;
        session.ScoreApi.GetNextSurgeEvent((gameEvent, _) =>
        {
            Log("Getting next event...");
            if (gameEvent != null && session.UserManager.LoggedInUser is { } user) user.SetNextSurgeEvent(gameEvent);
        });
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(GameManager.MatchStarter, this)) GameManager.MatchStarter = null;
    }

    private void OnSceneLoaded(int sceneIndex)
    {
        if (sceneIndex <= 0)
        {
            Host.Store.SetInt(StoreKeys.IsReadyForSurgeEvent, 0);
            Host.Store.Save();
            GameModeType = Enums.GameModeType.Playground;
            return;
        }
        Host.Store.SetInt(StoreKeys.ComingFromGameScene, 1);
        Host.Store.Save();
        if (WaitForSurge) StartRoutine(RunSurgeWait());
        else StartRoutine(StartMatch());
    }

    private ISurgeTable? Table => Host.AllActive<ISurgeTable>().FirstOrDefault();

    // The Surge table first shows its waiting screen; the screen deals when the Surge starts.
    private IEnumerator<Wait> RunSurgeWait()
    {
        yield return Wait.EndOfFrame;
        AcceptSurge();
        Table?.PresentPlayers();
        Table?.ShowWaitScreen();
    }

    // The table deals once its scene has drawn a frame, so the seats are in place when the cards fly.
    // A scored match first refreshes the next Surge, so the table's Surge checks see it fresh.
    private IEnumerator<Wait> StartMatch()
    {
        if (GameModeType != Enums.GameModeType.Playground) UpdateSurgeEvent();
        yield return Wait.EndOfFrame;
        Table?.PresentPlayers();
        if (GameModeType != Enums.GameModeType.Playground && SetHandsManually)
            GameManager.NewRiggedGame(GameType, [Player0CardTypes, Player1CardTypes, Player2CardTypes, Player3CardTypes], GameStartingPlayerIndex);
        else
            GameManager.NewGame(GameType);
    }
}

/// <summary>The table as the match starter reaches it.</summary>
public interface ISurgeTable
{
    void PresentPlayers();

    /// <summary>Opens the Surge waiting screen on the Surge table.</summary>
    void ShowWaitScreen();
}
