using System.Globalization;
using System.Numerics;
using System.Text;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Screens.Rankings;
using Zarvo.Server;

namespace Zarvo.Tests.Rankings;

/// <summary>A headless host whose game server is scripted, with one ranking screen built into a bare scene.</summary>
public sealed class RankingFixture : IDisposable
{
    public RankingFixture(DateTimeOffset? startUtc = null, CultureInfo? culture = null, TimeZoneInfo? timeZone = null)
    {
        Server = new ScriptedTransport().ServeTimestamp();
        Host = HeadlessHost.Create(http: Server, startUtc: startUtc);
        if (culture != null)
            Host.ManualClock.Culture = culture;
        if (timeZone != null)
            Host.ManualClock.TimeZone = timeZone;
        Session = ClientSession.Start(Host, new ApiSettings(ScriptedTransport.ApiAddress, "scripted-signing-key"));
        // The pipeline is made at once, before the first screen sends.
        _ = Session.Api;
    }

    public ScriptedTransport Server { get; }
    public HeadlessHost Host { get; }
    public ClientSession Session { get; }

    /// <summary>Builds one screen into a bare 1920 × 1080 scene and runs its first frame.</summary>
    public T Show<T>(Func<Node, GameHost, T> build)
    {
        T? built = default;
        Host.Scenes.Register(0, "Rankings", (root, h) => built = build(root, h));
        Host.Scenes.Load(0);
        Host.AdvanceFrames(1);
        return built!;
    }

    public void LogIn(int id, string name = "Me") =>
        Session.UserManager.LoggedInUser = new User { Id = id, Username = name, Token = "tok-" + id };

    public void Dispose() => Host.Dispose();

    // ---- answers ----

    /// <summary>A scoreboard answer: players "P1", "P2", … with these points, ids from 1.</summary>
    public static string Scores(params int[] points) =>
        Scoreboard(points.Select((p, i) => (i + 1, "P" + (i + 1).ToString(CultureInfo.InvariantCulture), p)).ToArray());

    public static string Scoreboard(params (int Id, string Name, int Score)[] rows) => "{\"scores\":" + ScoreArray(rows) + "}";

    public static string ScoreArray((int Id, string Name, int Score)[] rows)
    {
        var text = new StringBuilder("[");
        for (var i = 0; i < rows.Length; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"user\":{{\"id\":{rows[i].Id},\"username\":\"{rows[i].Name}\"}},\"score\":{rows[i].Score},\"position\":{i + 1}}}");
        }
        return text.Append(']').ToString();
    }

    /// <summary>The latest-Surge answer: the scores and the event that started at <paramref name="startUtc"/> and lasts <paramref name="minutes"/>.</summary>
    public static string LatestSurge(DateTimeOffset startUtc, int minutes, params int[] points) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"scores\":{ScoreArray(points.Select((p, i) => (i + 1, "S" + (i + 1), p)).ToArray())},\"gameEvent\":{{\"id\":9,\"eventType\":1001,\"startTime\":{startUtc.ToUnixTimeSeconds()},\"eventTimeInMinutes\":{minutes}}},\"participantCount\":{points.Length}}}");

    // ---- what a player sees ----

    /// <summary>The shown rows of a list, each as its texts: "place name points" or the empty row's text; a spacer shows as "".</summary>
    public static List<string> Rows(ListContainer list) =>
        list.Node.Children.Where(r => r.ActiveSelf).Select(RowText).ToList();

    private static string RowText(Node row)
    {
        var texts = row.Children.Where(c => c.ActiveSelf && c.Get<TextLabel>() != null).Select(c => c.Get<TextLabel>()!.PlainText);
        return string.Join(" ", texts.Where(t => t.Length > 0));
    }

    /// <summary>The badges a row shows, as "name=count".</summary>
    public static List<string> Badges(Node row) =>
        row.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Award", StringComparison.Ordinal))
            .Select(c => c.Name + "=" + c.FindDeep(HighscoreCell.BadgeNumberName)!.Get<TextLabel>()!.PlainText).ToList();

    /// <summary>Presses on the list, holds it pulled to <paramref name="y"/> for a frame, and lets go.</summary>
    public void PullTo(ListContainer list, float y, Action? whileHeld = null)
    {
        var area = list.Node.Parent!;
        Host.ScriptedInput.Pointer = area.WorldCenter;
        Host.ScriptedInput.PressPointer();
        Host.RunFrame();
        list.Node.Position = list.Node.Position with { Y = y };
        Host.RunFrame();
        whileHeld?.Invoke();
        Host.ScriptedInput.ReleasePointer();
        Host.RunFrame();
    }

    /// <summary>A real drag of the list downwards by <paramref name="distance"/> canvas units (the list follows elastically).</summary>
    public void Drag(ListContainer list, float distance)
    {
        var centre = list.Node.Parent!.WorldCenter;
        Host.Drag(centre, centre - new Vector2(0, distance));
    }
}
