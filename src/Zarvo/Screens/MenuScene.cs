using System.Collections.Immutable;
using System.Numerics;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Table;

namespace Zarvo.Screens;

/// <summary>
/// The menu scene (scene 0, "Menus"): the title screen, the login screen and the lobby, with the match starter,
/// the wrong-version prompt and the settings. The lobby is a column of tab buttons beside the page of the
/// chosen tab: vud Avovud, Surge, Playground, rankings and the account.
/// </summary>
public static class MenuScene
{
    public const int LeagueTab = 0, SurgeTab = 1, PlaygroundTab = 2, RankingsTab = 3, WinnersTab = 4, AccountTab = 5;
    public static readonly ImmutableArray<string> TabNames = ["LeagueTab", "SurgeTab", "PlaygroundTab", "RankingsTab", "WinnersTab", "AccountTab"];
    public static readonly ImmutableArray<string> PageNames = ["LeaguePage", "SurgePage", "PlaygroundPage", "RankingsPage", "WinnersPage", "AccountPage"];
    private static readonly ImmutableArray<Phrase> TabTitles = [Words.League, Words.Surge, Words.Playground, Words.RankingsTab, Words.WinnersTab, Words.AccountTab];
    private static readonly ImmutableArray<Color> TabColours =
        [Palette.ButtonGreen, Palette.Danger, Palette.ButtonBlue, Color.FromHex("#8a5cd6"), Color.FromHex("#c08a1e"), Palette.GoldDark];

    public const string LobbyName = "Lobby";
    public const float TabColumnWidth = 330;
    public const float Margin = 40;

    public static void Build(Node root, GameHost host, GameManager gameManager, MenuSettings menuSettings, AccountSettings accountSettings)
    {
        ArgumentNullException.ThrowIfNull(menuSettings);
        ArgumentNullException.ThrowIfNull(host);
        root.FillParent = true;
        var felt = Ui.Panel("Felt", root, Vector2.Zero, Palette.Felt);
        felt.Node.FillParent = true;
        felt.Gradient = GradientDirection.Vertical;
        felt.GradientColor = Palette.FeltDark;

        if (host.Find(GameStarter.ObjectName) == null)
        {
            var starterNode = new Node(GameStarter.ObjectName, root);
            starterNode.Add<GameStarter>().GameManager = gameManager;
        }
        // The reminders live from the lobby on; the table removes them when it returns here, and this brings fresh ones.
        if (host.Find(LocalNotificationManager.ObjectName) == null)
            new Node(LocalNotificationManager.ObjectName, root).Add<LocalNotificationManager>();

        var menus = new Menus { StorePageAddress = menuSettings.StorePageAddress };
        var layout = new LobbyLayout();
        var lobby = BuildLobby(root, host, menus, layout, accountSettings);
        var title = MenuScreens.BuildTitle(root, menus);
        var login = MenuScreens.BuildLogin(root, menus);
        BuildWrongVersionPrompt(root, menus);
        menus.ScreensAnimator = MenuScreens.BuildScreensAnimator(root, title, login.Node, lobby);
        login.ScreensAnimator = menus.ScreensAnimator;

        // A new player arrives on the Playground tab with the guide opening on its how-to-play page.
        var playground = lobby.FindDeep("PlaygroundPage")!.GetInChildren<PlaygroundMenu>(includeInactive: true)!;
        var guide = Rankings.LobbyGuideScreen.Build(playground.HowToPlayMenu!, host);
        login.GuideView = () =>
        {
            playground.SelectTab(PlaygroundMenu.HowToPlayTabIndex);
            menus.StartRoutine(OpenWhenShown(guide));
        };

        root.Add(layout);
        root.Add(menus);
        SceneCurtain.Build(root, covered: false);
    }

