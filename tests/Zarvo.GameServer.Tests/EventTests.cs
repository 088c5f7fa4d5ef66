/*
 * Drives timed events through the server's HTTP endpoints and checks both the answers and the rows
 * left in the database. A test starts its own server, creates an event, registers accounts, sends
 * entry marks or games, and then moves server.Clock by hand, so starts and ends are crossed
 * without waiting. Once the end has passed, a request or RunHousekeepingAsync closes the event,
 * which writes event_results and credits the prizes. The order matters: results and money can be
 * read only after the clock has passed the end and something has triggered that close. The tests
 * share static helpers but no fields.
 */
using System.Net;
using Dapper;
using System.Text.Json;

namespace Zarvo.GameServer.Tests;

/// <summary>Surge events from before the start to after the close: schedule, entries, standings, prizes, winners.</summary>
public sealed class EventTests
{
    /// <summary>
    /// Enters the account with a result that holds nothing but point type 3001. The game id is a
    /// new Guid on each call, so a repeated mark has to be recognised by its event and account, not
    /// by a repeated id.
    /// </summary>
    private static Task<Answer> MarkAsync(TestServer server, Account account, long eventId, string device = "device-1") =>
        server.SendResultAsync(account, Guid.NewGuid().ToString(), [3001], eventId: eventId, device: device);

    /// <summary>
    /// Sends a game for the event under a new id, so two calls with the same points count as two
    /// games. The points add up per entry: here [1] gives 10, [2] gives 5 and [1, 1000] gives 13,
    /// so a player who sends [2] and then [1, 1000] stands at 18.
    /// </summary>
    private static Task<Answer> PlayAsync(TestServer server, Account account, long eventId, int[] pointTypes, string device = "device-1") =>
        server.SendResultAsync(account, Guid.NewGuid().ToString(), pointTypes, eventId: eventId, device: device);

    /// <summary>
    /// Needs no token: the next event is the same question for a visitor as for a player.
    /// </summary>
    private static async Task<JsonElement> NextAsync(TestServer server) =>
        (await server.GetAsync("event/get/next_rush_event")).Json.GetProperty("gameEvent");

    /// <summary>
    /// Reads the balance in whole units, while event_results keeps prize_cents. A prize of 500 is
    /// therefore 500 here and 50000 in the table.
    /// </summary>
    private static async Task<double> MoneyAsync(TestServer server, Account account) =>
        (await server.GetAsync("users/dynamic_user_data", account.Token)).Json.GetProperty("realMoneyAmount").GetDouble();

