using System.Globalization;
using System.Text;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Sim.Surge;

/// <summary>How the crowd lets time pass between its frames.</summary>
internal interface ICrowdPace
{
    void Idle(bool requestsInFlight);
}

/// <summary>Real time: the crowd rests a little between frames while the clock runs on.</summary>
internal sealed class RealTimePace(int frameMilliseconds) : ICrowdPace
{
    public void Idle(bool requestsInFlight) => Thread.Sleep(frameMilliseconds);
}

/// <summary>
/// A clock that moves only between the crowd's frames, a step at a time, and stands still while any request is
/// on its way, so an event of minutes plays in seconds and a server sharing this clock sees the games paced as
/// they would be. Read from the server's threads too.
/// </summary>
internal sealed class SteppedClock(DateTimeOffset start, TimeSpan step) : TimeProvider, ICrowdPace
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Idle(bool requestsInFlight)
    {
        if (requestsInFlight) Thread.Sleep(1);
        else Interlocked.Add(ref ticks, step.Ticks);
    }
}

/// <summary>What a Surge run came to: its exit status and what it prints.</summary>
internal sealed record SurgeOutcome(int ExitCode, string Report, EventScoreboard? FinalList, SurgeFigures Figures);

/// <summary>
/// K players, each on its own headless host with its own session of the server client, run frame by frame on
/// one thread until the Surge they joined has closed and each has read the final list.
/// </summary>
internal sealed class SurgeCrowd
{
    // Time allowed for registrations and the entry before an announced event is known, and after its end for the close.
    private static readonly TimeSpan SetUpAllowance = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan CloseAllowance = TimeSpan.FromMinutes(5);

    private sealed record Seat(HeadlessHost Host, SurgeBot Bot)
    {
        public DateTimeOffset Last;
    }

    private readonly SurgeOptions options;
    private readonly TimeProvider time;
    private readonly ICrowdPace pace;
    private readonly TimedTransport transport;
    // The crowd's own HTTP when none is given; the crowd's hosts share it.
    private readonly HttpTransport? ownHttp;
    private readonly SurgeFigures figures = new();
    private readonly List<Seat> seats = [];

    public SurgeCrowd(SurgeOptions options, string signingKey, TimeProvider time, ICrowdPace pace, IHttpTransport? http = null)
    {
        this.options = options;
        this.time = time;
        this.pace = pace;
        transport = new TimedTransport(http ?? (ownHttp = new HttpTransport()));
        var settings = new ApiSettings(options.Server, signingKey);
        var tag = (SeededRandom.Derive(options.Seed, -1) & 0xFFFFFF).ToString("x6", CultureInfo.InvariantCulture);
        var password = "surge-" + SeededRandom.Derive(options.Seed, -2).ToString("x", CultureInfo.InvariantCulture);
        for (var i = 0; i < options.Players; i++)
        {
            var now = time.GetUtcNow();
            var host = HeadlessHost.Create(frameStep: 0, seed: SeededRandom.Derive(options.Seed, i), startUtc: now, http: transport);
            var bot = new Node("SurgeBot", host.SceneRoot).Add(new SurgeBot
            {
                UserName = string.Create(CultureInfo.InvariantCulture, $"Bot {tag} {i + 1}"),
                Email = string.Create(CultureInfo.InvariantCulture, $"bot-{tag}-{i + 1}@example.com"),
                Password = password,
                Seed = SeededRandom.Derive(options.Seed, 1_000_000 + i),
                GameType = options.GameType,
                Figures = figures,
                WaitForAnnouncement = options.WaitForAnnouncement,
                Session = ClientSession.Start(host, settings),
            });
            seats.Add(new Seat(host, bot) { Last = now });
        }
    }

    public IReadOnlyList<SurgeBot> Bots => [.. seats.Select(s => s.Bot)];

    public SurgeOutcome Run()
    {
        var started = time.GetUtcNow();
        while (true)
        {
            var now = time.GetUtcNow();
            var running = 0;
            foreach (var seat in seats)
            {
                if (seat.Bot.IsFinished) continue;
                running++;
                seat.Host.Clock.Step = Math.Max(0, (now - seat.Last).TotalSeconds);
                seat.Last = now;
                seat.Host.RunFrame();
            }
            if (running == 0 || now > Deadline(started)) break;
            pace.Idle(transport.InFlight > 0);
        }
        foreach (var seat in seats) seat.Host.Dispose();
        transport.Dispose();
        ownHttp?.Dispose();
        return Outcome();
    }

    private DateTimeOffset Deadline(DateTimeOffset started)
    {
        var known = seats.Select(s => s.Bot.JoinedEvent).FirstOrDefault(e => e != null);
        return known == null
            ? started + options.WaitForAnnouncement + SetUpAllowance
            : DateTimeOffset.UnixEpoch.AddSeconds(known.StartTime).AddMinutes(known.EventTimeInMinutes) + CloseAllowance;
    }

    private SurgeOutcome Outcome()
    {
        var text = new StringBuilder();
        var done = seats.Where(s => s.Bot.State == BotState.Done).ToList();
        var list = done.Select(s => s.Bot.FinalList).FirstOrDefault();
        var ev = seats.Select(s => s.Bot.JoinedEvent).FirstOrDefault(e => e != null);
        if (list != null && ev != null)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"Final ranking of Surge {ev.Id} ({list.ParticipantCount} players):"));
            foreach (var row in list.Scores)
            {
                var prize = row.Prize > 0 ? string.Create(CultureInfo.InvariantCulture, $"  DKK {row.Prize:0.00}") : "";
                text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{row.Position,5}. {row.User?.Username,-24} {row.Points,6}{prize}"));
            }
        }
        text.Append(figures.Format(seats.Count, (ev?.EventTimeInMinutes ?? 0) * 60.0, transport.Latencies));
        var unfinished = seats.Where(s => s.Bot.State != BotState.Done).ToList();
        foreach (var seat in unfinished.Take(10))
            text.AppendLine($"not finished: {seat.Bot}{(seat.Bot.Failure is { } why ? ": " + why : "")}");
        if (unfinished.Count > 10)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"... and {unfinished.Count - 10} more"));
        return new SurgeOutcome(unfinished.Count == 0 && list != null ? 0 : 1, text.ToString(), list, figures);
    }
}
