/*
 * Builds damaged answer texts and feeds them first to the record readers alone, then to whole
 * operations through a scripted transport. Mutate makes each text from a seed and up to four
 * random edits. Both tests use a fixed random seed, so a failure comes back on the next run as
 * long as the seeds, fragments and draw order stay the same.
 */
using System.Text;
using Zarvo.Host;
using Zarvo.Server;
using Zarvo.Model;

namespace Zarvo.Tests.Server;

/// <summary>Random and mutated answer texts: no reader or answer handler throws, and every operation calls back exactly once.</summary>
public class FuzzTests
{
    /// <summary>
    /// Mixes well-formed answers with bare words, an empty text and JSON values that are not
    /// objects. Mutation may make no edit at all, so these also run as they stand.
    /// </summary>
    private static readonly string[] Seeds =
    [
        "{\"id\":12,\"username\":\"Ann\",\"token\":\"tk\",\"robotTypes\":[2,1],\"realMoneyAmount\":1.5,\"gamesLeftToday\":3}",
        "{\"scores\":[{\"user\":{\"id\":1,\"username\":\"A\"},\"score\":9,\"trendType\":1,\"position\":1,\"prize\":5.5}]}",
        "{\"gameEvent\":{\"id\":7,\"eventType\":1001,\"startTime\":1767000000.25,\"eventTimeInMinutes\":30,\"prizeDistribution\":\"500,300\"}}",
        "{\"scores\":[],\"gameEvent\":{\"id\":1},\"userPosition\":2,\"participantCount\":9}",
        "{\"participantCount\":4,\"score\":30,\"position\":2,\"leadScore\":40}",
        "{\"leaders\":[{\"userId\":3,\"username\":\"B\",\"score\":12}]}",
        "{\"winners\":[{\"userId\":1,\"username\":\"W\",\"gameScore\":12.75,\"ranking\":1}],\"userWinner\":{\"userId\":2}}",
        "{\"gamesLeftToday\":1,\"extraGamesLeftToday\":2,\"extraGames\":3,\"loyaltyPoints\":4,\"realMoneyAmount\":5.25}",
        "{\"totalNumberOfPlayers\":1,\"numberOfPlayersLastHour\":2}",
        "{\"statisticsDetails\":\"a day\"}",
        "{\"eventIsClosed\":true}",
        "{\"timestamp\":1767000000,\"minimumAPIVersion\":10,\"maintenanceUntilTimestamp\":0}",
        "{\"error\":true,\"need_update_app\":true,\"text\":\"Update\",\"errorCode\":\"u\"}",
        "{\"error\":\"event is closed\"}", "Unauthorized", "timeout", "", "null", "[]", "0", "\"x\"",
    ];

