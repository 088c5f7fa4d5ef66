/*
 * Fixes what robots play, both when they open a round and when they must answer the cards on the
 * table. Most cases call the choice directly with a hand given as text, so no game has to be set
 * up. One test goes through the full entry point with each robot level and expects the same card.
 */
using Zarvo.Rules;
using Zarvo.Model;

namespace Zarvo.Tests.Rules;

public class RobotPlayTests
{
    /// <summary>
    /// Three 8s go before the pair-free high cards, but 7s goes before a pair of 4s. With 9d 10c As
    /// the ace is held back and 10c leads.
    /// </summary>
    [Theory]
    [InlineData("2h 8c 8d 8h 9s Qd Kc", "8c 8d 8h")]
    [InlineData("4c 4d 6h 7s", "7s")]
    [InlineData("5c 5d 5h Ks", "Ks")]
    [InlineData("9d 10c Qs", "Qs")]
    [InlineData("9d 10c As", "10c")]
    [InlineData("8c 9d 10h Js Qc Kd Ah", "Kd")]
    [InlineData("Kc Kd", "Kd")]
    [InlineData("2c 3d 8h 8s", "8h 8s")]
    public void Leads(string hand, string play) => Assert.Equal(play, C.Names(RobotManager.ChooseLead(HandOf(hand), [])));

    /// <summary>
    /// A pair of 9s is beaten with two of the three 10s. Against a pair of queens nothing fits, so
    /// the two lowest cards are given up.
    /// </summary>
    [Theory]
    [InlineData("4h 6d 9c Js", "3c", "9c")]
    [InlineData("10d 10h 10s Qc Ks", "9c 9d", "10d 10h")]
    [InlineData("3c 5d 9h Jc Ks", "Qc Qd", "3c 5d")]
    [InlineData("9c 9d Kc Kd", "8c 8d", "Kc Kd")]
    [InlineData("2c 5d 7h", "6c", "7h")]
    public void Follows(string hand, string highest, string play) =>
        Assert.Equal(play, C.Names(RobotManager.ChooseFollow(HandOf(hand), C.Cards(highest), [])));

    [Fact]
    public void Follows_nothing_before_anything_is_played() =>
        Assert.Empty(RobotManager.ChooseFollow(HandOf("4h 6d"), [], C.Cards("9c")));

    [Fact]
    public void The_level_does_not_change_the_play()
    {
        foreach (var level in Enum.GetValues<Enums.RobotType>())
        {
            // A new fixture for each level keeps one robot's choice from affecting the next.
            var f = new RulesFixture();
            f.FollowSituation("2c 3c 4c 5c 6c 7c", "8c", leader: 3);
            var robot = new RobotPlayer(new Zarvo.Model.User { Id = 21 }, level) { TablePosition = 1 };
            robot.Hand.AddCards(C.Cards("4h 6d 9c Js Qd Kh"));
            Assert.Equal("9c", C.Names(RobotManager.ChooseCardsToPlay(f.Rules, robot)));
        }
    }

    private static Hand HandOf(string cards)
    {
        var hand = new Hand();
        hand.AddCards(C.Cards(cards));
        return hand;
    }
}
