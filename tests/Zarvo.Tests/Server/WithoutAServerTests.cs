/*
 * Attaches a session with null settings and checks what still works: device records and the login
 * are local and go on as usual, while calls to the server end in NoTimestampReturned. Callbacks
 * come only as frames advance, so the tests look once before AdvanceFrames and once after.
 */
using Zarvo.Host;
using Zarvo.Rules;
using Zarvo.Server;
using Zarvo.Model;

namespace Zarvo.Tests.Server;

/// <summary>A game wired without a server address: nothing throws, every call reports its failure as a value.</summary>
public sealed class WithoutAServerTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly ClientSession session;

    public WithoutAServerTests() => session = ServerWiring.Attach(new GameManager(), host, settings: null);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_operation_calls_back_once_on_a_later_frame_with_no_timestamp()
    {
        foreach (var (name, call) in ServerOperations.All(session))
        {
            // A new list for each operation, so a late callback cannot be counted for the next
            // one.
            var errors = new List<NetworkErrorType>();
            call(errors.Add);
            Assert.True(errors.Count == 0, name + " called back inside the call");
            host.AdvanceFrames(5);
            // The pattern matches a list of exactly one element, so a second callback within the
            // five frames fails as well.
            Assert.True(errors is [NetworkErrorType.NoTimestampReturned], $"{name} called back with [{string.Join(", ", errors)}]");
        }
    }

    [Fact]
    public void The_device_records_and_the_logged_in_user_work_and_the_pipeline_is_made_on_first_use()
    {
        Assert.Null(host.Find(Api.ObjectName));
        Assert.Null(session.UserManager.LoggedInUser);
        var id = session.Device.GetDeviceIdentifier();
        session.Device.SaveSurgeRanking(3, 40, 120, 200);
        session.UserManager.LoggedInUser = new User { Id = 5, Token = "t" };
        Assert.Equal(id, host.Store.GetString(StoreKeys.DeviceIdentifier));
        Assert.Equal(40, host.Store.GetInt(StoreKeys.SurgeRankingParticipantCount));
        Assert.True(host.Store.HasKey(StoreKeys.User));
        // Still absent after device and login work: neither needs the pipeline.
        Assert.Null(host.Find(Api.ObjectName));

        var results = new List<(bool, NetworkErrorType)>();
        session.ScoreApi.GetEventIsClosed(4, (closed, error) => results.Add((closed, error)));
        // Checked before any frame runs, so the call itself must have created the object.
        Assert.NotNull(host.Find(Api.ObjectName));
        host.AdvanceFrames(5);

        Assert.Equal([(false, NetworkErrorType.NoTimestampReturned)], results);
    }
}
