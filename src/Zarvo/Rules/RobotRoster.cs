using System.Collections.Immutable;
using Zarvo.Model;

namespace Zarvo.Rules;

/// <summary>
/// The thirty built-in computer opponents, ten per level, and how a game's robot seats are drawn. Each rules
/// controller has a roster of its own: the opponents' accounts are mutable records like any other.
/// </summary>
public sealed class RobotRoster
{
    public const int FirstRobotId = 1;
    public const int LastRobotId = 30;

    private static readonly ImmutableArray<string> Names =
    [
        // Easy, ids 1 to 10
        "Pebble", "Dotty", "Noodle", "Pip", "Biscuit", "Tiny Tom", "Lulu", "Sunny", "Wobble", "Mo",
        // Medium, ids 11 to 20
        "Ramona", "Kasper", "Freja", "Otto", "Vera", "Bruno", "Ingrid", "Malte", "Sigrid", "Axel",
        // Hard, ids 21 to 30
        "The Baron", "Viper", "Duchess", "Ace Hunter", "Nightowl", "Madame Q", "Iron Ida", "Maverick", "Sphinx", "Grandmaster",
    ];

    private readonly User[] ais = BuildRoster();

    /// <summary>The roster in id order.</summary>
    public IReadOnlyList<User> AIs => ais;

    private static User[] BuildRoster()
    {
        var roster = new User[Names.Length];
        for (var i = 0; i < roster.Length; i++)
        {
            roster[i] = new User
            {
                Id = FirstRobotId + i,
                Username = Names[i],
                RobotType = (Enums.RobotType)(i / 10),
            };
        }
        return roster;
    }

    /// <summary>
    /// The robot seats of a new game: one roster entry per level the account asks for (three Easy
    /// without an account), never the same entry twice, in random seat order.
    /// </summary>
    public List<Player> GetRobotPlayers(Enums.GameType gameType, User? loggedInUser,
        IRandomSource random, IRandomSource seatShuffle)
    {
        _ = gameType;
        IReadOnlyList<Enums.RobotType> levels = loggedInUser != null
            ? loggedInUser.RobotTypes
            : [Enums.RobotType.Easy, Enums.RobotType.Easy, Enums.RobotType.Easy];

        var seats = new List<Player>(levels.Count);
        Span<int> takenIds = stackalloc int[levels.Count];
        for (var i = 0; i < levels.Count; i++)
        {
            var user = RandomAiUser(levels[i], takenIds[..i], random);
            takenIds[i] = user.Id;
            seats.Add(new RobotPlayer(user, levels[i]));
        }
        seats.Shuffle(seatShuffle);
        return seats;
    }

    /// <summary>A uniformly drawn roster entry of the level whose id is not taken yet.</summary>
    public User RandomAiUser(Enums.RobotType robotType, ReadOnlySpan<int> notInIds, IRandomSource random)
    {
        Span<int> candidates = stackalloc int[ais.Length];
        var count = 0;
        for (var i = 0; i < ais.Length; i++)
        {
            if (ais[i].RobotType == robotType && !notInIds.Contains(ais[i].Id)) candidates[count++] = i;
        }
        if (count == 0)
            throw new InvalidOperationException($"No {robotType} opponent left in the roster for this game.");
        return ais[candidates[random.Range(0, count)]];
    }
}
