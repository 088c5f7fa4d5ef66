/*
 * Compares generated text with recorded files in two tests. One runs the server operations over a
 * scripted transport and writes a line per request; the other logs in, makes several device saves
 * and reads the store file left on disk. Both end in Matches, which can first rewrite the recorded
 * file in the source folder. The comparison reads the copy in the output folder, so a newly
 * recorded form counts only once it has been copied there.
 */
using System.Text;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Tests.Server;

/// <summary>
/// What peers and stored files rely on, byte for byte: the path, method and body of every request, and the
/// store file the device writes. The recorded forms live beside this file; set ZARVO_RECORD_FORMATS=1 to write
/// them anew after a deliberate change of the wire or the store.
/// </summary>
public sealed class FormatLockTests
{
    /// <summary>
    /// Fills many more fields than the id and token a login needs, so the stored user has values to
    /// lock.
    /// </summary>
    private const string FullUser =
        "{\"id\":12,\"username\":\"Ann\",\"email\":\"ann@example.org\",\"facebookId\":\"fb-1\",\"countryCode\":\"45\",\"phoneNumber\":\"12345678\"," +
        "\"avatarUrl\":\"\",\"token\":\"tk\",\"dayScore\":3,\"weekScore\":4,\"monthScore\":5,\"numberOfGamesPlayed\":6," +
        "\"numberOfGamesPlayedForFacebook\":1,\"award1Gold\":1,\"award1Silver\":2,\"award1Bronze\":3,\"award2Gold\":4,\"award2Silver\":5," +
        "\"award2Bronze\":6,\"dayPosition\":7,\"weekPosition\":8,\"monthPosition\":9,\"loyaltyPoints\":10,\"realMoneyAmount\":12.5," +
        "\"realMoneyCurrencyType\":1,\"gamesLeftToday\":4,\"extraGames\":2,\"extraGamesLeftToday\":1,\"inviteToken\":\"inv\",\"robotTypes\":[1,2]}";

    private static string Recorded(string name) =>
        Path.Combine(AppContext.BaseDirectory, "Formats", name);

    /// <summary>
    /// The compiler fills in the path of the calling source file, so leave the second argument out;
    /// it leads to the source folder instead of the build output.
    /// </summary>
    private static string Source(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Formats", name);

    private static void Matches(string name, string actual)
    {
        if (Environment.GetEnvironmentVariable("ZARVO_RECORD_FORMATS") == "1")
            File.WriteAllText(Source(name), actual, new UTF8Encoding(false));
        Assert.Equal(File.ReadAllText(Recorded(name)), actual);
    }

    [Fact]
    public void Every_request_keeps_its_path_method_and_body()
    {
        var server = new ScriptedTransport().ServeTimestamp();
        // Answers any path without a script of its own, so new operations need no setup here.
        server.Unmatched = ScriptedAnswer.Ok("{}");
        using var host = HeadlessHost.Create(http: server);
        var session = ClientSession.Start(host, new ApiSettings(ScriptedTransport.ApiAddress, "format-signing-key"));
        host.AdvanceFrames(1);
        // A fixed id and token keep the request text the same from run to run.
        TestUsers.LogIn(session, id: 5, token: "tok-5");

        var lines = new StringBuilder();
        foreach (var (name, call) in ServerOperations.All(session))
        {
            // Remembers how many requests came earlier, so that Skip leaves only those of the
            // current operation.
            var before = server.Requests.Count;
            var answered = false;
            call(_ => answered = true);
            Assert.True(host.RunUntil(() => answered, 600), name);
            // Timestamp requests are left out, as they belong to no particular operation.
            foreach (var request in server.Requests.Skip(before).Where(r => !r.Path.EndsWith("timestamp", StringComparison.Ordinal)))
            {
                var body = request.Body == null ? "" : Encoding.UTF8.GetString(request.Body);
                // The header named key is not written, so its value is not locked by this test.
                var headers = string.Join(";", request.Headers.Where(h => h.Key != "key").Select(h => h.Key + "=" + h.Value));
                lines.Append(name).Append(' ').Append(request.Method.Method).Append(' ').Append(request.Path)
                    .Append(" [").Append(headers).Append("] ").Append(body).Append('\n');
            }
        }

        Matches("requests.txt", lines.ToString());
    }

    [Fact]
    public void The_store_file_keeps_its_keys_and_values()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-format-" + Guid.NewGuid().ToString("N"));
        try
        {
            var server = new ScriptedTransport().ServeTimestamp();
            server.On("users/login", ScriptedAnswer.Ok(FullUser));
            // The inner block disposes the host before the store file is read and the folder
            // deleted.
            using (var host = HeadlessHost.Create(folder, http: server))
            {
                var session = ClientSession.Start(host, new ApiSettings(ScriptedTransport.ApiAddress, "format-signing-key"));
                host.AdvanceFrames(1);
                var done = false;
                session.UserApi.Login("ann@example.org", "pw", (_, _) => done = true);
                Assert.True(host.RunUntil(() => done, 600));
                var device = session.Device;
                device.GetDeviceIdentifier();
                device.SaveKilledDuringGameRecord(new Event { Id = 3 });
                device.SaveIsReadyForSurgeEvent();
                device.SaveSurgeRanking(2, 9, 40, 55);
                device.SetComingFromGameScene(true);
                device.SaveDeviceLanguage();
            }

            Matches("store.json", File.ReadAllText(Path.Combine(folder, LocalStore.FileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
