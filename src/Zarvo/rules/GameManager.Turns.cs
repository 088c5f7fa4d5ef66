using System.Runtime.InteropServices;
using Helpers;
using Zarvo.Model;

namespace Zarvo.Rules;

// Whose turn it is, plays, rounds, the end of a hand and exclusion.
public sealed partial class GameManager
{
    /// <summary>The first seat from the round's leader on that is in the game and has not played; else the leader.</summary>
    public Player CurrentPlayer()
    {
        var players = CollectionsMarshal.AsSpan(game.players);
        var index = game.roundStartingPlayer.tablePosition;
        for (var step = 0; step < players.Length; step++)
        {
            var seat = players[index];
            if (seat.playedHandInRound == null && !seat.isExcluded) return seat;
            if (++index == players.Length) index = 0;
        }
        return game.roundStartingPlayer;
    }

    /// <summary>Moves the game on: finishes a complete round, ends the hand at the last cards, or sets up the next turn.</summary>
    public void UpdatePlayerInTurn() => AdvanceTurn(0);

    // As UpdatePlayerInTurn; a human's turn shows its your-turn line no sooner than yourTurnLineDelay.
    private void AdvanceTurn(float yourTurnLineDelay)
    {
        var seat = CurrentPlayer();
        if (seat == game.roundStartingPlayer && seat.playedHandInRound != null)
        {
            FinishRound();
            seat = CurrentPlayer();
        }

        if (seat.hand.cards.Count <= 1)
        {
            if (!FinishHand()) return;
        }
        else
        {
            SetUpTurn(seat, yourTurnLineDelay);
        }
        game.firstHand = false;
    }

    private void FinishRound()
    {
        var winner = RoundWinningPlayer();
        game.roundStartingPlayer = winner;
        observer?.RoundWon(winner);
        gameViewController.HighlightPlayerDelayed(winner.tablePosition, 0);
        infoText.AnnouncePlayerWinsRound(winner.user.username, 0);
        game.NewRound();
        gameViewController.ClearTable(delays.clearTableDelay);
    }

    // Reveals and scores the last cards; true when the game goes on with a new hand.
    private bool FinishHand()
    {
        log.Write("Last card");
        var lastCards = new List<Card>(game.players.Count);
        foreach (var player in CollectionsMarshal.AsSpan(game.players))
        {
            lastCards.Add(player.isExcluded || player.hand.cards.Count == 0 ? new Card(CardType.noCard) : player.hand.cards[0]);
        }
        observer?.LastCards(lastCards);
        gameViewController.SetCardsInteractable(true, 0);
        gameViewController.RevealLastCards(lastCards, game.gameType);
        infoText.AnnounceLastCardsReveal(delays.revealLastCardsDelay);
        gameViewController.DeactivateButtons();
        EvaluateLastCards(lastCards);

        if (game.gameType == Enums.GameType.Turbo)
        {
            var position = GetPlayersByRank().FindIndex(player => player.tablePosition == 0);
            if (position == 0) gameViewController.UserWon();
            else gameViewController.UserLost(position);
            return false;
        }
        if (human.isExcluded) return false;
        if (ActivePlayerCount() <= 1)
        {
            gameViewController.UserWon();
            return false;
        }
        NextHandStartingPlayer();
        NewHand();
        return true;
    }

    private void SetUpTurn(Player seat, float yourTurnLineDelay)
    {
        observer?.TurnStarting(seat);
        var opensRound = seat == game.roundStartingPlayer && seat.playedHandInRound == null;
        gameViewController.StartPlayerTimer(seat.tablePosition, turnDuration,
            opensRound && !game.firstHand ? delays.clearTableDelay : 0);

        if (seat != human)
        {
            PlayCards(seat, RobotManager.ChooseCardsToPlay(this, seat));
            return;
        }

        humanTurnSetUp = true;
        gameViewController.UpdateCardsSelectionColor();
        // A human who won the round leads the next once its cards are cleared: every signal of the
        // turn waits for that moment, the line included.
        var wait = game.roundStartingPlayer == human && !game.firstRoundInHand ? delays.clearTableDelay : 0;
        gameViewController.SetCardsInteractable(true, delays.yourTurnInteractionDelay + wait);
        gameViewController.PlayNotificationSound(wait);
        gameViewController.SetButtonState(ButtonStates.playFlashing, wait);
        if (CanPlay(seat)) infoText.AnnounceYourTurn(Math.Max(delays.yourTurnInteractionDelay + wait, yourTurnLineDelay));
        else gameViewController.SelectLowestCardsDelayed();
    }

    /// <summary>The seat whose turn it is plays <paramref name="cards"/>.</summary>
    public void PlayCards(List<Card> cards) => PlayCards(CurrentPlayer(), cards);