    private static Node BuildLobby(Node root, GameHost host, Menus menus, LobbyLayout layout, AccountSettings accountSettings)
    {
        var lobby = Ui.Node(LobbyName, root, Vector2.Zero);
        lobby.FillParent = true;
        lobby.Add<OpacityGroup>();
        layout.Lobby = lobby;

        layout.Logo = Ui.Label("Logo", lobby, Words.GameName, 96, new Vector2(TabColumnWidth, 110), Palette.Gold, bold: true, anchor: new(0, 1),
            position: new(Margin + TabColumnWidth / 2, -90)).Node;
        var chip = Ui.Panel("UserChip", lobby, new Vector2(560, 96), Palette.PanelDark.WithAlpha(1f), radius: 48, anchor: new(1, 1),
            outline: Palette.PanelEdge, outlineWidth: 2).Node;
        layout.UserChip = chip;
        var name = Ui.Label("UserName", chip, "", 32, new Vector2(290, 44), Palette.Text, bold: true, anchor: new(0, 0.5f), position: new(40 + 145, 0),
            align: HorizontalAlign.Left);
        // A long name shrinks a little, then is cut with "…", inside the card.
        name.MinFontSize = 22;
        name.Ellipsis = true;
        var nameLabel = chip.Add<UserNameLabel>();
        nameLabel.Label = name;
        var logout = Ui.Button("LogoutButton", chip, Words.LogOut, new Vector2(190, 70), Palette.ButtonGrey, menus.Logout, anchor: new(1, 0.5f), position: new(-110, 0),
            fontSize: 28);
        nameLabel.ButtonLabel = logout.Node.Find("Label")?.Get<TextLabel>();

        var column = Ui.Node("ButtonsParent", lobby, new Vector2(TabColumnWidth, 800), anchor: new(0, 0), position: new(Margin + TabColumnWidth / 2, 40));
        var panel = Ui.Node("RightPanel", lobby, new Vector2(1400, 860), anchor: new(0, 0));
        menus.ButtonsParent = column;
        menus.RightPanel = panel;
        layout.ButtonsParent = column;
        layout.RightPanel = panel;
        for (var i = 0; i < TabNames.Length; i++)
        {
            var index = i;
            var button = Ui.Button(TabNames[i], column, TabTitles[i], new Vector2(TabColumnWidth, 110), TabColours[i], () => menus.SelectLobbyMenu(index),
                fontSize: 36);
            var tab = button.Node.Add<LobbyTabButton>();
            tab.Picture = (Panel)button.Target!;
            tab.Picture.GradientColor = TabColours[i] * new Color(0.55f, 0.55f, 0.55f);
            tab.Color = TabColours[i];
            tab.Label = button.Node.Find("Label")?.Get<TextLabel>();
            var page = Ui.Panel(PageNames[i], panel, panel.Size, Palette.PanelDark.WithAlpha(1f), radius: 32, outline: TabColours[i].WithAlpha(0.8f),
                outlineWidth: 3).Node;
            page.FillParent = true;
            page.SetActive(i == 0);
        }

        var modes = lobby.Add<LobbyGameModes>();
        modes.BuildSurgePrompts(lobby);
        // The League page is the highscore view; its play tab holds the play buttons.
        var highscores = Rankings.RankingScreens.BuildHighscoreLists(layout.Page(LeagueTab), host);
        LobbyPages.BuildLeaguePage(Fitted(highscores.PlayMenu!), host, menus, modes);
        var surgeMenu = SurgeMenu.Build(Fitted(layout.Page(SurgeTab)), modes);
        Rankings.RankingScreens.BuildLatestSurgeList(surgeMenu.HighscoreView!, host);
        LobbyPages.BuildPlaygroundPage(Fitted(layout.Page(PlaygroundTab)), modes);
        Rankings.RankingScreens.BuildRankingScreen(layout.Page(RankingsTab), host);
        Rankings.RankingScreens.BuildWinnersList(layout.Page(WinnersTab), host);
        var account = AccountScreens.Build(layout.Page(AccountTab), host, accountSettings, lobby);
        account.ShowLogin = menus.Logout;
        account.StartGameSurgeWarningPrompt = modes.StartGameSurgeWarningPrompt?.Node.Get<OpacityGroup>();
        BuildNeedsAccountPrompt(lobby, host, menus, modes);
        modes.NoGamesLeftPrompt = MenuUi.Prompt("NoGamesLeftPrompt", lobby, Words.NoGamesLeftPrompt, (Words.Ok, Palette.ButtonGreen, p => p.Close())).Get<Animator>();
        modes.SceneLoadingScreen = BuildLoadingScreen(lobby);
        modes.Spinner = modes.SceneLoadingScreen.Node.Find("Spinner");

        // The panel lives at the scene's root, so the stored settings take effect from the title screen on.
        SettingsPanel.Build(root, host, null);
        if (root.Find("SettingsButton") is { } settings)
        {
            settings.SetParent(chip, keepWorldPosition: false);
            settings.Anchor = new Vector2(0, 0.5f);
            settings.Position = new Vector2(-120, 0);
            layout.SettingsButton = settings;
        }
        return lobby;
    }

