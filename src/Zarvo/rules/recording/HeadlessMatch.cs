using Zarvo.Server;
using Zarvo.Table;

namespace Zarvo.Rules.Recording;

/// <summary>
/// A rules controller wired to recording collaborators on a virtual frame loop: a whole match runs
/// headless, reproducibly from a seed, and every call the rules make can be inspected.
/// </summary>
public sealed class HeadlessMatch
{
    public readonly GameManager gameManager;
    public readonly VirtualFrameLoop loop = new();
    public readonly RecordingTable table;
    public readonly RecordingResultSender sender;
    public readonly RecordingAccount account;
    public readonly MemoryLocalStore store;
    public readonly FixedMatchStarter starter;

    public HeadlessMatch(long seed, User? user, Enums.GameModeType mode = Enums.GameModeType.League,
        MemoryLocalStore? store = null)
    {
        var random = new SeededRandom(seed);
        gameManager = new GameManager
        {
            delays = new Delays(),
            clock = loop,
            random = random,
            seatShuffle = new SeededRandom(SeededRandom.Derive(seed, 1)),
            guids = new SeededGuids(new SeededRandom(SeededRandom.Derive(seed, 2))),
        };
        table = new RecordingTable(gameManager, loop);
        sender = new RecordingResultSender(loop);
        account = new RecordingAccount(user);
        this.store = store ?? new MemoryLocalStore();
        starter = new FixedMatchStarter(mode);
        gameManager.gameViewController = table;
        gameManager.resultSender = sender;
        gameManager.account = account;
        gameManager.store = this.store;
        gameManager.matchStarter = starter;
    }

    public Game game => gameManager.game;

    /// <summary>Runs call-backs until the human must act or the human's game is over; true when the human must act.</summary>
    public bool RunUntilHumanMove()
    {
        while (loop.RunNext())
        {
        }
        return !table.gameHasEnded;
    }

    /// <summary>
    /// Plays the human's seat with the autoplayer until the human's game is over; false when the
    /// match stalled or a move was refused (within <paramref name="maxMoves"/> moves of the human).
    /// With <paramref name="throughTaps"/> off the moves skip the taps' selection checks (robot play).
    /// </summary>
    public bool PlayToEnd(HumanStyle style, int maxMoves = 5000, bool throughTaps = true)
    {
        for (var moves = 0; RunUntilHumanMove(); moves++)
        {
            if (moves >= maxMoves) return false;
            if (!throughTaps) Autoplayer.Press(gameManager, style);
            else if (Autoplayer.Perform(gameManager, table, Autoplayer.Decide(gameManager, style)) != null) return false;
        }
        return true;
    }

    /// <summary>A test account with the given robot levels.</summary>
    public static User TestUser(params Enums.RobotType[] robotTypes) => new()
    {
        id = 1001,
        username = "Tester",
        gamesLeftToday = 10,
        robotTypes = robotTypes.Length > 0 ? [.. robotTypes] : [Enums.RobotType.Easy, Enums.RobotType.Easy, Enums.RobotType.Easy],
    };
}
