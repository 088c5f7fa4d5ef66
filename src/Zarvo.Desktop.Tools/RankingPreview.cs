/*
 * Shows one ranking screen in a window without the rest of the game. Wants tells the program
 * whether the command line is meant for it, and Run then parses the options, settles where the
 * data comes from and starts the app. Inside the app's start-up callback the session is created
 * first, then Build is registered as the scene. Sample data takes the place of the network only,
 * through a scripted transport, so the screens and the session run their usual code.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens.Rankings;
using Zarvo.Server;

namespace Zarvo.Desktop.Tools;

/// <summary>
/// <c>--preview rankings|highscores|winners</c>: one ranking screen alone in the window, filled from fixed sample
/// data (long names, big numbers, ties, medals; the default), or with <c>--data server</c> from the configured
/// server (<c>--server</c> or the settings file) or else the embedded one.
/// </summary>
public static class RankingPreview
{
    public const string Flag = "--preview";
    public const string Usage = """
        Preview options:
          --preview rankings|highscores|winners   show one ranking screen alone
          --data sample|server                    fixed sample data (default), or the configured or embedded server
        """;

    /// <summary>
    /// Both the title and the top of the page use this height, so they stay clear of each other.
    /// </summary>
    private const float HeaderHeight = 90;

    /// <summary>
    /// Both Wants and Run check against this list. A name added here also needs a case in Build, or
    /// it shows the highscore screen.
    /// </summary>
    private static readonly ImmutableArray<string> Screens = ["rankings", "highscores", "winners"];

    /// <summary>The command line asks for one of these screens ("--preview rankings"); other previews are not this one's.</summary>
    public static bool Wants(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Stops one short of the end, so a last --preview with no value after it gives false
        // rather than reading past the list.
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == Flag && Screens.Contains(args[i + 1])) return true;
        }
        return false;
    }

    /// <summary>
    /// Returns 2 for a bad command line or settings that can't be parsed, and otherwise the app's
    /// own exit status.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        DesktopOptions options;
        string screen, data = "sample";
        string? serverFlag = null;
        try
        {
            var tools = ToolOptions.Parse(args);
            options = tools.Desktop;
            screen = tools.Preview ?? "";
            for (var i = 0; i < options.Remaining.Count; i++)
            {
                // Advances the loop's own i, so the value is not read again as an option: for
                // "--data server" at 0 and 1, the loop goes on at 2. When the value is missing, i
                // has not moved and the message names the option.
                string Value() => i + 1 < options.Remaining.Count ? options.Remaining[++i] : throw new FormatException($"{options.Remaining[i]} needs a value.");
                switch (options.Remaining[i])
                {
                    case "--data":
                        data = Value();
                        break;
                    case "--server":
                        serverFlag = Value();
                        break;
                    default:
                        throw new FormatException($"Unknown option {options.Remaining[i]}.");
                }
            }
            // Wants accepts a matching pair anywhere in the arguments, while the name used here is
            // the one ToolOptions settled on, so it is checked again before Build relies on it.
            if (!Screens.Contains(screen))
                throw new FormatException($"{Flag} is rankings, highscores or winners.");
            if (data is not ("sample" or "server"))
                throw new FormatException("--data is sample or server.");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var sample = data == "sample";
        // The settings come from one of three places: fixed ones for sample data, those Resolve
        // finds for server data, or, when they are still null at start-up, those of the embedded
        // server.
        ApiSettings? settings = sample ? SampleServer.Settings : null;
        EmbeddedServer? embedded = null;
        // A --server value has no effect in this branch. The process id in the folder name keeps
        // previews running side by side apart.
        if (sample)
        {
            // The sample player is logged in only in a folder of its own, never in the player's store.
            Environment.SetEnvironmentVariable(UserDataFolder.OverrideVariable,
                Path.Combine(Path.GetTempPath(), "zarvo-preview-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            try
            {
                settings = ClientSettingsFile.Resolve(serverFlag, Environment.GetEnvironmentVariable, UserDataFolder.Default());
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        try
        {
            return DesktopApp.Run(options, host =>
            {
                // Null here means server data was asked for but none is configured. The embedded
                // server has to start before the session, because it supplies the settings the
                // session is given.
                if (settings == null)
                {
                    embedded = EmbeddedServer.Start(UserDataFolder.Default());
                    settings = embedded.ClientSettings;
                }
                // The transport is replaced before the session starts, so that requests made
                // during start-up get sample answers too.
                if (sample)
                    host.Services.Http = SampleServer.Transport(host);
                var session = ClientSession.Start(host, settings);
                // The user can be set only now, as the UserManager belongs to the session just
                // created.
                if (sample)
                    session.UserManager.LoggedInUser = SampleServer.Me;
                host.Scenes.Register(0, "RankingPreview", (root, h) => Build(root, h, screen));
            });
        }
        finally
        {
            // Runs even when the app throws, and does nothing if no embedded server was started.
            // Run is synchronous, so it blocks until the server has shut down.
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Build(Node root, GameHost host, string screen)
    {
        root.FillParent = true;
        var felt = Ui.Panel("Felt", root, Vector2.Zero, Palette.Felt);
        felt.Node.FillParent = true;
        felt.Gradient = GradientDirection.Vertical;
        felt.GradientColor = Palette.FeltDark;
        var title = Ui.Label("PreviewTitle", root, "ZARVO  \u00b7  " + screen, 44, new Vector2(900, HeaderHeight), Palette.Gold, bold: true,
            anchor: new Vector2(0, 1), position: new Vector2(0, -HeaderHeight / 2), align: HorizontalAlign.Left);
        // The pivot moves to the middle of the left edge, so the position set next is where the
        // text begins: 32 from the left and 45 below the top, half the header's height.
        title.Node.Pivot = new Vector2(0, 0.5f);
        title.Node.Position = new Vector2(32, -HeaderHeight / 2);

        // The page a lobby tab would give: everything below the header.
        var page = new Node("Page", root);
        page.Add(new Stretch { Left = 24, Right = 24, Vertical = true, Top = HeaderHeight, Bottom = 24 });
        switch (screen)
        {
            case "rankings":
                RankingScreens.BuildRankingScreen(page, host);
                break;
            case "winners":
                RankingScreens.BuildWinnersList(page, host);
                break;
            default:
                var view = RankingScreens.BuildHighscoreLists(page, host);
                // The view's play menu gets a button whose click does nothing, just to show the
                // menu filled.
                Ui.Button("PlayButton", view.PlayMenu!, "Play VUD AVOVUD", new Vector2(560, 150), Palette.ButtonGreen, () => { }, fontSize: 48);
                // Goes on the view's own node, because OpenDayTab looks up the HighscoreView
                // through Require.
                view.Node.Add<OpenDayTab>();
                break;
        }
    }

    /// <summary>Opens the day list when the preview starts, so the first picture shows rows.</summary>
    private sealed class OpenDayTab : Component
    {
        protected override void Start() => Require<HighscoreView>().TappedShowDaily();
    }

    /// <summary>Sample answers by path, served through the host's scripted transport: no socket is opened.</summary>
    private static class SampleServer
    {
        /// <summary>
        /// Builds a new User on each read, so changes to the logged-in one don't reach the sample
        /// answers. Id 7 lies outside the ids from 100 that the lists use, so this player is not
        /// among their rows.
        /// </summary>
        public static User Me => new() { Id = 7, Username = "You (sample player)", Token = "sample-token" };

        public static readonly ApiSettings Settings = new(ScriptedTransport.ApiAddress, "sample-signing-key");

        private static readonly ImmutableArray<string> Names =
        [
            "Maximilian Alexander von Hohenzollern-Sigmaringen", "Søren Østergård Ærøskøbing", "Bo", "Annemette Kristensen-Lindholm",
            "Kim", "Frederikke", "Mads Mikkelsen Jr.", "Ida-Marie", "Jens Peter Hansen", "Lærke Å.", "Oliver", "Emma Holm",
            "Noah Bech Christoffersen", "Clara", "William Wu", "Alma Gertrude Petersen", "Victor", "Freja", "Lucas Larsen", "Agnes",
        ];

        /// <summary>
        /// Keep in step with the cases in Answer: a path without a case answers an empty object,
        /// and a case whose path is not listed here is not used.
        /// </summary>
        private static readonly ImmutableArray<string> Paths =
        [
            "timestamp", "score/get/day", "score/get/week", "score/get/month", "score/get/latest_event", "event/get/next_rush_event",
            "statistics/dashboard", "statistics/details", "score/get/winners_gamescore",
        ];

        public static ScriptedTransport Transport(GameHost host)
        {
            var transport = new ScriptedTransport();
            transport.Attach(host);
            // The answer is built inside the handler rather than at registration, so its times
            // follow the clock when the handler runs.
            foreach (var path in Paths)
                transport.On(path, _ => ScriptedAnswer.Ok(Answer(path)));
            // Other paths get an empty JSON object, so a request outside the list still has an
            // answer that parses.
            transport.Unmatched = ScriptedAnswer.Ok("{}");
            return transport;
        }

        private static string Answer(string path)
        {
            // Read once so the times in one answer agree. The latest event began 12 minutes ago
            // and lasts 30, so it is still running with 18 left, while the next is three hours
            // away.
            var now = DateTimeOffset.UtcNow;
            // Winners' amounts are the top amount divided by the place: second gets 61,728.39 and
            // sixteenth about 7,716. The player's own place, 42, falls beyond those 16 rows, which
            // shows the separate userWinner entry.
            return path switch
            {
                "timestamp" => Json(new { timestamp = now.ToUnixTimeSeconds(), minimumAPIVersion = Zarvo.Model.Constants.ApiVersion, maintenanceUntilTimestamp = 0 }),
                "score/get/day" => Json(new { scores = Scores(20, 9876543, 412_345) }),
                "score/get/week" => Json(new { scores = Scores(20, 12_345_678, 301_234) }),
                "score/get/month" => Json(new { scores = Scores(20, 99_999_999, 1_234_567) }),
                "score/get/latest_event" => Json(new
                {
                    scores = Scores(18, 4321, 173),
                    gameEvent = new { id = 3, eventType = 1001, startTime = now.AddMinutes(-12).ToUnixTimeSeconds(), eventTimeInMinutes = 30 },
                    participantCount = 18,
                }),
                "event/get/next_rush_event" => Json(new { gameEvent = new { id = 4, eventType = 1001, startTime = now.AddHours(3).ToUnixTimeSeconds(), eventTimeInMinutes = 30 } }),
                "statistics/dashboard" => Json(new
                {
                    totalNumberOfPlayers = 1_234_567, totalNumberOfGamesPlayed = 98_765_432, numberOfUsersRegisteredToday = 1,
                    numberOfPlayersLastHour = 4321, numberOfPlayersReadyForNextRushEvent = 256,
                }),
                "statistics/details" => Json(new
                {
                    statisticsDetails = "New players: 1234\nActive players: 56789\nLeague games: 345678\nSurge entries: 4321\nSurge games: 98765\nPrizes awarded: 12345.67 kr.",
                }),
                "score/get/winners_gamescore" => Json(new
                {
                    winners = Names.Take(16).Select((n, i) => new { userId = 100 + i, username = n, gameScore = 123_456.78 / (i + 1), ranking = i + 1 }),
                    userWinner = new { userId = Me.Id, username = Me.Username, gameScore = 12.5, ranking = 42 },
                }),
                _ => "{}",
            };
        }

        // Equal neighbours every few rows show shared places; medal counts vary from none to two digits.
        private static object[] Scores(int count, int top, int step) => [.. Enumerable.Range(0, count).Select(i => (object)new
        {
            // Row 0 gets 12 gold of the first award and 2 gold and 9 silver of the second, while
            // row 1 gets just 3 silver. Halving i as an integer gives rows in pairs the same
            // score: the day list has 9,876,543 twice, then 9,464,198 twice. Positions still count
            // on through a tie, so the first pair is 1 and 2.
            user = new
            {
                id = 100 + i, username = Names[i % Names.Length], award1Gold = i % 3 == 0 ? 12 : 0, award1Silver = i % 4 == 1 ? 3 : 0,
                award1Bronze = i % 5 == 2 ? 1 : 0, award2Gold = i % 2 == 0 ? 2 : 0, award2Silver = i == 0 ? 9 : 0, award2Bronze = 0,
            },
            score = Math.Max(0, top - (i / 2) * step),
            position = i + 1,
        })];

        /// <summary>
        /// The default options write member names unchanged, so the names in the anonymous objects
        /// above are the JSON field names, and renaming one changes the answer.
        /// </summary>
        private static string Json(object value) => JsonSerializer.Serialize(value);
    }
}
