using Managers.API;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Modes;

/// <summary>
/// The lobby's play actions: a League game (classic or turbo) after the day's allowance is checked with the
/// server, waiting for a Surge or joining a running one, and a Playground game. A coming or running Surge is
/// pointed out first, so that the player can join it instead. The table scene loads in the background while
/// a spinner turns over the play button.
/// </summary>
public sealed class LobbyGameModes : Component
{
    /// <summary>A Surge that starts within this many minutes is pointed out before a game starts.</summary>
    public const double rushWarningMinutes = 10;

    public GameStarter? gameStarter;
    public Animator? noGamesLeftPrompt;
    public Animator? startGameRushWarningPrompt, startGameRushInProgressPrompt;
    public Animator? startPlaygroundGameRushWarningPrompt, startPlaygroundGameRushInProgressPrompt;
    public Animator? sceneLoadingScreen;
    public Node? spinner;
    public Node? playButton;
    public bool hasPromptedForRush;

    // A start is being decided or its scene loads: further taps on play buttons start nothing.
    private bool starting;

    private GameStarter? Starter => gameStarter != null && !gameStarter.IsDestroyed ? gameStarter : gameStarter = Host.Find(GameStarter.objectName)?.Get<GameStarter>();

    public void StartClassicGame() => StartGame(false, Enums.GameModeType.League);

    public void StartTurboGame() => StartGame(true, Enums.GameModeType.League);

    public void StartGame(bool isTurbo, Enums.GameModeType gameModeType)
    {
        if (starting) return;
        starting = true;
        (pendingTurbo, pendingMode) = (isTurbo, gameModeType);
        LocalStoreManager.DeleteSurgeRanking();
        sceneLoadingScreen?.SetTrigger("open");
        UserApi.GetDynamicUserData((data, _) =>
        {
            if (IsDestroyed) return;
            var user = UserManager.LoggedInUser;
            if (data != null && user != null) user.extraGamesLeftToday = data.extraGamesLeftToday;
            if (!UserManager.HasLeagueGamesLeftToday())
            {
                Stop(noGamesLeftPrompt);
                return;
            }
            if (MinutesUntilNextRush() is { } m && user?.GetNextRushEvent() is { } next)
            {
                if (m > 0 && m <= rushWarningMinutes && startGameRushWarningPrompt != null)
                {
                    Stop(startGameRushWarningPrompt);
                    return;
                }
                if (m <= 0 && m >= -next.eventTimeInMinutes && startGameRushInProgressPrompt != null)
                {
                    Stop(startGameRushInProgressPrompt);
                    return;
                }
            }
            if (Starter is not { } starter)
            {
                Stop(null);
                return;
            }
            starter.gameModeType = gameModeType;
            starter.SetGameType(isTurbo);
            StartRoutine(LoadInBackground(SceneIndex.leagueScene));
        });
    }

    private void Stop(Animator? prompt)
    {
        starting = false;
        prompt?.SetTrigger("open");
        sceneLoadingScreen?.SetTrigger("close");
    }

    public void StartWaitingForSurge(bool isTurbo)
    {
        if (Starter is not { } starter || starting) return;
        starting = true;
        starter.gameModeType = Enums.GameModeType.Surge;
        LocalStoreManager.DeleteSurgeRanking();
        starter.waitForSurge = true;
        starter.SetGameType(isTurbo);
        StartRoutine(LoadInBackground(SceneIndex.surgeScene));
    }

    public void StartGameImmediate(int sceneIndex)
    {
        if (Starter is not { } starter || starting) return;
        starting = true;
        starter.gameModeType = Enums.GameModeType.Surge;
        LocalStoreManager.DeleteSurgeRanking();
        starter.SetGameType(false);
        StartRoutine(LoadInBackground(sceneIndex));
    }

    public void StartPlaygroundGame(bool isTurbo)
    {
        if (starting) return;
        (pendingTurbo, pendingMode) = (isTurbo, Enums.GameModeType.Playground);
        if (UserManager.LoggedInUser?.GetNextRushEvent() is { } next && !hasPromptedForRush && MinutesUntilNextRush() is { } m)
        {
            hasPromptedForRush = true;
            if (m > 0 && m <= rushWarningMinutes && startPlaygroundGameRushWarningPrompt != null)
            {
                startPlaygroundGameRushWarningPrompt.SetTrigger("open");
                return;
            }
            if (m <= 0 && m >= -next.eventTimeInMinutes && startPlaygroundGameRushInProgressPrompt != null)
            {
                startPlaygroundGameRushInProgressPrompt.SetTrigger("open");
                return;
            }
        }
        if (Starter is not { } starter) return;
        starting = true;
        SetPlayground(starter, isTurbo);
        StartRoutine(LoadInBackground(SceneIndex.playgroundScene));
    }