    [Fact]
    public async Task A_repeated_entry_mark_stores_nothing_and_a_mark_carries_no_other_entries()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        // The first number is the minutes until the start, the second the length in minutes. This
        // event starts in 10 minutes, so the marks below arrive before it begins.
        var id = await server.CreateEventAsync(10, 30);
        var anna = await server.RegisterAsync("Anna");
        var first = await MarkAsync(server, anna, id);
        Assert.True(first.Json.GetProperty("counted").GetBoolean(), first.Text);
        // A repeat must answer Ok with counted false, not an error, so a client that sends its
        // mark again is not told that it failed.
        for (var i = 0; i < 20; i++)
        {
            var again = await MarkAsync(server, anna, id);
            Assert.True(again.Ok, again.Text);
            Assert.False(again.Json.GetProperty("counted").GetBoolean());
        }
        // A mark that brings 63 further robot entries along is refused as a whole, even though
        // Anna is already entered.
        var padded = await server.SendResultAsync(anna, "padded", [3001], eventId: id, robots: [.. Enumerable.Repeat((3L, 1), 63)]);
        Assert.Equal(HttpStatusCode.BadRequest, padded.Status);
        // One row in each table is the first mark. The 20 repeats and the refused request have
        // added neither a game nor an entry.
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_entries"));
    }

    [Fact]
    public async Task Schedule_offers_the_running_event_else_the_next_one()
    {
        // 10:00 in Copenhagen; the schedule has 12:00 and 20:30, 30 minutes each.
        await using var server = await TestServer.StartAsync();
        // Copenhagen is two hours ahead of UTC in June, so the 12:00 event is expected at 10:00
        // UTC. The clock stands at 08:00 UTC, which leaves 7200 seconds. The prize pool of 1000 is
        // the sum of 500, 300 and 200.
        var noon = await NextAsync(server);
        Assert.Equal(1001, noon.GetProperty("eventType").GetInt32());
        Assert.Equal(new DateTimeOffset(2026, 6, 10, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), noon.GetProperty("startTime").GetInt64());
        Assert.Equal(7200, noon.GetProperty("secondsToEventStart").GetInt32());
        Assert.Equal(30, noon.GetProperty("eventTimeInMinutes").GetInt32());
        Assert.Equal("500,300,200", noon.GetProperty("prizeDistribution").GetString());
        Assert.Equal(1000, noon.GetProperty("prizePool").GetDouble());

        server.Clock.Advance(TimeSpan.FromMinutes(129)); // 12:09, running
        var running = await NextAsync(server);
        // The same id shows that a running event stays on offer instead of giving way to the 20:30
        // one. Its countdown is then negative: at 12:09 it is nine minutes past the start.
        Assert.Equal(noon.GetProperty("id").GetInt64(), running.GetProperty("id").GetInt64());
        Assert.True(running.GetProperty("secondsToEventStart").GetInt32() < 0);

        // Lands exactly on the end, 12:00 plus 30 minutes, so this pins the boundary: at its end
        // second the event no longer counts as running.
        server.Clock.Advance(TimeSpan.FromMinutes(21)); // 12:30, over
        var evening = await NextAsync(server);
        Assert.Equal(new DateTimeOffset(2026, 6, 10, 18, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds(), evening.GetProperty("startTime").GetInt64());

        // The evening event ran from 20:30 to 21:00, so nothing is left today and the search has
        // to go on into the next day.
        server.Clock.Advance(TimeSpan.FromHours(9)); // 21:30
        var tomorrow = await NextAsync(server);
        Assert.Equal(new DateTimeOffset(2026, 6, 11, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), tomorrow.GetProperty("startTime").GetInt64());
    }

    [Fact]
    public async Task No_event_reads_as_event_type_zero()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        // The answer still holds a gameEvent object when there is no event, and type 0 marks it as
        // none. Readers must check the type, not look for a missing property.
        Assert.Equal(0, (await NextAsync(server)).GetProperty("eventType").GetInt32());
    }

    [Fact]
    public async Task Event_from_entry_to_close_ranks_players_and_credits_prizes_once()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(5, 10, "500,300,200");
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        var carl = await server.RegisterAsync("Carl");
        var dora = await server.RegisterAsync("Dora");

        // Before the start: the entry mark is taken, games are not.
        Assert.True((await MarkAsync(server, anna, id)).Ok);
        Assert.Contains("not started", (await PlayAsync(server, anna, id, [1])).Text, StringComparison.Ordinal);

        // Moves exactly to the start, so the games below also show that the first second of the
        // event is already open.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.True((await PlayAsync(server, anna, id, [1])).Ok);       // 10
        Assert.True((await PlayAsync(server, bo, id, [1, 1000])).Ok);   // 13
        Assert.True((await PlayAsync(server, carl, id, [2])).Ok);       // 5
        // Puts Dora's game and Anna's second one at a later time than the first three. Anna's [4]
        // adds nothing to her 10.
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.True((await PlayAsync(server, dora, id, [3, 1001, 1001])).Ok); // 6
        Assert.True((await PlayAsync(server, anna, id, [4])).Ok);       // 10

        await server.RunHousekeepingAsync();
        // Anna's place comes from 13, 10, 6 and 5: she is second of four, and leadScore is Bo's
        // 13.
        var standing = (await server.PostAsync("score/get/minimal_event", new { eventId = id }, anna.Token)).Json;
        Assert.Equal(4, standing.GetProperty("participantCount").GetInt32());
        Assert.Equal(10, standing.GetProperty("score").GetInt32());
        Assert.Equal(2, standing.GetProperty("position").GetInt32());
        Assert.Equal(13, standing.GetProperty("leadScore").GetInt32());

        // Asked without a token, as the board does not depend on who reads it.
        var leaders = (await server.PostAsync("score/get/event_leaderboard", new { eventId = id })).Json.GetProperty("leaders");
        Assert.Equal(["Bo", "Anna", "Dora", "Carl"], leaders.EnumerateArray().Select(l => l.GetProperty("username").GetString()));
        Assert.Equal(bo.Id, leaders[0].GetProperty("userId").GetInt64());

        // Event games spend no League allowance and earn no League points.
        var user = (await server.GetAsync("users/updateUser", anna.Token)).Json;
        Assert.Equal(10, user.GetProperty("gamesLeftToday").GetInt32());
        Assert.Equal(0, user.GetProperty("dayScore").GetInt32());

        // Asking whether the event is closed must not close it early: it is still running here and
        // has to stay open.
        Assert.False((await server.PostAsync("score/get/event_closed", new { eventId = id })).Json.GetProperty("eventIsClosed").GetBoolean());
        // The event started at minute 5 and lasts 10 minutes. The clock now shows 15:30, half a
        // minute past the end, so Carl's game comes too late even though nothing has closed the
        // event yet.
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        var late = await PlayAsync(server, carl, id, [1]);
        Assert.Equal(HttpStatusCode.BadRequest, late.Status);
        Assert.Contains("event is closed", late.Text, StringComparison.Ordinal);

        // This request performs the close itself, as no housekeeping has run since the end. The
        // housekeeping run and the second check then meet an event that is already closed and must
        // not pay again.
        Assert.True((await server.PostAsync("score/get/event_closed", new { eventId = id })).Json.GetProperty("eventIsClosed").GetBoolean());
        await server.RunHousekeepingAsync();
        Assert.True((await server.PostAsync("score/get/event_closed", new { eventId = id })).Json.GetProperty("eventIsClosed").GetBoolean());

        // Anna would show 600 and Bo 1000 if the later calls had paid a second time. Carl is
        // fourth and there are three prizes, so he gets nothing.
        Assert.Equal(300, await MoneyAsync(server, anna));
        Assert.Equal(500, await MoneyAsync(server, bo));
        Assert.Equal(0, await MoneyAsync(server, carl));
        Assert.Equal(200, await MoneyAsync(server, dora));

        // The request names Dora by userId and carries no token, and userPosition is the place of
        // that user.
        var latest = (await server.PostAsync("score/get/latest_event", new { gameType = 1, userId = dora.Id })).Json;
        Assert.Equal(id, latest.GetProperty("gameEvent").GetProperty("id").GetInt64());
        Assert.Equal(4, latest.GetProperty("participantCount").GetInt32());
        Assert.Equal(3, latest.GetProperty("userPosition").GetInt32());
        // Carl is listed with prize 0: the final standings hold all four entries, not just the
        // paid places.
        var finals = latest.GetProperty("scores").EnumerateArray()
            .Select(s => (s.GetProperty("user").GetProperty("username").GetString(), s.GetProperty("position").GetInt32(), s.GetProperty("prize").GetDouble()));
        Assert.Equal([("Bo", 1, 500.0), ("Anna", 2, 300.0), ("Dora", 3, 200.0), ("Carl", 4, 0.0)], finals);

        // The id goes as a string here and as a number in the other calls. Both forms must be
        // accepted.
        var list = (await server.PostAsync("score/get/event", new { eventId = id.ToString(System.Globalization.CultureInfo.InvariantCulture) })).Json;
        Assert.Equal(4, list.GetProperty("scores").GetArrayLength());

        // Unlike the standings, the winners list leaves out Carl, who won nothing. Its gameScore
        // is prize money, 500 for Bo, not his 13 points. The caller's own row comes separately as
        // userWinner, with ranking 0 for someone who has not won.
        var winners = (await server.GetAsync("score/get/winners_gamescore", carl.Token)).Json;
        Assert.Equal(["Bo", "Anna", "Dora"], winners.GetProperty("winners").EnumerateArray().Select(w => w.GetProperty("username").GetString()));
        Assert.Equal(500, winners.GetProperty("winners")[0].GetProperty("gameScore").GetDouble());
        Assert.Equal(carl.Id, winners.GetProperty("userWinner").GetProperty("userId").GetInt64());
        Assert.Equal(0, winners.GetProperty("userWinner").GetProperty("ranking").GetInt32());
        var annaRow = (await server.GetAsync("score/get/winners_gamescore", anna.Token)).Json.GetProperty("userWinner");
        Assert.Equal(2, annaRow.GetProperty("ranking").GetInt32());
    }

    /// <summary>Every entry's newest score places at once, with no recount between.</summary>
    [Fact]
    public async Task Own_new_event_score_places_at_once_and_ties_go_to_whoever_reached_them_first()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 30);
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        var carl = await server.RegisterAsync("Carl");
        var dan = await server.RegisterAsync("Dan");
        Assert.True((await PlayAsync(server, anna, id, [1])).Ok); // 10
        Assert.True((await PlayAsync(server, bo, id, [2])).Ok);   // 5
        Assert.True((await MarkAsync(server, carl, id)).Ok);      // 0
        Assert.True((await MarkAsync(server, dan, id)).Ok);       // 0, in the same second: behind Carl, whose id is lower
        // Returns the three values as one tuple, so a single assertion checks that they fit
        // together in the same answer.
        async Task<(int Score, int Position, int Participants)> StandingAsync(Account account)
        {
            var standing = (await server.PostAsync("score/get/minimal_event", new { eventId = id }, account.Token)).Json;
            return (standing.GetProperty("score").GetInt32(), standing.GetProperty("position").GetInt32(), standing.GetProperty("participantCount").GetInt32());
        }
        Assert.Equal((0, 3, 4), await StandingAsync(carl));
        Assert.Equal((0, 4, 4), await StandingAsync(dan));

        // Without this step Carl's 10 would be reached in the same second as Anna's, and the test
        // could not tell the time rule from the rule for equal times.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.True((await PlayAsync(server, carl, id, [1])).Ok); // 10, reached after Anna's 10
        Assert.Equal((10, 2, 4), await StandingAsync(carl));
        // Dan ties with Carl in both score and time, so the lower account id decides and Dan comes
        // behind him. Both have now passed Bo, who still has 5.
        Assert.True((await PlayAsync(server, dan, id, [1])).Ok);  // 10, in the same second as Carl
        Assert.Equal((10, 3, 4), await StandingAsync(dan));
        // Adds 13 to Bo's 5. From last place he goes to the front with 18 and pushes the other
        // three down by one, as the next three checks show.
        Assert.True((await PlayAsync(server, bo, id, [1, 1000])).Ok); // 18
        Assert.Equal((18, 1, 4), await StandingAsync(bo));

        Assert.Equal((10, 2, 4), await StandingAsync(anna));
        Assert.Equal((10, 3, 4), await StandingAsync(carl));
        Assert.Equal((10, 4, 4), await StandingAsync(dan));
        // Eva is registered but has no entry. She reads as score 0 and position 0, and the
        // participant count stays at 4.
        var eva = await server.RegisterAsync("Eva");
        Assert.Equal((0, 0, 4), await StandingAsync(eva));
    }

    /// <summary>Equal scores are placed by when they were reached, whether those times lie close together or far apart.</summary>
    [Fact]
    public async Task Equal_scores_reached_at_times_near_and_far_place_in_the_order_they_were_reached()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 30);
        var accounts = new List<Account>();
        // The second value is the wait since the previous player, not since the start. The five
        // scores are thus reached at 0, 1, 41, 42 and 132 seconds.
        foreach (var (name, after) in new[] { ("Anna", 0), ("Bo", 1), ("Carl", 40), ("Dan", 1), ("Eva", 90) })
        {
            server.Clock.Advance(TimeSpan.FromSeconds(after));
            var account = await server.RegisterAsync(name);
            Assert.True((await PlayAsync(server, account, id, [1])).Ok);
            accounts.Add(account);
        }
        // Places are read after the last score is in, so each earlier player is placed against the
        // later ones too.
        var places = new List<int>();
        foreach (var account in accounts)
            places.Add((await server.PostAsync("score/get/minimal_event", new { eventId = id }, account.Token)).Json.GetProperty("position").GetInt32());
        Assert.Equal([1, 2, 3, 4, 5], places);
        // The count tables may not keep rows that have dropped to zero entries: a count that
        // becomes empty has to be removed, not left behind.
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_score_counts WHERE entries = 0"));
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_time_counts WHERE entries = 0"));
    }

    [Fact]
    public async Task Closing_from_many_callers_at_once_credits_prizes_exactly_once()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 1, "100");
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await PlayAsync(server, anna, id, [1])).Ok);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // Eight closed checks, eight latest-event requests and one housekeeping run compete to
        // close the event. Housekeeping starts while this line runs. The requests start when
        // Task.WhenAll walks the lazy sequence. ContinueWith turns the housekeeping task into an
        // Answer so that it fits the same sequence.
        var closers = Enumerable.Range(0, 16)
            .Select(i => i % 2 == 0 ? server.PostAsync("score/get/event_closed", new { eventId = id }) : server.PostAsync("score/get/latest_event", new { gameType = 1 }))
            .Append(server.RunHousekeepingAsync().ContinueWith(_ => new Answer(HttpStatusCode.OK, "{}"), TaskScheduler.Default));
        await Task.WhenAll(closers);
        // A second payment would show as 200. The single result row belongs to the single entry.
        Assert.Equal(100, await MoneyAsync(server, anna));
        Assert.Equal(1, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_results"));
    }

    [Fact]
    public async Task Closing_ranks_every_entry_by_score_then_time_then_account_and_pays_the_first_places()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 1, "500,300,200,100");
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await PlayAsync(server, anna, id, [1, 1003])).Ok); // 14, the only one
        // Writes go straight to the server's own Database, as 300 registrations and games over
        // HTTP are not needed to test the ranking. Of the 300 rows, 43 have score 0 (i divisible
        // by 7). The others have 11 to 13, so none reaches Anna's 14, though their times are far
        // earlier than hers.
        var database = (Storage.Database)server.Server.Services.GetService(typeof(Storage.Database))!;
        // Entries of accounts that are not loaded here: ties in score go to the earlier, then to the lower id.
        await database.WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO event_entries (event_id, user_id, device_identifier, score, reached_at) VALUES (@id, @user, 'd', @score, @reached)",
            Enumerable.Range(0, 300).Select(i => new { id, user = 10_000L + i, score = (long)(i % 7 == 0 ? 0 : 13 - i % 3), reached = 1000L - i % 5 }), tx));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await server.RunHousekeepingAsync();

        Assert.Equal(301, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_results WHERE event_id = @id", new { id }));
        // The expected order is worked out by the database from the entries and compared with the
        // stored positions over all 301 rows. Second place, for example, is user 10009: i = 9
        // gives score 13 and time 996, and 10024 and 10039 tie with it on both but have higher
        // ids.
        var expected = await database.ReadAsync(c => c.QueryAsync<long>(
            "SELECT user_id FROM event_entries WHERE event_id = @id ORDER BY score DESC, reached_at, user_id", new { id }));
        var stored = await database.ReadAsync(c => c.QueryAsync<long>(
            "SELECT user_id FROM event_results WHERE event_id = @id ORDER BY position", new { id }));
        Assert.Equal(expected, stored);
        Assert.Equal(anna.Id, stored.First());
        // The prizes 500, 300, 200 and 100 are stored in cents, and the fifth place is read too,
        // to show that payment stops after the fourth.
        Assert.Equal([50_000L, 30_000L, 20_000L, 10_000L, 0L], await database.ReadAsync(c => c.QueryAsync<long>(
            "SELECT prize_cents FROM event_results WHERE event_id = @id AND position <= 5 ORDER BY position", new { id })));
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM event_results WHERE score = 0 AND prize_cents > 0"));
        Assert.Equal(500, await MoneyAsync(server, anna));
    }

    /// <summary>
    /// Another instance's close (or any writer) holds the event: the closed check neither waits for
    /// it nor for the database's write lock, and answers what is committed.
    /// </summary>
    private static async Task ClosedCheckWhileTheEventIsHeldAsync(TestServer server, Func<long, Task<IAsyncDisposable>> holdEvent)
    {
        // The event is played and its time runs out before the hold is taken, so a close is due
        // but blocked while the four requests below run.
        var id = await server.CreateEventAsync(0, 1, "100");
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await PlayAsync(server, anna, id, [1])).Ok);
        server.Clock.Advance(TimeSpan.FromMinutes(1));

        // The caller decides how the event is held. Disposing the returned object must release it,
        // since the last checks need the close to go through.
        var hold = await holdEvent(id);
        // All four endpoints are asked at once, because each of them has to answer while the event
        // is held.
        var polls = Task.WhenAll(
            server.PostAsync("score/get/event_closed", new { eventId = id }),
            server.PostAsync("score/get/latest_event", new { gameType = 1 }),
            server.GetAsync("score/get/winners_gamescore", anna.Token),
            server.PostAsync("score/get/minimal_event", new { eventId = id }, anna.Token));
        // The limit is 8 seconds of real time, not of server.Clock. If a request waits for the
        // lock, the delay finishes first and Assert.Same fails.
        var answered = await Task.WhenAny(polls, Task.Delay(TimeSpan.FromSeconds(8)));
        // Released before the assertions, so a failing one does not leave the lock held while the
        // server shuts down.
        await hold.DisposeAsync();
        Assert.Same(polls, answered);
        Assert.All(polls.Result, a => Assert.True(a.Ok, a.Text));
        // Index 0 is the event_closed request. It has to say false although the time is up,
        // because no close has been committed.
        Assert.False(polls.Result[0].Json.GetProperty("eventIsClosed").GetBoolean());

        // With the hold gone, the same request can carry out the close, and the prize is paid
        // once.
        Assert.True((await server.PostAsync("score/get/event_closed", new { eventId = id })).Json.GetProperty("eventIsClosed").GetBoolean());
        Assert.Equal(100, await MoneyAsync(server, anna));
    }

    [Fact]
    public async Task Closed_check_answers_what_is_committed_while_another_process_holds_the_write_lock()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "", postgres: false);
        await ClosedCheckWhileTheEventIsHeldAsync(server, async _ =>
        {
            // A second connection to the same file plays the other process. Without pooling,
            // disposing it really closes it, which rolls back the open transaction and frees the
            // lock.
            var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(server.Folder, "zarvo.db") + ";Pooling=False");
            await other.OpenAsync();
            await using (var begin = other.CreateCommand())
            {
                // IMMEDIATE takes the write lock at once. A plain BEGIN would wait until the first
                // write, and nothing would be held. The lock covers the whole database, so the
                // event id is not needed.
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            return other;
        });
    }

    [PostgresFact]
    public async Task Closed_check_answers_what_is_committed_while_another_instance_holds_the_event_on_postgresql()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "", postgres: true);
        await ClosedCheckWhileTheEventIsHeldAsync(server, async id =>
        {
            var other = new Npgsql.NpgsqlConnection(server.PostgresDatabase);
            await other.OpenAsync();
            var tx = await other.BeginTransactionAsync();
            // FOR UPDATE locks just this event's row, and only as long as the transaction lives.
            // The transaction is therefore left open, and disposing the returned connection ends
            // it with a rollback.
            await using (var command = new Npgsql.NpgsqlCommand("SELECT id FROM events WHERE id = @id FOR UPDATE", other, tx))
            {
                command.Parameters.AddWithValue("id", id);
                await command.ExecuteNonQueryAsync();
            }
            return other;
        });
    }

    [Fact]
    public async Task Event_is_bound_to_the_device_of_the_first_entry()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 30);
        var anna = await server.RegisterAsync("Anna");
        // The mark alone binds the event to "phone". After that "tablet" is refused for a mark and
        // for a game alike, while "phone" goes on.
        Assert.True((await MarkAsync(server, anna, id, "phone")).Ok);
        var other = await MarkAsync(server, anna, id, "tablet");
        Assert.Contains("event can only be played from one device", other.Text, StringComparison.Ordinal);
        Assert.Contains("event can only be played from one device", (await PlayAsync(server, anna, id, [1], "tablet")).Text, StringComparison.Ordinal);
        Assert.True((await PlayAsync(server, anna, id, [1], "phone")).Ok);
        var standing = (await server.PostAsync("score/get/minimal_event", new { eventId = id }, anna.Token)).Json;
        // A score of 10 is the one accepted game. Had the tablet's game counted as well, it would
        // be 20.
        Assert.Equal(10, standing.GetProperty("score").GetInt32());
    }

    [Fact]
    public async Task Unknown_and_unsupported_events_are_refused_with_their_phrases()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        // This event exists and is running, so its type is the sole reason for the refusal. Id 999
        // belongs to no event.
        var closedKind = await server.CreateEventAsync(0, 30, eventType: 1);
        var anna = await server.RegisterAsync("Anna");
        Assert.Contains("event not found", (await PlayAsync(server, anna, 999, [1])).Text, StringComparison.Ordinal);
        Assert.Contains("event type is not supported", (await PlayAsync(server, anna, closedKind, [1])).Text, StringComparison.Ordinal);
        Assert.Contains("event not found", (await server.PostAsync("score/get/event_closed", new { eventId = 999 })).Text, StringComparison.Ordinal);
        // A refused result must not leave a game behind.
        Assert.Equal(0, await server.QueryAsync<long>("SELECT COUNT(*) FROM games"));
    }

    [Fact]
    public async Task Latest_event_without_any_closed_event_is_empty()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        // Having no closed event is a normal answer, not an error: an empty list of scores and an
        // event of type 0.
        var latest = await server.PostAsync("score/get/latest_event", new { gameType = 1 });
        Assert.True(latest.Ok, latest.Text);
        Assert.Equal(0, latest.Json.GetProperty("scores").GetArrayLength());
        Assert.Equal(0, latest.Json.GetProperty("gameEvent").GetProperty("eventType").GetInt32());
    }

    [Fact]
    public async Task Winners_are_counted_again_after_a_close_or_their_lifetime_only()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var anna = await server.RegisterAsync("Anna");
        var bo = await server.RegisterAsync("Bo");
        async Task<string[]> WinnersAsync() => [.. (await server.GetAsync("score/get/winners_gamescore")).Json.GetProperty("winners")
            .EnumerateArray().Select(w => w.GetProperty("username").GetString()!)];
        var first = await server.CreateEventAsync(0, 1, "100");
        await PlayAsync(server, anna, first, [1]);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // No housekeeping has run, so asking for the winners must itself close the event that is
        // due. This also fills the counted list that the next steps rely on.
        Assert.Equal(["Anna"], await WinnersAsync());

        // A close by another instance shows once the counted list has lived its time.
        var database = (Zarvo.GameServer.Storage.Database)server.Server.Services.GetService(typeof(Zarvo.GameServer.Storage.Database))!;
        await database.WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO event_results (event_id, user_id, position, score, prize_cents, closed_at) VALUES (999, @id, 1, 10, 50000, @now)",
            new { id = bo.Id, now = server.Clock.Seconds }, tx));
        // Bo's row is committed but not yet shown, because the list counted a moment ago is still
        // being served.
        Assert.Equal(["Anna"], await WinnersAsync());
        server.Clock.Advance(TimeSpan.FromSeconds(Zarvo.GameServer.Events.EventEndpoints.WinnersLifetimeSeconds));
        // Bo's 50000 cents are 500, which puts him ahead of Anna's 100.
        Assert.Equal(["Bo", "Anna"], await WinnersAsync());

        // A close by this instance shows at once.
        var second = await server.CreateEventAsync(0, 1, "1000");
        await PlayAsync(server, anna, second, [1]);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(["Anna", "Bo"], await WinnersAsync());
    }

    [Fact]
    public async Task Winners_cover_only_the_last_thirty_days()
    {
        await using var server = await TestServer.StartAsync(s => s.EventTimes = "");
        var id = await server.CreateEventAsync(0, 1, "100");
        var anna = await server.RegisterAsync("Anna");
        await PlayAsync(server, anna, id, [1]);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await server.RunHousekeepingAsync();
        Assert.Equal(1, (await server.GetAsync("score/get/winners_gamescore")).Json.GetProperty("winners").GetArrayLength());
        // One day beyond the thirty, so the win has left the period, although its result was
        // listed just before.
        server.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal(0, (await server.GetAsync("score/get/winners_gamescore")).Json.GetProperty("winners").GetArrayLength());
    }
}
