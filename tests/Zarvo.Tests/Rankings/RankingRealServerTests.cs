/*
 * Runs a game server in a temporary folder and a client against it, to check that what players see
 * matches what was reported. Four accounts are created and one result is added for each;
 * housekeeping then counts the statistics before the screens are built. The expected rows are made
 * from the server's own day answer, so the places come from the server and not from a copy of its
 * tie rule.
 */
extern alias GameServer;
using GameServer::Zarvo.GameServer;
using Zarvo.Model;
using Zarvo.Rules;
using Zarvo.Screens.Rankings;
using Zarvo.Server;
using Zarvo.Tests.Server;

namespace Zarvo.Tests.Rankings;

/// <summary>The ranking screens against the real game server on 127.0.0.1: the rows agree with the results sent.</summary>
public sealed class RankingRealServerTests
{
    [Fact]
    public async Task The_lists_show_the_results_sent_with_ties_placed_as_the_server_places_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-" + Guid.NewGuid().ToString("N"));
        // StatisticsSeconds is 1 so that the 1.1 second wait further down outlasts it; raising one
        // means raising the other.
        await using var server = await GameServerHost.StartAsync(folder, ClientHarness.SigningKey, s => { s.PasswordIterations = 1000; s.StatisticsSeconds = 1; });
        using var client = ClientHarness.Create(server.ApiAddress);

        // Anna and Bo tie on 10 points, Cleo has 5, Dan 2.
        (string Name, Enums.PointType[] Points)[] players =
        [
            ("Anna", [Enums.PointType.Zarvo_1st]),
            ("Bo", [Enums.PointType.Zarvo_1st]),
            ("Cleo", [Enums.PointType.Zarvo_2nd]),
            ("Dan", [Enums.PointType.Zarvo_3rd]),
        ];
        foreach (var (name, points) in players)
        {
            var (user, _) = client.Await<(User?, NetworkErrorType)>(done =>
                client.Session.UserApi.Create(name, name.ToLowerInvariant() + "@example.com", "secret-pass-1", null, (u, e) => done((u, e))));
            var seat = new Player(user!);
            seat.PointTypes.AddRange(points);
            Assert.Equal((true, NetworkErrorType.NoError), client.Await<(bool, NetworkErrorType)>(done =>
                client.Session.ScoreApi.Add([seat], Guid.NewGuid().ToString("D"), -1, Enums.GameType.Classic, 90, (ok, e) => done((ok, e)))));
        }
        // The statistics are counted by the housekeeping once its last count is a second old.
        await Task.Delay(TimeSpan.FromSeconds(1.1));
        await server.RunHousekeepingAsync();
        var (day, _) = client.Await<(List<Score>, NetworkErrorType)>(done => client.Session.ScoreApi.GetDay(Enums.GameType.Classic, (s, e) => done((s, e))));
        var expected = day.Select(s => $"{s.Position}. {s.User!.Username} {s.Points}").ToList();
        // Guards the comparisons below: a short day answer would otherwise let equally short lists
        // pass.
        Assert.Equal(4, expected.Count);

        HighscoreView view = null!;
        RankingScreen screen = null!;
        client.Host.Scenes.Register(0, "Rankings", (root, h) =>
        {
            view = RankingScreens.BuildHighscoreLists(root, h);
            screen = RankingScreens.BuildRankingScreen(new Zarvo.Host.Node("Dashboard", root) { FillParent = true }, h);
        });
        client.Host.Scenes.Load(0);
        client.Host.AdvanceFrames(1);
        view.TappedShowDaily();

        // Replies arrive over a real connection, so frames are pumped until rows and texts are in.
        // The count of 4 also rules out a list that shows just its empty row.
        Assert.True(client.Pump(() => !view.IsRefreshing && RankingFixture.Rows(screen.DayListView).Count == 4
            && RankingFixture.Rows(screen.WeekListView).Count == 4 && screen.UpdatedTextLabel!.Text.Length > 0
            && screen.TotalPlayersText!.Text.Length > 0));
        // The highscore list ends with a spacer row, read as an empty text, which the dashboard
        // lists don't have.
        Assert.Equal([.. expected, ""], RankingFixture.Rows(view.ListView));
        Assert.Equal(expected, RankingFixture.Rows(screen.DayListView));
        Assert.Equal(expected, RankingFixture.Rows(screen.WeekListView));
        Assert.Equal(expected, RankingFixture.Rows(screen.MonthListView));
        Assert.StartsWith("4 registered players", screen.TotalPlayersText!.Text, StringComparison.Ordinal);
        // Both tied players hold place 1. Sorting the two texts keeps the check independent of
        // which of them the server lists first.
        Assert.Equal(["1. Anna 10", "1. Bo 10"], expected[..2].Order());
    }
}
