using Zarvo.Model;

namespace Zarvo.Rules.Recording;

/// <summary>
/// A rules controller wired to recording collaborators on a virtual frame loop: a whole match runs
/// headless, reproducibly from a seed, and every call the rules make can be inspected.
/// </summary>
public sealed class HeadlessMatch
{
    public readonly GameManager gameManager;
    public readonly VirtualFrameLoop loop = new();
    public RecordingTable table { get; private set; }
    public RecordingResultSender sender { get; private set; }
    public readonly RecordingAccount account;
    public readonly MemoryLocalStore store;
    public readonly FixedMatchStarter starter;

    public HeadlessMatch(long seed, User? user, Enums.GameModeType mode = Enums.GameModeType.League,
        MemoryLocalStore? store = null)
    {
        gameManager = new GameManager { delays = new Delays(), clock = loop };
        SeedGenerators(seed);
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

    /// <summary>
    /// Readies the match for another game on the same rules controller, as the program keeps
    /// <see cref="GameManager.shared"/> from one match to the next: the generators start again from
    /// <paramref name="seed"/>, the frame loop starts empty at time 0, and a new table and result
    /// sender (recording as the old ones did) take over. The account and the store keep what earlier
    /// games left in them, as the device's do. The next game then plays as the first game of a new
    /// match with that seed.
    /// </summary>
    public void Restart(long seed)
    {
        SeedGenerators(seed);
        loop.Reset();
        table = new RecordingTable(gameManager, loop)
        {
            calls = table.calls == null ? null : [],
            onGameOver = table.onGameOver,
        };
        sender = new RecordingResultSender(loop) { nextError = sender.nextError, onSent = sender.onSent };
        gameManager.gameViewController = table;
        gameManager.resultSender = sender;
    }

    private void SeedGenerators(long seed)
    {
        gameManager.random = new SeededRandom(seed);
        gameManager.seatShuffle = new SeededRandom(SeededRandom.Derive(seed, 1));
        gameManager.guids = new SeededGuids(new SeededRandom(SeededRandom.Derive(seed, 2)));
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
