using System.Numerics;
using Managers.API;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Modes;

/// <summary>
/// The lobby's play actions: a League game, waiting for a Surge, joining a running Surge at once, a Playground
/// game. Before a League or Playground game it checks the day's allowance and warns of a Surge about to start
/// or running; then it sets the match starter and loads the table in the background under a spinner.
/// </summary>
public sealed class LobbyGameModes : Component
{
    private const double warnWithinMinutes = 10;

    public GameStarter? gameStarter;
    public Dialog? noGamesLeftPrompt, startGameRushWarningPrompt, startGameRushInProgressPrompt,
        startPlaygroundGameRushWarningPrompt, startPlaygroundGameRushInProgressPrompt, sceneLoadingScreen;
    public Node? spinner;
    public Node? playButton;
    public bool hasPromptedForRush;

    // The choice waiting on a Surge prompt's "play anyway".
    private bool pendingTurbo;
    private Enums.GameModeType pendingMode = Enums.GameModeType.League;

    private GameStarter? Starter => gameStarter is { IsDestroyed: false } s ? s : gameStarter = Host.Find(GameStarter.objectName)?.Get<GameStarter>();

    private Event? NextEvent => SurgeAccount.NextEvent(Host);

    public void StartClassicGame() => StartGame(false, Enums.GameModeType.League);

    public void StartTurboGame() => StartGame(true, Enums.GameModeType.League);

    /// <summary>A League start: the day's allowance first (the reply decides), then a Surge warning or the table.</summary>
    public void StartGame(bool isTurbo, Enums.GameModeType gameModeType)
    {
        DeleteSurgeRanking();
        sceneLoadingScreen?.Open();
        (pendingTurbo, pendingMode) = (isTurbo, gameModeType);
        if (!Api.IsAttachedTo(Host))
        {
            DecideLeagueStart(isTurbo, gameModeType);
            return;
        }
        UserApi.GetDynamicUserData((data, _) =>
        {
            if (data != null && UserManager.LoggedInUser is { } user) user.extraGamesLeftToday = data.extraGamesLeftToday;
            if (!IsDestroyed) DecideLeagueStart(isTurbo, gameModeType);
        });
    }

    private void DecideLeagueStart(bool isTurbo, Enums.GameModeType gameModeType)
    {
        if (SurgeAccount.LoggedInUser(Host) == null || !UserManager.HasLeagueGamesLeftToday())
        {
            Ask(noGamesLeftPrompt);
            return;
        }
        switch (SurgeState())
        {
            case SurgeSoon.Upcoming:
                Ask(startGameRushWarningPrompt);
                return;
            case SurgeSoon.Running:
                Ask(startGameRushInProgressPrompt);
                return;
        }
        Load(gameModeType, isTurbo, SceneIndex.leagueScene);
    }

    private void Ask(Dialog? prompt)
    {
        prompt?.Open();
        sceneLoadingScreen?.Close();
    }

    private enum SurgeSoon { None, Upcoming, Running }

    // A Surge starting within ten minutes, or one being played now.
    private SurgeSoon SurgeState()
    {
        if (NextEvent is not { } next) return SurgeSoon.None;
        var m = next.TimeUntilEvent(Host.DeviceClock).TotalMinutes;
        if (m > 0 && m <= warnWithinMinutes) return SurgeSoon.Upcoming;
        return m >= -next.eventTimeInMinutes && m <= 0 ? SurgeSoon.Running : SurgeSoon.None;
    }

    /// <summary>To the Surge table, to wait for the next Surge there.</summary>
    public void StartWaitingForSurge(bool isTurbo)
    {
        if (Starter is not { } starter) return;
        starter.gameModeType = Enums.GameModeType.Surge;
        DeleteSurgeRanking();
        starter.StartWaitingForSurge();
        starter.SetGameType(isTurbo);
        LoadScene(SceneIndex.surgeScene);
    }

    /// <summary>Joins a running Surge at once, on the given table.</summary>
    public void StartGameImmediate(int sceneIndex)
    {
        if (Starter is not { } starter) return;
        starter.gameModeType = Enums.GameModeType.Surge;
        DeleteSurgeRanking();
        starter.SetGameType(false);
        LoadScene(sceneIndex);
    }

    /// <summary>A Playground start: the Surge is mentioned once per lobby visit; a second tap plays.</summary>
    public void StartPlaygroundGame(bool isTurbo)
    {
        (pendingTurbo, pendingMode) = (isTurbo, Enums.GameModeType.Playground);
        if (NextEvent != null && !hasPromptedForRush)
        {
            hasPromptedForRush = true;
            switch (SurgeState())
            {
                case SurgeSoon.Upcoming:
                    startPlaygroundGameRushWarningPrompt?.Open();
                    return;
                case SurgeSoon.Running:
                    startPlaygroundGameRushInProgressPrompt?.Open();
                    return;
            }
        }
        Load(Enums.GameModeType.Playground, isTurbo, SceneIndex.playgroundScene);
    }

