using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;
using Zarvo.Modes;
using Zarvo.Rules;
using Zarvo.Table;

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
        host.Scenes.Register(SceneIndex.LobbyScene, Account.Menus.SceneName, (root, h) => MenuScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.LeagueScene, "League", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.SurgeScene, "Surge", (root, h) => TableScene.Build(root, h, gameManager));
        host.Scenes.Register(SceneIndex.PlaygroundScene, "Playground", (root, h) => TableScene.Build(root, h, gameManager));
    }
}
