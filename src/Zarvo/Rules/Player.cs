using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>One seat at the table.</summary>
public class Player
{
    public Enums.PlayerType PlayerType;
    public Hand Hand = null!;

    /// <summary>The cards played in the current round; none until the seat plays in it.</summary>
    public Hand? PlayedHandInRound;

    /// <summary>Value of the seat's play in the last evaluated round.</summary>
    public int RoundScore;

    /// <summary>Game points so far; above <c>maxScoreClassic</c> the seat is excluded.</summary>
    public int Score;

    /// <summary>The seat's final placing as a point-type value, 0 until it is known.</summary>
    public int RankingScore;

    /// <summary>The seat's index in the game's player list: 0 for the human.</summary>
    public int TablePosition;

    public bool IsExcluded;

    /// <summary>Every placing and bonus the seat earned in this game, in the order earned.</summary>
    public List<Enums.PointType> PointTypes = [];

    public User User = null!;

    // The object behind playedHandInRound, refilled at each of the seat's plays.
    private readonly Hand playedHand = new(new List<Card>(4));

    protected Player() { }

    public Player(User user)
    {
        this.User = user;
        PlayerType = Enums.PlayerType.User;
        Hand = new Hand();
    }

    /// <summary>
    /// The seat plays these cards: they leave the hand and become the round's played hand. The played
    /// hand keeps its own copy, so the caller may reuse the list.
    /// </summary>
    public virtual void PlayedCards(List<Card> playedCards)
    {
        playedHand.CopyFrom(playedCards);
        PlayedHandInRound = playedHand;
        Hand.RemoveCards(playedHand.Cards);
    }

    public void AddPointToScore(int points) => Score += points;
}

/// <summary>A computer-controlled seat.</summary>
public sealed class RobotPlayer : Player
{
    public Enums.RobotType RobotType;

    public RobotPlayer(User user, Enums.RobotType robotType)
    {
        this.User = user;
        this.RobotType = robotType;
        PlayerType = Enums.PlayerType.Robot;
        Hand = new Hand();
    }

    internal void SwitchCards(GameManager gameManager)
    {
        var cards = RobotManager.ChooseCardsToSwitch(Hand, RobotType, gameManager.SwitchBuffer);
        if (cards == null) return;
        // Robots are not held to the human's limit, so several of them can ask for more than the pool
        // still holds: they then exchange only what is left, their lowest chosen cards first.
        var left = gameManager.Game.CardPool.Count;
        if (cards.Count > left) cards.RemoveRange(left, cards.Count - left);
        gameManager.RobotSwitchCards(this, cards);
    }
}
