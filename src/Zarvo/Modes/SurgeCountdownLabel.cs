using System.Globalization;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Modes;

/// <summary>
/// The League page's Surge line: while a Surge runs, or starts within <see cref="ShowWithinMinutes"/>, it counts
/// down to its start or its end in place of the games-left line; otherwise the games-left line shows. Rewritten
/// once a second.
/// </summary>
public sealed class SurgeCountdownLabel : Component
{
    public const double ShowWithinMinutes = 60;

    public TextLabel? Label;

    /// <summary>True shows the games-left line and hides this one; false the reverse (the lobby's switch).</summary>
    public Action<bool> DisplayExtraGames = _ => { };

    private float timer = 1f;
    private bool? showingCountdown;

    protected override void OnEnabled() => Refresh();

    protected override void FixedUpdate()
    {
        timer += (float)GameHost.FixedStep;
        if (timer < 1f) return;
        timer = 0;
        Refresh();
    }

    public void Refresh()
    {
        if (Label == null) return;
        var next = SurgeAccount.NextEvent(Host);
        var text = Line(next?.TimeUntilEvent(Host.DeviceClock), next?.EventTimeInMinutes ?? 0);
        var show = text != null;
        if (text is { } line) Label.Say(line);
        if (showingCountdown == show) return;
        showingCountdown = show;
        DisplayExtraGames(!show);
    }

    /// <summary>
    /// The line for a Surge that starts in <paramref name="untilStart"/> and lasts <paramref name="minutes"/>: the
    /// countdown to its start within the hour before it, to its end while it runs, else nothing.
    /// </summary>
    public static ShownText? Line(TimeSpan? untilStart, int minutes)
    {
        if (untilStart is not { } until) return null;
        if (until >= TimeSpan.Zero)
            return until.TotalMinutes <= ShowWithinMinutes ? Words.SurgeStartsIn.With(Plain(until)) : (ShownText?)null;
        var left = until + TimeSpan.FromMinutes(minutes);
        return left > TimeSpan.Zero ? Words.SurgeEndsIn.With(Plain(left)) : (ShownText?)null;
    }

    // Minutes and seconds (and hours when there is a whole one), two digits each.
    private static string Plain(TimeSpan span)
    {
        var hours = (int)Math.Floor(span.TotalHours);
        var text = hours > 0 ? hours.ToString("00", CultureInfo.InvariantCulture) + ":" : "";
        return text + span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
