/*
 * Creates, in code, the node trees of the dashboard, the tabbed highscores, the latest Surge list
 * and the winners list. A public method checks its arguments, registers the shared pictures, makes
 * a root node, then hands labels, lists and templates to a component that loads and shows the data
 * later. The private helpers make the parts these screens share, such as the panel body, the
 * scrolled list, the column heads and the row templates. Templates have no parent; they are copied
 * into a list when its rows are filled. Many sizes given here are only starting values, because
 * Stretch and RowLayout recompute them in LateUpdate. The class holds constants and fixed tab
 * tables but no changing state.
 */
using System.Collections.Immutable;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// Builds the ranking screens into a given parent node (a lobby tab page, or a bare scene): each fills its
/// parent and follows the window's shape.
/// </summary>
public static class RankingScreens
{
    /// <summary>
    /// Row sizes for the screens that show one list at a time; the dashboard has its own smaller
    /// set because four lists share its width.
    /// </summary>
    private const float HighscoreRowHeight = 58, HighscoreFont = 30;
    private const float DashboardRowHeight = 44, DashboardFont = 24, DashboardPointsWidth = 136;
    private const float TabHeight = 86, HeadsHeight = 44, SwitchHeight = 54;
    private const float ColumnGap = 16, TopStripHeight = 118;
    /// <summary>
    /// Parallel to TabTitles and to the taps and tabs arrays in BuildHighscoreLists. An added or
    /// moved tab must change in all of them, and in the division by five that sets the tab widths.
    /// </summary>
    private static readonly ImmutableArray<string> TabNames = ["PlayTab", "DailyTab", "WeeklyTab", "MonthlyTab", "SurgeTab"];
    private static readonly ImmutableArray<Phrase> TabTitles = [Words.PlayTab, Words.DayTab, Words.WeekTab, Words.MonthTab, Words.Surge];

