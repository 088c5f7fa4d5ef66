using System.Globalization;
using Zarvo.Desktop.Notifications;
using Zarvo.Host;
using Zarvo.Server;
using Zarvo.Rules;
using Zarvo.Screens;
using Zarvo.Model;

namespace Zarvo.Desktop;

/// <summary>The game's own options, after the window's.</summary>
public sealed record GameOptions
{
    public const string Usage = """
        Game options:
          --playground classic|turbo   start a Playground match at once
          --autoplay                   play the player's seat automatically (with --playground)
          --tempo T                    game tempo from 0.5 to 3 for this run only (the setting stays)
          --exit-after-game            exit with status 0 once the match is over and its result shows
          --event-shots DIR            save deal.png, play.png, reveal.png and gameover.png as those moments come
          --server URL                 the game server's API address (https://, or http:// on this machine);
                                       the signing key comes from ZARVO_SIGNING_KEY or settings.json
          --surge-in N                 the embedded server announces a Surge starting in N minutes (0.5: half a
                                       minute), and plans no daily Surge in this run
          --surge-minutes M            that Surge lasts M minutes (with --surge-in; default the server's length)
        """;

    public bool? PlaygroundTurbo { get; init; }
    public bool Autoplay { get; init; }
    public float? Tempo { get; init; }
    public bool ExitAfterGame { get; init; }
    public string? EventShots { get; init; }
    public string? Server { get; init; }
    /// <summary>Minutes until the Surge the embedded server announces at start; null for none.</summary>
    public double? SurgeIn { get; init; }
    public int? SurgeMinutes { get; init; }

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value.");
            options = name switch
            {
                "--playground" => options with
                {
                    PlaygroundTurbo = Value() switch
                    {
                        "classic" => false,
                        "turbo" => true,
                        var other => throw new FormatException($"--playground is classic or turbo, not '{other}'."),
                    },
                },
                "--autoplay" => options with { Autoplay = true },
                "--tempo" => options with { Tempo = ParseTempo(Value()) },
                "--exit-after-game" => options with { ExitAfterGame = true },
                "--event-shots" => options with { EventShots = Value() },
                "--server" => options with { Server = Value() },
                "--surge-in" => options with { SurgeIn = StartMinutes(name, Value()) },
                "--surge-minutes" => options with { SurgeMinutes = Minutes(name, Value(), 1, 1440) },
                _ => throw new FormatException($"Unknown option {name}."),
            };
        }
        if (options.Autoplay && options.PlaygroundTurbo == null) throw new FormatException("--autoplay goes with --playground classic|turbo.");
        if (options.SurgeMinutes != null && options.SurgeIn == null) throw new FormatException("--surge-minutes goes with --surge-in N.");
        if (options.SurgeIn != null && options.Server != null) throw new FormatException("--surge-in asks the embedded server for a Surge; it does not go with --server.");
        return options;
    }

    private static int Minutes(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) && minutes >= min && minutes <= max
            ? minutes
            : throw new FormatException($"{name} is a whole number of minutes from {min} to {max}.");

    private static double StartMinutes(string name, string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var minutes) && minutes <= 10_080
            ? minutes
            : throw new FormatException($"{name} is a number of minutes from 0 to 10080.");

    private static float ParseTempo(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= Rules.Delays.MinGameTempo && t <= Rules.Delays.MaxGameTempo
            ? t
            : throw new FormatException($"--tempo is a number from {Rules.Delays.MinGameTempo} to {Rules.Delays.MaxGameTempo}.");
}

/// <summary>Runs the game in the window: the lobby, or a Playground match, optionally played automatically.</summary>
public static class GameProgram
{
    // After the game-over buttons show, the exit waits a moment so the result can be seen.
    private const double LingerSeconds = 2;

    /// <summary>What <c>--help</c> prints: every option of the desktop program.</summary>
    public const string Usage = "Usage: Zarvo.Desktop [options]\n\n" + DesktopOptions.Usage + "\n\n" + GameOptions.Usage;

    public static int Run(DesktopOptions options, GameOptions game) => Run(options, game, []);