    /// <summary>
    /// Sets the starter to a Playground match of the chosen type and loads the Playground table at once, from
    /// whichever of the menu scene's screens shows (the command line's and the benchmarks' way in).
    /// </summary>
    public static void StartPlayground(GameHost host, bool isTurbo)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Find(GameStarter.objectName)?.Get<GameStarter>() is not { } starter) return;
        SetPlayground(starter, isTurbo);
        host.Scenes.LoadInBackground(SceneIndex.playgroundScene);
    }

    private static void SetPlayground(GameStarter starter, bool isTurbo)
    {
        starter.gameModeType = Enums.GameModeType.Playground;
        starter.SetGameType(isTurbo);
    }

    /// <summary>Minutes (with fractions) until the logged-in user's next Surge starts, negative once it runs; null without one.</summary>
    public double? MinutesUntilNextRush()
    {
        var next = UserManager.LoggedInUser?.GetNextRushEvent();
        if (next == null) return null;
        var start = DateTimeOffset.UnixEpoch.AddSeconds(next.startTime);
        return (start - Host.DeviceClock.UtcNow).TotalMinutes;
    }

    private IEnumerator<Wait> LoadInBackground(int sceneIndex)
    {
        if (spinner != null && playButton != null)
        {
            spinner.SetActive(true);
            spinner.Scale = playButton.Scale;
            spinner.WorldPosition = playButton.WorldPosition;
        }
        var load = Host.Scenes.LoadInBackground(sceneIndex);
        while (!load.IsDone)
            yield return Wait.NextFrame;
    }

    // The game a Surge prompt's "play anyway" starts: the one the player asked for.
    private bool pendingTurbo;
    private Enums.GameModeType pendingMode = Enums.GameModeType.League;

    /// <summary>A Surge prompt's "play anyway": the game the player asked for, without asking about the Surge again.</summary>
    public void PlayAnyway()
    {
        if (Starter is not { } starter || starting) return;
        starting = true;
        starter.DeclineSurge();
        starter.gameModeType = pendingMode;
        starter.SetGameType(pendingTurbo);
        StartRoutine(LoadInBackground(pendingMode == Enums.GameModeType.Playground ? SceneIndex.playgroundScene : SceneIndex.leagueScene));
    }

    /// <summary>
    /// Builds the four Surge prompts of the play actions under <paramref name="parent"/> (the lobby's root, so they
    /// lie over every page): a Surge within ten minutes or running, before a League game and before a Playground
    /// game. Each offers the Surge (wait for it, or join it at once) or the game asked for; each closes itself
    /// when there is no Surge left to talk about.
    /// </summary>
    public void BuildSurgePrompts(Node parent)
    {
        const string soon = "A SURGE starts in under 10 minutes.\nWait for it at the SURGE table?";
        const string running = "A SURGE is being played right now.\nJoin it now?";
        startGameRushWarningPrompt = SurgePromptFor(parent, "StartGameRushWarningPrompt", soon, "Wait for SURGE", () => StartWaitingForSurge(false), "Play anyway");
        startGameRushInProgressPrompt = SurgePromptFor(parent, "StartGameRushInProgressPrompt", running, "Join SURGE",
            () => StartGameImmediate(SceneIndex.surgeScene), "Play anyway");
        startPlaygroundGameRushWarningPrompt = SurgePromptFor(parent, "StartPlaygroundGameRushWarningPrompt", soon, "Wait for SURGE",
            () => StartWaitingForSurge(false), "Practise");
        startPlaygroundGameRushInProgressPrompt = SurgePromptFor(parent, "StartPlaygroundGameRushInProgressPrompt", running, "Join SURGE",
            () => StartGameImmediate(SceneIndex.surgeScene), "Practise");
    }

    private Animator SurgePromptFor(Node parent, string name, string message, string surgeText, Action surge, string playText)
    {
        var prompt = SurgeDialogs.Prompt(parent, name, message, surgeText, _ => surge(), playText, _ => PlayAnyway());
        prompt.Node.Find("Frame")!.Add<SurgePrompt>();
        return prompt.Node.Require<Animator>();
    }

    /// <summary>Places the spinner over the play button that was pressed.</summary>
    public void SetPlayButton(Node button) => playButton = button;
}
