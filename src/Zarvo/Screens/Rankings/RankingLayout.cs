using System.Numerics;
using Zarvo.Content;
using Zarvo.Host;

namespace Zarvo.Screens.Rankings;

/// <summary>
/// Keeps a node across a share of its parent's width (<see cref="FromX"/> to <see cref="ToX"/>, less the
/// insets) and, with <see cref="Vertical"/>, across its height below <see cref="Top"/> and above
/// <see cref="Bottom"/>: the lists follow the window's shape as it changes.
/// </summary>
public sealed class Stretch : Component
{
    public float FromX, ToX = 1f;
    public float Left, Right;
    public bool Vertical;
    public float Top, Bottom;

    protected override void OnEnabled() => Apply();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (Node.Parent is not { } parent)
            return;
        var size = parent.Size;
        var x0 = size.X * FromX + Left;
        var width = Math.Max(0, size.X * ToX - Right - x0);
        Node.Anchor = Node.Anchor with { X = 0 };
        Node.Pivot = Node.Pivot with { X = 0 };
        Node.Position = Node.Position with { X = x0 };
        Node.Size = Node.Size with { X = width };
        if (!Vertical)
            return;
        Node.Anchor = Node.Anchor with { Y = 1 };
        Node.Pivot = Node.Pivot with { Y = 1 };
        Node.Position = Node.Position with { Y = -Top };
        Node.Size = Node.Size with { Y = Math.Max(0, size.Y - Top - Bottom) };
    }
}

/// <summary>
/// Lays out a row across its width: the place on the left, the right-hand column (points or prize) on the
/// right, the shown badges packed to its left, and the name taking what is left (cut with "…" when long).
/// </summary>
public sealed class RowLayout : Component
{
    public const float Gap = 10f;
    private const float MinNameWidth = 70f, MinNameShare = 0.45f, MinBadgeScale = 0.75f;

    public TextLabel? Number;
    public TextLabel Name = null!;
    public TextLabel? Right;
    public List<Node> Badges = [];
    public float Inset = 12f;
    /// <summary>The right-hand column takes only the width its text needs (up to its own width), leaving the rest to the name.</summary>
    public bool FitRightToText;

    private float rightWidth = -1;

    protected override void LateUpdate()
    {
        var width = Node.Size.X;
        var x = Inset;
        if (Number != null)
        {
            Place(Number.Node, new Vector2(0, 0.5f), x);
            x += Number.Node.Size.X + Gap;
        }
        var end = width - Inset;
        if (Right != null)
        {
            if (rightWidth < 0)
                rightWidth = Right.Node.Size.X;
            if (FitRightToText)
            {
                var needed = Host.TextMeasurer.MeasureWidth(Right.PlainText, Right.FontSize, Right.Bold) + 4;
                Right.Node.Size = Right.Node.Size with { X = Math.Min(rightWidth, needed) };
            }
            Place(Right.Node, new Vector2(1, 0.5f), -Inset);
            end -= Right.Node.Size.X + Gap;
        }
        // Badges give way to the name on narrow rows: smaller first, then the ones furthest from the points not at all.
        var shown = Badges.Where(b => b.ActiveSelf).ToList();
        var room = end - x - Math.Max(MinNameWidth, (end - x) * MinNameShare);
        var wanted = shown.Sum(b => b.Size.X + Gap / 2);
        var scale = wanted > room && wanted > 0 ? Math.Clamp(room / wanted, MinBadgeScale, 1f) : 1f;
        foreach (var badge in shown)
        {
            var badgeWidth = badge.Size.X * scale;
            var fits = end - badgeWidth >= x + MinNameWidth;
            badge.Scale = new Vector2(fits ? scale : 0);
            if (!fits)
                continue;
            Place(badge, new Vector2(1, 0.5f), end - width);
            end -= badgeWidth + Gap / 2;
        }
        Place(Name.Node, new Vector2(0, 0.5f), x);
        Name.Node.Size = Name.Node.Size with { X = Math.Max(0, end - x) };
    }

    private static void Place(Node node, Vector2 anchor, float x)
    {
        node.Anchor = anchor;
        node.Pivot = anchor;
        node.Position = new Vector2(x, 0);
    }
}

/// <summary>Turns its node steadily while it is shown (the loading spinner).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = -270f;

    protected override void Update() => Node.Rotation = Node.Rotation with { Z = (Node.Rotation.Z + DegreesPerSecond * Host.DeltaTime) % 360f };
}

/// <summary>The statistics page's "open" and "close": it fades in over the lists and takes the input, or fades out and lets it through.</summary>
public static class StatsPageLook
{
    public const string Open = "Open", Closed = "Closed";
    private const float FadeSeconds = 0.2f;

    public static AnimatorController Controller() => new AnimatorController(Closed)
        .State(Closed, a => Show(a, false))
        .State(Open, a => Show(a, true))
        .OnTrigger("open", Open)
        .OnTrigger("close", Closed);

    private static void Show(Animator animator, bool open)
    {
        var group = animator.Node.Get<OpacityGroup>() ?? animator.Node.Add<OpacityGroup>();
        group.Interactable = open;
        group.BlocksInput = open;
        animator.Tween().FadeTo(open ? 1f : 0f, FadeSeconds, Ease.OutQuad);
    }
}

/// <summary>The pictures the ranking screens draw, made in code.</summary>
public static class RankingPictures
{
    public const string RefreshArrow = "Rankings/RefreshArrow";
    private const int ArrowSize = 64;

    public static void Register(PictureLibrary pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        if (!pictures.Contains(RefreshArrow))
            pictures.Register(RefreshArrow, Arrow);
    }

    // An upward arrow: a shaft and a head, white so the tint colours it.
    private static PixelImage Arrow()
    {
        var image = new PixelImage(ArrowSize, ArrowSize);
        const float mid = ArrowSize / 2f;
        for (var y = 0; y < ArrowSize; y++)
        {
            for (var x = 0; x < ArrowSize; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var inHead = py >= 4 && py <= 30 && MathF.Abs(px - mid) <= (py - 4) * 0.95f;
                var inShaft = py > 28 && py <= 60 && MathF.Abs(px - mid) <= 7;
                if (inHead || inShaft)
                    image.Set(x, y, Color.White);
            }
        }
        return image;
    }

    /// <summary>The colour of each badge: gold, silver, bronze, and the second kind of medal.</summary>
    public static readonly Color Gold = Palette.Gold, Silver = Color.FromHex("#c9d1d8"), Bronze = Color.FromHex("#cd8a4a"),
        Award2 = Color.FromHex("#8f6ad8");
}
