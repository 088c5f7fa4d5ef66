/*
 * Checks that RobotRoster builds its robot accounts the same way each time and seats them by the
 * levels an account asks for. The first two tests read AIs directly. The others call
 * GetRobotPlayers with a game type, a user or null, and two SeededRandom sources, then inspect the
 * seats it returns. Because the seeds are fixed loop values, the tests that sweep many seeds give
 * the same result on each run.
 */
using Zarvo.Rules;
using Zarvo.Rules.Recording;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class RosterTests
{
    [Fact]
    public void Thirty_robots_ten_per_level_with_their_own_short_names()
    {
        var roster = new RobotRoster();
        Assert.Equal(Enumerable.Range(1, 30), roster.AIs.Select(u => u.Id));
        // Integer division maps ids to levels: ids 1 to 10 give 0, 11 to 20 give 1 and 21 to 30
        // give 2.
        Assert.All(roster.AIs, u => Assert.Equal((Enums.RobotType)((u.Id - 1) / 10), u.RobotType));
        Assert.All(roster.AIs, u => Assert.InRange(u.Username.Length, 1, 12));
        Assert.Equal(30, roster.AIs.Select(u => u.Username).Distinct().Count());
        Assert.All(roster.AIs, u => Assert.True(u.IsAi()));
        Assert.False(HeadlessMatch.TestUser().IsAi());
    }

    [Fact]
    public void Each_roster_has_accounts_of_its_own_with_the_same_robots()
    {
        var (one, other) = (new RobotRoster(), new RobotRoster());
        Assert.Equal(one.AIs.Select(u => (u.Id, u.Username, u.RobotType)), other.AIs.Select(u => (u.Id, u.Username, u.RobotType)));
        Assert.All(one.AIs.Zip(other.AIs), pair => Assert.NotSame(pair.First, pair.Second));
        // A change through one roster must not show in the other, so parallel matches can keep
        // their own scores.
        one.AIs[0].DayScore = 99;
        Assert.Equal(0, other.AIs[0].DayScore);
    }

    [Theory]
    [InlineData("Hard Hard Medium")]
    [InlineData("Easy Easy Easy")]
    [InlineData("Easy Medium Hard")]
    public void Robot_seats_follow_the_accounts_levels_without_repeats(string levels)
    {
        var wanted = levels.Split(' ').Select(Enum.Parse<Enums.RobotType>).ToArray();
        var user = HeadlessMatch.TestUser(wanted);
        var roster = new RobotRoster();
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 300; seed++)
        {
            var seats = roster.GetRobotPlayers(Enums.GameType.Classic, user, new SeededRandom(seed), new SeededRandom(seed + 1));
            var robots = seats.Cast<RobotPlayer>().ToList();
            // Both sides are sorted because the seat order is random; only the mix of levels must
            // match.
            Assert.Equal(wanted.Order(), robots.Select(r => r.RobotType).Order());
            Assert.All(robots, r => Assert.Equal(r.RobotType, r.User.RobotType));
            Assert.Equal(3, robots.Select(r => r.User.Id).Distinct().Count());
            seen.UnionWith(robots.Select(r => r.User.Id));
        }
        // Over the 300 seeds each account of a wanted level must turn up: 10 for "Easy Easy Easy",
        // 20 for "Hard Hard Medium".
        var reachable = roster.AIs.Where(u => wanted.Contains(u.RobotType!.Value)).Select(u => u.Id);
        Assert.Equal(reachable.Order(), seen.Order());
    }

    [Fact]
    public void Without_an_account_the_opponents_are_easy()
    {
        var seats = new RobotRoster().GetRobotPlayers(Enums.GameType.Turbo, null, new SeededRandom(1), new SeededRandom(2));
        Assert.All(seats.Cast<RobotPlayer>(), r => Assert.Equal(Enums.RobotType.Easy, r.RobotType));
    }

    [Fact]
    public void The_levels_land_on_random_seats()
    {
        var user = HeadlessMatch.TestUser(Enums.RobotType.Hard, Enums.RobotType.Easy, Enums.RobotType.Easy);
        var roster = new RobotRoster();
        var hardSeats = Enumerable.Range(0, 200)
            .Select(seed => roster.GetRobotPlayers(Enums.GameType.Classic, user, new SeededRandom(seed), new SeededRandom(seed * 7 + 3))
                .FindIndex(p => ((RobotPlayer)p).RobotType == Enums.RobotType.Hard))
            .ToHashSet();
        // FindIndex gives -1 when no seat is Hard, which would also fail here.
        Assert.Equal([0, 1, 2], hardSeats.Order());
    }
}
