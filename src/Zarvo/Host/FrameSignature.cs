using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zarvo.Host;

/// <summary>
/// A 64-bit digest of a frame's draw list: where each graphic lands, its rectangle, colours and looks, and the
/// clips. Two frames with the same signature show the same picture, so the second need not be drawn.
/// </summary>
public struct FrameSignature : IEquatable<FrameSignature>
{
    private ulong value;

    public void Add(ulong v) => value = BitOperations.RotateLeft((value ^ v) * 0x9E3779B97F4A7C15UL, 29) * 0xBF58476D1CE4E5B9UL;

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1 : 2);

    public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(Rect r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    public void Add(in Matrix3x2 m)
    {
        Add(m.M11);
        Add(m.M12);
        Add(m.M21);
        Add(m.M22);
        Add(m.M31);
        Add(m.M32);
    }

    public void Add(string? s)
    {
        Add(s?.Length ?? -1);
        if (s != null)
            Add(string.GetHashCode(s, StringComparison.Ordinal));
    }

    /// <summary>The identity of an object (a picture's pixels), not its contents.</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    public readonly bool Equals(FrameSignature other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is FrameSignature other && Equals(other);
    public override readonly int GetHashCode() => value.GetHashCode();
    public static bool operator ==(FrameSignature a, FrameSignature b) => a.Equals(b);
    public static bool operator !=(FrameSignature a, FrameSignature b) => !a.Equals(b);
}