    /// <summary>The public dashboard: four lists, the statistics lines and the details page.</summary>
    public static RankingScreen BuildRankingScreen(Node parent, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(host);
        // Register skips a picture the library already contains, so several screens can be built
        // on the same host.
        RankingPictures.Register(host.Pictures);
        var root = new Node("RankingScreen", parent) { FillParent = true };
        // The component's Timer starts at 0, so its first Update already names the League lists
        // and requests data. The labels, lists and templates below must be assigned by then; the
        // subtitles above all, since they are named only once.
        var screen = root.Add<RankingScreen>();

        // The right inset of 16 + 280 = 296 keeps the lines clear of the 250-wide statistics
        // button in the same corner.
        var strip = TopAligned(Ui.Node("Statistics", root, new Vector2(0, TopStripHeight)), 8, left: ColumnGap, right: ColumnGap + 280);
        TextLabel StatLine(string name, int column, int line)
        {
            var label = Ui.Label(name, strip, "", 25, new Vector2(0, 34), Palette.TextDim, align: HorizontalAlign.Left);
            label.MinFontSize = 20;
            label.Node.Anchor = new Vector2(0, 1);
            label.Node.Pivot = new Vector2(0, 1);
            // Lines are 37 apart and 34 high, so the third starts 78 down and ends at 112, inside
            // the strip's 118. A fourth would need a taller strip.
            label.Node.Position = new Vector2(0, -4 - line * 37);
            // Column 1 gets FromX 0.5 and ToX 1, the right half. Vertical stays false, so Stretch
            // leaves the height and the y position set above alone.
            label.Node.With<Stretch>(s => (s.FromX, s.ToX, s.Right) = (column / 2f, (column + 1) / 2f, 16));
            return label;
        }
        screen.TotalPlayersText = StatLine("TotalPlayersText", 0, 0);
        screen.TotalGamesText = StatLine("TotalGamesText", 0, 1);
        screen.UsersTodayText = StatLine("UsersTodayText", 0, 2);
        screen.PlayersLastHourText = StatLine("PlayersLastHourText", 1, 0);
        screen.SurgeParticipantsText = StatLine("SurgeParticipantsText", 1, 1);
        screen.UpdatedTextLabel = StatLine("UpdatedText", 1, 2);
        // SwitchView toggles, so this button and the page's own close button share it: whichever
        // is pressed, IsShowingStats decides between opening and closing.
        Ui.Button("StatisticsButton", root, Words.Statistics, new Vector2(250, 84), Palette.ButtonBlue, screen.SwitchView,
            anchor: new Vector2(1, 1), position: new Vector2(-ColumnGap - 125, -18 - 42), fontSize: 32);

        // RankingRows.Fill copies these templates into the lists. The copy brings its Stretch
        // along, which fits the row to the list it lands in.
        screen.HighscoreCellTemplate = CellTemplate(surge: false, DashboardRowHeight, DashboardFont, numberWidth: 48, pointsWidth: DashboardPointsWidth);
        screen.SurgeCellTemplate = CellTemplate(surge: true, DashboardRowHeight, DashboardFont, numberWidth: 48, pointsWidth: DashboardPointsWidth);
        screen.EmptyLeagueCellTemplate = EmptyTemplate(Words.NoGamesPlayedYet, DashboardRowHeight, DashboardFont);
        screen.EmptySurgeCellTemplate = EmptyTemplate(Words.NoSurgeResultsYet, DashboardRowHeight, DashboardFont);

        // Shared by the columns and the statistics page, so the open page covers the lists but
        // leaves the strip and its button uncovered.
        var columnTop = TopStripHeight + 12;
        (string Name, Phrase Title)[] columns =
            [("SurgeList", Words.LatestSurge), ("DayList", Words.TodayTitle), ("WeekList", Words.ThisWeek), ("MonthList", Words.ThisMonth)];
        // Indexed like columns and handed out by position after the loop. Reordering the columns
        // also means changing that assignment and the tests on i, which give column 0 the Surge
        // parts and column 1 the calendar.
        var lists = new ListContainer[columns.Length];
        for (var i = 0; i < columns.Length; i++)
        {
            var column = Ui.Panel(columns[i].Name + "Column", root, Vector2.Zero, Palette.PanelDark, radius: 22, outline: Palette.PanelEdge, outlineWidth: 2).Node;
            // Outer edges get the full gap and inner edges half, so neighbours are also 16 apart.
            // In a root 1600 wide, column 0 runs from 16 to 392 and column 1 from 408 to 792.
            column.With<Stretch>(s => (s.FromX, s.ToX, s.Left, s.Right, s.Vertical, s.Top, s.Bottom) =
                (i / 4f, (i + 1) / 4f, ColumnGap / (i == 0 ? 1 : 2), ColumnGap / (i == 3 ? 1 : 2), true, columnTop, 16));
            var title = Ui.Label("Title", column, columns[i].Title, 32, new Vector2(0, 42), Palette.Gold, bold: true, anchor: new Vector2(0.5f, 1),
                position: new Vector2(0, -30));
            // The day column's title has to clear the calendar badge on its left. The same inset
            // on both sides keeps the title's middle on the column's middle.
            var titleInset = i == 1 ? 62 : 16;
            title.MinFontSize = 18;
            title.Node.With<Stretch>(s => (s.Left, s.Right) = (titleInset, titleInset));
            var sub = Ui.Label("Subtitle", column, "", 22, new Vector2(0, 30), Palette.TextDim, anchor: new Vector2(0.5f, 1),
                position: new Vector2(0, -66));
            sub.MinFontSize = 14;
            // The Surge subtitle starts further right to leave room for the 70-wide activity light
            // beside it.
            sub.Node.With<Stretch>(s => (s.Left, s.Right) = (i == 0 ? 92 : 16, 16));
            // Only the League columns go into this list, which gets the brand and game type. The
            // Surge column's subtitle shows the event's start time instead.
            if (i > 0)
                screen.LeagueSubtitles.Add(sub);
            ColumnHeads(column, -88, Words.PointsHead, DashboardFont - 4, 48, DashboardPointsWidth);
            // Starts right under the heads, 88 + 44 = 132 down. With the pivot at the top, a
            // change of height moves the lower edge and leaves the first row in place.
            var list = new Node("List", column) { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(0, -88 - HeadsHeight) };
            list.With<Stretch>(s => (s.Left, s.Right) = (6, 6));
            lists[i] = list.With<ListContainer>(l => l.FitContent = true);
            if (i == 0)
            {
                screen.SurgeListTitleText = sub;
                screen.SurgeActivityLight = ActivityLight(column);
            }
            if (i == 1)
                // Small and high in the corner, beside the title and clear of the subtitle under it.
                screen.DayText = CalendarBadge(column, new Vector2(0, 1), new Vector2(34, -30), 40);
        }
        (screen.SurgeListView, screen.DayListView, screen.WeekListView, screen.MonthListView) = (lists[0], lists[1], lists[2], lists[3]);

        var page = Ui.Panel("StatisticsPage", root, Vector2.Zero, Color.FromHex("#10221c"), radius: 22, outline: Palette.PanelEdge, outlineWidth: 2).Node;
        page.With<Stretch>(s => (s.Left, s.Right, s.Vertical, s.Top, s.Bottom) = (ColumnGap, ColumnGap, true, columnTop, 16));
        // Matches the closed state from the start; a default group could leave the page visible or
        // catching input before the first fade. It comes before the Animator because StatsPageLook
        // looks for an existing group and adds one only if there is none.
        page.Add(new OpacityGroup { Alpha = 0, Interactable = false, BlocksInput = false });
        // The controller begins in the closed state and moves on the "open" and "close" triggers
        // that SwitchView sets.
        screen.StatsView = page.With<Animator>(a => a.Controller = StatsPageLook.Controller());
        screen.StatisticsDateText = Ui.Label("StatisticsDateText", page, "", 44, new Vector2(1000, 60), Palette.Gold, bold: true,
            anchor: new Vector2(0.5f, 1), position: new Vector2(0, -56));
        (Phrase Label, int Step)[] steps = [(Words.YearBack, -4), (Words.MonthBack, -3), (Words.WeekBack, -2), (Words.DayBack, -1), (Words.DayOn, 1),
            (Words.WeekOn, 2), (Words.MonthOn, 3), (Words.YearOn, 4)];
        for (var i = 0; i < steps.Length; i++)
        {
            // The click handler needs a copy made in this pass. A for loop has one i for all its
            // passes, so a handler reading steps[i] would find i at 8, past the end of the array.
            var step = steps[i].Step;
            // Buttons are 150 wide and 162 apart, with 20 more on each side of the middle to part
            // the back steps from the forward ones. The centres run from -587 to -101 and from 101
            // to 587.
            var x = (i - 3.5f) * 162 + (i < 4 ? -20 : 20);
            Ui.Button("Step" + (step < 0 ? "Back" : "On") + Math.Abs(step), page, steps[i].Label, new Vector2(150, 64),
                step < 0 ? Palette.ButtonGrey : Palette.ButtonGreen, () => screen.AdjustDateTime(step), anchor: new Vector2(0.5f, 1),
                position: new Vector2(x, -140), fontSize: 26);
        }
        var details = Ui.Label("StatisticsDetailsText", page, "", 32, new Vector2(0, 0), Palette.Text, align: HorizontalAlign.Left);
        details.WordWrap = true;
        details.MinFontSize = 20;
        details.VerticalAlign = VerticalAlign.Top;
        // The insets of 200 above and 120 below keep long text off the date and step buttons at
        // the top and the close button at the bottom.
        details.Node.With<Stretch>(s => (s.Left, s.Right, s.Vertical, s.Top, s.Bottom) = (120, 120, true, 200, 120));
        screen.StatisticsDetailsText = details;
        Ui.Button("CloseStatisticsButton", page, Words.Close, new Vector2(240, 76), Palette.ButtonBlue, screen.SwitchView,
            anchor: new Vector2(0.5f, 0), position: new Vector2(0, 64), fontSize: 30);
        return screen;
    }

