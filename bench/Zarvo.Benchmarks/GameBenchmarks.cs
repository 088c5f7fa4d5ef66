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
    private const int GamesPerInvoke = 200;
    private static readonly Zarvo.Model.User Account =
        HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Medium, Enums.RobotType.Easy);

    private readonly HeadlessMatch match = new(0, Account);
    private long nextSeed;

    [Params(Enums.GameType.Classic, Enums.GameType.Turbo)]
    public Enums.GameType GameType;

    [Params(false, true)]
    public bool ThroughTaps;

    [Benchmark(OperationsPerInvoke = GamesPerInvoke)]
    public int CompleteGame()
    {
        var completed = 0;
        for (var i = 0; i < GamesPerInvoke; i++)
        {
            match.Restart(nextSeed++);
            match.GameManager.NewGame(GameType);
            if (match.PlayToEnd(HumanStyle.Robot, throughTaps: ThroughTaps)) completed++;
        }
        return completed;
    }
}
