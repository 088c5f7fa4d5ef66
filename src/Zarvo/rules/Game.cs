using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>One match: four seats (the human at index 0), the card pool and the state of the current round.</summary>
public sealed class Game
{
    internal const int deckSize = 52;

    public Enums.GameType gameType;

    /// <summary>The seats; index = table position, 0 is the human.</summary>
    public List<Player> players = [];

    public Player handStartingPlayer = null!;
    public Player roundStartingPlayer = null!;
    public Enums.GameStateType gameStateType;

    /// <summary>The undealt cards of the current deal; cards are taken from the front.</summary>
    public List<Card> cardPool = new(deckSize);

    /// <summary>Cards taken out of the game for good; left out of every later deal.</summary>
    public List<CardType> excludedCardTypes = [];

    /// <summary>The highest play of the current round so far.</summary>
    public List<Card> highestCardsPlayed = [];

    public float startTime;
    public float endTime;
    public bool firstHand;
    public bool firstRoundInHand;
    public bool resultsSentToServer;
    public bool gameIsRigged;
    public string gameIdentifier = "";

    /// <summary>The rules controller running this game.</summary>
    internal GameManager rules = null!;

    public static Game Create(Enums.GameType gameType, GameManager gameManager)
    {
        var game = new Game
        {
            rules = gameManager,
            firstHand = true,
            firstRoundInHand = true,
            gameIdentifier = gameManager.guids.NewGuid().ToString("D"),
            gameType = gameType,
            gameStateType = Enums.GameStateType.HighAceMode,
        };
        var user = gameManager.account.LoggedInUser ?? GameManager.guestUser;
        game.players.Add(new Player(user));
        game.players.AddRange(RobotRoster.GetRobotPlayers(gameType, gameManager.account.LoggedInUser,
            gameManager.random, gameManager.seatShuffle));
        for (var i = 0; i < game.players.Count; i++)
        {
            game.players[i].tablePosition = i;
            game.players[i].hand.rules = gameManager;
        }
        game.startTime = gameManager.clock.time;
        return game;
    }

    public void NewRound()
    {
        highestCardsPlayed = [];
        foreach (var player in CollectionsMarshal.AsSpan(players)) player.playedHandInRound = null;
    }

    /// <summary>The placing for the next seat placed, given how many are placed below it already.</summary>
    public Enums.PointType GetNextGamePosition(int playersAlreadyExcluded) =>
        Enums.PositionAt(gameType, playersAlreadyExcluded);
}
