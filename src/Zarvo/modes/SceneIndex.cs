
namespace Zarvo.Modes;

/// <summary>The indexes of the game's four scenes, as the scene loader knows them.</summary>
public static class SceneIndex
{
    public const int lobbyScene = 0;
    public const int leagueScene = 1;
    public const int surgeScene = 2;
    public const int playgroundScene = 3;
}
