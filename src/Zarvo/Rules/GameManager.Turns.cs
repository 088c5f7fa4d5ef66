using System.Numerics;
using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

// Whose turn it is, plays, rounds, the end of a hand and exclusion.
public sealed partial class GameManager
{
    /// <summary>The first seat from the round's leader on that is in the game and has not played; else the leader.</summary>
    public Player CurrentPlayer()
    {
        var players = CollectionsMarshal.AsSpan(Game.Players);
        var index = Game.RoundStartingPlayer.TablePosition;
        for (var step = 0; step < players.Length; step++)
        {
            var seat = players[index];
            if (seat.PlayedHandInRound == null && !seat.IsExcluded) return seat;
            if (++index == players.Length) index = 0;
        }
        return Game.RoundStartingPlayer;
    }

    /// <summary>Moves the game on: finishes a complete round, ends the hand at the last cards, or sets up the next turn.</summary>
    public void UpdatePlayerInTurn() => AdvanceTurn(0);

    // As UpdatePlayerInTurn; a human's turn shows its your-turn line no sooner than yourTurnLineDelay.
    private void AdvanceTurn(float yourTurnLineDelay)
    {
        var seat = CurrentPlayer();
        if (seat == Game.RoundStartingPlayer && seat.PlayedHandInRound != null)
        {
            FinishRound();
            seat = CurrentPlayer();
        }

        if (seat.Hand.Cards.Count <= 1)
        {
            if (!FinishHand()) return;
        }
        else
        {
            SetUpTurn(seat, yourTurnLineDelay);
        }
        Game.FirstHand = false;
    }

    private void FinishRound()
    {
        var winner = RoundWinningPlayer();
        Game.RoundStartingPlayer = winner;
        Observer?.RoundWon(winner);
        GameViewController.HighlightPlayerDelayed(winner.TablePosition, 0);
        InfoText.AnnouncePlayerWinsRound(winner.User.Username, 0);
        Game.NewRound();
        GameViewController.ClearTable(Delays.ClearTableDelay);
    }

    // Reveals and scores the last cards; true when the game goes on with a new hand.
    private bool FinishHand()
    {
        Log.Write("Last card");
        var lastCards = lastCardsBuffer;
        lastCards.Clear();
        foreach (var player in CollectionsMarshal.AsSpan(Game.Players))
        {
            lastCards.Add(player.IsExcluded || player.Hand.Cards.Count == 0 ? noCard : player.Hand.Cards[0]);
        }
        Observer?.LastCards(lastCards);
        GameViewController.SetCardsInteractable(true, 0);
        GameViewController.RevealLastCards(lastCards, Game.GameType);
        InfoText.AnnounceLastCardsReveal(Delays.RevealLastCardsDelay);
        GameViewController.DeactivateButtons();
        EvaluateLastCards(lastCards);

        if (Game.GameType == Enums.GameType.Turbo)
        {
            var position = GetPlayersByRank().FindIndex(player => player.TablePosition == 0);
            if (position == 0) GameViewController.UserWon();
            else GameViewController.UserLost(position);
            return false;
        }
        if (Human.IsExcluded) return false;
        if (ActivePlayerCount() <= 1)
        {
            GameViewController.UserWon();
            return false;
        }
        NextHandStartingPlayer();
        NewHand();
        return true;
    }

    private void SetUpTurn(Player seat, float yourTurnLineDelay)
    {
        Observer?.TurnStarting(seat);
        var opensRound = seat == Game.RoundStartingPlayer && seat.PlayedHandInRound == null;
        GameViewController.StartPlayerTimer(seat.TablePosition, TurnDuration,
            opensRound && !Game.FirstHand ? Delays.ClearTableDelay : 0);

        if (seat != Human)
        {
            PlayCards(seat, RobotManager.ChooseCardsToPlay(this, seat));
            return;
        }

        HumanTurnSetUp = true;
        GameViewController.UpdateCardsSelectionColor();
        // A human who won the round leads the next once its cards are cleared: every signal of the
        // turn waits for that moment, the line included.
        var wait = Game.RoundStartingPlayer == Human && !Game.FirstRoundInHand ? Delays.ClearTableDelay : 0;
        GameViewController.SetCardsInteractable(true, Delays.YourTurnInteractionDelay + wait);
        GameViewController.PlayNotificationSound(wait);
        GameViewController.SetButtonState(ButtonStates.PlayFlashing, wait);
        if (CanPlay(seat)) InfoText.AnnounceYourTurn(Math.Max(Delays.YourTurnInteractionDelay + wait, yourTurnLineDelay));
        else GameViewController.SelectLowestCardsDelayed();
    }

