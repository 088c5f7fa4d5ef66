using BenchmarkDotNet.Attributes;
using Zarvo.Rules;
using Zarvo.Rules.Recording;

namespace Zarvo.Benchmarks;

/// <summary>
/// Complete games on one core: robot play in every seat (the player's seat by the autoplayer, through
/// the same taps and buttons a player uses) with the recording table on a virtual frame loop.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private const int gamesPerInvoke = 200;
    private long nextSeed;

    [Params(Enums.GameType.Zarvo, Enums.GameType.Turbo)]
    public Enums.GameType gameType;

    [Benchmark(OperationsPerInvoke = gamesPerInvoke)]
    public int CompleteGame()
    {
        var completed = 0;
        for (var i = 0; i < gamesPerInvoke; i++)
        {
            var match = new HeadlessMatch(nextSeed++, HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy));
            match.gameManager.NewGame(gameType);
            if (match.PlayToEnd(HumanStyle.Robot)) completed++;
        }
        return completed;
    }
}
