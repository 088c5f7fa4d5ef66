/*
 * Registers the scenes with the host and builds the lobby from nodes, labels and buttons. Each
 * scene is registered with a build call-back that captures the same rules object, so the lobby and
 * the tables share one game state. The lobby build makes the header, then the tabs with their
 * empty pages, and then fills those pages. Pressing a mode's button writes the choice to the game
 * starter, found by its object name, and asks for the Playground scene. Two small components keep
 * the lobby running: one shows a single page at a time, the other stretches bars to their parent's
 * width.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Table;
using Zarvo.Model;

namespace Zarvo.Screens;

/// <summary>The game's four scenes and the start-up that ties the rules and the content to a host.</summary>
public static class GameScenes
{
    /// <summary>Registers content and scenes on <paramref name="host"/> and attaches the rules to it.</summary>
    public static void Register(GameHost host, GameManager gameManager)
    {
        // The rules are attached to the host before any scene is registered, so every build
        // call-back receives rules that are already attached.
        RulesWiring.Attach(gameManager, host);
        TableSounds.Register(host.Sounds);
        Avatars.Register(host.Pictures);
        host.Scenes.Register(SceneIndex.lobbyScene, Account.Menus.sceneName, (root, h) => MenuScene.Build(root, h, gameManager));
        // The three tables share one builder and differ here only in scene index and name; a
        // change in TableScene.Build therefore affects all three modes.
        host.Scenes.Register(SceneIndex.leagueScene, "League", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.surgeScene, "Surge", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.playgroundScene, "Playground", (root, h) => TableScene.Build(root, h, gameManager));
    }
}

/// <summary>
/// The lobby: a header with the game's name, the account corner and the settings; a row of tabs (vud Avovud,
/// Surge, Playground, Rankings) over one page each. The Playground page starts classic and turbo matches; the
/// other pages hold their place for the screens that fill them (each page is an empty node named
/// "<see cref="LobbyTabs"/>.pageNames" below its heading, and the account corner is "AccountPanel").
/// </summary>
public static class LobbyScreen
{
    /// <summary>
    /// The title, suits, account corner and settings button are centred at half this height, and
    /// the tab row is placed below it, but PageTop is a separate number that must be adjusted by
    /// hand.
    /// </summary>
    private const float HeaderHeight = 128;
    private static readonly Vector2 PageSize = new(1320, 700);
    /// <summary>
    /// Distance from the top of the root to the top of a page. The tab row is centred at 128 + 66 =
    /// 194 and is 76 high, so it ends at 232 and leaves a gap of 30.
    /// </summary>
    private const float PageTop = 262;

    public static void Build(Node root, GameHost host, GameManager gameManager)
    {
        ArgumentNullException.ThrowIfNull(host);
        root.FillParent = true;
        var felt = Ui.Panel("Felt", root, Vector2.Zero, Palette.Felt);
        felt.Node.FillParent = true;
        felt.Gradient = GradientDirection.Vertical;
        felt.GradientColor = Palette.FeltDark;

        // Created only when the host finds none by that name, so building the lobby again does not
        // add a second starter. StartPlayground looks it up by the same name.
        if (host.Find(GameStarter.objectName) == null)
        {
            var starterNode = new Node(GameStarter.objectName, root);
            starterNode.Add<GameStarter>().gameManager = gameManager;
        }
        // Same rule as for the starter: one manager by this name is enough, and an existing one is
        // kept.
        if (host.Find(LocalNotificationManager.objectName) == null)
            new Node(LocalNotificationManager.objectName, root).Add<LocalNotificationManager>();

        BuildHeader(root);
        // Must come before the page builders, which put their content into the nodes this call
        // stores in the tabs' page array.
        var tabs = BuildTabs(root);
        BuildPlaygroundPage(host, tabs.pages[LobbyTabs.playgroundTab]);
        // Pages are picked by the tab constants, so each content stays with its tab whatever the
        // order of these calls.
        BuildComingPage(tabs.pages[LobbyTabs.leagueTab], "\u2605", t => t.leagueTab, t => t.leagueHint);
        BuildComingPage(tabs.pages[LobbyTabs.surgeTab], "\u25B6", t => t.surgeTab, t => t.surgeHint);
        BuildComingPage(tabs.pages[LobbyTabs.rankingsTab], "\u2191", t => t.rankingsTab, t => t.rankingsHint);
        // The label starts empty and the selector names which text it shows; the same pattern is
        // used for the other translated labels.
        TranslatedLabel.On(Ui.Label("Tagline", root, "", 26, new Vector2(1400, 40), Palette.TextDim, anchor: new(0.5f, 0), position: new(0, 52)),
            t => t.tagline);

        SettingsPanel.Build(root, host, null, buttonAnchor: new(1, 1), buttonPosition: new(-155, -HeaderHeight / 2));
    }

    private static void BuildHeader(Node root)
    {
        // The width of 10 is only a starting value: FillWidth replaces it with the parent's width,
        // while the height stays as given.
        var bar = Ui.Panel("Header", root, new Vector2(10, HeaderHeight), Palette.FeltDark.WithAlpha(0.85f), anchor: new(0.5f, 1),
            position: new(0, -HeaderHeight / 2));
        bar.Node.Add<FillWidth>();
        // Child of the bar, so it takes the bar's width and sits on its lower edge.
        Ui.Panel("Edge", bar.Node, new Vector2(10, 3), Palette.Gold.WithAlpha(0.35f), anchor: new(0.5f, 0)).Node.Add<FillWidth>();

        // Positions give the centre of a box, so half the width is added: 56 + 165 puts the left
        // edge of the 330-wide title at 56.
        Ui.Label("Title", root, "ZARVO", 84, new Vector2(330, 100), Palette.Gold, bold: true, anchor: new(0, 1),
            position: new(56 + 165, -HeaderHeight / 2), align: HorizontalAlign.Left);
        // Starts where the title box ends: 56 + 330 = 386, plus 100 for half of its own width.
        var suits = Ui.Node("Suits", root, new Vector2(200, 60), anchor: new(0, 1), position: new(56 + 330 + 100, -HeaderHeight / 2 - 4));
        (string Symbol, Color Colour)[] symbols = [("\u2660", Palette.Paper), ("\u2665", Palette.SuitRed), ("\u2663", Palette.Paper), ("\u2666", Palette.SuitRed)];
        // Centres fall at -75, -25, 25 and 75, which spreads four 50-wide symbols evenly over the
        // 200-wide node.
        for (var i = 0; i < symbols.Length; i++)
            Ui.Label("Suit" + i, suits, symbols[i].Symbol, 40, new Vector2(50, 60), symbols[i].Colour, position: new(-75 + i * 50, 0));

        // The account corner: a guest until accounts come; the account screens replace what is inside it.
        var account = Ui.Panel("AccountPanel", root, new Vector2(380, 84), Palette.PanelDark.WithAlpha(1f), radius: 42, anchor: new(1, 1),
            position: new(-310 - 200, -HeaderHeight / 2), outline: Palette.PanelEdge, outlineWidth: 2).Node;
        // A radius of half the side makes the square a circle; the initial below shares its
        // centre.
        Ui.Panel("Avatar", account, new Vector2(64, 64), Palette.ButtonGrey, radius: 32, anchor: new(0, 0.5f), position: new(44, 0),
            outline: Palette.Gold.WithAlpha(0.6f), outlineWidth: 2);
        Ui.Label("Initial", account, "?", 34, new Vector2(60, 60), Palette.Text, bold: true, anchor: new(0, 0.5f), position: new(44, 0));
        // The centre of 90 + 135 puts the left edge of the text at 90, clear of the avatar, which
        // ends at 44 + 32 = 76. The status line uses the same edge.
        TranslatedLabel.On(Ui.Label("Name", account, "", 30, new Vector2(270, 38), Palette.Text, bold: true, anchor: new(0, 0.5f),
            position: new(90 + 135, 14), align: HorizontalAlign.Left), t => t.guest);
        TranslatedLabel.On(Ui.Label("Status", account, "", 21, new Vector2(270, 30), Palette.TextDim, anchor: new(0, 0.5f),
            position: new(90 + 135, -18), align: HorizontalAlign.Left), t => t.accountHint);
    }

    private static LobbyTabs BuildTabs(Node root)
    {
        // The component's Start selects a tab and touches each slot of both arrays, so the loop
        // below must have filled them by the time it runs.
        var tabs = root.Add<LobbyTabs>();
        var row = Ui.Node("LobbyTabRow", root, new Vector2(4 * 290, 76), anchor: new(0.5f, 1), position: new(0, -HeaderHeight - 66));
        // The order must match tabNames, pageNames and the tab constants, because the loop pairs
        // them by index.
        Func<UiTexts, string>[] names = [t => t.leagueTab, t => t.surgeTab, t => t.playgroundTab, t => t.rankingsTab];
        for (var i = 0; i < LobbyTabs.pageNames.Length; i++)
        {
            // A copy for the click handler. A for loop has one variable shared by its lambdas, so
            // without the copy each tab would select 4, which SelectTab clamps to 3, the Rankings
            // page.
            var index = i;
            // Centres run from -435 to 435 in steps of 290; buttons 274 wide leave a gap of 16.
            var tab = Ui.Button(LobbyTabs.tabNames[i], row, "", new Vector2(274, 72), Palette.PanelDark.WithAlpha(1f), () => tabs.SelectTab(index),
                position: new(-435 + i * 290, 0), fontSize: 30);
            TranslatedLabel.On(tab, names[i]);
            tabs.tabs[i] = tab;

            // The pages lie on top of one another in the same place, so the layout relies on
            // SelectTab to leave just one active.
            var page = Ui.Panel(LobbyTabs.pageNames[i], root, PageSize, Palette.PanelDark.WithAlpha(1f), radius: 32, anchor: new(0.5f, 1),
                position: new(0, -PageTop - PageSize.Y / 2), outline: Palette.PanelEdge, outlineWidth: 3).Node;
            tabs.pages[i] = page;
        }
        return tabs;
    }

    private static void BuildPlaygroundPage(GameHost host, Node page)
    {
        TranslatedLabel.On(Ui.Label("Heading", page, "", 52, new Vector2(1000, 70), Palette.Gold, bold: true, position: new(0, 268)), t => t.playgroundHeading);
        TranslatedLabel.On(Ui.Label("Hint", page, "", 28, new Vector2(1100, 44), Palette.TextDim, position: new(0, 212)), t => t.playgroundHint);
        // Centres at -300 and 300 with cards 560 wide leave a gap of 40 between the two.
        ModeCard(page, "ClassicCard", -300, Palette.ButtonGreen, "PlaygroundClassicButton", t => t.classic, t => t.classicRules,
            () => StartPlayground(host, false));
        ModeCard(page, "TurboCard", 300, Palette.ButtonOrange, "PlaygroundTurboButton", t => t.turbo, t => t.turboRules,
            () => StartPlayground(host, true));
    }

    /// <summary>
    /// The two selectors supply the translated title and rules, and the action runs when the play
    /// button is clicked; the button name is passed in so that each card's button can be found
    /// separately.
    /// </summary>
    private static void ModeCard(Node page, string name, float x, Color colour, string buttonName, Func<UiTexts, string> title,
        Func<UiTexts, string> rules, Action start)
    {
        var card = Ui.Panel(name, page, new Vector2(560, 440), Palette.FeltDark.WithAlpha(1f), radius: 26, position: new(x, -60),
            outline: colour.WithAlpha(0.8f), outlineWidth: 3).Node;
        TranslatedLabel.On(Ui.Label("Title", card, "", 56, new Vector2(480, 72), Palette.Text, bold: true, position: new(0, 130)), title);
        var text = Ui.Label("Rules", card, "", 28, new Vector2(470, 110), Palette.TextDim, position: new(0, 30));
        // Lets rules longer than the 470-wide box continue on a further line.
        text.WordWrap = true;
        TranslatedLabel.On(text, rules);
        TranslatedLabel.On(Ui.Button(buttonName, card, "", new Vector2(320, 100), colour, start, position: new(0, -130), fontSize: 40), t => t.play);
    }

    /// <summary>
    /// Fills a page with a symbol, heading, hint and badge, and adds a page-sized node named
    /// "Content" last.
    /// </summary>
    private static void BuildComingPage(Node page, string symbol, Func<UiTexts, string> heading, Func<UiTexts, string> hint)
    {
        Ui.Label("Symbol", page, symbol, 120, new Vector2(200, 150), Palette.Gold.WithAlpha(0.8f), bold: true, position: new(0, 150));
        TranslatedLabel.On(Ui.Label("Heading", page, "", 52, new Vector2(1000, 70), Palette.Gold, bold: true, position: new(0, 30)), heading);
        var text = Ui.Label("Hint", page, "", 30, new Vector2(900, 90), Palette.TextDim, position: new(0, -60));
        text.WordWrap = true;
        TranslatedLabel.On(text, hint);
        var soon = Ui.Panel("ComingSoon", page, new Vector2(300, 60), Palette.Gold.WithAlpha(0.16f), radius: 30, position: new(0, -170),
            outline: Palette.Gold.WithAlpha(0.6f), outlineWidth: 2).Node;
        TranslatedLabel.On(Ui.Label("Text", soon, "", 26, new Vector2(280, 50), Palette.Gold, bold: true), t => t.comingSoon);
        // Where the screen that fills this page goes.
        Ui.Node("Content", page, PageSize);
    }

    /// <summary>Sets the starter to a Playground match of the chosen type and loads the Playground table.</summary>
    public static void StartPlayground(GameHost host, bool isTurbo)
    {
        var starter = host.Find(GameStarter.objectName)?.Get<GameStarter>();
        // Without a starter nothing is set and no scene is loaded, so the call has no effect.
        if (starter == null) return;
        // Mode and type are both set before the load is requested, so the starter already holds
        // the full choice when the table scene is built.
        starter.gameModeType = Enums.GameModeType.Playground;
        starter.SetGameType(isTurbo);
        host.Scenes.LoadInBackground(SceneIndex.playgroundScene);
    }
}

/// <summary>The lobby's tabs: one page shown at a time, its tab lit. Tab numbers are fixed; the Playground is the first shown.</summary>
public sealed class LobbyTabs : Component
{
    /// <summary>
    /// These numbers index the two name arrays as well as the tab and page slots; renumbering one
    /// means reordering them all.
    /// </summary>
    public const int leagueTab = 0, surgeTab = 1, playgroundTab = 2, rankingsTab = 3;
    public static readonly string[] tabNames = ["LeagueTab", "SurgeTab", "PlaygroundTab", "RankingsTab"];
    public static readonly string[] pageNames = ["LeaguePage", "SurgePage", "PlaygroundPage", "RankingsPage"];

    /// <summary>
    /// Slots are null until BuildTabs fills them, and SelectTab must not run before that.
    /// </summary>
    public readonly Button[] tabs = new Button[4];
    public readonly Node[] pages = new Node[4];
    public int selectedTab = playgroundTab;
    /// <summary>
    /// Both colours are read when a tab is selected, so a change shows at the next SelectTab call.
    /// </summary>
    public Color selectedColor = Palette.Gold;
    public Color unselectedColor = Palette.PanelDark.WithAlpha(1f);

    protected override void Start() => SelectTab(selectedTab);

    public void SelectTab(int tab)
    {
        // Out-of-range numbers go to the nearest tab: -1 gives 0 and 9 gives 3.
        selectedTab = Math.Clamp(tab, 0, pages.Length - 1);
        for (var i = 0; i < pages.Length; i++)
        {
            var chosen = i == selectedTab;
            pages[i].SetActive(chosen);
            // A button whose target is not a Panel keeps its colour, and a tab without a "Label"
            // child is skipped in the same way; the page is still switched.
            if (tabs[i].Target is Panel panel) panel.Color = chosen ? selectedColor : unselectedColor;
            if (tabs[i].Node.Find("Label")?.Get<TextLabel>() is { } label) label.Color = chosen ? Palette.Ink : Palette.Text;
        }
    }
}

/// <summary>Keeps its node as wide as its parent (a header bar across any window shape).</summary>
public sealed class FillWidth : Component
{
    protected override void LateUpdate()
    {
        // A node without a parent gets width 0.
        var width = Node.Parent?.Size.X ?? 0;
        // Size is assigned only when the width differs, and the height is kept.
        if (Node.Size.X != width) Node.Size = Node.Size with { X = width };
    }

    /// <summary>
    /// Sets the width at start, so the placeholder width does not have to wait for the first late
    /// update.
    /// </summary>
    protected override void Start() => LateUpdate();
}
