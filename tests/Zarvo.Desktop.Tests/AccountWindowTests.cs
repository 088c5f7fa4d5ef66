using static Zarvo.Desktop.Tests.WindowPlaces;

namespace Zarvo.Desktop.Tests;

/// <summary>
/// A newcomer in a real window, typing through the window's keyboard: the title screen, registration, the
/// lobby, a League table, the lists, the winners and the account, all against the embedded server.
/// </summary>
public class AccountWindowTests
{
    // Places on the 1280 × 720 window, from its screenshots.
    private const string RankingsTab = "136,454";
    private const string WinnersTab = "136,552";
    private const string AccountTab = "136,649";
    private const string DayList = "586,148";
    private const string WeekList = "763,148";
    private const string MonthList = "959,148";
    private const string SurgeList = "1155,148";
    private const string PlayList = "371,148";
    private const string PlayTurbo = "940,446";

    [WindowFact]
    public void A_newcomer_registers_by_typing_and_reaches_the_lobby_the_lists_the_winners_the_account_and_a_league_table()
    {
        using var run = new DesktopRun();
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots", "newcomer")).FullName;
        (double At, string Name)[] moments = [(3.5, "title"), (7.5, "registration"), (12, "lobby"), (14.5, "league-tab"),
            (17, "rankings"), (19.5, "winners"), (22, "account"), (24.5, "day-list"), (25.5, "week-list"),
            (26.5, "month-list"), (27.5, "surge-list"), (34, "league-table")];
        var (code, output) = run.Run([
            "--window", "1280x720", "--screenshot-dir", shots,
            "--click-at", "4@" + EmailField, "--type-at", "4.3@newcomer@example.com",
            "--click-at", "5@" + UserNameField, "--type-at", "5.3@Newcomer",
            "--click-at", "6@" + PasswordField, "--type-at", "6.3@secret-pass-1",
            "--click-at", "7@" + TermsToggle, "--click-at", "8@" + CreateAccount,
            "--click-at", "13@" + LeagueTab, "--click-at", "15.5@" + RankingsTab, "--click-at", "18@" + WinnersTab,
            "--click-at", "20.5@" + AccountTab, "--click-at", "23@" + LeagueTab, "--click-at", "23.5@" + DayList,
            "--click-at", "25@" + WeekList, "--click-at", "26@" + MonthList, "--click-at", "27@" + SurgeList,
            "--click-at", "28.5@" + PlayList, "--click-at", "30@" + PlayTurbo,
            "--screenshot-at", string.Join(",", moments.Select(m => m.At.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            "--exit-after", "35"]);
        Assert.True(code == 0, output);
        foreach (var (at, name) in moments)
        {
            var file = Path.Combine(shots, DesktopApp.ScreenshotName(at));
            Assert.True(File.Exists(file), $"no screenshot of the {name}: {output}");
            File.Copy(file, Path.Combine(shots, name + ".png"), overwrite: true);
        }

        // The account was made on the embedded server and is kept as the logged-in user.
        var store = File.ReadAllText(Path.Combine(run.DataFolder, "store.json"));
        Assert.Contains("Newcomer", store);
        Assert.Contains("newcomer@example.com", store);
    }
    // Places on the 1280 × 720 window's login form, its log-in tab and the lobby, from their screenshots.
    private const string LoginTab = "746,138";
    private const string LoginPasswordField = "590,293";
    private const string LoginTermsToggle = "444,375";
    private const string LogInButton = "640,460";
    private const string SurgeTab = "136,260";
    private const string PlayClassic = "586,446";
    private const string TableLobbyButton = "92,36";
    private const string LeaveButton = "540,419";
    private const string LogOutButton = "1180,59";
    private const string SettingsButton = "1030,59";
    private const string LanguageButton = "826,535";
    private const string CloseSettings = "884,163";
    private const string GuestLink = "640,698";

    // A test class of its own, so that it runs beside the walk above rather than after it.
    public sealed class AndBack
    {
        [WindowFact]
        public void A_newcomer_registers_sees_the_surge_plays_a_league_game_logs_out_and_in_again_switches_language_and_is_a_guest_after()
        {
            using var run = new DesktopRun();
            var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "window-shots", "newcomer-path")).FullName;
            (double At, string Name)[] moments = [(9.5, "registered"), (12.5, "surge-tab"), (19, "league-table"), (21.5, "leave-prompt"),
                (23.5, "back-in-lobby"), (25.5, "account"), (27, "logged-out"), (30.2, "login-typed"), (32.5, "logged-in"), (34.5, "account-again"),
                (37, "settings-danish"), (38.5, "account-danish"), (40.2, "logged-out-again"), (43.5, "guest-account"), (46, "guest-league-play")];
            var (code, output) = run.Run([
                "--window", "1280x720", "--surge-in", "30", "--screenshot-dir", shots,
                "--click-at", "4@" + EmailField, "--type-at", "4.3@newcomer@example.com",
                "--click-at", "5@" + UserNameField, "--type-at", "5.3@Newcomer",
                "--click-at", "6@" + PasswordField, "--type-at", "6.3@secret-pass-1",
                "--click-at", "7@" + TermsToggle, "--click-at", "8@" + CreateAccount,
                "--click-at", "11@" + SurgeTab,
                "--click-at", "13@" + LeagueTab, "--click-at", "14@" + PlayClassic,
                "--click-at", "20.5@" + TableLobbyButton, "--click-at", "22@" + LeaveButton,
                "--click-at", "24@" + AccountTab,
                "--click-at", "26@" + LogOutButton,
                "--click-at", "27.5@" + LoginTab, "--click-at", "28@" + EmailField, "--type-at", "28.3@newcomer@example.com",
                "--click-at", "29@" + LoginPasswordField, "--type-at", "29.3@secret-pass-1", "--click-at", "30@" + LoginTermsToggle,
                "--click-at", "30.5@" + LogInButton,
                "--click-at", "33@" + AccountTab,
                "--click-at", "35@" + SettingsButton, "--click-at", "36@" + LanguageButton, "--click-at", "37.5@" + CloseSettings,
                "--click-at", "39@" + LogOutButton, "--click-at", "40.5@" + GuestLink,
                "--click-at", "42@" + AccountTab, "--click-at", "44@" + LeagueTab, "--click-at", "45@" + PlayClassic,
                "--screenshot-at", string.Join(",", moments.Select(m => m.At.ToString(System.Globalization.CultureInfo.InvariantCulture))),
                "--exit-after", "47"], limit: TimeSpan.FromSeconds(120));
            Assert.True(code == 0, output);
            foreach (var (at, name) in moments)
            {
                var file = Path.Combine(shots, DesktopApp.ScreenshotName(at));
                Assert.True(File.Exists(file), $"no screenshot of the {name}: {output}");
                File.Copy(file, Path.Combine(shots, name + ".png"), overwrite: true);
            }
            var log = File.ReadAllLines(Path.Combine(run.DataFolder, "zarvo.log"));
            int Line(string text) => Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal));

