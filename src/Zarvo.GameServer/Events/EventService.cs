using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text;
using Dapper;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Scores;
using Zarvo.GameServer.Settings;
using Zarvo.GameServer.Storage;

namespace Zarvo.GameServer.Events;

/// <summary>One row of the events table.</summary>
public sealed class EventRow
{
    public long Id { get; set; }
    public string Title { get; set; } = "";
    public string Subtitle { get; set; } = "";
    public long EventType { get; set; }
    public long StartTime { get; set; }
    public long Minutes { get; set; }
    public string PrizeDistribution { get; set; } = "";
    public long? ClosedAt { get; set; }

    public long EndTime => StartTime + Minutes * 60;

    /// <summary>The columns of the events table, named as the properties.</summary>
    public const string Columns =
        "id AS Id, title AS Title, subtitle AS Subtitle, event_type AS EventType, start_time AS StartTime, minutes AS Minutes, " +
        "prize_distribution AS PrizeDistribution, closed_at AS ClosedAt";
}

/// <summary>
/// Surge events: the daily schedule from the settings, operator-made events, and closing an event
/// with its final ranking and prizes.
/// </summary>
public sealed class EventService(ServerContext context, ILogger<EventService> logger)
{
    /// <summary>How long a polled path waits for a close it started: the client polls again after this.</summary>
    public static readonly TimeSpan PollWait = TimeSpan.FromSeconds(2);

    private readonly ConcurrentDictionary<long, Task<bool>> closing = new();
    private long scheduledThroughDay;
    private long closes;

    /// <summary>How many events this instance has closed: lists counted from the closed results are counted again when it grows.</summary>
    public long Closes => Interlocked.Read(ref closes);

    /// <summary>Makes sure the scheduled events of today and tomorrow exist (once, whichever instance is first).</summary>
    public async Task EnsureScheduleAsync()
    {
        var today = context.Periods.LocalDate(context.Now);
        if (Interlocked.Read(ref scheduledThroughDay) >= today.DayNumber)
            return;
        var settings = context.Settings;
        await context.Database.WriteAsync(async (c, tx) =>
        {
            foreach (var date in new[] { today, today.AddDays(1) })
            {
                foreach (var time in settings.EventStartTimes())
                {
                    var local = TimeOnly.ParseExact(time, "HH:mm", CultureInfo.InvariantCulture);
                    var slot = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " " + time;
                    await c.ExecuteAsync(
                        """
                        INSERT INTO events (slot_key, title, subtitle, event_type, start_time, minutes, prize_distribution, created_at)
                        VALUES (@slot, @title, @subtitle, @type, @start, @minutes, @prizes, @now)
                        ON CONFLICT (slot_key) DO NOTHING
                        """,
                        new
                        {
                            slot, title = settings.EventTitle, subtitle = settings.EventSubtitle, type = (long)settings.EventType,
                            start = context.Periods.LocalToUtc(date, local), minutes = (long)settings.EventMinutes,
                            prizes = settings.EventPrizeDistribution, now = context.NowSeconds,
                        }, tx);
                }
            }
        });
        Interlocked.Exchange(ref scheduledThroughDay, today.DayNumber);
    }

    /// <summary>
    /// The operator's event: starts in <paramref name="minutesFromNow"/> minutes (to the second), with the scheduled
    /// events' settings.
    /// </summary>
    public Task<long> CreateAsync(double minutesFromNow, int? lengthMinutes = null, string? prizes = null, long? eventType = null)
    {
        var settings = context.Settings;
        return context.Database.WriteAsync((c, tx) => c.ExecuteScalarAsync<long>(
            """
            INSERT INTO events (title, subtitle, event_type, start_time, minutes, prize_distribution, created_at)
            VALUES (@title, @subtitle, @type, @start, @minutes, @prizes, @now)
            RETURNING id
            """,
            new
            {
                title = settings.EventTitle, subtitle = settings.EventSubtitle, type = eventType ?? settings.EventType,
                start = context.NowSeconds + (long)Math.Round(minutesFromNow * 60), minutes = (long)(lengthMinutes ?? settings.EventMinutes),
                prizes = prizes ?? settings.EventPrizeDistribution, now = context.NowSeconds,
            }, tx));
    }