    /// <summary>A Surge prompt's "play anyway": the game the player asked for, without asking again.</summary>
    public void PlayAnyway()
    {
        Starter?.DeclineSurge();
        Load(pendingMode, pendingTurbo, pendingMode == Enums.GameModeType.Playground ? SceneIndex.playgroundScene : SceneIndex.leagueScene);
    }

    private void Load(Enums.GameModeType mode, bool isTurbo, int sceneIndex)
    {
        if (Starter is not { } starter) return;
        starter.gameModeType = mode;
        starter.SetGameType(isTurbo);
        LoadScene(sceneIndex);
    }

    private void DeleteSurgeRanking()
    {
        if (Api.IsAttachedTo(Host)) LocalStoreManager.DeleteSurgeRanking();
    }

    private Routine? loadRoutine;

    private void LoadScene(int sceneIndex)
    {
        if (loadRoutine != null) return;
        loadRoutine = StartRoutine(LoadInBackground(sceneIndex));
    }

    // The spinner turns over the play button until the table has loaded; the starter takes over there.
    private IEnumerator<Wait> LoadInBackground(int sceneIndex)
    {
        if (spinner != null && playButton != null)
        {
            spinner.Scale = playButton.Scale;
            spinner.WorldPosition = playButton.WorldPosition;
            spinner.SetActive(true);
        }
        var load = Host.Scenes.LoadInBackground(sceneIndex);
        while (!load.IsDone) yield return Wait.NextFrame;
    }

    /// <summary>
    /// Builds the play actions' prompts, loading overlay and spinner under <paramref name="lobbyRoot"/> (the lobby
    /// scene's root) and returns the component the lobby's buttons call.
    /// </summary>
    public static LobbyGameModes Build(Node lobbyRoot, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(lobbyRoot);
        ArgumentNullException.ThrowIfNull(host);
        var node = new Node("LobbyGameModes", lobbyRoot) { FillParent = true };
        var modes = node.Add<LobbyGameModes>();
        modes.noGamesLeftPrompt = SurgeDialogs.Prompt(node, "NoGamesLeftPrompt",
            "No VUD AVOVUD games left today. Come back tomorrow, or play a SURGE or a Playground game.", "OK", d => d.Close(), null, null);
        modes.startGameRushWarningPrompt = SurgeDialogs.Prompt(node, "StartGameRushWarningPrompt",
            "A SURGE starts in under 10 minutes.\nWait for it at the SURGE table?", "Wait for SURGE", _ => modes.StartWaitingForSurge(false),
            "Play anyway", _ => modes.PlayAnyway());
        modes.startGameRushInProgressPrompt = SurgeDialogs.Prompt(node, "StartGameRushInProgressPrompt",
            "A SURGE is being played right now.\nJoin it now?", "Join SURGE", _ => modes.StartGameImmediate(SceneIndex.surgeScene),
            "Play anyway", _ => modes.PlayAnyway());
        modes.startPlaygroundGameRushWarningPrompt = SurgeDialogs.Prompt(node, "StartPlaygroundGameRushWarningPrompt",
            "A SURGE starts in under 10 minutes.\nWait for it at the SURGE table?", "Wait for SURGE", _ => modes.StartWaitingForSurge(false),
            "Practise", _ => modes.PlayAnyway());
        modes.startPlaygroundGameRushInProgressPrompt = SurgeDialogs.Prompt(node, "StartPlaygroundGameRushInProgressPrompt",
            "A SURGE is being played right now.\nJoin it now?", "Join SURGE", _ => modes.StartGameImmediate(SceneIndex.surgeScene),
            "Practise", _ => modes.PlayAnyway());
        foreach (var prompt in new[] { modes.startGameRushWarningPrompt, modes.startGameRushInProgressPrompt,
                     modes.startPlaygroundGameRushWarningPrompt, modes.startPlaygroundGameRushInProgressPrompt })
            prompt.Node.Find("Frame")!.Add<SurgePrompt>();
        modes.sceneLoadingScreen = SurgeDialogs.Notice(node, "SceneLoadingScreen", "", "Loading...", withSpinner: true);

        var spinner = Ui.Node("PlaySpinner", node, new Vector2(90, 90), anchor: Vector2.Zero);
        var ring = spinner.Add<Ring>();
        ring.Thickness = 10;
        ring.FillAmount = 0.7f;
        ring.Color = Palette.Gold;
        spinner.Add<Spinner>();
        spinner.SetActive(false);
        modes.spinner = spinner;
        return modes;
    }
}
