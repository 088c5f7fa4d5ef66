using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Model;

namespace Zarvo.Modes;

/// <summary>
/// The lobby's Surge tab: one line telling when the next Surge starts or the running one ends, rewritten every
/// second, and the play button that goes to wait for it (scaled to the screen's shape).
/// </summary>
public sealed class SurgeMenu : Component
{
    public static readonly Phrase NoEventText = Words.NoUpcomingSurgeEvents;
    public static readonly Phrase EndedText = Words.LatestSurgeEnded;

    public Node? HighscoreView;
    public TextLabel NextSurgeEventText = null!;
    public TextLabel? HighscoreListTitleText;
    public Node? PlayNowButtonFrame;
    public float Timer = 1f;

    protected override void OnEnabled() => UpdateNextEventText();

    protected override void Start()
    {
        if (PlayNowButtonFrame != null) PlayNowButtonFrame.Scale *= PlayButtonScale(Host.CanvasSize.X / Host.CanvasSize.Y);
    }

    /// <summary>The play button's scale for a screen of aspect <paramref name="ratio"/> (about 0.94 at 16:9).</summary>
    public static float PlayButtonScale(float ratio) => 1.25f / (ratio / 1.778f * 1.33f);

    protected override void FixedUpdate()
    {
        Timer += (float)GameHost.FixedStep;
        if (Timer < 1f) return;
        Timer = 0;
        UpdateNextEventText();
    }

    public void UpdateNextEventText() => NextSurgeEventText.Say(NextEventLine(SurgeAccount.NextEvent(Host), Host.DeviceClock));

    /// <summary>The lobby line for the next event, read against the device clock.</summary>
    public static ShownText NextEventLine(Event? next, IDeviceClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (next == null) return NoEventText;
        var m = next.TimeUntilEvent(clock).TotalMinutes;
        if (m < 0)
            return m > -next.EventTimeInMinutes ? At(Words.CurrentSurgeEndsAt, next.LocalEndTime(true, clock), clock) : EndedText;
        return At(Words.NextSurgeStartsAt, next.LocalStartTime(true, clock), clock);
    }

    private static ShownText At(Phrase line, DateTimeOffset moment, IDeviceClock clock) => line.With(moment, Words.RelativeDay(moment, clock));

    /// <summary>
    /// Fills the lobby's Surge page: the line, the play button that sends the player to wait for the Surge, and
    /// an empty node named "SurgeHighscores" where the latest Surge's list goes.
    /// </summary>
    public static SurgeMenu Build(Node surgePage, LobbyGameModes modes)
    {
        ArgumentNullException.ThrowIfNull(surgePage);
        ArgumentNullException.ThrowIfNull(modes);
        var node = new Node("SurgeMenu", surgePage) { FillParent = true };
        Ui.Label("Heading", node, Words.Surge, 60, new Vector2(600, 80), Palette.Gold, bold: true, position: new(0, 270));
        var line = Ui.Label("NextSurgeEventText", node, "", 34, new Vector2(1200, 52), Palette.Text, bold: true, position: new(0, 195));
        Ui.Label("Hint", node, Words.SurgeHint, 26,
            new Vector2(1200, 44), Palette.TextDim, position: new(0, 140)).WordWrap = true;
        var frame = Ui.Node("PlayNowButtonFrame", node, new Vector2(380, 110), position: new(0, 40));
        Button? play = null;
        play = Ui.Button("PlaySurgeButton", frame, Words.PlaySurge, new Vector2(380, 110), SurgeLook.Cloth, () =>
        {
            modes.PlayButton = play!.Node;
            modes.StartWaitingForSurge(false);
        }, fontSize: 40);
        var title = Ui.Label("HighscoreListTitle", node, Words.LatestSurge, 30, new Vector2(600, 44), Palette.Gold, bold: true, position: new(0, -50));
        var list = Ui.Node("SurgeHighscores", node, new Vector2(1000, 300), position: new(0, -235));
        var menu = node.Add<SurgeMenu>();
        menu.NextSurgeEventText = line;
        menu.PlayNowButtonFrame = frame;
        menu.HighscoreListTitleText = title;
        menu.HighscoreView = list;
        return menu;
    }
}
