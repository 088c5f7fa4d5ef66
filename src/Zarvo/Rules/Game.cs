using System.Runtime.InteropServices;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>One match: four seats (the human at index 0), the card pool and the state of the current round.</summary>
public sealed class Game
{
    internal const int DeckSize = 52;

    public Enums.GameType GameType;

    /// <summary>The seats; index = table position, 0 is the human.</summary>
    public List<Player> Players = [];

    public Player HandStartingPlayer = null!;
    public Player RoundStartingPlayer = null!;
    public Enums.GameStateType GameStateType;

    /// <summary>The undealt cards of the current deal; cards are taken from the front.</summary>
    public List<Card> CardPool = new(DeckSize);

    /// <summary>Cards taken out of the game for good; left out of every later deal.</summary>
    public List<CardType> ExcludedCardTypes = [];

    /// <summary>The highest play of the current round so far.</summary>
    public List<Card> HighestCardsPlayed;

    // What the highest play is before anything is played in a round; it stays empty.
    private readonly List<Card> nothingPlayed = [];

    public Game() => HighestCardsPlayed = nothingPlayed;

    public float StartTime;
    public float EndTime;
    public bool FirstHand;
    public bool FirstRoundInHand;
    public bool ResultsSentToServer;
    public bool GameIsRigged;
    public string GameIdentifier = "";

    /// <summary>The seats as an array, for the scoreboard's calls; made once with the game.</summary>
    internal Player[] Seats = [];

    /// <summary>The rules controller running this game.</summary>
    internal GameManager Rules = null!;

    public static Game Create(Enums.GameType gameType, GameManager gameManager)
    {
        var game = new Game
        {
            Rules = gameManager,
            FirstHand = true,
            FirstRoundInHand = true,
            GameIdentifier = gameManager.Guids.NewGuid().ToString("D"),
            GameType = gameType,
            GameStateType = Enums.GameStateType.HighAceMode,
        };
        var user = gameManager.Account.LoggedInUser ?? gameManager.GuestUser;
        game.Players.Add(new Player(user));
        game.Players.AddRange(gameManager.Roster.GetRobotPlayers(gameType, gameManager.Account.LoggedInUser,
            gameManager.Random, gameManager.SeatShuffle));
        for (var i = 0; i < game.Players.Count; i++)
        {
            game.Players[i].TablePosition = i;
            game.Players[i].Hand.Rules = gameManager;
        }
        game.Seats = [.. game.Players];
        game.StartTime = gameManager.Clock.Time;
        return game;
    }

    public void NewRound()
    {
        HighestCardsPlayed = nothingPlayed;
        foreach (var player in CollectionsMarshal.AsSpan(Players)) player.PlayedHandInRound = null;
    }

    /// <summary>The placing for the next seat placed, given how many are placed below it already.</summary>
    public Enums.PointType GetNextGamePosition(int playersAlreadyExcluded) =>
        Enums.PositionAt(GameType, playersAlreadyExcluded);
}
