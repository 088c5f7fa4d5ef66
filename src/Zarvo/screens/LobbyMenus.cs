using System.Numerics;
using Zarvo.Content;
using Zarvo.Device;
using Zarvo.Host;

namespace Zarvo.Screens;

/// <summary>The vud Avovud tab's play button: Surge colours while a Surge runs, classic colours otherwise, checked once a second.</summary>
public sealed class ClassicMenu : Component
{
    public Panel playNowClassicButton = null!;
    public Panel playNowClassicButtonLight = null!;
    public Color rushColor = Palette.Danger;
    public Color rushLightColor = Color.Yellow.WithAlpha(0.45f);
    public Color classicColor = Palette.ButtonGreen;
    public Color classicLightColor = Color.Yellow.WithAlpha(0.35f);
    public float timer = 1f;

    protected override void FixedUpdate()
    {
        if (UserManager.LoggedInUser?.GetNextRushEvent() != null && timer >= 1)
        {
            UpdatePlayNowButtonColor();
            timer = 0;
        }
        timer += (float)GameHost.FixedStep;
    }

    public void UpdatePlayNowButtonColor()
    {
        var next = UserManager.LoggedInUser?.GetNextRushEvent();
        var m = next == null ? 0 : (DateTimeOffset.UnixEpoch.AddSeconds(next.startTime) - Host.DeviceClock.UtcNow).TotalMinutes;
        var running = next != null && m < 0 && m > -next.eventTimeInMinutes;
        playNowClassicButton.Color = running ? rushColor : classicColor;
        playNowClassicButtonLight.Color = running ? rushLightColor : classicLightColor;
    }
}

/// <summary>The Playground tab's four sub-tabs: play, how to play, game modes and points.</summary>
public sealed class PlaygroundMenu : Component
{
    public const int howToPlayTabIndex = 1;

    public Node? playNowButtonFrame;
    public Panel? playTab, howToPlayTab, gameModesTab, pointsTab;
    public Node? playMenu, howToPlayMenu, gameModesMenu, pointsMenu;
    public Color selectedColor = Color.FromHex("#29c5e6");
    public Color unselectedColor = Color.FromHex("#1f4f9a");
    /// <summary>The sub-tab shown; chosen before the page first shows, it is the one shown then.</summary>
    public int selectedTab;

    protected override void Start()
    {
        if (playNowButtonFrame != null)
            playNowButtonFrame.Scale *= PlayButtonScale(Host.CanvasSize.X / Host.CanvasSize.Y);
        SelectTab(selectedTab);
    }

    /// <summary>The play button frame's scale on a screen of this width-to-height ratio (1 at 16:9 times 1.25 / 1.33).</summary>
    public static float PlayButtonScale(float ratio) => 1.25f / (ratio / 1.778f * 1.33f);

    public void SelectTab(int tab)
    {
        selectedTab = tab;
        Panel?[] headers = [playTab, howToPlayTab, gameModesTab, pointsTab];
        Node?[] pages = [playMenu, howToPlayMenu, gameModesMenu, pointsMenu];
        for (var i = 0; i < headers.Length; i++)
        {
            if (headers[i] is { } header) header.Color = i == tab ? selectedColor : unselectedColor;
            pages[i]?.SetActive(i == tab);
        }
    }
}

/// <summary>Scrolls its list back to the top whenever it is shown.</summary>
public sealed class ScrollViewController : Component
{
    public Node? content;

    protected override void OnEnabled()
    {
        if (content != null) content.Position = Vector2.Zero;
    }
}
