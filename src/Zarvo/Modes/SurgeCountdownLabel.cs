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

    /// <summary>The list texts in the chosen language (the lobby sets it).</summary>
    public Func<ScreenPhrases> Texts = () => ScreenPhrases.English;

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
        var text = Line(next?.TimeUntilEvent(Host.DeviceClock), next?.EventTimeInMinutes ?? 0, Texts());
        var show = text.Length > 0;
        if (show) Label.Text = text;
        if (showingCountdown == show) return;
        showingCountdown = show;
        DisplayExtraGames(!show);
    }

    /// <summary>
    /// The line for a Surge that starts in <paramref name="untilStart"/> and lasts <paramref name="minutes"/>: the
    /// countdown to its start within the hour before it, to its end while it runs, else nothing.
    /// </summary>
    public static string Line(TimeSpan? untilStart, int minutes, ScreenPhrases texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (untilStart is not { } until) return "";
        if (until >= TimeSpan.Zero)
            return until.TotalMinutes <= ShowWithinMinutes ? string.Format(CultureInfo.InvariantCulture, texts.SurgeStartsIn, Plain(until)) : "";
        var left = until + TimeSpan.FromMinutes(minutes);
        return left > TimeSpan.Zero ? string.Format(CultureInfo.InvariantCulture, texts.SurgeEndsIn, Plain(left)) : "";
    }

    // Minutes and seconds (and hours when there is a whole one), two digits each.
    private static string Plain(TimeSpan span)
    {
        var hours = (int)Math.Floor(span.TotalHours);
        var text = hours > 0 ? hours.ToString("00", CultureInfo.InvariantCulture) + ":" : "";
        return text + span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
