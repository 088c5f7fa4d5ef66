/*
 * Holds the shared colours that drawing and animation code reads by role, so one edit here
 * recolours each place that names the field. The fields are set in the order they are written, so
 * a field built from another must stand below it, as DialogFrame does with PanelDark and Gold.
 */
using Zarvo.Host;

namespace Zarvo.Content;

/// <summary>The colours of the game, in one place.</summary>
public static class Palette
{
    public static readonly Color FeltDark = Color.FromHex("#0b3d2e");
    public static readonly Color Felt = Color.FromHex("#14684b");
    public static readonly Color FeltLight = Color.FromHex("#1d8a62");
    public static readonly Color TableRim = Color.FromHex("#5a3a1e");
    /// <summary>
    /// Read by DialogFrame further down, so it has to stay above it.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#f2c14e");
    public static readonly Color GoldDark = Color.FromHex("#b8862b");
    public static readonly Color Ink = Color.FromHex("#1b1f24");
    public static readonly Color Paper = Color.FromHex("#fbf8f1");
    public static readonly Color CardEdge = Color.FromHex("#c9c2b3");
    public static readonly Color CardBack = Color.FromHex("#8e1b2b");
    public static readonly Color CardBackPattern = Color.FromHex("#b8384a");
    public static readonly Color SuitRed = Color.FromHex("#d0263a");
    /// <summary>
    /// Equal to Ink but set separately, so recolouring the text ink leaves the black suits as they
    /// are.
    /// </summary>
    public static readonly Color SuitBlack = Color.FromHex("#1b1f24");
    public static readonly Color SuitClubsGreen = Color.FromHex("#1f8a3b");
    public static readonly Color SuitDiamondsBlue = Color.FromHex("#1f5fd0");
    /// <summary>
    /// An alpha of 0.92 lets a little of what lies behind show through; DialogFrame takes the same
    /// colour with alpha back at 1. Moved below DialogFrame, this field would still hold its
    /// default value when the frame is built.
    /// </summary>
    public static readonly Color PanelDark = Color.FromHex("#10221c").WithAlpha(0.92f);

    /// <summary>The one frame of every dialog: the dark panel with a gold edge.</summary>
    public static readonly DialogFrameStyle DialogFrame = new(PanelDark.WithAlpha(1f), Gold);
    public static readonly Color PanelEdge = Color.FromHex("#3f7a63");
    public static readonly Color Text = Color.FromHex("#f4f1e8");
    public static readonly Color TextDim = Color.FromHex("#a9c2b6");
    public static readonly Color ButtonGreen = Color.FromHex("#2fa36b");
    public static readonly Color ButtonBlue = Color.FromHex("#2f7fd6");
    public static readonly Color ButtonOrange = Color.FromHex("#e08a2a");
    public static readonly Color ButtonGrey = Color.FromHex("#56655f");
    public static readonly Color Danger = Color.FromHex("#e0473c");
    /// <summary>A button whose action costs the player something (white text on it reads at 5.9:1).</summary>
    public static readonly Color ButtonDestructive = Color.FromHex("#b03228");
    public static readonly Color TimerNormal = Color.White;
    public static readonly Color TimerRunningOut = Color.FromHex("#ff4d3d");
    public static readonly Color Highlight = Color.FromHex("#ffe27a");
}
