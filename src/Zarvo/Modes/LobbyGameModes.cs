using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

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
    public const double SurgeWarningMinutes = 10;

    public GameStarter? GameStarter;
    public Animator? NoGamesLeftPrompt;
    /// <summary>Asks a guest to log in or register before a scored game: true for a Surge, false for a League game.</summary>
    public Action<bool>? AskForAccount;
    public Animator? StartGameSurgeWarningPrompt, StartGameSurgeInProgressPrompt;
    public Animator? StartPlaygroundGameSurgeWarningPrompt, StartPlaygroundGameSurgeInProgressPrompt;
    public Animator? SceneLoadingScreen;
    public Node? Spinner;
    public Node? PlayButton;
    public bool HasPromptedForSurge;

    // A start is being decided or its scene loads: further taps on play buttons start nothing.
    private bool starting;

    // The server client of this lobby's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    private GameStarter? Starter => GameStarter != null && !GameStarter.IsDestroyed ? GameStarter : GameStarter = Host.Find(GameStarter.ObjectName)?.Get<GameStarter>();

    public void StartClassicGame() => StartGame(false, Enums.GameModeType.League);

    public void StartTurboGame() => StartGame(true, Enums.GameModeType.League);

    public void StartGame(bool isTurbo, Enums.GameModeType gameModeType)
    {
        if (starting) return;
        if (!Session.UserManager.HasLoggedInUser())
        {
            AskForAccount?.Invoke(gameModeType == Enums.GameModeType.Surge);
            return;
        }
        starting = true;
        (pendingTurbo, pendingMode) = (isTurbo, gameModeType);
        var session = Session;
        session.Device.DeleteSurgeRanking();
        SceneLoadingScreen?.SetTrigger("open");
        session.UserApi.GetDynamicUserData((data, _) =>
        {
            if (IsDestroyed) return;
            var user = session.UserManager.LoggedInUser;
            if (data != null && user != null) user.ExtraGamesLeftToday = data.ExtraGamesLeftToday;
            if (!session.UserManager.HasLeagueGamesLeftToday())
            {
                Stop(NoGamesLeftPrompt);
                return;
            }
            if (MinutesUntilNextSurge() is { } m && user?.GetNextSurgeEvent() is { } next)
            {
                if (m > 0 && m <= SurgeWarningMinutes && StartGameSurgeWarningPrompt != null)
                {
                    Stop(StartGameSurgeWarningPrompt);
                    return;
                }
                if (m <= 0 && m >= -next.EventTimeInMinutes && StartGameSurgeInProgressPrompt != null)
                {
                    Stop(StartGameSurgeInProgressPrompt);
                    return;
                }
            }
            if (Starter is not { } starter)
            {
                Stop(null);
                return;
            }
            starter.GameModeType = gameModeType;
            starter.SetGameType(isTurbo);
            StartRoutine(LoadInBackground(SceneIndex.LeagueScene));
        });
    }

    private void Stop(Animator? prompt)
    {
        starting = false;
        prompt?.SetTrigger("open");
        SceneLoadingScreen?.SetTrigger("close");
    }

    public void StartWaitingForSurge(bool isTurbo)
    {
        if (Starter is not { } starter || starting) return;
        if (!Session.UserManager.HasLoggedInUser())
        {
            AskForAccount?.Invoke(true);
            return;
        }
        starting = true;
        starter.GameModeType = Enums.GameModeType.Surge;
        Session.Device.DeleteSurgeRanking();
        starter.WaitForSurge = true;
        starter.SetGameType(isTurbo);
        StartRoutine(LoadInBackground(SceneIndex.SurgeScene));
    }

    public void StartGameImmediate(int sceneIndex)
    {
        if (Starter is not { } starter || starting) return;
        if (!Session.UserManager.HasLoggedInUser())
        {
            AskForAccount?.Invoke(true);
            return;
        }
        starting = true;
        starter.GameModeType = Enums.GameModeType.Surge;
        Session.Device.DeleteSurgeRanking();
        starter.SetGameType(false);
        StartRoutine(LoadInBackground(sceneIndex));
    }

    public void StartPlaygroundGame(bool isTurbo)
    {
        if (starting) return;
        (pendingTurbo, pendingMode) = (isTurbo, Enums.GameModeType.Playground);
        if (Session.UserManager.LoggedInUser?.GetNextSurgeEvent() is { } next && !HasPromptedForSurge && MinutesUntilNextSurge() is { } m)
        {
            HasPromptedForSurge = true;
            if (m > 0 && m <= SurgeWarningMinutes && StartPlaygroundGameSurgeWarningPrompt != null)
            {
                StartPlaygroundGameSurgeWarningPrompt.SetTrigger("open");
                return;
            }
            if (m <= 0 && m >= -next.EventTimeInMinutes && StartPlaygroundGameSurgeInProgressPrompt != null)
            {
                StartPlaygroundGameSurgeInProgressPrompt.SetTrigger("open");
                return;
            }
        }
        if (Starter is not { } starter) return;
        starting = true;
        SetPlayground(starter, isTurbo);
        StartRoutine(LoadInBackground(SceneIndex.PlaygroundScene));
    }

    /// <summary>
    /// Sets the starter to a Playground match of the chosen type and loads the Playground table at once, from
    /// whichever of the menu scene's screens shows (the command line's and the benchmarks' way in).
    /// </summary>
    public static void StartPlayground(GameHost host, bool isTurbo)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Find(GameStarter.ObjectName)?.Get<GameStarter>() is not { } starter) return;
        SetPlayground(starter, isTurbo);
        host.Scenes.LoadInBackground(SceneIndex.PlaygroundScene);
    }

    private static void SetPlayground(GameStarter starter, bool isTurbo)
    {
        starter.GameModeType = Enums.GameModeType.Playground;
        starter.SetGameType(isTurbo);
    }

    /// <summary>
    /// Minutes (with fractions) until the logged-in user's next Surge starts, negative once it runs; null without one.
    /// Read with the event's clock correction, as the waiting screen and the account countdown read it.
    /// </summary>
    public double? MinutesUntilNextSurge() =>
        Session.UserManager.LoggedInUser?.GetNextSurgeEvent()?.TimeUntilEvent(Host.DeviceClock).TotalMinutes;

    private IEnumerator<Wait> LoadInBackground(int sceneIndex)
    {
        if (Spinner != null && PlayButton != null)
        {
            Spinner.SetActive(true);
            Spinner.Scale = PlayButton.Scale;
            Spinner.WorldPosition = PlayButton.WorldPosition;
        }
        var load = Host.Scenes.LoadInBackground(sceneIndex);
        // The lobby sinks into the background while the table loads; the table comes out of it.
        if (SceneCurtain.Of(Host) is { } curtain)
        {
            load.AllowActivation = false;
            curtain.Close(() => load.AllowActivation = true);
        }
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
        starter.GameModeType = pendingMode;
        starter.SetGameType(pendingTurbo);
        StartRoutine(LoadInBackground(pendingMode == Enums.GameModeType.Playground ? SceneIndex.PlaygroundScene : SceneIndex.LeagueScene));
    }

    /// <summary>
    /// Builds the four Surge prompts of the play actions under <paramref name="parent"/> (the lobby's root, so they
    /// lie over every page): a Surge within ten minutes or running, before a League game and before a Playground
    /// game. Each offers the Surge (wait for it, or join it at once) or the game asked for; each closes itself
    /// when there is no Surge left to talk about.
    /// </summary>
    public void BuildSurgePrompts(Node parent)
    {
        var soon = Words.SurgeSoon;
        var running = Words.SurgeRunning;
        StartGameSurgeWarningPrompt = SurgePromptFor(parent, "StartGameSurgeWarningPrompt", soon, Words.WaitForSurge, () => StartWaitingForSurge(false), Words.PlayAnyway);
        StartGameSurgeInProgressPrompt = SurgePromptFor(parent, "StartGameSurgeInProgressPrompt", running, Words.JoinSurge,
            () => StartGameImmediate(SceneIndex.SurgeScene), Words.PlayAnyway);
        StartPlaygroundGameSurgeWarningPrompt = SurgePromptFor(parent, "StartPlaygroundGameSurgeWarningPrompt", soon, Words.WaitForSurge,
            () => StartWaitingForSurge(false), Words.Practise);
        StartPlaygroundGameSurgeInProgressPrompt = SurgePromptFor(parent, "StartPlaygroundGameSurgeInProgressPrompt", running, Words.JoinSurge,
            () => StartGameImmediate(SceneIndex.SurgeScene), Words.Practise);
    }

    private Animator SurgePromptFor(Node parent, string name, Phrase message, Phrase surgeText, Action surge, Phrase playText)
    {
        var prompt = SurgeDialogs.Prompt(parent, name, message, surgeText, _ => surge(), playText, _ => PlayAnyway());
        prompt.Node.Find("Frame")!.Add<SurgePrompt>();
        return prompt.Node.Require<Animator>();
    }

    /// <summary>Places the spinner over the play button that was pressed.</summary>
    public void SetPlayButton(Node button) => PlayButton = button;
}