    // The lobby comes into view a frame after the login; the guide's delayed open starts once it shows.
    private static IEnumerator<Wait> OpenWhenShown(Rankings.LobbyGuide guide)
    {
        yield return Wait.Until(() => guide.Node.ActiveInHierarchy);
        guide.OpenGuideView();
    }

    /// <summary>The page's content, laid out at the wide page's size and scaled down to fit a narrower page.</summary>
    public static readonly Vector2 PageDesignSize = new(1490, 860);

    private static Node Fitted(Node page)
    {
        var content = new Node("Layout", page) { Size = PageDesignSize };
        content.Add<FitToPage>();
        return content;
    }

    // Scored games need an account: a guest who asks for one is offered the login screen instead.
    private static void BuildNeedsAccountPrompt(Node lobby, GameHost host, Menus menus, LobbyGameModes modes)
    {
        var prompt = MenuUi.Prompt("NeedsAccountPrompt", lobby, "", ("", Palette.ButtonGreen, p =>
        {
            p.Close();
            menus.Logout();
        }), ("", Palette.ButtonGrey, p => p.Close()));
        // The offer's words are the longer ones: its button takes more of the row.
        (string Name, float Width, float X, Func<UiTexts, string> Text)[] buttons =
            [("Frame/Button0", 420, -160, t => t.LogInOrRegister), ("Frame/Button1", 260, 240, t => t.NotNow)];
        foreach (var (name, width, x, text) in buttons)
        {
            var button = prompt.Node.Find(name)!;
            button.Size = button.Size with { X = width };
            button.Position = button.Position with { X = x };
            var label = button.Find("Label")!;
            label.Size = label.Size with { X = width - 24 };
            TranslatedLabel.On(label.Require<TextLabel>(), text);
        }
        modes.AskForAccount = surge =>
        {
            var texts = Language.Texts(host.Store);
            prompt.MessageText!.Text = surge ? texts.SurgeNeedsAccount : texts.LeagueNeedsAccount;
            prompt.Open();
        };
    }

    private static Animator BuildLoadingScreen(Node lobby)
    {
        var prompt = MenuUi.Prompt("SceneLoadingScreen", lobby, "");
        prompt.Node.Find("Frame")!.SetActive(false);
        // The table is on its way: nothing closes this but the scene change or the answer that stops the start.
        prompt.Node.Require<Dialog>().Escape = EscapePolicy.Ignore;
        MenuUi.Spinner("Spinner", prompt.Node, 130);
        return prompt.Node.Get<Animator>()!;
    }

    private static void BuildWrongVersionPrompt(Node root, Menus menus)
    {
        var prompt = MenuUi.Prompt(Api.WrongApiVersionPromptName, root, Words.ErrorOf(Model.NetworkErrorType.WrongApiVersion),
            (Words.Update, Palette.ButtonGreen, _ => menus.OpenStoreToUpdate()), (Words.Close, Palette.ButtonGrey, p => p.Close()));
        _ = prompt;
    }
}

/// <summary>Scales its node down (never up) so that its whole rectangle fits its parent's.</summary>
public sealed class FitToPage : Component
{
    protected override void OnEnabled() => LateUpdate();

    protected override void LateUpdate()
    {
        if (Node.Parent is not { } parent || Node.Size.X <= 0 || Node.Size.Y <= 0) return;
        var scale = Math.Min(1f, Math.Min(parent.Size.X / Node.Size.X, parent.Size.Y / Node.Size.Y));
        if (Node.Scale.X != scale) Node.Scale = new Vector2(scale);
    }
}

