using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Server;

namespace Zarvo.Table;

/// <summary>
/// The ways off the table: the play-again decision with its prompts (no games left, an extra game, a Surge
/// about to start or under way), the lobby button with its leave prompts, and the scene loads they end in.
/// </summary>
public sealed class TableNavigation : Component
{
    private const double WarnWithinMinutes = 10;

    /// <summary>The rules of the match on this table.</summary>
    public GameManager GameManager { get => field ??= Host.Features.Get<GameManager>(); init; }

    public required TableState State { get; init; }
    public required TableResults Results { get; init; }

    public TablePrompt? LobbyPrompt { get; init; }
    public TablePrompt? LobbyPlaygroundPrompt { get; init; }
    public TablePrompt? NoGamesLeftPrompt { get; init; }
    public TablePrompt? UseExtraGamePrompt { get; init; }
    public TablePrompt? StartGameSurgeWarningPrompt { get; init; }
    public TablePrompt? StartGameSurgeInProgressPrompt { get; init; }

    /// <summary>The background over the table while it comes in and when it leaves.</summary>
    public SceneCurtain? Curtain { get; set; }

    /// <summary>The table that shows this scene's match; the curtain opens once it has something to show.</summary>
    public Func<bool> ReadyToShow { get; set; } = () => true;

    // A table that has not set up a match this long after loading (a prompt, a server that does not answer) shows anyway.
    private const float LongestCover = 1.2f;

    /// <summary>Covers the table while play-again asks the server about the allowance.</summary>
    public Animator? SceneLoadingScreen { get; init; }

    // The background load under way, if any.
    private Routine? sceneRoutine;

    // Play again asks the server once; a second press meanwhile changes nothing.
    private bool playAgainAsked;

    private GameStarter? Starter => Host.Find(GameStarter.ObjectName)?.Get<GameStarter>();

    // This host's server client; null on a host that has none.
    private ClientSession? Session => Host.Features.Find<ClientSession>();

    // The logged-in player: the server client's where it is wired to this host, else the rules' account.
    private User? LoggedInUser => Session is { } session ? session.UserManager.LoggedInUser : GameManager.Account.LoggedInUser;

    /// <summary>The lobby button: leaves at once after the game, otherwise asks first.</summary>
    protected override void Start()
    {
        if (Curtain != null) StartRoutine(OpenWhenReady(Curtain));
    }

    // The table comes out of the background once its seats, names and lettering are in place.
    private IEnumerator<Wait> OpenWhenReady(SceneCurtain curtain)
    {
        var since = Host.Time;
        yield return Wait.Until(() => ReadyToShow() || Host.Time - since >= LongestCover);
        curtain.Open();
    }

    public void LobbyButtonPressed()
    {
        if (State.GameHasEnded)
        {
            GoToLobby();
            return;
        }
        (State.IsPlaygroundGame ? LobbyPlaygroundPrompt : LobbyPrompt)?.Open();
    }

    public void GoToLobby()
    {
        Results.SendOnLeaving();
        DestroyStarterAndReminders();
        if (!State.GameHasEnded && Host.Scenes.ActiveIndex == SceneIndex.LeagueScene) GameManager.Account.AdjustLeagueGamesCount();
        GameManager.CurrentEvent = null;
        LoadYourScene(SceneIndex.LobbyScene, false);
    }

    /// <summary>Back to the lobby without scoring: from the Surge results and the waiting screen.</summary>
    public void GoToLobbyFree()
    {
        DestroyStarterAndReminders();
        Results.ClearKilledGameRecord();
        GameManager.CurrentEvent = null;
        LoadYourScene(SceneIndex.LobbyScene, false);
    }

    private void DestroyStarterAndReminders()
    {
        Host.Find(GameStarter.ObjectName)?.DestroyImmediately();
        Host.Find("LocalNotificationManager")?.DestroyImmediately();
    }

    /// <summary>Sends the player to the Surge table to wait for the next Surge.</summary>
    public void WaitForSurge()
    {
        SceneLoadingScreen?.SetTrigger("open");
        Starter?.StartWaitingForSurge();
        Results.ClearKilledGameRecord();
        LoadYourScene(SceneIndex.SurgeScene, true);
    }

