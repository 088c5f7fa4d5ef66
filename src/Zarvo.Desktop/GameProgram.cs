using System.Globalization;
using Zarvo.Rules;
using Zarvo.Screens;

namespace Zarvo.Desktop;

/// <summary>The game's own options, after the window's.</summary>
public sealed record GameOptions
{
    public const string usage = """
        Game options:
          --playground classic|turbo   start a Playground match at once
          --autoplay                   play the player's seat automatically (with --playground)
          --tempo T                    game tempo from 0.5 to 3 for this run
          --exit-after-game            exit with status 0 once the match is over and its result shows
        """;

    public bool? playgroundTurbo { get; init; }
    public bool autoplay { get; init; }
    public float? tempo { get; init; }
    public bool exitAfterGame { get; init; }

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
                    playgroundTurbo = Value() switch
                    {
                        "classic" => false,
                        "turbo" => true,
                        var other => throw new FormatException($"--playground is classic or turbo, not '{other}'."),
                    },
                },
                "--autoplay" => options with { autoplay = true },
                "--tempo" => options with { tempo = Tempo(Value()) },
                "--exit-after-game" => options with { exitAfterGame = true },
                _ => throw new FormatException($"Unknown option {name}."),
            };
        }
        if (options.autoplay && options.playgroundTurbo == null) throw new FormatException("--autoplay goes with --playground classic|turbo.");
        return options;
    }

    private static float Tempo(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= Table.Delays.minGameTempo && t <= Table.Delays.maxGameTempo
            ? t
            : throw new FormatException($"--tempo is a number from {Table.Delays.minGameTempo} to {Table.Delays.maxGameTempo}.");
}

/// <summary>Runs the game in the window: the lobby, or a Playground match, optionally played automatically.</summary>
public static class GameProgram
{
    // After the game-over buttons show, the exit waits a moment so the result can be seen.
    private const double lingerSeconds = 2;

    public static int Run(DesktopOptions options, GameOptions game)
    {
        AutoplayDriver? driver = null;
        double? gameOverAt = null;
        var previousOnFrame = options.OnFrame;
        options.OnFrame = app =>
        {
            previousOnFrame?.Invoke(app);
            driver?.Step(app.Host);
            if (!game.exitAfterGame || driver is not { GameOverShown: true }) return;
            gameOverAt ??= app.Host.Time;
            if (app.Host.Time - gameOverAt >= lingerSeconds) app.RequestExit(0);
        };
        return DesktopApp.Run(options, host =>
        {
            if (game.tempo is { } tempo)
            {
                host.Store.SetFloat(StoreKeys.GameTempo, tempo);
                host.Store.Save();
            }
            GameScenes.Register(host, GameManager.shared);
            if (game.playgroundTurbo is { } turbo)
                driver = new AutoplayDriver(GameManager.shared, turbo) { startOnly = !game.autoplay };
        });
    }
}
