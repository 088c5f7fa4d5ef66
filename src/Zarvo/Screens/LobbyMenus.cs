using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;
using Zarvo.Server;

namespace Zarvo.Screens;

/// <summary>The vud Avovud tab's play button: Surge colours while a Surge runs, classic colours otherwise, checked once a second.</summary>
public sealed class ClassicMenu : Component
{
    public Panel PlayNowClassicButton = null!;
    public Panel PlayNowClassicButtonLight = null!;
    public Color SurgeColor = Palette.Danger;
    public Color SurgeLightColor = Color.Yellow.WithAlpha(0.45f);
    public Color ClassicColor = Palette.ButtonGreen;
    public Color ClassicLightColor = Color.Yellow.WithAlpha(0.35f);
    public float Timer = 1f;

    // The server client of the lobby's host.
    private ClientSession Session => Host.Features.Get<ClientSession>();

    protected override void FixedUpdate()
    {
        if (Session.UserManager.LoggedInUser?.GetNextSurgeEvent() != null && Timer >= 1)
        {
            UpdatePlayNowButtonColor();
            Timer = 0;
        }
        Timer += (float)GameHost.FixedStep;
    }

    public void UpdatePlayNowButtonColor()
    {
        var running = Session.UserManager.LoggedInUser?.GetNextSurgeEvent()?.IsRunning(Host.DeviceClock) == true;
        PlayNowClassicButton.Color = running ? SurgeColor : ClassicColor;
        PlayNowClassicButtonLight.Color = running ? SurgeLightColor : ClassicLightColor;
    }
}

/// <summary>The Playground tab's four sub-tabs: play, how to play, game modes and points.</summary>
public sealed class PlaygroundMenu : Component
{
    public const int HowToPlayTabIndex = 1;

    public Node? PlayNowButtonFrame;
    public Panel? PlayTab, HowToPlayTab, GameModesTab, PointsTab;
    public Node? PlayMenu, HowToPlayMenu, GameModesMenu, PointsMenu;
    public Color SelectedColor = Color.FromHex("#29c5e6");
    public Color UnselectedColor = Color.FromHex("#1f4f9a");
    public Color SelectedTextColor = Palette.Ink;
    public Color UnselectedTextColor = Palette.Text;
    /// <summary>The sub-tab shown; chosen before the page first shows, it is the one shown then.</summary>
    public int SelectedTab;

    protected override void Start()
    {
        if (PlayNowButtonFrame != null)
            PlayNowButtonFrame.Scale *= PlayButtonScale(Host.CanvasSize.X / Host.CanvasSize.Y);
        SelectTab(SelectedTab);
    }

    /// <summary>The play button frame's scale on a screen of this width-to-height ratio (1 at 16:9 times 1.25 / 1.33).</summary>
    public static float PlayButtonScale(float ratio) => 1.25f / (ratio / 1.778f * 1.33f);

    public void SelectTab(int tab)
    {
        SelectedTab = tab;
        Panel?[] headers = [PlayTab, HowToPlayTab, GameModesTab, PointsTab];
        Node?[] pages = [PlayMenu, HowToPlayMenu, GameModesMenu, PointsMenu];
        for (var i = 0; i < headers.Length; i++)
        {
            if (headers[i] is { } header)
            {
                header.Color = i == tab ? SelectedColor : UnselectedColor;
                // Dark letters on the light selected colour, light ones on the dark others: both read at 4.5:1 or better.
                if (header.Node.Find("Label")?.Get<TextLabel>() is { } label) label.Color = i == tab ? SelectedTextColor : UnselectedTextColor;
            }
            pages[i]?.SetActive(i == tab);
        }
    }
}

/// <summary>Scrolls its list back to the top whenever it is shown.</summary>
public sealed class ScrollViewController : Component
{
    public Node? Content;

    protected override void OnEnabled()
    {
        if (Content != null) Content.Position = Vector2.Zero;
    }
}