    /// <summary>The Surge the settings ask for at start-up (<see cref="ServerSettings.SurgeInMinutes"/>), if any; its id or null.</summary>
    public async Task<long?> AnnounceStartupSurgeAsync()
    {
        if (context.Settings.SurgeInMinutes is not { } inMinutes)
            return null;
        var id = await CreateAsync(inMinutes, context.Settings.SurgeMinutes);
        logger.LogInformation("Announced Surge {EventId}, starting in {Minutes} minutes", id, inMinutes);
        return id;
    }

    public static Task<EventRow?> FindAsync(DbConnection c, long id, DbTransaction? tx = null) =>
        c.QuerySingleOrDefaultAsync<EventRow>($"SELECT {EventRow.Columns} FROM events WHERE id = @id", new { id }, tx);

    /// <summary>The running Surge if there is one, else the next one to start.</summary>
    public async Task<EventRow?> NextAsync()
    {
        await EnsureScheduleAsync();
        var now = context.NowSeconds;
        var type = (long)context.Settings.EventType;
        return await context.Database.ReadAsync(async c =>
            await c.QueryFirstOrDefaultAsync<EventRow>(
                $"""
                SELECT {EventRow.Columns} FROM events
                WHERE event_type = @type AND start_time <= @now AND start_time + minutes * 60 > @now
                ORDER BY start_time LIMIT 1
                """, new { type, now })
            ?? await c.QueryFirstOrDefaultAsync<EventRow>(
                $"SELECT {EventRow.Columns} FROM events WHERE event_type = @type AND start_time > @now ORDER BY start_time LIMIT 1",
                new { type, now }));
    }

    /// <summary>Closes every event whose end has passed, waiting for each close to finish.</summary>
    public async Task CloseDueAsync()
    {
        foreach (var id in await DueAsync())
            await CloseAsync(id);
    }

    /// <summary>
    /// For the paths players poll: starts the closing of every due event and waits for it at most
    /// <see cref="PollWait"/>, so an answer read afterwards shows a close that was quick, and a slow
    /// one (or one another instance holds) keeps no request waiting.
    /// </summary>
    public async Task CloseDueBrieflyAsync()
    {
        var due = await DueAsync();
        if (due.Count > 0)
            await Task.WhenAny(Task.WhenAll(due.Select(CloseAsync)), Task.Delay(PollWait, context.Clock));
    }

    /// <summary>Whether the event is closed, as committed; a due event is closed first, waiting for that briefly.</summary>
    public async Task<bool> IsClosedAsync(EventRow ev)
    {
        if (ev.ClosedAt is not null)
            return true;
        if (context.NowSeconds < ev.EndTime)
            return false;
        await Task.WhenAny(CloseAsync(ev.Id), Task.Delay(PollWait, context.Clock));
        var now = await context.Database.ReadAsync(c => FindAsync(c, ev.Id));
        return now?.ClosedAt is not null;
    }

    private async Task<List<long>> DueAsync()
    {
        var now = context.NowSeconds;
        return [.. await context.Database.ReadAsync(c => c.QueryAsync<long>(
            "SELECT id FROM events WHERE closed_at IS NULL AND start_time + minutes * 60 <= @now ORDER BY id", new { now }))];
    }

