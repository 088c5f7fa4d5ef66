using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// The public dashboard: the latest Surge and the League's day, week and month lists, the server-wide
/// statistics, and a details page for a chosen date. It refreshes itself every <see cref="UpdateFrequency"/> seconds.
/// </summary>
public sealed class RankingScreen : Component
{
    public const int MaxRows = 15;
    public const string DetailsDateFormat = "yyyy-MM-dd";
    public const string SurgeTitleFormat = "dd/MM/yyyy HH:mm";

    public HighscoreCell HighscoreCellTemplate = null!;
    public HighscoreCell SurgeCellTemplate = null!;
    public Node? EmptyLeagueCellTemplate;
    public Node? EmptySurgeCellTemplate;
    public ListContainer SurgeListView = null!;
    public ListContainer MonthListView = null!;
    public ListContainer WeekListView = null!;
    public ListContainer DayListView = null!;
    public TextLabel? DayText;
    public TextLabel? UpdatedTextLabel;
    public TextLabel? SurgeListTitleText;
    public TextLabel? SurgeParticipantsText;
    public TextLabel? TotalPlayersText;
    public TextLabel? TotalGamesText;
    public TextLabel? UsersTodayText;
    public TextLabel? PlayersLastHourText;
    public TextLabel? StatisticsDateText;
    public TextLabel? StatisticsDetailsText;
    public Node? SurgeActivityLight;
    public Animator? StatsView;
    public int UpdateFrequency = 15;
    public Enums.GameType SelectedGameType = Enums.GameType.Classic;
    public DateTime DisplayedDateTime;
    public float Timer;
    public bool IsShowingStats;

    /// <summary>The subtitles of the League lists, which name the brand and the game type they show.</summary>
    public List<TextLabel> LeagueSubtitles = [];

    // The League lists' subtitles are set once; they follow the language by themselves.
    private bool listsNamed;

    // The server client of the dashboard's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void Start() => DisplayedDateTime = Host.DeviceClock.LocalNow().Date;

    protected override void Update()
    {
        if (!listsNamed)
            NameLists();
        if (Timer <= 0)
        {
            RefreshLists();
            Timer = UpdateFrequency;
        }
        Timer -= Host.DeltaTime;
    }

    // Every list here is of the classic game type; each League list says so under its title.
    private void NameLists()
    {
        listsNamed = true;
        foreach (var label in LeagueSubtitles)
            label.Say(Words.ListSubtitle.With(LeagueBrand, Words.Classic));
        if (Session.UserManager.LoggedInUser == null)
            ShowGuestStatistics();
    }

    /// <summary>How the League is named on this screen.</summary>
    public const string LeagueBrand = "vud Avovud";

    // The server counts its figures for players with an account; a guest is told so instead of an empty strip.
    private void ShowGuestStatistics()
    {
        SetText(TotalPlayersText, Words.LogInForStatistics);
        foreach (var label in new[] { TotalGamesText, UsersTodayText, PlayersLastHourText, SurgeParticipantsText })
            SetText(label, "");
    }

    public void RefreshLists()
    {
        Log("Refresing lists...");
        if (Session.UserManager.LoggedInUser == null)
            ShowGuestStatistics();
        else
            Session.UserApi.GetServerStats((stats, _) =>
            {
                if (stats != null && !IsDestroyed)
                    WriteStatistics(stats);
            });
        Session.ScoreApi.GetNextSurgeEvent((_, _) =>
        {
            if (IsDestroyed)
                return;
            ShowLatestEvent();
            ShowTheLeague();
        });
    }

    public void ShowLatestEvent() =>
        Session.ScoreApi.GetLatestSurgeEventResults(Enums.GameType.Classic, 0, (board, _) =>
        {
            if (IsDestroyed || SelectedGameType != Enums.GameType.Classic || board.Scores.Count == 0)
                return;
            RankingRows.Fill(SurgeListView, SurgeCellTemplate, EmptySurgeCellTemplate, board.Scores, MaxRows, surge: true);
            var gameEvent = board.GameEvent;
            SurgeActivityLight?.SetActive(gameEvent != null && gameEvent.IsRunning(Host.DeviceClock));
            if (gameEvent != null && SurgeListTitleText != null)
                SurgeListTitleText.Text = gameEvent.LocalStartTime(false, Host.DeviceClock).DateTime.ToString(SurgeTitleFormat, CultureInfo.InvariantCulture);
        });