    /// <summary>
    /// Runs the game as <see cref="Run(DesktopOptions, GameOptions)"/> does, stepping <paramref name="drivers"/> every frame
    /// after the game's own Playground driver: play that programs built on the game automate.
    /// </summary>
    public static int Run(DesktopOptions options, GameOptions game, IReadOnlyList<Action<GameHost>> drivers)
    {
        ArgumentNullException.ThrowIfNull(drivers);
        // Held until the embedded server has stopped, so a stop signal closes the whole program as the window's close does.
        using var signals = new CloseSignals();
        ApiSettings? server;
        ClientSettingsFile.ScreenSettings screens;
        try
        {
            server = ClientSettingsFile.Resolve(game.Server, Environment.GetEnvironmentVariable, UserDataFolder.Default());
            screens = ClientSettingsFile.ReadScreenSettings(UserDataFolder.Default());
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        AutoplayDriver? driver = null;
        DesktopNotifications? reminders = null;
        double? gameOverAt = null;
        var previousOnFrame = options.OnFrame;
        var shots = game.EventShots != null ? new EventShots(game.EventShots) : null;
        EmbeddedServer? embedded = null;
        options.OnFrame = app =>
        {
            // The server this machine runs starts once the first frame shows, so the window's start has the processor.
            embedded?.Launch();
            previousOnFrame?.Invoke(app);
            reminders?.ShowDue();
            driver?.Step(app.Host);
            foreach (var step in drivers) step(app.Host);
            shots?.Step(app, GameServices.Of(app.Host).Rules);
            if (!game.ExitAfterGame || driver is not { GameOverShown: true }) return;
            gameOverAt ??= app.Host.Time;
            if (app.Host.Time - gameOverAt >= LingerSeconds) app.RequestExit(0);
        };
        BrowserSocialNetwork? socialNetwork = null;
        try
        {
            return DesktopApp.Run(options, host =>
            {
                host.Services.UrlOpener = new SystemUrlOpener(host.Log);
                if (screens.Facebook is { } facebook)
                {
                    socialNetwork = new BrowserSocialNetwork(facebook, host.UrlOpener, host.Log, RaylibPictures.Decode);
                    host.Services.SocialNetwork = socialNetwork;
                }
                if (game.Tempo is { } tempo) host.Store.SetFloatForRun(StoreKeys.GameTempo, tempo);
                // Read while the window opens; the first frame shows the one that fell due while the program was closed.
                reminders = DesktopNotifications.OpenInBackground(UserDataFolder.Default(), host.DeviceClock,
                    FreedesktopNotificationDisplay.ForThisMachine(host.Log, Environment.GetEnvironmentVariable), host.Log);
                host.Services.Notifications = reminders;
                if (server == null)
                {
                    embedded = PrepareEmbeddedServer(host, game);
                    server = embedded.ClientSettings;
                }
                var services = GameServices.Start(host, new GameStart { Menu = screens.Menu, Account = screens.Account, Server = server });
                if (game.PlaygroundTurbo is { } turbo)
                    driver = new AutoplayDriver(services.Rules, turbo) { StartOnly = !game.Autoplay };
            }, signals);
        }
        finally
        {
            socialNetwork?.Dispose();
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Readies the server on this machine, to be launched in the background, and has the host watch it come up.</summary>
    private static EmbeddedServer PrepareEmbeddedServer(GameHost host, GameOptions game)
    {
        // A Surge asked for on the command line is announced by the server as it starts, in place of the daily ones,
        // so that it is the Surge the lobby and the table find whatever the time of day.
        var embedded = EmbeddedServer.Prepare(UserDataFolder.Default(), settings =>
        {
            settings.SurgeInMinutes = game.SurgeIn;
            settings.SurgeMinutes = game.SurgeMinutes;
            if (game.SurgeIn != null) settings.EventTimes = "";
        });
        host.Services.MailFolder = embedded.MailFolder;
        host.Services.ServerStarting = () => !embedded.Started.IsCompleted;
        var watch = new Node("EmbeddedServerWatch", host.PersistentRoot).Add<EmbeddedServerWatch>();
        watch.Server = embedded;
        watch.Moved = settings => host.Features.Get<ClientSession>().PointAt(settings);
        return embedded;
    }
}

/// <summary>Saves a screenshot at each moment of a match worth looking at: the deal, play, the reveal and game over.</summary>
internal sealed class EventShots(string folder)
{
    // The buttons light up and the result panel slides in.
    private const double DealSettle = 0.2;
    private const double GameOverSettle = 1.0;

    private readonly HashSet<string> taken = [];
    private double? dealAt, gameOverAt;

    public void Step(DesktopApp app, GameManager rules)
    {
        var table = app.Host.AllActive<Zarvo.Table.GameViewController>().FirstOrDefault();
        if (table == null || rules.Game == null) return;
        if (rules.Game.GameStateType == Enums.GameStateType.SwitchCardsMode && AutoplayDriver.HumanMayAct(table, rules)) dealAt ??= app.Host.Time;
        if (dealAt is { } dealt && app.Host.Time >= dealt + DealSettle) Take(app, "deal");
        if (table.PlayedCardsSettled) Take(app, "play");
        if (table.LastCardsFaceUp) Take(app, "reveal");
        if (table.ButtonViewBar.Node.Find("GameOver") is { ActiveInHierarchy: true }) gameOverAt ??= app.Host.Time;
        if (gameOverAt is { } over && app.Host.Time >= over + GameOverSettle) Take(app, "gameover");
    }

    private void Take(DesktopApp app, string name)
    {
        if (!taken.Add(name)) return;
        Directory.CreateDirectory(folder);
        app.SaveCanvas(Path.Combine(folder, name + ".png"));
    }
}
