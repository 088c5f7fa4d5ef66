using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Widgets;

/// <summary>Lays the active children out in a row and slides them to new places; also computes rows for played cards.</summary>
public sealed class CardsLayoutGroup : Component
{
    public float Spacing = 4f;
    public float ResizeSpeed = 2f;
    public List<Vector2> Positions = [];
    public List<Node> ActiveElements = [];
    public float Timer;
    public bool Resize;

    /// <summary>A centred row of <paramref name="numberOfElements"/> elements.</summary>
    public List<Vector2> CalculatePositions(int numberOfElements, float elementWidth)
    {
        var row = new List<Vector2>(Math.Max(0, numberOfElements));
        var w = elementWidth + Spacing;
        for (var i = 0; i < numberOfElements; i++) row.Add(new Vector2(-numberOfElements / 2f * w + w / 2f + i * w, 0));
        return row;
    }

    /// <summary>A row growing to the right from the anchor.</summary>
    public List<Vector2> CalculatePositionsLeft(int numberOfElements, float elementWidth)
    {
        var row = new List<Vector2>(Math.Max(0, numberOfElements));
        for (var i = 0; i < numberOfElements; i++) row.Add(new Vector2(i * (Spacing + elementWidth), 0));
        return row;
    }

    /// <summary>A row growing to the left from the anchor.</summary>
    public List<Vector2> CalculatePositionsRight(int numberOfElements, float elementWidth)
    {
        var row = new List<Vector2>(Math.Max(0, numberOfElements));
        for (var i = 0; i < numberOfElements; i++) row.Add(new Vector2(-i * (Spacing + elementWidth), 0));
        return row;
    }

    public List<Node> GetActiveElements() => Node.Children.Where(child => child.ActiveSelf && !child.IsDestroyed).ToList();

    public void ResizeSmooth()
    {
        if (!Compute()) return;
        Timer = 0f;
        Resize = true;
    }

    // A row with no children has no card width: nothing to lay out.
    private bool Compute()
    {
        if (Node.Children.Count == 0) return false;
        ActiveElements = GetActiveElements();
        Positions = CalculatePositions(ActiveElements.Count, Node.Children[0].Size.X);
        return true;
    }

    protected override void LateUpdate()
    {
        if (!Resize) return;
        if (Timer > 1f)
        {
            Resize = false;
            return;
        }
        Timer += Host.DeltaTime * ResizeSpeed;
        var t = Math.Clamp(Timer, 0f, 1f);
        for (var i = 0; i < ActiveElements.Count && i < Positions.Count; i++)
        {
            var element = ActiveElements[i];
            if (element.IsDestroyed) continue;
            element.Position = Vector2.Lerp(element.Position, Positions[i], t);
        }
    }
}