            // The Surge announced at start is on the Surge tab right after the registration: its line names the start time,
            // wider than the line that says there is none.
            Assert.InRange(TextWidth(Png.Read(Path.Combine(shots, "surge-tab.png")), 268, 286), 420, 1000);

            // A League game was dealt and left; after it, the log-out led to the login screen and the login went through.
            var league = Line("Loading scene 1 (League)");
            Assert.True(league >= 0, string.Join("\n", log));
            var loggedOut = Array.FindIndex(log, league, l => l.Contains("Logged out", StringComparison.Ordinal));
            Assert.True(loggedOut > league, "no log-out after the game");
            Assert.True(Array.FindIndex(log, loggedOut, l => l.Contains("Logged in", StringComparison.Ordinal)) > loggedOut, "the login after the log-out did not go through");
            Assert.Single(log, l => l.Contains("Loading scene 1", StringComparison.Ordinal));

            // The language switch was kept; as a guest the account page shows neither the bar nor its payout button.
            Assert.Matches("\"Language\":\\s*\\{\\s*\"int\":\\s*1\\s*\\}", File.ReadAllText(Path.Combine(run.DataFolder, "store.json")));
            var account = Png.Read(Path.Combine(shots, "account.png"));
            var guest = Png.Read(Path.Combine(shots, "guest-account.png"));
            Assert.NotEqual(account.At(1068, 163), guest.At(1068, 163));
        }
    }

    // The width in pixels of the light text on a band of rows of the page (the lobby's right-hand panel).
    private static int TextWidth(Png shot, int top, int bottom)
    {
        int left = shot.Width, right = -1;
        for (var y = top; y <= bottom; y++)
        {
            for (var x = 290; x < shot.Width - 40; x++)
            {
                var (r, g, b) = shot.At(x, y);
                if (r > 200 && g > 200 && b > 200)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        return right < 0 ? 0 : right - left;
    }
}

