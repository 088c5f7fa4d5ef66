using System.Globalization;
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
    public const int PlayTab = 0, DayTab = 1, WeekTab = 2, MonthTab = 3, SurgeTab = 4;

    public HighscoreCell HighscoreCellTemplate = null!;
    /// <summary>Shown alone when a list is empty; added with its children hidden as a spacer after a non-empty list.</summary>
    public Node? EmptyCellTemplate;
    /// <summary>Holds the rows; its vertical anchored position is the pull distance.</summary>
    public ListContainer ListView = null!;
    public Node? Spinner;
    public Node? PlayMenu;
    public OpacityGroup? RefreshGraphics;
    public TextLabel? DayText;
    public Graphic? PlayTabGraphic, DailyTab, WeeklyTab, MonthlyTab, SurgeTabGraphic;
    public Color SelectedColor = Color.FromHex("#2fa36b");
    public Color UnselectedColor = Color.FromHex("#56655f");
    public bool CanRefresh = true;
    public Enums.GameType SelectedGameType = Enums.GameType.Classic;

    /// <summary>The game type whose day, week and month lists the League tabs show (the player picks it).</summary>
    public Enums.GameType ListGameType = Enums.GameType.Classic;

    /// <summary>The game-type switch over the lists, with a button per game type; hidden on the play tab.</summary>
    public Node? GameTypeSwitch;
    public Graphic? ClassicButtonGraphic, TurboButtonGraphic;

    /// <summary>Names the shown list's game type where there is no switch (the Surge is played classic).</summary>
    public TextLabel? ListCaption;

    public int SelectedTab;
    public bool IsRefreshing;
    private Node? listViewTransform;

    // Only the answer to the latest list request is shown: a tab tapped while another loads, or a pull
    // while one loads, never leaves an older list under the tab that is selected.
    private int requestNumber;

    private Node ListViewTransform => listViewTransform ??= ListView.Node;

    // The server client of the list's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void Start()
    {
        WriteDayText();
        PullToRefresh.OnRelease(ListViewTransform, () => CanRefresh && !IsDestroyed, Reload);
    }

    public void TappedPlay()
    {
        requestNumber++;
        IsRefreshing = false;
        RankingRows.Clear(ListView);
        SelectTab(PlayTab);
        Spinner?.SetActive(false);
    }

    // The day, week and month lists all show the chosen game type, the one the switch above them names.
    public void TappedShowDaily()
    {
        var type = ListGameType;
        var request = BeginLoading(type, writeDay: true);
        Session.ScoreApi.GetDay(type, (scores, _) => Apply(request, type, scores));
        SelectTab(DayTab);
    }

    public void TappedShowWeekly()
    {
        var type = ListGameType;
        var request = BeginLoading(type, writeDay: false);
        Session.ScoreApi.GetWeek(type, (scores, _) => Apply(request, type, scores));
        SelectTab(WeekTab);
    }

    public void TappedShowMonthly()
    {
        var type = ListGameType;
        var request = BeginLoading(type, writeDay: false);
        Session.ScoreApi.GetMonth(type, (scores, _) => Apply(request, type, scores));
        SelectTab(MonthTab);
    }

    /// <summary>Bound to the game-type switch: the League list shown is loaded again for that game type.</summary>
    public void SelectListGameType(Enums.GameType type)
    {
        ListGameType = type;
        if (SelectedTab is DayTab or WeekTab or MonthTab)
            Reload();
        else
            ShowGameTypeSwitch();
    }

    public void UpdateLatestEventList()
    {
        var request = BeginLoading(Enums.GameType.Classic, writeDay: true);
        Session.ScoreApi.GetLatestSurgeEventResults(Enums.GameType.Classic, 0, (board, error) =>
        {
            // A failed request comes without scores and changes nothing; with no Surge held yet the list shows its empty row.
            if (board.Scores.Count > 0 || error == NetworkErrorType.NoError)
                Apply(request, Enums.GameType.Classic, board.Scores, surge: true);
        });
        SelectTab(SurgeTab);
    }

    public void SelectTab(int tab)
    {
        SelectedTab = tab;
        Graphic?[] headers = [PlayTabGraphic, DailyTab, WeeklyTab, MonthlyTab, SurgeTabGraphic];
        for (var i = 0; i < headers.Length; i++)
        {
            if (headers[i] is { } header)
                header.Color = i == tab ? SelectedColor : UnselectedColor;
        }
        PlayMenu?.SetActive(tab == PlayTab);
        ShowGameTypeSwitch();
    }

    // The switch shows over the League lists with the chosen type lit; the Surge list names its type instead.
    private void ShowGameTypeSwitch()
    {
        var league = SelectedTab is DayTab or WeekTab or MonthTab;
        GameTypeSwitch?.SetActive(league);
        if (ClassicButtonGraphic != null)
            ClassicButtonGraphic.Color = ListGameType == Enums.GameType.Classic ? SelectedColor : UnselectedColor;
        if (TurboButtonGraphic != null)
            TurboButtonGraphic.Color = ListGameType == Enums.GameType.Turbo ? SelectedColor : UnselectedColor;
        if (ListCaption != null)
        {
            ListCaption.Node.SetActive(SelectedTab == SurgeTab);
            Content.ChosenLanguage.Say(ListCaption, Content.Words.Classic);
        }
    }

    /// <summary>Loads the selected tab again, as a pull past the mark does.</summary>
    public void Reload()
    {
        switch (SelectedTab)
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
        if (!CanRefresh)
            return;
        PullToRefresh.ShowArrow(RefreshGraphics, ListViewTransform.Position.Y, Host.Input.PointerHeld, IsRefreshing);
        if (Host.Input.Focused == null && Host.Input.KeyPressed(Key.F5))
            Reload();
    }

    private int BeginLoading(Enums.GameType gameType, bool writeDay)
    {
        IsRefreshing = true;
        if (writeDay)
            WriteDayText();
        Spinner?.SetActive(true);
        SelectedGameType = gameType;
        RankingRows.Clear(ListView);
        return ++requestNumber;
    }

    private void Apply(int request, Enums.GameType gameType, List<Score> scores, bool surge = false)
    {
        if (IsDestroyed || request != requestNumber || SelectedGameType != gameType)
            return;
        RankingRows.Fill(ListView, HighscoreCellTemplate, EmptyCellTemplate, scores, spacerAfter: true, surge: surge);
        Spinner?.SetActive(false);
        IsRefreshing = false;
    }

    private void WriteDayText()
    {
        if (DayText != null)
            DayText.Text = Host.DeviceClock.LocalNow().Day.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The League tab's own part: it fits the play button to the screen's shape and opens the highscore view on its play tab.</summary>
public sealed class ClassicHighscoresMenu : Component
{
    public Node? PlayButtonFrame;

    protected override void Start()
    {
        if (PlayButtonFrame != null)
            PlayButtonFrame.Scale *= PlayButtonScale(Host.Display.Width, Host.Display.Height);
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