    /// <summary>The seat whose turn it is plays <paramref name="cards"/>.</summary>
    public void PlayCards(List<Card> cards) => PlayCards(CurrentPlayer(), cards);

    // A turn that is being set up knows its seat already.
    private void PlayCards(Player seat, List<Card> chosen)
    {
        seat.PlayedCards(chosen);
        // From here on the seat's own copy stands for the play: it stays as it is until the seat's next
        // play, while the chosen list is a buffer that the next turn fills again.
        var cards = seat.PlayedHandInRound!.Cards;

        var matches = cards.Count > 0;
        var highestRank = HighestPlayRank();
        foreach (var card in CollectionsMarshal.AsSpan(cards))
        {
            if (card.Rank != cards[0].Rank || card.Rank < highestRank) matches = false;
        }
        Observer?.Played(seat, cards, matches);

        if (matches && cards.Count == 4)
        {
            AwardPoint(seat, Enums.PointType.FourOfAKind);
            if (seat == Human) GameViewController.DisplayBonus(BonusIds.FourOfAKind);
        }
        if (Game.HighestCardsPlayed.Count == 0 || matches) Game.HighestCardsPlayed = cards;

        if (seat == Human)
        {
            HumanTurnSetUp = false;
            SelectionLocked = false;
            GameViewController.StopPlayerTimer(0);
            GameViewController.AnimatePlayerCards(cards);
            GameViewController.SetCardsInteractable(false, 0);
            // Cleared before the next turn runs: that turn can end the hand and deal the next one,
            // whose first round must keep the flag set.
            Game.FirstRoundInHand = false;
            UpdatePlayerInTurn();
        }
        else
        {
            var waitForNewRound = seat == Game.RoundStartingPlayer && !Game.FirstRoundInHand;
            if (!waitForNewRound) InfoText.ClearAnnouncements(0);
            GameViewController.AnimateOpponentCards(seat.TablePosition, cards, waitForNewRound);
            Game.FirstRoundInHand = false;
        }
        GameViewController.DeactivateButtons();
    }

    /// <summary>Scores the round and returns its winner: the seat holding the highest play.</summary>
    public Player RoundWinningPlayer()
    {
        var players = Game.Players;
        foreach (var seat in CollectionsMarshal.AsSpan(players))
        {
            if (!seat.IsExcluded) seat.RoundScore = PlayValue(seat.PlayedHandInRound);
        }

        var candidate = players[0];
        var index = Game.RoundStartingPlayer.TablePosition;
        for (var step = 0; step < players.Count; step++)
        {
            var seat = players[index];
            if (!seat.IsExcluded && seat.RoundScore >= candidate.RoundScore) candidate = seat;
            if (++index == players.Count) index = 0;
        }
        GameViewController.HighlightWinningCards(candidate.TablePosition);
        return candidate;
    }

    // The sum of the ranks of a play of one rank; 0 for mixed ranks.
    private static int PlayValue(Hand? played)
    {
        if (played == null || played.Cards.Count == 0) return 0;
        var types = played.CardSet;
        var rank = BitOperations.TrailingZeroCount(types) >> 2;
        return (types & ~Hand.RankMask(rank)) != 0 ? 0 : rank * played.Cards.Count;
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
            while (j >= 0 && cards[order[j]].CardType > cards[seatIndex].CardType)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = seatIndex;
        }

        var playersArray = Game.Seats;
        if (Game.GameType == Enums.GameType.Turbo)
        {
            foreach (var seatIndex in order)
            {
                // A seat without a card (left out of a preset game) scores nothing.
                if (cards[seatIndex].CardType == CardType.NoCard) continue;
                var seat = Game.Players[seatIndex];
                seat.AddPointToScore(cards[seatIndex].Rank);
                Observer?.Scored(seat);
                GameViewController.ScoreboardView.SetPlayerScore(seatIndex, playersArray,
                    Delays.RevealLastCardsDelay + Delays.ExcludePlayersDelay);
                // The badges show the new totals, as the panel will.
                GameViewController.ShowScoreInAvatar(seatIndex, seat.Score, false);
            }
            return;
        }

