using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>
/// Fits the table to the canvas width: the felt narrows on a 4:3 canvas so the side seats keep to its rim,
/// and on wider canvases the side seats come in to the rim instead of staying at the far edges. The action
/// buttons sink beside the felt's rounded end until they clear its rim, the game-over pair included.
/// </summary>
public sealed class TableFit : Component
{
    private const float WidestTable = 1320;
    private const float NarrowestTable = 1080;
    private const float SideRoom = 360;
    private const float SeatOverRim = 44;
    private const float NearestEdge = 136;
    private const float InnerInset = 34;

    private const float RimClearance = 16;
    private const float ButtonHalfHeight = 48;
    private const float ButtonHalfWidth = 150;
    // How far a sunk bar moves towards the canvas edge, away from the hand's last card.
    private const float SunkShift = 20;

    public Node Table = null!, Inner = null!;
    public Node[] Seats = [];

    /// <summary>The action button bar, its game-over pair and the pair's upper button (optional).</summary>
    public Node? Buttons, GameOver, PlayAgain;

    private Vector2 barPlace, gameOverPlace;
    private float fittedWidth = -1;

    protected override void Update()
    {
        if (Node.Size.X != fittedWidth) Apply();
    }

    public void Apply()
    {
        var width = Node.Size.X;
        if (width <= 0) return;
        fittedWidth = width;
        var tableWidth = Math.Clamp(width - SideRoom, NarrowestTable, WidestTable);
        Table.Size = Table.Size with { X = tableWidth };
        Inner.Size = Inner.Size with { X = tableWidth - InnerInset };
        var seatX = Math.Max(NearestEdge, (width - tableWidth) / 2 - SeatOverRim);
        Seats[0].Position = Seats[0].Position with { X = seatX };
        Seats[1].Position = Seats[1].Position with { X = seatX };
        Seats[3].Position = Seats[3].Position with { X = -seatX };
        FitButtons(width, tableWidth);
    }

    // The felt's right end is a half circle: a button's corner nearest to it keeps the clearance.
    private void FitButtons(float width, float tableWidth)
    {
        if (Buttons == null || GameOver == null || PlayAgain == null) return;
        if (barPlace == default)
        {
            barPlace = Buttons.Position;
            gameOverPlace = GameOver.Position;
        }
        var radius = Table.Size.Y / 2;
        var centre = new Vector2(width / 2 + tableWidth / 2 - radius, Table.Anchor.Y * Node.Size.Y + Table.Position.Y);
        var left = width + barPlace.X - ButtonHalfWidth;
        var dx = left - centre.X;
        var clear = radius + RimClearance;
        var highestTop = dx >= clear ? float.MaxValue : centre.Y - MathF.Sqrt(clear * clear - dx * dx);
        var barY = Math.Min(barPlace.Y, highestTop - ButtonHalfHeight);
        var sunk = barY < barPlace.Y - ButtonHalfHeight;
        Buttons.Position = new Vector2(barPlace.X + (sunk ? SunkShift : 0), barY);
        var pairY = Math.Min(gameOverPlace.Y, highestTop - ButtonHalfHeight - PlayAgain.Position.Y - barY);
        GameOver.Position = gameOverPlace with { Y = pairY };
    }
}
