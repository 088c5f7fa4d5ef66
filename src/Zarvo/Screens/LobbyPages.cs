/*
 * Builds the contents of two lobby pages once, while the menu scene is being put together, and
 * leaves the later changes to components. The league page wires its two play buttons to the shared
 * LobbyGameModes and hands its coloured panels to a ClassicMenu, its bottom lines to Menus. The
 * playground page fills in a PlaygroundMenu, which then shows one sub-tab at a time. MenuScene
 * reads that menu's HowToPlayMenu afterwards to build the guide inside it, so the playground page
 * has to be built first.
 */
using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Screens.Account;
using Zarvo.Server;
using Zarvo.Table;

namespace Zarvo.Screens;

/// <summary>The lobby pages this scene fills itself: vud Avovud's play buttons and the Playground's four sub-tabs.</summary>
public static class LobbyPages
{
    private static readonly Vector2 PlaySize = new(520, 130);

    public static void BuildLeaguePage(Node page, GameHost host, Menus menus, LobbyGameModes modes)
    {
        Ui.Label("Heading", page, Words.League, 64, new Vector2(1000, 80), Palette.Gold, bold: true, anchor: new(0.5f, 1), position: new(0, -90));
        var hint = Ui.Label("Hint", page, Words.LeagueHint,
            28, new Vector2(1000, 90), Palette.TextDim, anchor: new(0.5f, 1), position: new(0, -180));
        hint.WordWrap = true;

        var classicMenu = page.Add<ClassicMenu>();
        // Grows the button by 18 on each side, to 556 x 166; a radius of half the height, 83,
        // keeps the ends fully round.
        var light = Ui.Panel("PlayNowClassicButtonLight", page, PlaySize + new Vector2(36, 36), classicMenu.ClassicLightColor,
            radius: (PlaySize.Y + 36) / 2, position: new(-300, -20));
        // The handler looks its button up by name when clicked, so the string in Find must stay
        // equal to the name given here. The mode starter is told which button was used before the
        // game starts.
        var classic = Ui.Button("PlayNowClassicButton", page, Words.PlayClassic, PlaySize, classicMenu.ClassicColor, () =>
        {
            modes.SetPlayButton(page.Find("PlayNowClassicButton")!);
            modes.StartClassicGame();
        }, position: new(-300, -20), fontSize: 46);
        // ClassicMenu recolours both panels from its FixedUpdate without a null check, so both
        // must be set while the page is built.
        classicMenu.PlayNowClassicButton = (Panel)classic.Target!;
        classicMenu.PlayNowClassicButtonLight = light;
        Ui.Button("PlayNowTurboButton", page, Words.PlayTurbo, PlaySize, Palette.ButtonOrange, () =>
        {
            modes.SetPlayButton(page.Find("PlayNowTurboButton")!);
            modes.StartTurboGame();
        }, position: new(300, -20), fontSize: 46);
        TranslatedLabel.On(Ui.Label("ClassicRules", page, "", 24, new Vector2(520, 70), Palette.TextDim,
            position: new(-300, -130)), t => t.ClassicRules).WordWrap = true;
        Ui.Label("TurboRules", page, Words.TurboRulesShort, 24, new Vector2(520, 70), Palette.TextDim, position: new(300, -130)).WordWrap = true;

        var extra = Ui.Label("ExtraGamesText", page, "", 32, new Vector2(1000, 50), Palette.Text, bold: true, anchor: new(0.5f, 0), position: new(0, 110));
        extra.Node.Add<GamesLeftLabel>().Label = extra;
        // Shares its anchor and position with the extra games line, so the two would overlap if
        // both showed; this one starts hidden.
        var countdown = Ui.Label("SurgeCountdownText", page, "", 32, new Vector2(1000, 50), Palette.Danger, bold: true, anchor: new(0.5f, 0), position: new(0, 110));
        menus.ExtraGamesTextObject = extra.Node;
        menus.SurgeCountdownObject = countdown.Node;
        countdown.Node.SetActive(false);
        page.With<SurgeCountdownLabel>(c => (c.Label, c.DisplayExtraGames) = (countdown, menus.DisplayExtraGames));
    }