    /// <summary>
    /// Contains numbers too large for their types, such as 99999999999 for a 32-bit integer, a lone
    /// surrogate, and phrases that lead into the error handling.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-", "1e999", "99999999999", "1.5", "\\u0000", "\\", "\"id\":",
        "\"scores\":", "\"gameEvent\":", "\"user\":", "\"robotTypes\":[7]", "error", "email already invited", "wrong old password",
        "email_unique_idx", "no games left today", "event is closed", "Unauthorized", "\"eventType\":\"x\"", "\uD800", "ë",
    ];

    // The error statuses a refusal comes with; its body is mutated like any other answer.
    private static readonly int[] RefusalStatuses = [400, 401, 404, 409, 429, 500, 502, 503];

    private static string Mutate(SeededRandom random)
    {
        var text = new StringBuilder(Seeds[random.Range(0, Seeds.Length)]);
        // The upper bound is exclusive, so this gives 0 to 4 edits.
        var steps = random.Range(0, 5);
        for (var i = 0; i < steps; i++)
        {
            // An empty text has no position to draw from, so 0 is used. Otherwise the position
            // lies before the last character or earlier, and inserts never append.
            var at = text.Length == 0 ? 0 : random.Range(0, text.Length);
            switch (random.Range(0, 4))
            {
                // When the text is empty the guard fails and the draw goes to the default case,
                // which inserts brackets.
                case 0 when text.Length > 0:
                    // Limits the cut to what is left: at position 8 of 10 characters, a drawn
                    // length of 5 removes 2.
                    text.Remove(at, Math.Min(text.Length - at, random.Range(1, 6)));
                    break;
                case 1:
                    text.Insert(at, Fragments[random.Range(0, Fragments.Length)]);
                    break;
                case 2:
                    text.Insert(at, (char)random.Range(0, 0x3000));
                    break;
                default:
                    // Up to 199 opening brackets test how a reader copes with deep nesting.
                    text.Insert(at, new string('[', random.Range(1, 200)));
                    break;
            }
        }
        return text.ToString();
    }

    [Fact]
    public void Record_readers_never_throw()
    {
        var random = new SeededRandom(20261223);
        for (var i = 0; i < 3000; i++)
        {
            // The same text goes to all the readers below, so they also meet JSON shaped for
            // another type. Results are discarded because only an exception counts as failure.
            var text = Mutate(random);
            _ = Wire.Read<User>(text);
            _ = Wire.Read<Event>(text);
            _ = Wire.Read<Scoreboard>(text);
            _ = Wire.Read<EventResponse>(text);
            _ = Wire.Read<EventIsClosedResponse>(text);
            _ = Wire.Read<EventScoreboard>(text);
            _ = Wire.Read<RunningEventResults>(text);
            _ = Wire.Read<EventLeaderboard>(text);
            _ = Wire.Read<Winners>(text);
            _ = Wire.Read<DynamicUserData>(text);
            _ = Wire.Read<DashboardStats>(text);
            _ = Wire.Read<DashboardDetails>(text);
            _ = Wire.Read<TimestampResponse>(text);
            _ = Wire.Read<ErrorClass>(text);
        }
    }

    [Fact]
    public void Every_operation_calls_back_exactly_once_whatever_the_answer()
    {
        var server = new ScriptedTransport().ServeTimestamp();
        using var host = HeadlessHost.Create(http: server);
        var session = ClientSession.Start(host, new ApiSettings(ScriptedTransport.ApiAddress, "fuzz-signing-key"));
        var operations = ServerOperations.All(session);
        var random = new SeededRandom(7);
        for (var i = 0; i < 2000; i++)
        {
            // Of the ten possible draws, 0 refuses the connection, 1 and 2 send an error status,
            // and the other seven send status 200.
            server.Unmatched = random.Range(0, 10) switch
            {
                0 => ScriptedAnswer.Refused(),
                1 or 2 => ScriptedAnswer.WithStatus(RefusalStatuses[random.Range(0, RefusalStatuses.Length)], Mutate(random)),
                _ => ScriptedAnswer.Ok(Mutate(random)),
            };
            // Created anew in each iteration, so a late callback from an earlier round cannot
            // raise the current counts.
            var calls = new int[operations.Length];
            for (var op = 0; op < operations.Length; op++)
            {
                // The lambda needs its own copy: the loop variable is shared and would equal the
                // array length by the time callbacks run.
                var index = op;
                operations[op].Call(_ => calls[index]++);
            }
            // Operations are started together and only then is the host run, so their requests
            // overlap.
            Assert.True(host.RunUntil(() => calls.All(c => c > 0), 60), $"iteration {i}: some operation never called back ({server.Unmatched})");
            // Runs three more frames after the last first callback, giving a second one the chance
            // to show before the exact count is checked.
            host.AdvanceFrames(3);
            for (var op = 0; op < operations.Length; op++)
                Assert.True(calls[op] == 1, $"{operations[op].Name} called back {calls[op]} times for {server.Unmatched}");
            // A mutated answer can log a user in. Logging out on every fiftieth iteration lets
            // later rounds start without one again.
            if (session.UserManager.LoggedInUser != null && i % 50 == 0)
                session.UserManager.LogOut();
        }
    }
}
