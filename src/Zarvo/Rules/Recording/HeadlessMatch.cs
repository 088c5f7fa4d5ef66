using Zarvo.Model;

namespace Zarvo.Rules.Recording;

/// <summary>
/// A rules controller wired to recording collaborators on a virtual frame loop: a whole match runs
/// headless, reproducibly from a seed, and every call the rules make can be inspected.
/// </summary>
public sealed class HeadlessMatch
{
    public readonly GameManager GameManager;
    public readonly VirtualFrameLoop Loop = new();
    public RecordingTable Table { get; private set; }
    public RecordingResultSender Sender { get; private set; }
    public readonly RecordingAccount Account;
    public readonly MemoryLocalStore Store;
    public readonly FixedMatchStarter Starter;

    public HeadlessMatch(long seed, User? user, Enums.GameModeType mode = Enums.GameModeType.League,
        MemoryLocalStore? store = null)
    {
        GameManager = new GameManager { Clock = Loop };
        SeedGenerators(seed);
        Table = new RecordingTable(GameManager, Loop);
        Sender = new RecordingResultSender(Loop);
        Account = new RecordingAccount(user);
        this.Store = store ?? new MemoryLocalStore();
        Starter = new FixedMatchStarter(mode);
        GameManager.GameViewController = Table;
        GameManager.ResultSender = Sender;
        GameManager.Account = Account;
        GameManager.Store = this.Store;
        GameManager.MatchStarter = Starter;
    }

    /// <summary>
    /// Readies the match for another game on the same rules controller, as a host keeps its rules
    /// controller from one match to the next: the generators start again from
    /// <paramref name="seed"/>, the frame loop starts empty at time 0, and a new table and result
    /// sender (recording as the old ones did) take over. The account and the store keep what earlier
    /// games left in them, as the device's do. The next game then plays as the first game of a new
    /// match with that seed.
    /// </summary>
    public void Restart(long seed)
    {
        SeedGenerators(seed);
        Loop.Reset();
        Table = new RecordingTable(GameManager, Loop)
        {
            Calls = Table.Calls == null ? null : [],
            OnGameOver = Table.OnGameOver,
        };
        Sender = new RecordingResultSender(Loop) { NextError = Sender.NextError, OnSent = Sender.OnSent };
        GameManager.GameViewController = Table;
        GameManager.ResultSender = Sender;
    }

    private void SeedGenerators(long seed)
    {
        GameManager.Random = new SeededRandom(seed);
        GameManager.SeatShuffle = new SeededRandom(SeededRandom.Derive(seed, 1));
        GameManager.Guids = new SeededGuids(new SeededRandom(SeededRandom.Derive(seed, 2)));
    }

    public Game Game => GameManager.Game;

    /// <summary>Runs call-backs until the human must act or the human's game is over; true when the human must act.</summary>
    public bool RunUntilHumanMove()
    {
        while (Loop.RunNext())
        {
        }
        return !Table.GameHasEnded;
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
            if (!throughTaps) Autoplayer.Press(GameManager, style);
            else if (Autoplayer.PlayMove(GameManager, Table, style) != null) return false;
        }
        return true;
    }

    /// <summary>A test account with the given robot levels.</summary>
    public static User TestUser(params Enums.RobotType[] robotTypes) => new()
    {
        Id = 1001,
        Username = "Tester",
        GamesLeftToday = 10,
        RobotTypes = robotTypes.Length > 0 ? [.. robotTypes] : [Enums.RobotType.Easy, Enums.RobotType.Easy, Enums.RobotType.Easy],
    };
}
