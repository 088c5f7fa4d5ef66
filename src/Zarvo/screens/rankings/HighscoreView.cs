using System.Globalization;
using Managers.API;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// The tabbed highscore list: a play tab and the day, week, month and latest-Surge lists, filled from the
/// server, with pull-to-refresh (and F5 on a keyboard).
/// </summary>
public sealed class HighscoreView : Component
{
    public const int PlayTab = 0, DayTab = 1, WeekTab = 2, MonthTab = 3, RushTab = 4;

    public HighscoreCell highscoreCellTemplate = null!;
    /// <summary>Shown alone when a list is empty; added with its children hidden as a spacer after a non-empty list.</summary>
    public Node? emptyCellTemplate;
    /// <summary>Holds the rows; its vertical anchored position is the pull distance.</summary>
    public ListContainer listView = null!;
    public Node? spinner;
    public Node? playMenu;
    public OpacityGroup? refreshGraphics;
    public TextLabel? dayText;
    public Graphic? playTab, dailyTab, weeklyTab, monthlyTab, rushTab;
    public Color selectedColor = Color.FromHex("#2fa36b");
    public Color unselectedColor = Color.FromHex("#56655f");
    public bool canRefresh = true;
    public Enums.GameType selectedGameType = Enums.GameType.Zarvo;
    public int selectedTab;
    public bool isRefreshing;
    public Node? listViewTransform;

    // Only the answer to the latest list request is shown: a tab tapped while another loads, or a pull
    // while one loads, never leaves an older list under the tab that is selected.
    private int requestNumber;

    private Node ListViewTransform => listViewTransform ??= listView.Node;

    protected override void Start()
    {
        WriteDayText();
        PullToRefresh.OnRelease(ListViewTransform, () => canRefresh && !IsDestroyed, Reload);
    }

    public void TappedPlay()
    {
        requestNumber++;
        isRefreshing = false;
        RankingRows.Clear(listView);
        SelectTab(PlayTab);
        spinner?.SetActive(false);
    }

    public void TappedShowDaily()
    {
        var request = BeginLoading(Enums.GameType.Zarvo, writeDay: true);
        ScoreApi.GetDay(Enums.GameType.Zarvo, (scores, _) => Apply(request, Enums.GameType.Zarvo, scores));
        SelectTab(DayTab);
    }

    public void TappedShowWeekly()
    {
        var request = BeginLoading(Enums.GameType.Zarvo, writeDay: false);
        ScoreApi.GetWeek(Enums.GameType.Zarvo, (scores, _) => Apply(request, Enums.GameType.Zarvo, scores));
        SelectTab(WeekTab);
    }

    public void TappedShowMonthly()
    {
        var request = BeginLoading(Enums.GameType.Turbo, writeDay: false);
        ScoreApi.GetMonth(Enums.GameType.Turbo, (scores, _) => Apply(request, Enums.GameType.Turbo, scores));
        SelectTab(MonthTab);
    }

    public void UpdateLatestEventList()
    {
        var request = BeginLoading(Enums.GameType.Zarvo, writeDay: true);
        ScoreApi.GetLatestRushEventResults(Enums.GameType.Zarvo, 0, (board, error) =>
        {
            // A failed request comes without scores and changes nothing; with no Surge held yet the list shows its empty row.
            if (board.scores.Count > 0 || error == NetworkErrorType.NoError)
                Apply(request, Enums.GameType.Zarvo, board.scores);
        });
        SelectTab(RushTab);
    }

    public void SelectTab(int tab)
    {
        selectedTab = tab;
        Graphic?[] headers = [playTab, dailyTab, weeklyTab, monthlyTab, rushTab];
        for (var i = 0; i < headers.Length; i++)
        {
            if (headers[i] is { } header)
                header.Color = i == tab ? selectedColor : unselectedColor;
        }
        playMenu?.SetActive(tab == PlayTab);
    }

    /// <summary>Loads the selected tab again, as a pull past the mark does.</summary>
    public void Reload()
    {
        switch (selectedTab)
        {
            case PlayTab:
                TappedPlay();
                break;
            case DayTab:
                TappedShowDaily();
                break;
            case WeekTab:
                TappedShowWeekly();
                break;
            case MonthTab:
                TappedShowMonthly();
                break;
            default:
                UpdateLatestEventList();
                break;
        }
    }

    protected override void Update()
    {
        if (!canRefresh)
            return;
        PullToRefresh.ShowArrow(refreshGraphics, ListViewTransform.Position.Y, Host.Input.PointerHeld, isRefreshing);
        if (Host.Input.Focused == null && Host.Input.KeyPressed(Key.F5))
            Reload();
    }

    private int BeginLoading(Enums.GameType gameType, bool writeDay)
    {
        isRefreshing = true;
        if (writeDay)
            WriteDayText();
        spinner?.SetActive(true);
        selectedGameType = gameType;
        RankingRows.Clear(listView);
        return ++requestNumber;
    }

    private void Apply(int request, Enums.GameType gameType, List<Score> scores)
    {
        if (IsDestroyed || request != requestNumber || selectedGameType != gameType)
            return;
        RankingRows.Fill(listView, highscoreCellTemplate, emptyCellTemplate, scores, spacerAfter: true);
        spinner?.SetActive(false);
        isRefreshing = false;
    }

    private void WriteDayText()
    {
        if (dayText != null)
            dayText.Text = Host.DeviceClock.LocalNow().Day.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The League tab's own part: it fits the play button to the screen's shape and opens the highscore view on its play tab.</summary>
public sealed class ClassicHighscoresMenu : Component
{
    public Node? playButtonFrame;

    protected override void Start()
    {
        if (playButtonFrame != null)
            playButtonFrame.Scale *= PlayButtonScale(Host.Display.Width, Host.Display.Height);
    }

    protected override void OnEnabled() => Get<HighscoreView>()?.TappedPlay();

    /// <summary>The play button's scale on a screen of this size: 1.25 / (r / 1.778 × 1.33), r the width over the height.</summary>
    public static float PlayButtonScale(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return 1f;
        var ratio = width / (float)height;
        return 1.25f / (ratio / 1.778f * 1.33f);
    }
}
