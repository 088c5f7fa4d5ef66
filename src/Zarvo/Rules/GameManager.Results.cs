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
        foreach (var seat in Game.Players)
        {
            if (seat.IsExcluded) alreadyPlaced++;
        }

        if (adjustRankingType == Enums.AdjustRankingType.UpdateRankingWhenAbortingGame)
        {
            if (Human.RankingScore == 0) Place(Human, Game.GetNextGamePosition(alreadyPlaced));
            return;
        }

        // Most hands of a classic game place nobody: the list is only made for a seat to place.
        List<Player>? toPlace = null;
        foreach (var seat in Game.Players)
        {
            if (seat.IsExcluded || seat.RankingScore != 0) continue;
            if (adjustRankingType == Enums.AdjustRankingType.UpdateRankingForClassicPlayers
                && seat.Score <= Constants.MaxScoreClassic) continue;
            // Highest score first; equal scores keep seat order.
            toPlace ??= new List<Player>(Game.Players.Count);
            var at = toPlace.Count;
            while (at > 0 && toPlace[at - 1].Score < seat.Score) at--;
            toPlace.Insert(at, seat);
        }
        if (toPlace == null) return;

        for (var start = 0; start < toPlace.Count;)
        {
            var end = start;
            while (end < toPlace.Count && toPlace[end].Score == toPlace[start].Score) end++;
            var groupSize = end - start;
            var placing = Game.GetNextGamePosition(alreadyPlaced + groupSize - 1);
            for (var i = start; i < end; i++) Place(toPlace[i], placing);
            alreadyPlaced += groupSize;
            start = end;
        }
    }

    private void Place(Player seat, Enums.PointType placing)
    {
        seat.RankingScore = (int)placing;
        AwardPoint(seat, placing);
    }

    /// <summary>Places and sends a scored game's result; once per game, never while a send is in flight.</summary>
    public void SendPoints(Enums.AdjustRankingType adjustRankingType)
    {
        if (IsSendingPoints || CurrentGameMode() == Enums.GameModeType.Playground) return;
        IsSendingPoints = true;
        Log.Write("SEND POINTS");
        var sentGame = Game;
        sentGame.EndTime = Clock.Time;
        // Lines built from numbers are built only for a log that keeps them.
        if (Log is not NullLog) Log.Write("Game duration: " + (sentGame.EndTime - sentGame.StartTime));

        PunishKilledGame();
        var currentEventId = CurrentEvent?.Id ?? -1;
        if (sentGame.ResultsSentToServer) return;

        AdjustRankingScoreForPlayersToBeExcluded(adjustRankingType);
        var seats = new List<Player>(sentGame.Players.Count);
        foreach (var seat in sentGame.Players)
        {
            if (seat.RankingScore > 0) seats.Add(seat);
        }

        if (ResultSender == null)
        {
            Log.Write("No result sender");
            IsSendingPoints = false;
            return;
        }
        var gameTime = (int)(sentGame.EndTime - sentGame.StartTime);
        var table = GameViewController;
        ResultSender.Add(seats, sentGame.GameIdentifier, currentEventId, sentGame.GameType, gameTime,
            (success, error) => OnPointsSent(sentGame, table, success, error));
    }

    private void OnPointsSent(Game sentGame, IGameViewController table, bool success, NetworkErrorType error)
    {
        IsSendingPoints = false;
        // The player may have left the table while the answer was on its way; a table gone is left alone.
        var tableIsThere = table == GameViewController;
        if (success)
        {
            if (tableIsThere)
            {
                table.ErrorPrompt.Hide();
                table.ButtonView.DoneSaving();
                table.ResultsSentToServer = true;
                table.UpdateRank(Delays.LostGameScoreboardDelay + Delays.RevealLastCardsDelay);
            }
            sentGame.ResultsSentToServer = true;
            var humanSeat = sentGame.Players.Find(seat => !seat.User.IsAi());
            if (humanSeat != null) LogAchieveLevelEvent(humanSeat.User);
            return;
        }

        if (!tableIsThere) return;
        var prompt = error is >= NetworkErrorType.EventIsClosed and <= NetworkErrorType.NoGamesLeftToday
            ? table.EventErrorPrompt
            : table.ErrorPrompt;
        prompt.Message = ResultSender!.ErrorMessage(error);
        prompt.Show();
    }

    // An earlier scored game that never ended (the app was killed) costs a fourth place, on its own day.
    private void PunishKilledGame()
    {
        if (Store == null || !Store.HasKey(StoreKeys.KilledDuringGame)) return;
        if (Store.GetInt(StoreKeys.KilledDuringGame) < 2)
        {
            Store.ClearKilledDuringGameRecord();
            return;
        }
        if (Store.GetString(StoreKeys.KilledOnDate) != Store.TodayDateText())
        {
            Store.ClearKilledDuringGameRecord();
            return;
        }
        var user = Account.LoggedInUser;
        if (user == null || ResultSender == null) return;
        var recordStore = Store;
        ResultSender.KilledAppPunishment(user, Store.GetInt(StoreKeys.KilledDuringEventId), (success, error) =>
        {
            if (success)
            {
                Log.Write("App was killed; punishment successful");
                recordStore.ClearKilledDuringGameRecord();
            }
            else
            {
                Log.Write("App was killed; punishment not successful: " + ResultSender.ErrorMessage(error));
            }
        });
    }

    /// <summary>Logs the level-reached analytics event when the human has just reached a level.</summary>
    public void LogAchieveLevelEvent(User user)
    {
        var gamesPlayed = user.NumberOfGamesPlayedForFacebook;
        if (Log is not NullLog) Log.Write("Log Achieved Level. Games played: " + gamesPlayed);
        var level = gamesPlayed switch
        {
            4 => "Rookie",
            24 => "Player",
            _ => null,
        };
        if (level == null) return;
        Log.Write("Level Achieved: " + level);
        Analytics?.LogAppEvent("fb_mobile_level_achieved", 0,
            new Dictionary<string, object> { ["fb_level"] = level });
    }
}