    /// <summary>
    /// The tabbed highscore list with its play tab. Put the play tab's content into the view's
    /// <see cref="HighscoreView.PlayMenu"/>; <paramref name="playButtonFrame"/> (if any) is fitted to the screen's shape.
    /// </summary>
    public static HighscoreView BuildHighscoreLists(Node parent, GameHost host, Node? playButtonFrame = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(host);
        RankingPictures.Register(host.Pictures);
        var root = new Node("HighscoreView", parent) { FillParent = true };
        var view = root.Add<HighscoreView>();

        var tabs = new Graphic[TabNames.Length];
        // Same order as TabNames, since taps[i] is bound to the tab of that index. The handlers
        // are methods of the view, so the view is added first.
        Action[] taps = [view.TappedPlay, view.TappedShowDaily, view.TappedShowWeekly, view.TappedShowMonthly, view.UpdateLatestEventList];
        for (var i = 0; i < TabNames.Length; i++)
        {
            // The height of 78 leaves 4 above and below within TabHeight. The width of 200 is
            // replaced by the Stretch, which gives the tab a fifth of the root less 6 on either
            // side.
            var tab = Ui.Button(TabNames[i], root, TabTitles[i], new Vector2(200, TabHeight - 8), Palette.ButtonGrey, taps[i],
                anchor: new Vector2(0, 1), position: new Vector2(0, -4 - (TabHeight - 8) / 2), fontSize: 34);
            var index = i;
            tab.Node.With<Stretch>(s => (s.FromX, s.ToX, s.Left, s.Right) = (index / 5f, (index + 1) / 5f, 6, 6));
            // Relies on the button's text node being called "Label"; the null-forgiving mark means
            // a missing one fails here. The daily tab's text starts at 70 to clear the calendar
            // badge.
            tab.Node.Find("Label")!.With<Stretch>(s => (s.Left, s.Right) = (i == 1 ? 70 : 12, 12));
            tabs[i] = tab.Get<Panel>()!;
        }
        (view.PlayTabGraphic, view.DailyTab, view.WeeklyTab, view.MonthlyTab, view.SurgeTabGraphic) = (tabs[0], tabs[1], tabs[2], tabs[3], tabs[4]);
        view.SelectedColor = Palette.ButtonGreen;
        view.UnselectedColor = Palette.ButtonGrey;
        view.DayText = CalendarBadge(tabs[1].Node, new Vector2(0, 0.5f), new Vector2(38, 0));

        var body = Body(root, TabHeight + 6);
        // Holds two 210-wide buttons centred at -110 and 110, which leaves 10 between them and
        // fills 430 of the 440.
        var switchRow = Ui.Node("GameTypeSwitch", body, new Vector2(440, SwitchHeight), anchor: new Vector2(0.5f, 1), position: new Vector2(0, -8 - SwitchHeight / 2));
        var classicType = Ui.Button("ClassicListButton", switchRow, Words.Classic, new Vector2(210, SwitchHeight), Palette.ButtonGrey,
            () => view.SelectListGameType(Model.Enums.GameType.Classic), position: new Vector2(-110, 0), fontSize: 28);
        var turboType = Ui.Button("TurboListButton", switchRow, Words.Turbo, new Vector2(210, SwitchHeight), Palette.ButtonGrey,
            () => view.SelectListGameType(Model.Enums.GameType.Turbo), position: new Vector2(110, 0), fontSize: 28);
        view.GameTypeSwitch = switchRow;
        (view.ClassicButtonGraphic, view.TurboButtonGraphic) = (classicType.Get<Panel>(), turboType.Get<Panel>());
        // Takes exactly the place and size of the game type switch, so the two overlap when both
        // are shown. Move or resize them together.
        view.ListCaption = Ui.Label("ListCaption", body, "", 28, new Vector2(440, SwitchHeight), Palette.Gold, bold: true, anchor: new Vector2(0.5f, 1),
            position: new Vector2(0, -8 - SwitchHeight / 2));
        // The switch's 54 with 8 above and 8 below puts the heads 70 down, and the list after them
        // 114 down.
        var listTop = 16 + SwitchHeight;
        ColumnHeads(body, -listTop, Words.PointsHead, HighscoreFont - 6, 76, 150);
        var scroll = ScrollList(body, listTop + HeadsHeight);
        view.ListView = scroll.List;
        view.RefreshGraphics = scroll.Arrow;
        view.Spinner = scroll.Spinner;
        view.HighscoreCellTemplate = CellTemplate(surge: false, HighscoreRowHeight, HighscoreFont, numberWidth: 76, pointsWidth: 150);
        view.EmptyCellTemplate = EmptyTemplate(Words.NoGamesPlayedYet, HighscoreRowHeight, HighscoreFont);

        // Fills the whole body, so it lies across the same area as the switch, the heads and the
        // list.
        var play = Ui.Panel("PlayMenu", body, Vector2.Zero, Color.FromHex("#10221c"), radius: 22).Node;
        play.FillParent = true;
        view.PlayMenu = play;
        // Comes after the tab graphics, colours, list and play panel are assigned, so the view has
        // them all when it selects its first tab.
        view.SelectTab(HighscoreView.PlayTab);

        root.With<ClassicHighscoresMenu>(m => m.PlayButtonFrame = playButtonFrame);
        return view;
    }

