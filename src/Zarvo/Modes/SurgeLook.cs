using System.Globalization;
using Zarvo.Host;
using Zarvo.Model;
using Zarvo.Server;

namespace Zarvo.Modes;

/// <summary>What the Surge screens share: the cloth colour, the flash of the last moments, the clock's digits, the countdown sound.</summary>
public static class SurgeLook
{
    public const string CountdownSound = "surgeCountdownSound";

    /// <summary>The Surge table's cloth: a deep red.</summary>
    public static readonly Color Cloth = Color.FromHex("#a3283a");

    /// <summary>How much darker the cloth's lower edge is.</summary>
    public const float ClothShade = 0.35f;

    public static readonly Color Panel = Color.FromHex("#2a0d14");
    public static readonly Color PanelEdge = Color.FromHex("#e05a6b");

    /// <summary>Opacity over one second: bright, a quick dip, bright again.</summary>
    public static readonly Curve FlashCurve = new(new Keyframe(0f, 1f), new Keyframe(0.45f, 1f), new Keyframe(0.7f, 0.15f), new Keyframe(1f, 1f));

    /// <summary>Hours (only when there is a whole one), minutes and seconds, two fixed-width digits each.</summary>
    public static string Clock(TimeSpan span)
    {
        var text = "";
        var hours = (int)Math.Floor(span.TotalHours);
        if (hours > 0) text = Digits(hours) + ":";
        return text + Digits(span.Minutes) + ":" + Digits(span.Seconds);
    }

    private static string Digits(int value) => "<mspace=28>" + value.ToString("00", CultureInfo.InvariantCulture) + "</mspace>";

    /// <summary>"#3 of 40".</summary>
    public static string Standing(int position, int participantCount) =>
        "#" + position.ToString(CultureInfo.InvariantCulture) + " of " + participantCount.ToString(CultureInfo.InvariantCulture);

    /// <summary>"DKK 1,000.00" in the device's number format.</summary>
    public static string Kroner(float amount, CultureInfo culture) => "DKK " + amount.ToString("N2", culture);

    /// <summary>Registers the countdown of the last ten seconds: a tick each second, the last one higher.</summary>
    public static void RegisterSounds(SoundLibrary sounds)
    {
        ArgumentNullException.ThrowIfNull(sounds);
        if (sounds.Contains(CountdownSound)) return;
        sounds.Register(CountdownSound, () =>
        {
            var ticks = new List<float[]>();
            for (var i = 0; i < 10; i++)
            {
                ticks.Add(Synth.Tone(Waveform.Sine, i == 9 ? 1175 : 880, 0.12, 0.3f));
                ticks.Add(Synth.Silence(0.88));
            }
            return Synth.Clip(CountdownSound, Synth.Sequence([.. ticks]));
        });
    }
}

/// <summary>The logged-in player as the Surge screens see it: only on a host that has a server client.</summary>
public static class SurgeAccount
{
    public static User? LoggedInUser(GameHost host) => host.Features.Find<ClientSession>()?.UserManager.LoggedInUser;

    /// <summary>The player's next Surge, or none.</summary>
    public static Event? NextEvent(GameHost host) => LoggedInUser(host)?.GetNextSurgeEvent();
}
