using Dapper;
using Zarvo.GameServer.Events;
using Zarvo.GameServer.Scores;

namespace Zarvo.GameServer.Operations;

/// <summary>
/// The server's periodic work: schedule and close events, award medals, send mail, drop stale tokens and
/// login failures (work on the shared database, done by one instance at a time), and count the statistics
/// (each instance's own copy).
/// </summary>
public sealed class Housekeeping(
    ServerContext context, EventService events, Medals medals, Statistics statistics, ServerMetrics metrics,
    ILogger<Housekeeping> logger)
    : BackgroundService
{
    // One run at a time in this instance; a run asked for while another is going waits for it.
    private readonly SemaphoreSlim running = new(1, 1);

    public async Task RunOnceAsync(CancellationToken cancel = default)
    {
        await running.WaitAsync(cancel);
        try
        {
            await RunStepsAsync(cancel);
        }
        finally
        {
            running.Release();
        }
    }

    private async Task RunStepsAsync(CancellationToken cancel)
    {
        // A database found gone or replaced was reported once; every step would only fail on it again.
        if (context.Database.Failure is not null)
            return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var shared = await context.Database.RunAloneAsync(SharedWorkLock, async () =>
        {
            await events.EnsureScheduleAsync();
            await events.CloseDueAsync();
            await medals.AwardFinishedPeriodsAsync();
            var now = context.NowSeconds;
            var failuresBefore = now - context.Settings.LoginFailureWindowMinutes * 60L;
            await context.Database.WriteAsync(async (c, tx) =>
            {
                await c.ExecuteAsync("DELETE FROM login_failures WHERE at <= @failuresBefore", new { failuresBefore }, tx);
                await c.ExecuteAsync("DELETE FROM tokens WHERE expires_at <= @now", new { now }, tx);
            });
            await Mail.SendQueuedAsync(context, logger, cancel);
        });
        if (!shared)
            logger.LogDebug("Another instance is doing the shared housekeeping");
        await statistics.RefreshWhenDueAsync();
        metrics.HousekeepingRan(System.Diagnostics.Stopwatch.GetElapsedTime(started), shared);
    }

    /// <summary>The advisory lock that the instances of one database take for the shared housekeeping.</summary>
    public const int SharedWorkLock = 724_110;

    public override void Dispose()
    {
        running.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, context.Settings.HousekeepingSeconds)));
        do
        {
            try
            {
                await RunOnceAsync(stoppingToken);
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                logger.LogError(exception, "Housekeeping failed");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