    /// <summary>The latest Surge's final list, filling <paramref name="parent"/> (the Surge tab's list area).</summary>
    public static LatestSurgeList BuildLatestSurgeList(Node parent, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(host);
        RankingPictures.Register(host.Pictures);
        var root = new Node("LatestSurgeList", parent) { FillParent = true };
        var body = Body(root, 0);
        ColumnHeads(body, -6, Words.PointsHead, HighscoreFont - 4, 76, 150);
        // Only the list and the spinner are passed on from here; the arrow that comes with them is
        // created at opacity 0.
        var scroll = ScrollList(body, 6 + HeadsHeight);
        var list = new LatestSurgeList
        {
            CellTemplate = CellTemplate(surge: true, HighscoreRowHeight, HighscoreFont + 2, numberWidth: 76, pointsWidth: 150),
            EmptyCellTemplate = EmptyTemplate(Words.NoSurgeResultsYet, HighscoreRowHeight, HighscoreFont + 2),
            ListView = scroll.List,
            Spinner = scroll.Spinner,
        };
        // Attached last, with templates, list and spinner already set, so nothing the component
        // does on being added meets an empty field.
        root.Add(list);
        return list;
    }

    /// <summary>The winners tab: the prize winners, the player's own line, pull-to-refresh.</summary>
    public static WinnersMenu BuildWinnersList(Node parent, GameHost host)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(host);
        RankingPictures.Register(host.Pictures);
        var root = new Node("WinnersMenu", parent) { FillParent = true };
        // Listed before the component so the list exists when the tab first shows and loads.
        var title = Ui.Label("Title", root, Words.PrizeWinners, 40, new Vector2(0, 56), Palette.Gold, bold: true, anchor: new Vector2(0, 1),
            position: new Vector2(0, -36));
        title.Node.With<Stretch>(s => (s.Left, s.Right) = (24, 24));
        var body = Body(root, 72);
        // The prize column is 240 wide here and in the row template below, against 150 for points
        // on the other full-size lists.
        ColumnHeads(body, -10, Words.PrizeHead, HighscoreFont - 6, 76, 240);
        var scroll = ScrollList(body, 10 + HeadsHeight);