/// <summary>The logged-in player's name in the lobby's corner, and its button: log out, or log in for a guest.</summary>
public sealed class UserNameLabel : Component
{
    public static readonly Phrase GuestName = Words.Guest;

    public TextLabel Label = null!;
    public TextLabel? ButtonLabel;

    protected override void OnEnabled() => LateUpdate();

    protected override void LateUpdate()
    {
        var user = Host.Features.Get<ClientSession>().UserManager.LoggedInUser;
        var language = ChosenLanguage.Of(Host.Store);
        var name = user?.Username ?? GuestName.In(language);
        if (Label.Text != name) Label.Text = name;
        var action = (user == null ? Words.LogIn : Words.LogOut).In(language);
        if (ButtonLabel != null && ButtonLabel.Text != action) ButtonLabel.Text = action;
    }
}

/// <summary>
/// Places the lobby for the screen's shape: the tab column on the left (stretched by the menu controller), the
/// page to its right, and the player's corner in the header on wide screens or above the tabs on narrow ones.
/// </summary>
public sealed class LobbyLayout : Component
{
    public Node Lobby = null!, ButtonsParent = null!, RightPanel = null!, Logo = null!, UserChip = null!;
    public Node? SettingsButton;

    public Node Page(int index) => RightPanel.Children[index];

    public void Arrange(bool narrow)
    {
        var canvas = Host.CanvasSize;
        const float m = MenuScene.Margin;
        var tabs = ButtonsParent.Children.Count;
        var gap = 16f;
        var height = (ButtonsParent.Size.Y - gap * (tabs - 1)) / tabs;
        height = Math.Min(height, 130);
        for (var i = 0; i < tabs; i++)
        {
            var tab = ButtonsParent.Children[i];
            tab.Size = tab.Size with { Y = height };
            tab.Anchor = new Vector2(0.5f, 1);
            tab.Position = new Vector2(0, -height / 2 - i * (height + gap));
            if (tab.Get<Panel>() is { } p) p.CornerRadius = Math.Min(28, height / 2);
        }
        var left = m + MenuScene.TabColumnWidth + m;
        RightPanel.Pivot = Vector2.Zero;
        RightPanel.Position = new Vector2(left, m);
        RightPanel.Size = new Vector2(canvas.X - left - m, canvas.Y - 180 - m);
        if (narrow)
        {
            // Above the tabs, under the logo: the player's name, the log-out and the settings.
            UserChip.Size = new Vector2(MenuScene.TabColumnWidth, 250);
            UserChip.Anchor = new Vector2(0, 1);
            UserChip.Position = new Vector2(m + MenuScene.TabColumnWidth / 2, -180 - 125 + 20);
            Place(UserChip.Find("UserName"), new Vector2(0.5f, 1), new Vector2(0, -45), HorizontalAlign.Center);
            if (UserChip.Find("UserName") is { } name) name.Size = name.Size with { X = MenuScene.TabColumnWidth - 48 };
            Place(UserChip.Find("LogoutButton"), new Vector2(0.5f, 0.5f), new Vector2(0, 5), null);
            Place(SettingsButton, new Vector2(0.5f, 0), new Vector2(0, 50), null);
        }
        else
        {
            UserChip.Size = new Vector2(760, 96);
            UserChip.Anchor = new Vector2(1, 1);
            UserChip.Position = new Vector2(-m - 380, -90);
            Place(UserChip.Find("UserName"), new Vector2(0, 0.5f), new Vector2(40 + 145, 0), HorizontalAlign.Left);
            if (UserChip.Find("UserName") is { } name) name.Size = name.Size with { X = 260 };
            Place(UserChip.Find("LogoutButton"), new Vector2(1, 0.5f), new Vector2(-110, 0), null);
            Place(SettingsButton, new Vector2(1, 0.5f), new Vector2(-335, 0), null);
        }
    }

    private static void Place(Node? node, Vector2 anchor, Vector2 position, HorizontalAlign? align)
    {
        if (node == null) return;
        node.Anchor = anchor;
        node.Position = position;
        if (align is { } a && node.Get<TextLabel>() is { } label) label.HorizontalAlign = a;
    }
}