        var top = cards[order[^1]].Rank;
        var takers = 0;
        foreach (var seatIndex in order)
        {
            var seat = Game.Players[seatIndex];
            var card = cards[seatIndex];
            if (card.Rank != top)
            {
                GameViewController.ShowScoreInAvatar(seatIndex, seat.Score, false);
                continue;
            }
            Game.ExcludedCardTypes.Add(card.CardType);
            GameViewController.ExcludeCard(card, seatIndex);
            GameViewController.HighlightLosingCard(seatIndex);
            seat.AddPointToScore(top);
            Observer?.Scored(seat);
            GameViewController.ScoreboardView.SetPlayerScore(seatIndex, playersArray,
                Delays.RevealLastCardsDelay + Delays.NewHandDelay + Delays.ExcludePlayersDelay);
            GameViewController.ShowScoreInAvatar(seatIndex, seat.Score, true);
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
            var seat = Game.Players[seatIndex];
            if (seat.IsExcluded || cards[seatIndex].Rank == top) continue;
            AwardPoint(seat, pointType.Value);
            humanKnockedOut |= seat == Human;
        }
        if (humanKnockedOut)
            GameViewController.DisplayBonus(takers == 2 ? BonusIds.KnockOutTwo : BonusIds.KnockOutThree);
    }

    private void ExcludePlayersOverLimit()
    {
        List<string>? names = null;
        for (var seatIndex = Game.Players.Count - 1; seatIndex >= 0; seatIndex--)
        {
            var seat = Game.Players[seatIndex];
            if (seat.IsExcluded || seat.Score <= Constants.MaxScoreClassic) continue;
            seat.IsExcluded = true;
            seat.RoundScore = 0;
            (names ??= []).Add(seat.User.Username);
            Observer?.Excluded(seat);
            GameViewController.ExcludePlayer(seatIndex, Game.Players);
        }
        if (names == null) return;

        var delay = Delays.ExcludePlayersDelay + Delays.NewHandDelay + Delays.RevealLastCardsDelay;
        if (names.Count == 1) InfoText.AnnouncePlayerIsExcluded(names[0], delay);
        else InfoText.AnnouncePlayersAreExcluded(names, delay);
    }

    /// <summary>The lead of hands moves to the next seat still in the game.</summary>
    public void NextHandStartingPlayer()
    {
        var players = Game.Players;
        var index = Game.HandStartingPlayer.TablePosition;
        do index = (index + 1) % players.Count;
        while (players[index].IsExcluded);

        Game.HandStartingPlayer = players[index];
        Game.RoundStartingPlayer = players[index];
        var moveDelay = Delays.StarterPieceDelay + Delays.NewHandDelay + Delays.RevealLastCardsDelay;
        GameViewController.ShowHideStarterPiece(true, Delays.StarterPieceDelay + Delays.RevealLastCardsDelay);
        GameViewController.MoveStarterPiece(index, moveDelay);
        GameViewController.HighlightPlayerDelayed(index, moveDelay + 1);
    }

    public void NewHand()
    {
        Log.Write("New hand");
        Game.FirstRoundInHand = true;
        Game.NewRound();
        GameViewController.InstantiateCardsInCardView();
        GameViewController.DeactivateButtons();
        // The buttons come with the deal, not while the last cards are still being scored.
        GameViewController.SetButtonState(ButtonStates.NoSwitch,
            Delays.RevealLastCardsDelay + Delays.NewHandDelay + Delays.SwitchCardsModeDelay);
        StartSwitchCardsMode(Delays.RevealLastCardsDelay + Delays.NewHandDelay + Delays.SwitchCardsModeDelay);
    }

    /// <summary>All seats, best first: those in the game by score (the human ahead on a tie), then the excluded by placing.</summary>
    public List<Player> GetPlayersByRank()
    {
        var loggedInId = (Account.LoggedInUser ?? GuestUser).Id;
        var ranked = new List<Player>(Game.Players.Count);
        foreach (var seat in CollectionsMarshal.AsSpan(Game.Players))
        {
            if (!seat.IsExcluded) InsertStable(ranked, seat, 0, s => s.Score * 2 - (s.User.Id == loggedInId ? 1 : 0));
        }
        var inGame = ranked.Count;
        foreach (var seat in CollectionsMarshal.AsSpan(Game.Players))
        {
            if (seat.IsExcluded) InsertStable(ranked, seat, inGame, s => s.RankingScore);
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
        foreach (var seat in CollectionsMarshal.AsSpan(Game.Players))
        {
            if (seat.Score != 0) continue;
            AwardPoint(seat, Enums.PointType.CleanSheet);
            GameViewController.DisplayCleanSheet(seat.TablePosition,
                Delays.RevealLastCardsDelay + Delays.NewHandDelay + Delays.ExcludePlayersDelay);
        }
    }
}