    public static void BuildPlaygroundPage(Node page, LobbyGameModes modes)
    {
        var menu = page.Add<PlaygroundMenu>();
        string[] titles = ["Play", "How to play", "Game modes", "Points"];
        Phrase[] titleWords = [Words.PlayTab, Words.HowToPlayTab, Words.GameModesTab, Words.PointsTab];
        var headers = new Panel[4];
        var pages = new Node[4];
        var row = Ui.Node("SubTabs", page, new Vector2(1200, 92), anchor: new(0.5f, 1), position: new(0, -70));
        for (var i = 0; i < titles.Length; i++)
        {
            // Each handler needs its own copy: a for loop has a single i, which is 4 by the time
            // of a click, and SelectTab(4) would hide all four pages.
            var index = i;
            // Only spaces are removed, so "How to play" gives "HowtoplayTab". Centres fall at
            // -450, -150, 150 and 450, leaving 10 between tabs 290 wide.
            var tab = Ui.Button(titles[i].Replace(" ", "", StringComparison.Ordinal) + "Tab", row, titleWords[i], new Vector2(290, 88), menu.UnselectedColor,
                () => menu.SelectTab(index), position: new(-450 + i * 300, 0), fontSize: 40);
            headers[i] = (Panel)tab.Target!;
            var content = Ui.Node(titles[i].Replace(" ", "", StringComparison.Ordinal) + "Menu", page, new Vector2(1200, 600), anchor: new(0.5f, 0),
                position: new(0, 340));
            pages[i] = content;
        }
        (menu.PlayTab, menu.HowToPlayTab, menu.GameModesTab, menu.PointsTab) = (headers[0], headers[1], headers[2], headers[3]);
        (menu.PlayMenu, menu.HowToPlayMenu, menu.GameModesMenu, menu.PointsMenu) = (pages[0], pages[1], pages[2], pages[3]);

        TranslatedLabel.On(Ui.Label("Hint", pages[0], "", 38, new Vector2(1150, 56), Palette.TextDim, position: new(0, 300)), t => t.PlaygroundHint);
        var frame = Ui.Node("PlayNowButtonFrame", pages[0], new Vector2(1160, 400), position: new(0, -40));
        // PlaygroundMenu.Start scales this frame by the screen's shape, about 0.94 at 16:9, so
        // both cards shrink or grow together.
        menu.PlayNowButtonFrame = frame;
        // Cards 540 wide centred at -290 and 290 leave 40 between them and 20 at each edge of the
        // 1160 frame.
        ModeCard(frame, "ClassicCard", -290, Palette.ButtonGreen, "PlaygroundClassicButton", t => t.Classic, t => t.ClassicRules,
            () => modes.StartPlaygroundGame(false));
        ModeCard(frame, "TurboCard", 290, Palette.ButtonOrange, "PlaygroundTurboButton", t => t.Turbo, t => t.TurboRules,
            () => modes.StartPlaygroundGame(true));

        Paragraph(pages[2], "GameModesText", Words.GameModesText);
        Paragraph(pages[3], "PointsText", Words.PointsText);
    }

    // A game type's card: its name, its rules in a sentence and the button that starts it.
    private static void ModeCard(Node frame, string name, float x, Color colour, string buttonName, Func<UiTexts, string> title,
        Func<UiTexts, string> rules, Action start)
    {
        var card = Ui.Panel(name, frame, new Vector2(540, 400), Palette.FeltDark.WithAlpha(1f), radius: 26, position: new(x, 0),
            outline: colour.WithAlpha(0.8f), outlineWidth: 3).Node;
        // Titles and rules come as selectors over UiTexts rather than finished strings, so the
        // label starts empty and TranslatedLabel supplies the words.
        TranslatedLabel.On(Ui.Label("Title", card, "", 56, new Vector2(480, 72), Palette.Text, bold: true, position: new(0, 135)), title);
        var text = Ui.Label("Rules", card, "", 28, new Vector2(470, 110), Palette.TextDim, position: new(0, 40));
        text.WordWrap = true;
        TranslatedLabel.On(text, rules);
        TranslatedLabel.On(Ui.Button(buttonName, card, "", new Vector2(320, 100), colour, start, position: new(0, -115), fontSize: 40), t => t.Play);
    }

    private static void Paragraph(Node page, string name, Phrase text)
    {
        var label = Ui.Label(name, page, text, 40, new Vector2(1150, 420), Palette.Text, position: new(0, 60));
        label.WordWrap = true;
        label.MinFontSize = 30;
    }
}

/// <summary>The vud Avovud page's line with the games left today and the extra games.</summary>
public sealed class GamesLeftLabel : Component
{
    public TextLabel Label = null!;

    protected override void LateUpdate()
    {
        var user = Host.Features.Get<ClientSession>().UserManager.LoggedInUser;
        // With nobody logged in the line is blank rather than showing zero games.
        var text = user == null ? "" : Host.Say(Words.GamesLeft.With(user.GamesLeftToday, user.ExtraGamesLeftToday));
        // Runs every frame, so the text is assigned only when it differs.
        if (Label.Text != text) Label.Text = text;
    }
}