    /// <summary>
    /// Closes the event if it is due: one close per event at a time in this instance, which every
    /// caller meanwhile shares. True when this call's close stored the final ranking.
    /// </summary>
    public Task<bool> CloseAsync(long id)
    {
        while (true)
        {
            if (closing.TryGetValue(id, out var running))
                return running;
            var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!closing.TryAdd(id, done.Task))
                continue;
            _ = CloseOnceAsync(id, done);
            return done.Task;
        }
    }

    private async Task CloseOnceAsync(long id, TaskCompletionSource<bool> done)
    {
        try
        {
            done.SetResult(await StoreFinalRankingAsync(id));
        }
        catch (Exception exception)
        {
            logger.LogError(exception, "Closing event {EventId} failed", id);
            done.SetException(exception);
            // Callers that stopped waiting never look at it.
            _ = done.Task.Exception;
        }
        finally
        {
            closing.TryRemove(new KeyValuePair<long, Task<bool>>(id, done.Task));
        }
    }

    /// <summary>
    /// Stores the final ranking and credits the prizes, in a few statements however many entries
    /// there are. The conditional update of closed_at lets exactly one caller (of any instance) do
    /// it, all in that one transaction; on PostgreSQL a caller that finds the event held by another
    /// (a close, a game being counted) goes away at once instead of waiting on it.
    /// </summary>
    private async Task<bool> StoreFinalRankingAsync(long id)
    {
        var now = context.NowSeconds;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var claim = context.Database.Dialect == Dialect.PostgreSql
            ? """
              UPDATE events SET closed_at = @now WHERE id =
                  (SELECT id FROM events WHERE id = @id AND closed_at IS NULL AND start_time + minutes * 60 <= @now FOR UPDATE SKIP LOCKED)
              """
            : "UPDATE events SET closed_at = @now WHERE id = @id AND closed_at IS NULL AND start_time + minutes * 60 <= @now";
        var places = await context.Database.WriteAsync(async (c, tx) =>
        {
            // Games being counted hold the event's lock shared; games that come after the close wait for it, then find the event closed.
            if (context.Database.Dialect == Dialect.PostgreSql
                && !await c.ExecuteScalarAsync<bool>($"SELECT pg_try_advisory_xact_lock({PostgresResults.EventLock("@id")})", new { id }, tx))
            {
                return -1;
            }
            if (await c.ExecuteAsync(claim, new { id, now }, tx) == 0)
                return -1;
            var ev = (await FindAsync(c, id, tx))!;
            var prizes = PrizesInCents(ev.PrizeDistribution);
            var parameters = new DynamicParameters(new { id, now, paid = (long)prizes.Count });
            var prizeByPlace = new StringBuilder("0");
            if (prizes.Count > 0)
            {
                prizeByPlace.Clear().Append("CASE ranked.position");
                for (var i = 0; i < prizes.Count; i++)
                {
                    parameters.Add("prize" + i, prizes[i]);
                    prizeByPlace.Append(CultureInfo.InvariantCulture, $" WHEN {i + 1} THEN @prize{i}");
                }
                prizeByPlace.Append(" ELSE 0 END");
            }
            var stored = await c.ExecuteAsync(
                $"""
                INSERT INTO event_results (event_id, user_id, position, score, prize_cents, closed_at)
                SELECT @id, ranked.user_id, ranked.position, ranked.score, CASE WHEN ranked.score > 0 THEN {prizeByPlace} ELSE 0 END, @now
                FROM (SELECT user_id, score, ROW_NUMBER() OVER (ORDER BY score DESC, reached_at, user_id) AS position
                      FROM event_entries WHERE event_id = @id) ranked
                """, parameters, tx);
            await c.ExecuteAsync(
                """
                UPDATE users SET money_cents = money_cents +
                    (SELECT r.prize_cents FROM event_results r WHERE r.event_id = @id AND r.user_id = users.id)
                WHERE id IN (SELECT user_id FROM event_results WHERE event_id = @id AND position <= @paid AND prize_cents > 0)
                """, parameters, tx);
            return stored;
        });
        if (places < 0)
            return false;
        Interlocked.Increment(ref closes);
        logger.LogInformation("Closed event {EventId}: {Places} places in {Milliseconds:0} ms", id, places,
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        return true;
    }

    /// <summary>Prizes in øre by place from "500,300,200" (whole kroner); unreadable pieces give 0.</summary>
    public static List<long> PrizesInCents(string distribution) =>
        [.. distribution.Split(',').Select(piece =>
            long.TryParse(piece.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kroner) && kroner < 100_000_000
                ? kroner * 100 : 0)];

    /// <summary>The event as the client reads it; an event of type 0 with empty fields for none.</summary>
    public EventJson Json(EventRow? ev) => ev is null
        ? new EventJson(0, "", "", 0.0, WireValues.CurrencyDkk, WireValues.NoEventType, 0.0, 0, 0, "")
        : new EventJson(ev.Id, ev.Title, ev.Subtitle, PrizesInCents(ev.PrizeDistribution).Sum() / 100.0, WireValues.CurrencyDkk,
            ev.EventType, ev.StartTime, ev.Minutes, ev.StartTime - context.NowSeconds, ev.PrizeDistribution);
}

/// <summary>An event as the client reads it, its properties in camelCase.</summary>
public sealed record EventJson(long Id, string Title, string Subtitle, double PrizePool, int CurrencyType, long EventType,
    double StartTime, long EventTimeInMinutes, long SecondsToEventStart, string PrizeDistribution);