    /// <summary>Joins the running Surge at once, from the table's in-progress prompt.</summary>
    public void JoinSurgeNow()
    {
        if (Starter is not { } starter) return;
        SceneLoadingScreen?.SetTrigger("open");
        starter.GameModeType = Enums.GameModeType.Surge;
        starter.AcceptSurge();
        starter.SetGameType(false);
        Results.ClearKilledGameRecord();
        LoadYourScene(SceneIndex.SurgeScene, true);
    }

    /// <summary>Checks the day's allowance and the next Surge, then starts the next match or asks first.</summary>
    public void PlayAgain(bool isTurbo)
    {
        if (playAgainAsked) return;
        playAgainAsked = true;
        SceneLoadingScreen?.SetTrigger("open");
        if (Session is not { } session || session.UserManager.LoggedInUser == null)
        {
            DecidePlayAgain(isTurbo);
            return;
        }
        session.UserApi.GetDynamicUserData((data, _) =>
        {
            if (data != null && session.UserManager.LoggedInUser is { } user)
            {
                user.ExtraGamesLeftToday = data.ExtraGamesLeftToday;
                user.GamesLeftToday = data.GamesLeftToday;
            }
            if (!IsDestroyed) DecidePlayAgain(isTurbo);
        });
    }

    private void DecidePlayAgain(bool isTurbo)
    {
        var user = LoggedInUser;
        var extra = user?.ExtraGamesLeftToday ?? 0;
        var games = user?.GamesLeftToday ?? 0;
        var starter = Starter;
        if (State.IsSurgeGame)
        {
            Continue();
            return;
        }
        if (extra + games <= 0 && !State.IsPlaygroundGame)
        {
            Ask(NoGamesLeftPrompt);
            return;
        }
        if (extra >= 1 && games <= 0 && !State.IsPlaygroundGame)
        {
            Ask(UseExtraGamePrompt);
            return;
        }
        var next = user?.GetNextSurgeEvent();
        if (next == null || starter?.HasAcceptedSurge != null)
        {
            Continue();
            return;
        }
        var m = next.TimeUntilEvent(Host.DeviceClock).TotalMinutes;
        if (m > 0 && m <= WarnWithinMinutes) Ask(StartGameSurgeWarningPrompt);
        else if (m >= -next.EventTimeInMinutes && m <= 0) Ask(StartGameSurgeInProgressPrompt);
        else Continue();

        void Continue()
        {
            starter?.SetGameType(isTurbo);
            PlayAgainImmediate();
        }
    }

    private void Ask(Dialog? prompt)
    {
        playAgainAsked = false;
        prompt?.Open();
        SceneLoadingScreen?.SetTrigger("close");
    }

    /// <summary>The player declines the Surge the prompt offered and plays this table's mode again.</summary>
    public void DeclineSurgeAndPlay()
    {
        Starter?.DeclineSurge();
        PlayAgainImmediate();
    }

    /// <summary>Reloads this mode's table for the next match.</summary>
    public void PlayAgainImmediate() =>
        LoadYourScene(State.IsPlaygroundGame ? SceneIndex.PlaygroundScene : State.IsSurgeGame ? SceneIndex.SurgeScene : SceneIndex.LeagueScene, true);

    // Loads a scene at once, or in the background; a later load replaces a background one under way.
    private void LoadYourScene(int sceneIndex, bool loadAsync)
    {
        StopRoutine(sceneRoutine);
        sceneRoutine = null;
        if (!loadAsync)
        {
            // The table sinks into the background first; the lobby comes out of it.
            if (Curtain == null) Host.Scenes.Load(sceneIndex);
            else Curtain.Close(() => Host.Scenes.Load(sceneIndex));
            return;
        }
        sceneRoutine = StartRoutine(LoadInBackground(sceneIndex));
    }

    private IEnumerator<Wait> LoadInBackground(int sceneIndex)
    {
        var load = Host.Scenes.LoadInBackground(sceneIndex);
        while (!load.IsDone) yield return Wait.NextFrame;
    }
}