    public void ShowTheLeague()
    {
        if (DayText != null)
            DayText.Text = Host.DeviceClock.LocalNow().Day.ToString(CultureInfo.InvariantCulture);
        Session.ScoreApi.GetDay(Enums.GameType.Classic, (scores, _) => ShowLeagueList(DayListView, scores));
        Session.ScoreApi.GetWeek(Enums.GameType.Classic, (scores, _) => ShowLeagueList(WeekListView, scores));
        Session.ScoreApi.GetMonth(Enums.GameType.Classic, (scores, _) =>
        {
            if (ShowLeagueList(MonthListView, scores) && UpdatedTextLabel != null)
                UpdatedTextLabel.Say(UpdatedText(Host.DeviceClock.LocalNow()));
        });
    }

    /// <summary>Bound to the statistics button: opens the details page, or closes it and refreshes the lists.</summary>
    public void SwitchView()
    {
        // The details page is counted for players with an account: a guest is told so on the statistics strip.
        if (!IsShowingStats && Session.UserManager.LoggedInUser == null)
        {
            ShowGuestStatistics();
            return;
        }
        if (IsShowingStats)
        {
            StatsView?.SetTrigger("close");
            RefreshLists();
            IsShowingStats = false;
        }
        else
        {
            StatsView?.SetTrigger("open");
            ShowStatisticsDetailsForDate();
            IsShowingStats = true;
        }
    }

    public void ShowStatisticsDetailsForDate()
    {
        if (StatisticsDetailsText != null)
            StatisticsDetailsText.Text = "";
        var date = DisplayedDateTime;
        if (StatisticsDateText != null)
            StatisticsDateText.Say(Words.StatisticsDate.With(date, date.ToString("d", Host.DeviceClock.Culture)));
        Session.UserApi.GetStatisticsDetails(date.ToString(DetailsDateFormat, CultureInfo.InvariantCulture), (details, error) =>
        {
            // Stepping through dates quickly: an answer for a date no longer shown is not put under another date.
            if (IsDestroyed || date != DisplayedDateTime)
                return;
            if (string.IsNullOrEmpty(details))
                Log(Api.ErrorMessage(error));
            else if (StatisticsDetailsText != null)
                StatisticsDetailsText.Text = details;
        });
    }

    /// <summary>Bound to the date-step buttons: ±1 a day, ±2 a week, ±3 a calendar month, ±4 a calendar year.</summary>
    public void AdjustDateTime(int i)
    {
        DisplayedDateTime = Stepped(DisplayedDateTime, i);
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

    public static ShownText UpdatedText(DateTime now) => Words.LastUpdated.With(Words.RelativeDay(now, now), now);

    private void WriteStatistics(DashboardStats stats)
    {
        SetText(TotalPlayersText, Counted(stats.TotalNumberOfPlayers, Words.RegisteredPlayer, Words.RegisteredPlayers));
        SetText(TotalGamesText, Counted(stats.TotalNumberOfGamesPlayed, Words.GamePlayed, Words.GamesPlayed));
        SetText(UsersTodayText, Counted(stats.NumberOfUsersRegisteredToday, Words.UserToday, Words.UsersToday));
        SetText(PlayersLastHourText, Counted(stats.NumberOfPlayersLastHour, Words.PlayerLastHour, Words.PlayersLastHour));
        SetText(SurgeParticipantsText, Counted(stats.NumberOfPlayersReadyForNextSurgeEvent, Words.PlayerReadyForSurge, Words.PlayersReadyForSurge));
    }

    private bool ShowLeagueList(ListContainer list, List<Score> scores)
    {
        if (IsDestroyed || SelectedGameType != Enums.GameType.Classic)
            return false;
        RankingRows.Fill(list, HighscoreCellTemplate, EmptyLeagueCellTemplate, scores, MaxRows);
        return true;
    }

    private static ShownText Counted(int n, Phrase one, Phrase many) => (n == 1 ? one : many).With(n);

    private static void SetText(TextLabel? label, ShownText text) => label?.Say(text);
}
