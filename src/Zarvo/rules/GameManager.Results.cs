using Helpers;
using Zarvo.Model;

namespace Zarvo.Rules;

// Final placings and the sending of a scored game's result.
public sealed partial class GameManager
{
    /// <summary>
    /// Gives placings: to the seats about to be excluded, to every seat still in the game, or to the
    /// human who leaves. A seat keeps the placing it was given first, so a retried send repeats the
    /// same placings instead of adding new ones.
    /// </summary>
    public void AdjustRankingScoreForPlayersToBeExcluded(Enums.AdjustRankingType adjustRankingType)
    {
        var alreadyPlaced = 0;
        foreach (var seat in game.players)
        {
            if (seat.isExcluded) alreadyPlaced++;
        }

        if (adjustRankingType == Enums.AdjustRankingType.UpdateRankingWhenAbortingGame)
        {
            if (human.rankingScore == 0) Place(human, game.GetNextGamePosition(alreadyPlaced));
            return;
        }

        // Most hands of a classic game place nobody: the list is only made for a seat to place.
        List<Player>? toPlace = null;
        foreach (var seat in game.players)
        {
            if (seat.isExcluded || seat.rankingScore != 0) continue;
            if (adjustRankingType == Enums.AdjustRankingType.UpdateRankingForClassicPlayers
                && seat.score <= Constants.maxScoreClassic) continue;
            // Highest score first; equal scores keep seat order.
            toPlace ??= new List<Player>(game.players.Count);
            var at = toPlace.Count;
            while (at > 0 && toPlace[at - 1].score < seat.score) at--;
            toPlace.Insert(at, seat);
        }
        if (toPlace == null) return;

        for (var start = 0; start < toPlace.Count;)
        {
            var end = start;
            while (end < toPlace.Count && toPlace[end].score == toPlace[start].score) end++;
            var groupSize = end - start;
            var placing = game.GetNextGamePosition(alreadyPlaced + groupSize - 1);
            for (var i = start; i < end; i++) Place(toPlace[i], placing);
            alreadyPlaced += groupSize;
            start = end;
        }
    }

    private void Place(Player seat, Enums.PointType placing)
    {
        seat.rankingScore = (int)placing;
        AwardPoint(seat, placing);
    }

    /// <summary>Places and sends a scored game's result; once per game, never while a send is in flight.</summary>
    public void SendPoints(Enums.AdjustRankingType adjustRankingType)
    {
        if (isSendingPoints || CurrentGameMode() == Enums.GameModeType.Playground) return;
        isSendingPoints = true;
        log.Write("SEND POINTS");
        var sentGame = game;
        sentGame.endTime = clock.time;
        log.Write("Game duration: " + (sentGame.endTime - sentGame.startTime));

        PunishKilledGame();
        var currentEventId = currentEvent?.id ?? -1;
        if (sentGame.resultsSentToServer) return;

        AdjustRankingScoreForPlayersToBeExcluded(adjustRankingType);
        var seats = new List<Player>(sentGame.players.Count);
        foreach (var seat in sentGame.players)
        {
            if (seat.rankingScore > 0) seats.Add(seat);
        }

        if (resultSender == null)
        {
            log.Write("No result sender");
            isSendingPoints = false;
            return;
        }
        var gameTime = (int)(sentGame.endTime - sentGame.startTime);
        var table = gameViewController;
        resultSender.Add(seats, sentGame.gameIdentifier, currentEventId, sentGame.gameType, gameTime,
            (success, error) => OnPointsSent(sentGame, table, success, error));
    }

    private void OnPointsSent(Game sentGame, IGameViewController table, bool success, NetworkErrorType error)
    {
        isSendingPoints = false;
        // The player may have left the table while the answer was on its way; a table gone is left alone.
        var tableIsThere = table == gameViewController;
        if (success)
        {
            if (tableIsThere)
            {
                table.errorPrompt.Hide();
                table.buttonView.DoneSaving();
                table.resultsSentToServer = true;
                table.UpdateRank(delays.lostGameScoreboardDelay + delays.revealLastCardsDelay);
            }
            sentGame.resultsSentToServer = true;
            var humanSeat = sentGame.players.Find(seat => !seat.user.IsAi());
            if (humanSeat != null) LogAchieveLevelEvent(humanSeat.user);
            return;
        }

        if (!tableIsThere) return;
        var prompt = error is >= NetworkErrorType.EventIsClosed and <= NetworkErrorType.NoGamesLeftToday
            ? table.eventErrorPrompt
            : table.errorPrompt;
        prompt.message = resultSender!.ErrorMessage(error);
        prompt.Show();
    }

    // An earlier scored game that never ended (the app was killed) costs a fourth place, on its own day.
    private void PunishKilledGame()
    {
        if (store == null || !store.HasKey(StoreKeys.KilledDuringGame)) return;
        if (store.GetInt(StoreKeys.KilledDuringGame) < 2)
        {
            store.ClearKilledDuringGameRecord();
            return;
        }
        if (store.GetString(StoreKeys.KilledOnDate) != store.TodayDateText())
        {
            store.ClearKilledDuringGameRecord();
            return;
        }
        var user = account.LoggedInUser;
        if (user == null || resultSender == null) return;
        var recordStore = store;
        resultSender.KilledAppPunishment(user, store.GetInt(StoreKeys.KilledDuringEventId), (success, error) =>
        {
            if (success)
            {
                log.Write("App was killed; punishment successful");
                recordStore.ClearKilledDuringGameRecord();
            }
            else
            {
                log.Write("App was killed; punishment not successful: " + resultSender.ErrorMessage(error));
            }
        });
    }

    /// <summary>Logs the level-reached analytics event when the human has just reached a level.</summary>
    public void LogAchieveLevelEvent(User user)
    {
        var gamesPlayed = user.numberOfGamesPlayedForFacebook;
        log.Write("Log Achieved Level. Games played: " + gamesPlayed);
        var level = gamesPlayed switch
        {
            4 => "Rookie",
            24 => "Player",
            _ => null,
        };
        if (level == null) return;
        log.Write("Level Achieved: " + level);
        analytics?.LogAppEvent("fb_mobile_level_achieved", 0,
            new Dictionary<string, object> { ["fb_level"] = level });
    }
}
