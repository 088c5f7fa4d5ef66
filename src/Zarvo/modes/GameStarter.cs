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
    public const string objectName = "GameStarter";

    public Enums.GameType gameType = Enums.GameType.Zarvo;
    public bool setHandsManually;
    public List<CardType> player0CardTypes = [], player1CardTypes = [], player2CardTypes = [], player3CardTypes = [];
    public int gameStartingPlayerIndex;
    public bool? hasAcceptedSurge;
    public bool waitForSurge;
    public Enums.GameModeType gameModeType { get; set; } = Enums.GameModeType.League;

    /// <summary>Seconds since the last refresh of the next Surge; the first periodic one comes about 5 seconds after start-up.</summary>
    public float eventUpdateTimer = 595f;

    private const float eventUpdateInterval = 600f;

    public GameManager gameManager = GameManager.shared;

    public void SetGameType(bool isTurbo) => gameType = isTurbo ? Enums.GameType.Turbo : Enums.GameType.Zarvo;

    public void SetGameModeType(Enums.GameModeType value) => gameModeType = value;

    public bool IsLeagueGame() => gameModeType == Enums.GameModeType.League;

    public bool IsPlaygroundGame() => gameModeType == Enums.GameModeType.Playground;

    /// <summary>The next table scene opens the Surge waiting screen instead of dealing.</summary>
    public void StartWaitingForSurge() => waitForSurge = true;

    /// <summary>The player answered a Surge prompt: later play-again checks do not ask again.</summary>
    public void AcceptSurge() => hasAcceptedSurge = true;

    public void DeclineSurge() => hasAcceptedSurge = false;

    public void ClearSurgeAccept() => hasAcceptedSurge = null;

    protected override void OnEnabled()
    {
        Host.KeepAcrossLoads(Node);
        Host.Scenes.SceneLoaded += OnSceneLoaded;
        gameManager.matchStarter = this;
    }

    protected override void OnDisabled() => Host.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnCreated() => UpdateRushEvent();

    protected override void Update()
    {
        if (eventUpdateTimer > eventUpdateInterval)
        {
            UpdateRushEvent();
            eventUpdateTimer = 0f;
        }
        else
        {
            eventUpdateTimer += Host.DeltaTime;
        }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused) UpdateRushEvent();
    }

    /// <summary>Asks the server for the next Surge and keeps it on the logged-in user; without a server client on this host nothing happens.</summary>
    public void UpdateRushEvent()
    {
        if (!Zarvo.Server.Api.IsAttachedTo(Host)) return;
        Managers.API.ScoreApi.GetNextRushEvent((gameEvent, _) =>
        {
            Log("Getting next event...");
            if (gameEvent != null && Device.UserManager.LoggedInUser is { } user) user.SetNextRushEvent(gameEvent);
        });
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(gameManager.matchStarter, this)) gameManager.matchStarter = null;
    }

    private void OnSceneLoaded(int sceneIndex)
    {
        if (sceneIndex <= 0)
        {
            Host.Store.SetInt(StoreKeys.IsReadyForRushEvent, 0);
            Host.Store.Save();
            gameModeType = Enums.GameModeType.Playground;
            return;
        }
        Host.Store.SetInt(StoreKeys.ComingFromGameScene, 1);
        Host.Store.Save();
        if (waitForSurge) StartRoutine(WaitForSurge());
        else StartRoutine(StartMatch());
    }

    private ISurgeTable? Table => Host.AllActive<ISurgeTable>().FirstOrDefault();

    // The Surge table first shows its waiting screen; the screen deals when the Surge starts.
    private IEnumerator<Wait> WaitForSurge()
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
        if (gameModeType != Enums.GameModeType.Playground) UpdateRushEvent();
        yield return Wait.EndOfFrame;
        Table?.PresentPlayers();
        if (gameModeType != Enums.GameModeType.Playground && setHandsManually)
            gameManager.NewRiggedGame(gameType, [player0CardTypes, player1CardTypes, player2CardTypes, player3CardTypes], gameStartingPlayerIndex);
        else
            gameManager.NewGame(gameType);
    }
}

/// <summary>The table as the match starter reaches it.</summary>
public interface ISurgeTable
{
    void PresentPlayers();

    /// <summary>Opens the Surge waiting screen on the Surge table.</summary>
    void ShowWaitScreen();
}
