using System.Data.Common;
using System.Globalization;
using Dapper;
using Zarvo.GameServer.Operations;
using Zarvo.GameServer.Settings;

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

    public const string Columns = "id, title, subtitle, event_type, start_time, minutes, prize_distribution, closed_at";
}

/// <summary>
/// Surge events: the daily schedule from the settings, operator-made events, and closing an event
/// with its final ranking and prizes.
/// </summary>
public sealed class EventService(ServerContext context, ILogger<EventService> logger)
{
    private long scheduledThroughDay;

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

    /// <summary>The operator's event: starts in <paramref name="minutesFromNow"/> minutes, with the scheduled events' settings.</summary>
    public Task<long> CreateAsync(int minutesFromNow, int? lengthMinutes = null, string? prizes = null, long? eventType = null)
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
                start = context.NowSeconds + minutesFromNow * 60L, minutes = (long)(lengthMinutes ?? settings.EventMinutes),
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

    /// <summary>Closes every event whose end has passed.</summary>
    public async Task CloseDueAsync()
    {
        var now = context.NowSeconds;
        var due = await context.Database.ReadAsync(c => c.QueryAsync<long>(
            "SELECT id FROM events WHERE closed_at IS NULL AND start_time + minutes * 60 <= @now ORDER BY id", new { now }));
        foreach (var id in due)
            await CloseAsync(id);
    }

    /// <summary>
    /// Stores the final ranking and credits the prizes. The conditional update of closed_at lets
    /// exactly one caller (of any instance) do it; everything happens in that one transaction.
    /// </summary>
    public async Task<bool> CloseAsync(long id)
    {
        var now = context.NowSeconds;
        var closed = await context.Database.WriteAsync(async (c, tx) =>
        {
            var claimed = await c.ExecuteAsync(
                "UPDATE events SET closed_at = @now WHERE id = @id AND closed_at IS NULL AND start_time + minutes * 60 <= @now",
                new { id, now }, tx);
            if (claimed == 0)
                return false;
            var ev = (await FindAsync(c, id, tx))!;
            var prizes = PrizesInCents(ev.PrizeDistribution);
            var standings = (await c.QueryAsync<(long UserId, long Score)>(
                "SELECT user_id, score FROM event_entries WHERE event_id = @id ORDER BY score DESC, reached_at, user_id",
                new { id }, tx)).ToList();
            for (var i = 0; i < standings.Count; i++)
            {
                var (userId, score) = standings[i];
                var prize = score > 0 && i < prizes.Count ? prizes[i] : 0;
                await c.ExecuteAsync(
                    """
                    INSERT INTO event_results (event_id, user_id, position, score, prize_cents, closed_at)
                    VALUES (@id, @userId, @position, @score, @prize, @now)
                    """, new { id, userId, position = (long)(i + 1), score, prize, now }, tx);
                if (prize > 0)
                {
                    await c.ExecuteAsync("UPDATE users SET money_cents = money_cents + @prize WHERE id = @userId",
                        new { prize, userId }, tx);
                }
            }
            return true;
        });
        if (closed)
            logger.LogInformation("Closed event {EventId}", id);
        return closed;
    }

    /// <summary>Prizes in øre by place from "500,300,200" (whole kroner); unreadable pieces give 0.</summary>
    public static List<long> PrizesInCents(string distribution) =>
        [.. distribution.Split(',').Select(piece =>
            long.TryParse(piece.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kroner) && kroner < 100_000_000
                ? kroner * 100 : 0)];

    public object Json(EventRow? ev)
    {
        if (ev is null)
        {
            return new
            {
                id = 0L, title = "", subtitle = "", prizePool = 0.0, currencyType = WireValues.CurrencyDkk,
                eventType = (long)WireValues.NoEventType, startTime = 0.0, eventTimeInMinutes = 0L,
                secondsToEventStart = 0L, prizeDistribution = "",
            };
        }
        return new
        {
            id = ev.Id,
            title = ev.Title,
            subtitle = ev.Subtitle,
            prizePool = PrizesInCents(ev.PrizeDistribution).Sum() / 100.0,
            currencyType = WireValues.CurrencyDkk,
            eventType = ev.EventType,
            startTime = (double)ev.StartTime,
            eventTimeInMinutes = ev.Minutes,
            secondsToEventStart = ev.StartTime - context.NowSeconds,
            prizeDistribution = ev.PrizeDistribution,
        };
    }
}