    // A turn that is being set up knows its seat already.
    private void PlayCards(Player seat, List<Card> cards)
    {
        seat.PlayedCards(cards);

        var matches = cards.Count > 0;
        var highestRank = HighestPlayRank();
        foreach (var card in CollectionsMarshal.AsSpan(cards))
        {
            if (card.Rank != cards[0].Rank || card.Rank < highestRank) matches = false;
        }
        observer?.Played(seat, cards, matches);

        if (matches && cards.Count == 4)
        {
            AwardPoint(seat, Enums.PointType.FourOfAKind);
            if (seat == human) gameViewController.DisplayBonus(BonusIds.fourOfAKind);
        }
        if (game.highestCardsPlayed.Count == 0 || matches) game.highestCardsPlayed = cards;

        if (seat == human)
        {
            humanTurnSetUp = false;
            gameViewController.StopPlayerTimer(0);
            gameViewController.AnimatePlayerCards(cards);
            gameViewController.SetCardsInteractable(false, 0);
            // Cleared before the next turn runs: that turn can end the hand and deal the next one,
            // whose first round must keep the flag set.
            game.firstRoundInHand = false;
            UpdatePlayerInTurn();
        }
        else
        {
            var waitForNewRound = seat == game.roundStartingPlayer && !game.firstRoundInHand;
            if (!waitForNewRound) infoText.ClearAnnouncements(0);
            gameViewController.AnimateOpponentCards(seat.tablePosition, cards, waitForNewRound);
            game.firstRoundInHand = false;
        }
        gameViewController.DeactivateButtons();
    }

    /// <summary>Scores the round and returns its winner: the seat holding the highest play.</summary>
    public Player RoundWinningPlayer()
    {
        var players = game.players;
        foreach (var seat in CollectionsMarshal.AsSpan(players))
        {
            if (!seat.isExcluded) seat.roundScore = PlayValue(seat.playedHandInRound);
        }

        var candidate = players[0];
        var index = game.roundStartingPlayer.tablePosition;
        for (var step = 0; step < players.Count; step++)
        {
            var seat = players[index];
            if (!seat.isExcluded && seat.roundScore >= candidate.roundScore) candidate = seat;
            if (++index == players.Count) index = 0;
        }
        gameViewController.HighlightWinningCards(candidate.tablePosition);
        return candidate;
    }

    // The sum of the ranks of a play of one rank; 0 for mixed ranks.
    private static int PlayValue(Hand? played)
    {
        if (played == null || played.cards.Count == 0) return 0;
        var rank = played.cards[0].Rank;
        var sum = 0;
        foreach (var card in CollectionsMarshal.AsSpan(played.cards))
        {
            if (card.Rank != rank) return 0;
            sum += rank;
        }
        return sum;
    }

