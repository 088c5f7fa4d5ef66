using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Modes;
using Zarvo.Table;

namespace Zarvo.Screens;

/// <summary>The game's four scenes and the start-up that ties the rules and the content to a host.</summary>
internal static class GameScenes
{
    /// <summary>Registers content and scenes on the host of <paramref name="services"/> and attaches its rules to it.</summary>
    public static void Register(GameServices services)
    {
        var host = services.Host;
        var gameManager = services.Rules;
        RulesWiring.Attach(gameManager, host);
        TableSounds.Register(host.Sounds);
        Avatars.Register(host.Pictures);
        host.Scenes.Register(SceneIndex.LobbyScene, Account.Menus.SceneName,
            (root, h) => MenuScene.Build(root, h, gameManager, services.MenuSettings, services.AccountSettings));
        host.Scenes.Register(SceneIndex.LeagueScene, "League", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.SurgeScene, "Surge", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.PlaygroundScene, "Playground", (root, h) => TableScene.Build(root, h, gameManager));
    }
}
