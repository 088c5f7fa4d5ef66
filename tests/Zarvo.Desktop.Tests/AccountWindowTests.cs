namespace Zarvo.Desktop.Tests;

/// <summary>
/// A newcomer in a real window, typing through the window's keyboard: the title screen, registration, the
/// lobby, a League table, the lists, the winners and the account, all against the embedded server.
/// </summary>
public class AccountWindowTests
{
    // Places on the 1280 × 720 window, from its screenshots.
    private const string EmailField = "640,252";
    private const string UserNameField = "640,323";
    private const string PasswordField = "590,394";
    private const string TermsToggle = "444,458";
    private const string CreateAccount = "640,526";
    private const string LeagueTab = "136,163";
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
}
