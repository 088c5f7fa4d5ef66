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
        RulesWiring.Attach(gameManager, host);
        TableSounds.Register(host.Sounds);
        Avatars.Register(host.Pictures);
        host.Scenes.Register(SceneIndex.lobbyScene, Account.Menus.sceneName, (root, h) => MenuScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.leagueScene, "League", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.surgeScene, "Surge", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.playgroundScene, "Playground", (root, h) => TableScene.Build(root, h, gameManager));
    }
}

/// <summary>The first lobby: the title, Playground classic and turbo, and the settings.</summary>
public static class LobbyScreen
{
    public static void Build(Node root, GameHost host, GameManager gameManager)
    {
        root.FillParent = true;
        var felt = Ui.Panel("Felt", root, Vector2.Zero, Palette.Felt);
        felt.Node.FillParent = true;
        felt.Gradient = GradientDirection.Vertical;
        felt.GradientColor = Palette.FeltDark;

        if (host.Find(GameStarter.objectName) == null)
        {
            var starterNode = new Node(GameStarter.objectName, root);
            starterNode.Add<GameStarter>().gameManager = gameManager;
        }

        Ui.Label("Title", root, "ZARVO", 180, new Vector2(900, 220), Palette.Gold, bold: true, anchor: new(0.5f, 1), position: new(0, -230));
        Ui.Label("Subtitle", root, "Match or beat the cards on the table \u2014 keep your last card low.", 34, new Vector2(1200, 60),
            Palette.TextDim, anchor: new(0.5f, 1), position: new(0, -370));

        var suits = Ui.Node("Suits", root, new Vector2(600, 100), anchor: new(0.5f, 1), position: new(0, -450));
        (string Symbol, Color Colour)[] symbols = [("\u2660", Palette.Paper), ("\u2665", Palette.SuitRed), ("\u2663", Palette.Paper), ("\u2666", Palette.SuitRed)];
        for (var i = 0; i < symbols.Length; i++)
            Ui.Label("Suit" + i, suits, symbols[i].Symbol, 72, new Vector2(100, 100), symbols[i].Colour, position: new(-180 + i * 120, 0));

        var card = Ui.Panel("PlaygroundCard", root, new Vector2(760, 330), Palette.PanelDark, radius: 30, anchor: new(0.5f, 0), position: new(0, 300),
            outline: Palette.PanelEdge, outlineWidth: 3).Node;
        Ui.Label("Heading", card, "Playground", 46, new Vector2(600, 60), Palette.Gold, bold: true, position: new(0, 115));
        Ui.Label("Hint", card, "Free practice against three robots. Never scored.", 26, new Vector2(680, 40), Palette.TextDim, position: new(0, 62));
        Ui.Button("PlaygroundClassicButton", card, "Classic", new Vector2(300, 110), Palette.ButtonGreen, () => StartPlayground(host, false),
            position: new(-170, -50), fontSize: 40);
        Ui.Button("PlaygroundTurboButton", card, "Turbo", new Vector2(300, 110), Palette.ButtonOrange, () => StartPlayground(host, true),
            position: new(170, -50), fontSize: 40);
        Ui.Label("Rules", root, "Classic: hands go on until you pass 22 points or are the last one in.  Turbo: one hand, lowest total wins.",
            24, new Vector2(1500, 40), Palette.TextDim, anchor: new(0.5f, 0), position: new(0, 90));

        SettingsPanel.Build(root, host, null);
    }

    /// <summary>Sets the starter to a Playground match of the chosen type and loads the Playground table.</summary>
    public static void StartPlayground(GameHost host, bool isTurbo)
    {
        var starter = host.Find(GameStarter.objectName)?.Get<GameStarter>();
        if (starter == null) return;
        starter.gameModeType = Enums.GameModeType.Playground;
        starter.SetGameType(isTurbo);
        host.Scenes.LoadInBackground(SceneIndex.playgroundScene);
    }
}