    /// <summary>Scores the hand: one last card per seat in seat order, noCard for a seat out of the game.</summary>
    public void EvaluateLastCards(List<Card> cards)
    {
        // Seats ordered by their last card, lowest first (stable; cards compare by type).
        Span<int> order = stackalloc int[cards.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        for (var i = 1; i < order.Length; i++)
        {
            var seatIndex = order[i];
            var j = i - 1;
            while (j >= 0 && cards[order[j]].cardType > cards[seatIndex].cardType)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = seatIndex;
        }

        var playersArray = game.players.ToArray();
        if (game.gameType == Enums.GameType.Turbo)
        {
            foreach (var seatIndex in order)
            {
                // A seat without a card (left out of a preset game) scores nothing.
                if (cards[seatIndex].cardType == CardType.noCard) continue;
                var seat = game.players[seatIndex];
                seat.AddPointToScore(cards[seatIndex].Rank);
                observer?.Scored(seat);
                gameViewController.scoreboardView.SetPlayerScore(seatIndex, playersArray,
                    delays.revealLastCardsDelay + delays.excludePlayersDelay);
                // The badges show the new totals, as the panel will.
                gameViewController.ShowScoreInAvatar(seatIndex, seat.score, false);
            }
            return;
        }

        var top = cards[order[^1]].Rank;
        var takers = 0;
        foreach (var seatIndex in order)
        {
            var seat = game.players[seatIndex];
            var card = cards[seatIndex];
            if (card.Rank != top)
            {
                gameViewController.ShowScoreInAvatar(seatIndex, seat.score, false);
                continue;
            }
            game.excludedCardTypes.Add(card.cardType);
            gameViewController.ExcludeCard(card, seatIndex);
            gameViewController.HighlightLosingCard(seatIndex);
            seat.AddPointToScore(top);
            observer?.Scored(seat);
            gameViewController.scoreboardView.SetPlayerScore(seatIndex, playersArray,
                delays.revealLastCardsDelay + delays.newHandDelay + delays.excludePlayersDelay);
            gameViewController.ShowScoreInAvatar(seatIndex, seat.score, true);
            takers++;
        }

        AdjustRankingScoreForPlayersToBeExcluded(Enums.AdjustRankingType.UpdateRankingForClassicPlayers);
        // Knock-outs come before exclusion: excluding the human ends the game and sends its result,
        // which must carry every point of this hand.
        AwardKnockOuts(cards, takers, top);
        ExcludePlayersOverLimit();
    }

    // Seats still in the game that took no points earn a knock-out when two or three others did.
    private void AwardKnockOuts(List<Card> cards, int takers, int top)
    {
        var pointType = takers switch
        {
            2 => Enums.PointType.KnockOut2,
            3 => Enums.PointType.KnockOut3,
            _ => (Enums.PointType?)null,
        };
        if (pointType == null) return;

        var humanKnockedOut = false;
        for (var seatIndex = 0; seatIndex < cards.Count; seatIndex++)
        {
            var seat = game.players[seatIndex];
            if (seat.isExcluded || cards[seatIndex].Rank == top) continue;
            AwardPoint(seat, pointType.Value);
            humanKnockedOut |= seat == human;
        }
        if (humanKnockedOut)
            gameViewController.DisplayBonus(takers == 2 ? BonusIds.knockOutTwo : BonusIds.knockOutThree);
    }

    private void ExcludePlayersOverLimit()
    {
        List<string>? names = null;
        for (var seatIndex = game.players.Count - 1; seatIndex >= 0; seatIndex--)
        {
            var seat = game.players[seatIndex];
            if (seat.isExcluded || seat.score <= Constants.maxScoreClassic) continue;
            seat.isExcluded = true;
            seat.roundScore = 0;
            (names ??= []).Add(seat.user.username);
            observer?.Excluded(seat);
            gameViewController.ExcludePlayer(seatIndex, game.players);
        }
        if (names == null) return;

        var delay = delays.excludePlayersDelay + delays.newHandDelay + delays.revealLastCardsDelay;
        if (names.Count == 1) infoText.AnnouncePlayerIsExcluded(names[0], delay);
        else infoText.AnnouncePlayersAreExcluded(names, delay);
    }

    /// <summary>The lead of hands moves to the next seat still in the game.</summary>
    public void NextHandStartingPlayer()
    {
        var players = game.players;
        var index = game.handStartingPlayer.tablePosition;
        do index = (index + 1) % players.Count;
        while (players[index].isExcluded);

        game.handStartingPlayer = players[index];
        game.roundStartingPlayer = players[index];
        var moveDelay = delays.starterPieceDelay + delays.newHandDelay + delays.revealLastCardsDelay;
        gameViewController.ShowHideStarterPiece(true, delays.starterPieceDelay + delays.revealLastCardsDelay);
        gameViewController.MoveStarterPiece(index, moveDelay);
        gameViewController.HighlightPlayerDelayed(index, moveDelay + 1);
    }

    public void NewHand()
    {
        log.Write("New hand");
        game.firstRoundInHand = true;
        game.NewRound();
        gameViewController.InstantiateCardsInCardView();
        gameViewController.DeactivateButtons();
        // The buttons come with the deal, not while the last cards are still being scored.
        gameViewController.SetButtonState(ButtonStates.noSwitch,
            delays.revealLastCardsDelay + delays.newHandDelay + delays.switchCardsModeDelay);
        StartSwitchCardsMode(delays.revealLastCardsDelay + delays.newHandDelay + delays.switchCardsModeDelay);
    }

    /// <summary>All seats, best first: those in the game by score (the human ahead on a tie), then the excluded by placing.</summary>
    public List<Player> GetPlayersByRank()
    {
        var loggedInId = (account.LoggedInUser ?? guestUser).id;
        var ranked = new List<Player>(game.players.Count);
        foreach (var seat in CollectionsMarshal.AsSpan(game.players))
        {
            if (!seat.isExcluded) InsertStable(ranked, seat, 0, s => s.score * 2 - (s.user.id == loggedInId ? 1 : 0));
        }
        var inGame = ranked.Count;
        foreach (var seat in CollectionsMarshal.AsSpan(game.players))
        {
            if (seat.isExcluded) InsertStable(ranked, seat, inGame, s => s.rankingScore);
        }
        return ranked;
    }

    // Inserts after every entry (from 'from' on) whose key is not greater: a stable insertion sort.
    private static void InsertStable(List<Player> list, Player seat, int from, Func<Player, int> key)
    {
        var k = key(seat);
        var at = list.Count;
        while (at > from && key(list[at - 1]) > k) at--;
        list.Insert(at, seat);
    }

    /// <summary>When the human's game has ended: every seat that never scored earns a clean sheet.</summary>
    public void GameOver(bool gameCompleted)
    {
        if (!gameCompleted) return;
        foreach (var seat in CollectionsMarshal.AsSpan(game.players))
        {
            if (seat.score != 0) continue;
            AwardPoint(seat, Enums.PointType.CleanSheet);
            gameViewController.DisplayCleanSheet(seat.tablePosition,
                delays.revealLastCardsDelay + delays.newHandDelay + delays.excludePlayersDelay);
        }
    }
}
