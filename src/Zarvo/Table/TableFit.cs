using Zarvo.Host;

namespace Zarvo.Table;

/// <summary>
/// Fits the table to the canvas width: the felt narrows on a 4:3 canvas so the side seats keep to its rim,
/// and on wider canvases the side seats come in to the rim instead of staying at the far edges.
/// </summary>
public sealed class TableFit : Component
{
    private const float WidestTable = 1320;
    private const float NarrowestTable = 1080;
    private const float SideRoom = 360;
    private const float SeatOverRim = 44;
    private const float NearestEdge = 136;
    private const float InnerInset = 34;

    public Node Table = null!, Inner = null!;
    public Node[] Seats = [];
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
    }
}
