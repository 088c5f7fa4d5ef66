
namespace Zarvo.Modes;

/// <summary>The indexes of the game's four scenes, as the scene loader knows them.</summary>
public static class SceneIndex
{
    public const int LobbyScene = 0;
    public const int LeagueScene = 1;
    public const int SurgeScene = 2;
    public const int PlaygroundScene = 3;
}
