/*
 * Drives a dashboard from a countdown in Update, which calls RefreshLists whenever it runs out,
 * whether or not the details page is open. Results arrive in callbacks, so each one first checks
 * IsDestroyed before it touches a label or list. The Surge and League lists are requested only
 * once the next-Surge request has answered, while the server statistics load independently. The
 * details page works from displayedDateTime, which the date buttons move and against which late
 * answers are checked.
 */
using System.Globalization;
using Managers.API;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// The public dashboard: the latest Surge and the League's day, week and month lists, the server-wide
/// statistics, and a details page for a chosen date. It refreshes itself every <see cref="updateFrequency"/> seconds.
/// </summary>
public sealed class RankingScreen : Component
{
    public const int MaxRows = 15;
    public const string DetailsDateFormat = "yyyy-MM-dd";
    /// <summary>
    /// Formatted with the invariant culture, because "/" and ":" are replaced by the culture's own
    /// separators under any other.
    /// </summary>
    public const string RushTitleFormat = "dd/MM/yyyy HH:mm";

    public HighscoreCell highscoreCellTemplate = null!;
    public HighscoreCell rushCellTemplate = null!;
    public Node? emptyLeagueCellTemplate;
    public Node? emptyRushCellTemplate;
    public ListContainer rushListView = null!;
    public ListContainer monthListView = null!;
    public ListContainer weekListView = null!;
    public ListContainer dayListView = null!;
    public TextLabel? dayText;
    public TextLabel? updatedText;
    public TextLabel? rushListTitleText;
    public TextLabel? rushParticipantsText;
    public TextLabel? totalPlayersText;
    public TextLabel? totalGamesText;
    public TextLabel? usersTodayText;
    public TextLabel? playersLastHourText;
    public TextLabel? statisticsDateText;
    public TextLabel? statisticsDetailsText;
    public Node? rushActivityLight;
    public Animator? statsView;
    public int updateFrequency = 15;
    /// <summary>
    /// Acts as a gate: list answers are dropped while this is anything but Zarvo, although the
    /// requests themselves always ask for Zarvo.
    /// </summary>
    public Enums.GameType selectedGameType = Enums.GameType.Zarvo;
    /// <summary>
    /// Start sets it to local midnight and the steps move it by whole days, months or years, so it
    /// also identifies which date a details answer belongs to.
    /// </summary>
    public DateTime displayedDateTime;
    /// <summary>
    /// Time left until the next refresh. It begins at 0, so the first Update loads the lists at
    /// once.
    /// </summary>
    public float timer;
    public bool isShowingStats;

    protected override void Start() => displayedDateTime = Host.DeviceClock.LocalNow().Date;

    protected override void Update()
    {
        if (timer <= 0)
        {
            RefreshLists();
            timer = updateFrequency;
        }
        timer -= Host.DeltaTime;
    }

    public void RefreshLists()
    {
        Log("Refresing lists...");
        UserApi.GetServerStats((stats, _) =>
        {
            if (stats != null && !IsDestroyed)
                WriteStatistics(stats);
        });
        // The answer itself is ignored: the lists are requested after a failure too, and only
        // their order after this request matters.
        ScoreApi.GetNextRushEvent((_, _) =>
        {
            if (IsDestroyed)
                return;
            ShowLatestEvent();
            ShowTheLeague();
        });
    }

    public void ShowLatestEvent() =>
        ScoreApi.GetLatestRushEventResults(Enums.GameType.Zarvo, 0, (board, _) =>
        {
            // An empty board, whether from a failure or because there are no results, leaves the
            // previous rows, title and light in place.
            if (IsDestroyed || selectedGameType != Enums.GameType.Zarvo || board.scores.Count == 0)
                return;
            RankingRows.Fill(rushListView, rushCellTemplate, emptyRushCellTemplate, board.scores, MaxRows);
            var gameEvent = board.gameEvent;
            // Switched off as well when the board carries no event; the title below then keeps its
            // earlier text.
            rushActivityLight?.SetActive(gameEvent != null && gameEvent.IsRunning(Host.DeviceClock));
            if (gameEvent != null && rushListTitleText != null)
                rushListTitleText.Text = gameEvent.LocalStartTime(false, Host.DeviceClock).DateTime.ToString(RushTitleFormat, CultureInfo.InvariantCulture);
        });