        var cell = new Node("WinnerCell") { Size = new Vector2(800, HighscoreRowHeight) };
        cell.Add<Stretch>();
        Stripe(cell);
        // The labels are renamed next to the names WinnersMenu declares. RowLayout holds
        // references to them, so the new names do not disturb the layout. FitRightToText stays
        // off, so the prize keeps its full 240.
        var (number, name, prize) = RowLabels(cell, HighscoreFont, 76, 240);
        (number.Node.Name, name.Node.Name, prize.Node.Name) = (WinnersMenu.NumberTextName, WinnersMenu.NameTextName, WinnersMenu.PrizeTextName);
        prize.MinFontSize = 0;

        var menu = new WinnersMenu
        {
            CellTemplate = cell,
            EmptyCellTemplate = EmptyTemplate(Words.NoPrizeWinnersYet, HighscoreRowHeight, HighscoreFont),
            ListView = scroll.List,
            Spinner = scroll.Spinner,
            RefreshGraphics = scroll.Arrow,
        };
        root.Add(menu);
        return menu;
    }

    // ---- parts ----

    private static Node TopAligned(Node node, float top, float left, float right)
    {
        // Hangs the node from the parent's top edge: y counts upwards, so a distance down is
        // negative. The node keeps its own height, and the Stretch takes over its x position and
        // width.
        node.Anchor = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.Position = new Vector2(0, -top);
        node.With<Stretch>(s => (s.Left, s.Right) = (left, right));
        return node;
    }

    /// <summary>
    /// The dark panel behind a list, from top units below the root's upper edge down to 6 above its
    /// lower one. Positions inside it count from the panel's top, not the root's.
    /// </summary>
    private static Node Body(Node root, float top)
    {
        var body = Ui.Panel("Body", root, Vector2.Zero, Palette.PanelDark, radius: 22, outline: Palette.PanelEdge, outlineWidth: 2).Node;
        body.With<Stretch>(s => (s.Left, s.Right, s.Vertical, s.Top, s.Bottom) = (6, 6, true, top, 6));
        return body;
    }

    /// <summary>
    /// Makes the clipped, scrollable area and returns the parts its owner drives: the container to
    /// fill, the arrow's opacity group and the spinner node to switch on while loading.
    /// </summary>
    private static (ListContainer List, OpacityGroup Arrow, Node Spinner) ScrollList(Node body, float top)
    {
        var area = new Node("ListArea", body);
        area.With<Stretch>(s => (s.Left, s.Right, s.Vertical, s.Top, s.Bottom) = (8, 8, true, top, 10));
        // Clips the rows to the area; without it a long list would be drawn over the heads and
        // past the panel.
        area.Add<Mask>();

        var arrow = Ui.Node("RefreshArrow", area, new Vector2(56, 56), anchor: new Vector2(0.5f, 1), position: new Vector2(0, -56));
        // Not a raycast target, so a drag that begins over the arrow still reaches what lies
        // behind it.
        arrow.With<Picture>(p => (p.PictureName, p.Color, p.RaycastTarget) = (RankingPictures.RefreshArrow, Palette.Gold, false));
        // Hidden until PullToRefresh.ShowArrow raises it. With the list held at y = -75 the
        // opacity is (-75 + 25) / -100 = 0.5 and the arrow is turned by 90 degrees.
        var group = arrow.With<OpacityGroup>(g => (g.Alpha, g.BlocksInput) = (0, false));

        var list = new Node("List", area) { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1) };
        list.Add<Stretch>();
        var container = list.With<ListContainer>(l => l.FitContent = true);
        // The ScrollView must sit on an ancestor of the list: PullToRefresh.OnRelease climbs from
        // the list's parent to find it and does nothing if there is none.
        area.With<ScrollView>(s => s.Content = list);
        area.With<ScrollViewController>(c => c.Content = list);

        var spinner = Ui.Node("Spinner", area, new Vector2(84, 84));
        // A ring three quarters full has a gap, which makes its turning visible; a closed ring
        // would look still.
        spinner.With<Ring>(r => (r.FillAmount, r.Thickness, r.Color, r.RaycastTarget) = (0.75f, 9, Palette.Gold, false));
        spinner.Add<Spinner>();
        spinner.SetActive(false);
        return (container, group, spinner);
    }

    /// <summary>
    /// Uses the same labels and RowLayout as the rows beneath. The y is measured from the parent's
    /// top, so callers pass a negative number, and rightWidth is the most the right-hand head may
    /// take.
    /// </summary>
    private static void ColumnHeads(Node parent, float y, Phrase right, float fontSize, float numberWidth, float rightWidth)
    {
        // The height has to be set here, before RowLabels reads it to size the labels.
        var heads = new Node("Heads", parent) { Anchor = new Vector2(0, 1), Pivot = new Vector2(0, 1), Position = new Vector2(0, y), Size = new Vector2(0, HeadsHeight) };
        heads.With<Stretch>(s => (s.Left, s.Right) = (14, 14));
        var (number, name, points) = RowLabels(heads, fontSize, numberWidth, rightWidth);
        // One head over the place and the name ("#  Player"), so a narrow column gives it the place's width too; a head
        // is a word, not a name: it shrinks rather than being cut, and the points head takes only the width it needs.
        number.Text = "";
        name.Say(Words.PlaceAndPlayerHead);
        points.Say(right);
        // The empty place label still takes up room in the layout, so narrowing it moves the joint
        // head left: 76 becomes 40 and 48 becomes 12. Math.Max keeps a width under 36 from going
        // negative.
        number.Node.Size = number.Node.Size with { X = Math.Max(0, numberWidth - 36) };
        foreach (var label in new[] { number, name, points })
            label.Color = Palette.TextDim;
        // Undoes what RowLabels sets for player names, which are cut at a fixed size.
        name.Ellipsis = false;
        // The smaller of the two, so the minimum never exceeds the font size itself: a head of 20
        // may shrink to 16, one of 14 would stay at 14.
        name.MinFontSize = Math.Min(fontSize, 16);
        points.MinFontSize = Math.Min(fontSize, 16);
        heads.Require<RowLayout>().FitRightToText = true;
    }

    /// <summary>Place, name and right-hand labels laid out across the row by a <see cref="RowLayout"/>.</summary>
    private static (TextLabel Number, TextLabel Name, TextLabel Right) RowLabels(Node row, float fontSize, float numberWidth, float rightWidth,
        List<Node>? badges = null)
    {
        // Read once, so the row needs its final height before this call; later changes do not
        // reach the labels.
        var height = row.Size.Y;
        var number = Ui.Label("NumberText", row, "", fontSize, new Vector2(numberWidth, height), Palette.TextDim, align: HorizontalAlign.Right);
        // The width of 200 is a placeholder: RowLayout gives the name whatever the place, the
        // badges and the right-hand column leave over.
        var name = Ui.Label("NameText", row, "", fontSize, new Vector2(200, height), Palette.Text, align: HorizontalAlign.Left);
        // Names keep the row's size (rows of mixed sizes read badly) and are cut when long.
        name.MinFontSize = fontSize;
        name.Ellipsis = true;
        // RowLayout remembers this width at its first layout and uses it as the upper limit when
        // FitRightToText is on.
        var right = Ui.Label("PointText", row, "", fontSize, new Vector2(rightWidth, height), Palette.Gold, bold: true, align: HorizontalAlign.Right);
        row.With<RowLayout>(l => (l.Number, l.Name, l.Right, l.Badges) = (number, name, right, badges ?? []));
        return (number, name, right);
    }

    /// <summary>
    /// Makes the row that is copied for each score. League and Surge rows have the same parts; the
    /// surge flag sets the node's name and is passed on to the cell.
    /// </summary>
    private static HighscoreCell CellTemplate(bool surge, float height, float fontSize, float numberWidth, float pointsWidth)
    {
        var row = new Node(surge ? "SurgeCell" : "HighscoreCell") { Size = new Vector2(800, height) };
        row.Add<Stretch>();
        Stripe(row);
        // Whole units: a row of 44 gives 29.92, rounded to 30, and a row of 58 gives 39.44,
        // rounded to 39.
        var badgeSize = MathF.Round(height * 0.68f);
        var badges = new List<Node>
        {
            Badge(row, "Award1Gold", RankingPictures.Gold, badgeSize, round: true),
            Badge(row, "Award1Silver", RankingPictures.Silver, badgeSize, round: true),
            Badge(row, "Award1Bronze", RankingPictures.Bronze, badgeSize, round: true),
            Badge(row, "Award2Gold", RankingPictures.Award2, badgeSize, round: false),
        };
        // Packed from the points leftwards: the second kind nearest the name, gold nearest the points.
        var (number, name, points) = RowLabels(row, fontSize, numberWidth, pointsWidth, [badges[0], badges[1], badges[2], badges[3]]);
        // A short score takes only the width of its text plus 4, and the rest of the points column
        // goes to the badges and the name.
        row.Require<RowLayout>().FitRightToText = true;
        // Left out of the RowLayout, so it takes no room from the other labels, and inactive to
        // begin with.
        var prize = Ui.Label("PrizeText", row, "", fontSize * 0.8f, new Vector2(pointsWidth, height), Palette.Gold);
        prize.Node.SetActive(false);
        var cell = row.Add<HighscoreCell>();
        (cell.Surge, cell.NumberText, cell.NameText, cell.PointText, cell.PrizeText) = (surge, number, name, points, prize);
        (cell.Award1Gold, cell.Award1Silver, cell.Award1Bronze, cell.Award2Gold) = (badges[0], badges[1], badges[2], badges[3]);
        return cell;
    }

    /// <summary>The thin line under a row.</summary>
    private static void Stripe(Node row) =>
        Ui.Panel("Stripe", row, new Vector2(0, 2), Palette.PanelEdge.WithAlpha(0.35f), anchor: new Vector2(0, 0), position: new Vector2(0, 1))
            .Node.With<Stretch>(s => (s.Left, s.Right) = (8, 8));

    /// <summary>
    /// Half the size as radius gives a circle for the first kind of award; 0.22 of it gives a
    /// square with rounded corners for the second. At size 30 that is 15 against 6.6.
    /// </summary>
    private static Node Badge(Node row, string name, Color color, float size, bool round)
    {
        var badge = Ui.Panel(name, row, new Vector2(size, size), color, radius: round ? size / 2 : size * 0.22f,
            outline: Color.FromHex("#1b1f24").WithAlpha(0.6f), outlineWidth: 2).Node;
        Ui.Label(HighscoreCell.BadgeNumberName, badge, "", size * 0.56f, new Vector2(size, size), Palette.Ink, bold: true);
        // RowLayout makes room only for active badges, so a row without awards gives the whole
        // width to its name.
        badge.SetActive(false);
        return badge;
    }

    /// <summary>
    /// Serves both as the notice in an empty list and, through RankingRows.AddSpacer, as blank room
    /// after the last row. The spacer hides the row's children, so the text must stay on a child
    /// node and not on the row itself.
    /// </summary>
    private static Node EmptyTemplate(Phrase text, float height, float fontSize)
    {
        var row = new Node("EmptyCell") { Size = new Vector2(800, height) };
        row.Add<Stretch>();
        Ui.Label("Text", row, text, fontSize, new Vector2(600, height), Palette.TextDim).Node.With<Stretch>(s => (s.Left, s.Right) = (16, 16));
        return row;
    }

    /// <summary>
    /// Off until ShowLatestEvent finds that the event of the results it received is running; a
    /// reply without scores leaves the light as it was.
    /// </summary>
    private static Node ActivityLight(Node column)
    {
        var light = Ui.Panel("SurgeActivityLight", column, new Vector2(70, 28), Palette.Danger, radius: 14, anchor: new Vector2(0, 1),
            position: new Vector2(52, -66)).Node;
        Ui.Label("Live", light, Words.Live, 19, new Vector2(64, 26), Palette.Text, bold: true);
        light.SetActive(false);
        return light;
    }

    /// <summary>
    /// Returns the label and not the box, since the caller keeps it to write the day of the month.
    /// Text and margins follow the size: a badge of 40 gets a font of 21.6 in a label of 36 by 32.
    /// </summary>
    private static TextLabel CalendarBadge(Node parent, Vector2 anchor, Vector2 position, float size = 48)
    {
        var box = Ui.Panel("Calendar", parent, new Vector2(size, size), Palette.Paper, radius: 8, anchor: anchor, position: position,
            outline: Palette.Danger, outlineWidth: 3).Node;
        return Ui.Label("DayText", box, "", size * 0.54f, new Vector2(size - 4, size - 8), Palette.Ink, bold: true);
    }
}
