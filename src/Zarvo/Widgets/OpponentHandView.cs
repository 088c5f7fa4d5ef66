using System.Globalization;
using System.Numerics;
using Zarvo.Host;

namespace Zarvo.Widgets;

/// <summary>A robot seat's hand as the player sees it: a small stack of card backs and how many cards it holds.</summary>
public sealed class OpponentHandView : Component
{
    private const float FadeTime = 0.25f;
    private const float BumpScale = 1.18f;
    private const float BumpTime = 0.18f;

    public TextLabel CountText = null!;
    public int Count;

    private OpacityGroup group = null!;
    private float bump;

    protected override void OnCreated()
    {
        group = Node.Get<OpacityGroup>() ?? Node.Add<OpacityGroup>();
        group.Alpha = 0f;
    }

    /// <summary>A dealt card arrives.</summary>
    public void Add(int cards) => SetCount(Count + cards);

    /// <summary>Cards leave the seat (played, or the last card turned over) after the delay.</summary>
    public void Remove(int cards, float delay)
    {
        if (delay <= 0f) SetCount(Count - cards);
        else StartRoutine(RemoveAfter(cards, delay));
    }

    private IEnumerator<Wait> RemoveAfter(int cards, float delay)
    {
        yield return Wait.Seconds(delay);
        SetCount(Count - cards);
    }

    /// <summary>Empties the seat's hand at once (a new deal starts from nothing).</summary>
    public void Clear() => SetCount(0);

    private void SetCount(int value)
    {
        value = Math.Max(0, value);
        if (value > 0 && value != Count) bump = 1f;
        Count = value;
        CountText.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    // Shows while the seat holds cards; each change gives the stack a small bump.
    protected override void Update()
    {
        var dt = Host.DeltaTime;
        var target = Count > 0 ? 1f : 0f;
        group.Alpha = group.Alpha < target ? Math.Min(target, group.Alpha + dt / FadeTime) : Math.Max(target, group.Alpha - dt / FadeTime);
        bump = Math.Max(0f, bump - dt / BumpTime);
        Node.Scale = new Vector2(1f + (BumpScale - 1f) * bump);
    }
}