    public void ShowTheLeague()
    {
        if (dayText != null)
            dayText.Text = Host.DeviceClock.LocalNow().Day.ToString(CultureInfo.InvariantCulture);
        ScoreApi.GetDay(Enums.GameType.Zarvo, (scores, _) => ShowLeagueList(dayListView, scores));
        ScoreApi.GetWeek(Enums.GameType.Zarvo, (scores, _) => ShowLeagueList(weekListView, scores));
        ScoreApi.GetMonth(Enums.GameType.Zarvo, (scores, _) =>
        {
            // The time stamp follows the month list alone: it is written when that list is filled,
            // without waiting for the day and week answers.
            if (ShowLeagueList(monthListView, scores) && updatedText != null)
                updatedText.Text = UpdatedText(Host.DeviceClock.LocalNow());
        });
    }

    /// <summary>Bound to the statistics button: opens the details page, or closes it and refreshes the lists.</summary>
    public void SwitchView()
    {
        if (isShowingStats)
        {
            statsView?.SetTrigger("close");
            // Refreshes at once without resetting the timer, so the next timed refresh still comes
            // when it was due.
            RefreshLists();
            isShowingStats = false;
        }
        else
        {
            statsView?.SetTrigger("open");
            ShowStatisticsDetailsForDate();
            isShowingStats = true;
        }
    }

    public void ShowStatisticsDetailsForDate()
    {
        // Cleared before the request so the previous date's details don't stand under the new
        // date; if the answer is empty, the text stays blank.
        if (statisticsDetailsText != null)
            statisticsDetailsText.Text = "";
        var date = displayedDateTime;
        if (statisticsDateText != null)
            statisticsDateText.Text = date.ToString("dddd", CultureInfo.InvariantCulture) + " " + date.ToString("d", Host.DeviceClock.Culture);
        // The server gets a fixed, culture-independent date such as 2024-03-05, unlike the label
        // above, which uses the device's short date format.
        UserApi.GetStatisticsDetails(date.ToString(DetailsDateFormat, CultureInfo.InvariantCulture), (details, error) =>
        {
            // Stepping through dates quickly: an answer for a date no longer shown is not put under another date.
            if (IsDestroyed || date != displayedDateTime)
                return;
            if (string.IsNullOrEmpty(details))
                Log(Api.ErrorMessage(error));
            else if (statisticsDetailsText != null)
                statisticsDetailsText.Text = details;
        });
    }

    /// <summary>Bound to the date-step buttons: ±1 a day, ±2 a week, ±3 a calendar month, ±4 a calendar year.</summary>
    public void AdjustDateTime(int i)
    {
        displayedDateTime = Stepped(displayedDateTime, i);
        ShowStatisticsDetailsForDate();
    }

    /// <summary>The date <paramref name="i"/> steps on (a month from 31 March back is the last of February); any other i keeps it.</summary>
    public static DateTime Stepped(DateTime date, int i) => i switch
    {
        1 or -1 => date.AddDays(i),
        2 or -2 => date.AddDays(7 * Math.Sign(i)),
        3 or -3 => date.AddMonths(Math.Sign(i)),
        4 or -4 => date.AddYears(Math.Sign(i)),
        _ => date,
    };

    /// <summary>
    /// Hours use the 24-hour clock and both parts have two digits, so five past nine in the morning
    /// ends in "09:05".
    /// </summary>
    public static string UpdatedText(DateTime now) =>
        "Last updated " + RelativeDay.Name(now, now) + " at " + now.ToString("HH", CultureInfo.InvariantCulture) + ":" +
        now.ToString("mm", CultureInfo.InvariantCulture);

    private void WriteStatistics(DashboardStats stats)
    {
        SetText(totalPlayersText, Count(stats.totalNumberOfPlayers) + " registered players");
        SetText(totalGamesText, Count(stats.totalNumberOfGamesPlayed) + " games played");
        // Only exactly 1 takes the singular, so zero reads "0 users registered today"; the two
        // counts below follow the same rule.
        var today = stats.numberOfUsersRegisteredToday;
        SetText(usersTodayText, Count(today) + (today == 1 ? " user " : " users ") + "registered today");
        var lastHour = stats.numberOfPlayersLastHour;
        SetText(playersLastHourText, Count(lastHour) + " active " + (lastHour == 1 ? "player " : "players ") + "the last hour");
        var ready = stats.numberOfPlayersReadyForNextRushEvent;
        SetText(rushParticipantsText, Count(ready) + (ready == 1 ? " player is " : " players are ") + "ready for next SURGE");
    }

    /// <summary>
    /// Returns true only when the list was filled, which tells the month callback whether it may
    /// write the time stamp. Unlike the Surge list, an empty answer is passed on to Fill along with
    /// the empty-row template.
    /// </summary>
    private bool ShowLeagueList(ListContainer list, List<Score> scores)
    {
        if (IsDestroyed || selectedGameType != Enums.GameType.Zarvo)
            return false;
        RankingRows.Fill(list, highscoreCellTemplate, emptyLeagueCellTemplate, scores, MaxRows);
        return true;
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
