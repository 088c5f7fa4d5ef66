using BenchmarkDotNet.Attributes;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Benchmarks;

/// <summary>
/// Complete games on one core with the recording table on a virtual frame loop, opponents Hard,
/// Medium and Easy. The player's seat plays the robots' procedure (exchanging like a Hard robot):
/// either as a robot seat, or through the same taps and buttons a player uses, as the simulator does.
/// One rules controller plays every game, restarted from a new seed for each, as the program keeps
/// one from match to match.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private const int gamesPerInvoke = 200;
    private static readonly Zarvo.Model.User Account =
        HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy);

    private readonly HeadlessMatch match = new(0, Account);
    private long nextSeed;

    [Params(Enums.GameType.Zarvo, Enums.GameType.Turbo)]
    public Enums.GameType gameType;

    [Params(false, true)]
    public bool throughTaps;

    [Benchmark(OperationsPerInvoke = gamesPerInvoke)]
    public int CompleteGame()
    {
        var completed = 0;
        for (var i = 0; i < gamesPerInvoke; i++)
        {
            match.Restart(nextSeed++);
            match.gameManager.NewGame(gameType);
            if (match.PlayToEnd(HumanStyle.Robot, throughTaps: throughTaps)) completed++;
        }
        return completed;
    }
}
