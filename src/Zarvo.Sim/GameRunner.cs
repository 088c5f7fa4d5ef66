using System.Collections.Immutable;
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>What one simulated game came to.</summary>
internal sealed record GameOutcome(
    int Hands, int Turns, float Seconds, int WinnerSeat, Enums.RobotType? WinnerLevel, bool HumanWon,
    int[] PointTypeCounts, IReadOnlyList<string> Violations);

/// <summary>A scripted move the rules refused.</summary>
internal sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Plays complete scored games headless, one after another on one rules controller: robots in the
/// opponents' seats, the autoplayer or a script in the player's. Each game starts from its seed on a
/// fresh account and an emptied store, so it plays as it would on a controller of its own.
/// </summary>
internal sealed class GameRunner
{
    // A classic game takes a few hundred turns; far beyond that the match has stalled.
    private const int MaxHumanMoves = 5000;

    /// <summary>Every point type in the order of their values; counts of point types are kept by position in this list.</summary>
    public static readonly ImmutableArray<Enums.PointType> PointTypes = [.. Enum.GetValues<Enums.PointType>()];

    private readonly SimOptions options;
    private readonly HeadlessMatch match;
    private readonly InvariantChecker checker;
    private readonly GameStats stats = new();
    private readonly Observers observers;

    public GameRunner(SimOptions options)
    {
        this.options = options;
        match = new HeadlessMatch(0, NewUser(options));
        checker = new InvariantChecker(match.GameManager);
        observers = new Observers(checker, stats);
    }

    /// <summary>One game on a runner of its own.</summary>
    public static GameOutcome Play(long seed, SimOptions options, DealFile? deal = null, TextWriter? transcriptOutput = null) =>
        new GameRunner(options).PlayGame(seed, deal, transcriptOutput);

    // The player's account as every game starts with it.
    private static User NewUser(SimOptions options) => new()
    {
        Id = 1001,
        Username = "Player",
        GamesLeftToday = 10,
        RobotTypes = [.. options.Levels],
    };

    public GameOutcome PlayGame(long seed, DealFile? deal = null, TextWriter? transcriptOutput = null)
    {
        match.Restart(seed);
        match.Account.LoggedInUser = NewUser(options);
        match.Store.Clear();
        checker.Reset();
        stats.Reset();
        var gameManager = match.GameManager;
        var transcript = transcriptOutput != null ? new Transcript(gameManager, transcriptOutput) : null;
        gameManager.Observer = transcript == null ? observers : new Observers(checker, stats, transcript);
        match.Table.OnGameOver = transcript == null ? null : transcript.GameOver;
        match.Sender.OnSent = transcript == null ? null : transcript.Sent;

        if (deal == null) gameManager.NewGame(options.GameType);
        else gameManager.NewRiggedGame(deal.GameType, deal.Hands, deal.StartingSeat);

        var scriptStep = 0;
        for (var moves = 0; match.RunUntilHumanMove(); moves++)
        {
            if (moves >= MaxHumanMoves || !WaitsForHuman(gameManager))
            {
                checker.Violations.Add($"the match stalled waiting for seat {gameManager.CurrentPlayer().TablePosition}");
                break;
            }
            var scripted = deal != null && scriptStep < deal.Human.Count;
            var refusal = scripted
                ? Autoplayer.Perform(gameManager, match.Table, deal!.Human[scriptStep++])
                : Autoplayer.PlayMove(gameManager, match.Table, options.Human);
            if (refusal == null) continue;
            if (scripted) throw new ScriptException($"Human move {scriptStep} was refused: {refusal}.");
            checker.Violations.Add("the autoplayer's move was refused: " + refusal);
            break;
        }
        checker.CheckEnd(match.Table, match.Sender);

        var winner = gameManager.GetPlayersByRank()[0];
        return new GameOutcome(stats.Hands, stats.Turns, match.Loop.Time, winner.TablePosition,
            (winner as RobotPlayer)?.RobotType, match.Table.UserWonCount == 1, [.. stats.PointTypeCounts],
            checker.Violations.Count == 0 ? [] : [.. checker.Violations]);
    }

    private static bool WaitsForHuman(GameManager gameManager) =>
        gameManager.Game.GameStateType == Enums.GameStateType.SwitchCardsMode
        || (gameManager.Game.GameStateType == Enums.GameStateType.PlayMode
            && gameManager.CurrentPlayer() == gameManager.Game.Players[0]);

    /// <summary>Counts hands, turns and point types.</summary>
    private sealed class GameStats : IMatchObserver
    {
        public int Hands;
        public int Turns;
        public readonly int[] PointTypeCounts = new int[PointTypes.Length];

        public void Reset()
        {
            Hands = 0;
            Turns = 0;
            Array.Clear(PointTypeCounts);
        }

        public void PoolFilled(bool forDeal) => Hands += forDeal ? 1 : 0;
        public void TurnStarting(Player seat) => Turns++;
        public void PointAwarded(Player seat, Enums.PointType pointType) => PointTypeCounts[PointTypes.IndexOf(pointType)]++;
        public void Dealt(Player seat, List<Card> cards) { }
        public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn) { }
        public void Played(Player seat, List<Card> cards, bool matches) { }
        public void RoundWon(Player winner) { }
        public void LastCards(List<Card> cards) { }
        public void Scored(Player seat) { }
        public void Excluded(Player seat) { }
        public void PoolOverrun(int requested, int available) { }
    }

    /// <summary>Passes every event to several observers in order.</summary>
    private sealed class Observers(params IMatchObserver[] all) : IMatchObserver
    {
        public void PoolFilled(bool forDeal) { foreach (var o in all) o.PoolFilled(forDeal); }
        public void Dealt(Player seat, List<Card> cards) { foreach (var o in all) o.Dealt(seat, cards); }
        public void Exchanged(Player seat, List<Card> cardsOut, List<Card> cardsIn) { foreach (var o in all) o.Exchanged(seat, cardsOut, cardsIn); }
        public void TurnStarting(Player seat) { foreach (var o in all) o.TurnStarting(seat); }
        public void Played(Player seat, List<Card> cards, bool matches) { foreach (var o in all) o.Played(seat, cards, matches); }
        public void RoundWon(Player winner) { foreach (var o in all) o.RoundWon(winner); }
        public void LastCards(List<Card> cards) { foreach (var o in all) o.LastCards(cards); }
        public void Scored(Player seat) { foreach (var o in all) o.Scored(seat); }
        public void Excluded(Player seat) { foreach (var o in all) o.Excluded(seat); }
        public void PointAwarded(Player seat, Enums.PointType pointType) { foreach (var o in all) o.PointAwarded(seat, pointType); }
        public void PoolOverrun(int requested, int available) { foreach (var o in all) o.PoolOverrun(requested, available); }
    }
}
