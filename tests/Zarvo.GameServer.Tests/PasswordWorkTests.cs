/*
 * Tests PasswordWork with jobs that block on an event, so the test decides when a running place
 * becomes free. Each test fills the running place, then the queue, checks which further calls get
 * a 503, and lets the first job go to see that the accepted ones still finish.
 */
using Zarvo.GameServer.Accounts;

namespace Zarvo.GameServer.Tests;

/// <summary>Password hashing runs a few at a time; beyond a short queue callers are told to come back.</summary>
public sealed class PasswordWorkTests
{
    [Fact]
    public async Task Hashing_runs_at_most_the_set_number_at_once_and_refuses_beyond_the_queue()
    {
        using var work = new PasswordWork(concurrency: 1, queue: 1);
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var running = work.RunAsync(() =>
        {
            started.Set();
            release.Wait(TimeSpan.FromSeconds(10));
            return 1;
        });
        // The first job must be running before the next is sent, or it might still hold a queue
        // place.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var waiting = work.RunAsync(() => 2);
        var refused = await work.RunAsync(() => 3);
        Assert.Equal(503, refused.Problem?.Status);
        Assert.False(waiting.IsCompleted);

        release.Set();
        Assert.Equal(1, (await running).Value);
        Assert.Equal(2, (await waiting).Value);
        Assert.Equal(4, (await work.RunAsync(() => 4)).Value);
    }

    [Fact]
    public async Task A_caller_with_hashing_waiting_cannot_take_the_places_kept_for_the_others()
    {
        // Of two waiting places one is kept back: the flooding caller gets one, its next call is
        // refused, and another caller takes the kept one, which fills the queue for a third.
        using var work = new PasswordWork(concurrency: 1, queue: 2, reserved: 1);
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var running = work.RunAsync(() =>
        {
            started.Set();
            release.Wait(TimeSpan.FromSeconds(10));
            return 1;
        }, "flooding");
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        var waiting = work.RunAsync(() => 2, "flooding");
        Assert.Equal(503, (await work.RunAsync(() => 3, "flooding")).Problem?.Status);
        var other = work.RunAsync(() => 4, "someone else");
        Assert.Equal(503, (await work.RunAsync(() => 5, "a third")).Problem?.Status);

        release.Set();
        Assert.Equal(1, (await running).Value);
        Assert.Equal(2, (await waiting).Value);
        Assert.Equal(4, (await other).Value);
    }
}
