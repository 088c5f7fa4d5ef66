using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Sim;

/// <summary>What one simulated game came to.</summary>
internal sealed record GameOutcome(
    int hands, int turns, float seconds, int winnerSeat, Enums.RobotType? winnerLevel, bool humanWon,
    int[] pointTypeCounts, IReadOnlyList<string> violations);

/// <summary>A scripted move the rules refused.</summary>
internal sealed class ScriptException(string message) : Exception(message);

/// <summary>Plays one complete scored game headless: robots in the opponents' seats, the autoplayer or a script in the player's.</summary>
internal static class GameRunner
{
    // A classic game takes a few hundred turns; far beyond that the match has stalled.
    private const int maxHumanMoves = 5000;

    public const int pointTypeSlots = (int)Enums.PointType.ReadyForPlayingEvent + 1;

    public static GameOutcome Play(long seed, SimOptions options, DealFile? deal = null, TextWriter? transcriptOutput = null)
    {
        var user = new User
        {
            id = 1001,
            username = "Player",
            gamesLeftToday = 10,
            robotTypes = [.. options.levels],
        };
        var match = new HeadlessMatch(seed, user);
        var gameManager = match.gameManager;
        var checker = new InvariantChecker(gameManager);
        var stats = new GameStats();
        var transcript = transcriptOutput != null ? new Transcript(gameManager, transcriptOutput) : null;
        gameManager.observer = transcript == null
            ? new Observers(checker, stats)
            : new Observers(checker, stats, transcript);
        if (transcript != null)
        {
            match.table.onGameOver = transcript.GameOver;
            match.sender.onSent = transcript.Sent;
        }

        if (deal == null) gameManager.NewGame(options.gameType);
        else gameManager.NewRiggedGame(deal.gameType, deal.hands, deal.startingSeat);

        var scriptStep = 0;
        for (var moves = 0; match.RunUntilHumanMove(); moves++)
        {
            if (moves >= maxHumanMoves || !WaitsForHuman(gameManager))
            {
                checker.violations.Add($"the match stalled waiting for seat {gameManager.CurrentPlayer().tablePosition}");
                break;
            }
            var scripted = deal != null && scriptStep < deal.human.Count;
            var move = scripted ? deal!.human[scriptStep++] : Autoplayer.Decide(gameManager, options.human);
            var refusal = Autoplayer.Perform(gameManager, match.table, move);
            if (refusal == null) continue;
            if (scripted) throw new ScriptException($"Human move {scriptStep} was refused: {refusal}.");
            checker.violations.Add("the autoplayer's move was refused: " + refusal);
            break;
        }
        checker.CheckEnd(match.table, match.sender);

        var winner = gameManager.GetPlayersByRank()[0];
        return new GameOutcome(stats.hands, stats.turns, match.loop.time, winner.tablePosition,
            (winner as RobotPlayer)?.robotType, match.table.userWonCount == 1, stats.pointTypeCounts, checker.violations);
    }

    private static bool WaitsForHuman(GameManager gameManager) =>
        gameManager.game.gameStateType == Enums.GameStateType.SwitchCardsMode
        || (gameManager.game.gameStateType == Enums.GameStateType.PlayMode
            && gameManager.CurrentPlayer() == gameManager.game.players[0]);

    /// <summary>Counts hands, turns and point types.</summary>
    private sealed class GameStats : IMatchObserver
    {
        public int hands;
        public int turns;
        public readonly int[] pointTypeCounts = new int[pointTypeSlots];

        public void PoolFilled(bool forDeal) => hands += forDeal ? 1 : 0;
        public void TurnStarting(Player seat) => turns++;
        public void PointAwarded(Player seat, Enums.PointType pointType) => pointTypeCounts[(int)pointType]++;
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
