using System.Numerics;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace Zarvo.Desktop;

/// <summary>
/// Outlines of shapes, made in a node's y-down space and mapped to canvas pixels, and the triangles that fill
/// them. Every edge fades out over one pixel, so shapes are smooth without multisampling.
/// </summary>
internal sealed class Shapes
{
    // Largest distance, in pixels, between a true arc and the chords that stand for it.
    private const float ArcTolerance = 0.25f;
    private const float Feather = 1f;

    public readonly List<Vector2> Local = [];
    public readonly List<Vector2> Outer = [];
    public readonly List<Vector2> Inner = [];
    public readonly List<RlColor> Colors = [];
    private readonly List<Vector2> outerNormals = [];
    private readonly List<Vector2> innerNormals = [];
    private readonly List<Vector2> work = [];

    /// <summary>Chords per quarter turn for an arc of this radius in pixels.</summary>
    public static int QuarterSegments(float radiusPx)
    {
        if (radiusPx < 0.5f)
            return 0;
        var step = 2 * MathF.Acos(Math.Max(-1f, 1 - ArcTolerance / radiusPx));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 1, 24);
    }

    /// <summary>Chords for an arc of <paramref name="sweep"/> radians at this radius in pixels.</summary>
    public static int ArcSegments(float radiusPx, float sweep) =>
        Math.Clamp((int)MathF.Ceiling(QuarterSegments(Math.Max(radiusPx, 1)) * sweep / (MathF.PI / 2)), 3, 400);

    /// <summary>The largest pixel length of a unit of the node's space under <paramref name="m"/>.</summary>
    public static float PixelScale(in Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>A rounded rectangle, clockwise on screen from its top-left corner, into <see cref="Local"/>.</summary>
    public static void RoundedRect(List<Vector2> into, float x, float y, float w, float h, float r, int segments)
    {
        into.Clear();
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        if (r <= 0 || segments == 0)
        {
            into.Add(new(x, y));
            into.Add(new(x + w, y));
            into.Add(new(x + w, y + h));
            into.Add(new(x, y + h));
            return;
        }
        Corner(into, new(x + r, y + r), r, MathF.PI, segments);
        Corner(into, new(x + w - r, y + r), r, MathF.PI * 1.5f, segments);
        Corner(into, new(x + w - r, y + h - r), r, 0, segments);
        Corner(into, new(x + r, y + h - r), r, MathF.PI * 0.5f, segments);
    }

    private static void Corner(List<Vector2> into, Vector2 c, float r, float start, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var a = start + MathF.PI / 2 * i / segments;
            into.Add(c + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    /// <summary>An arc clockwise on screen from the top (12 o'clock) through <paramref name="sweep"/> radians.</summary>
    public static void Arc(List<Vector2> into, Vector2 c, float r, float sweep, int segments)
    {
        into.Clear();
        for (var i = 0; i <= segments; i++)
        {
            var a = -MathF.PI / 2 + sweep * i / segments;
            into.Add(c + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    public static void Transform(List<Vector2> from, in Matrix3x2 m, List<Vector2> into)
    {
        into.Clear();
        foreach (var p in from)
            into.Add(Vector2.Transform(p, m));
    }

    /// <summary>The mitred outward normals of <see cref="Outer"/>.</summary>
    public List<Vector2> OuterNormals(bool closed, float orientation)
    {
        Normals(Outer, closed, orientation, outerNormals);
        return outerNormals;
    }

    /// <summary>Fills the convex outline in <see cref="Outer"/> with the per-point colours in <see cref="Colors"/>.</summary>
    public void FillConvex(float orientation)
    {
        var n = Outer.Count;
        if (n < 3)
            return;
        Normals(Outer, closed: true, orientation, outerNormals);
        work.Clear();
        var centre = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            var p = Outer[i] - outerNormals[i] * (Feather / 2);
            work.Add(p);
            centre += p;
        }
        centre /= n;
        var centreColor = Average(Colors);
        BeginUntextured();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vertex(centre, centreColor);
            Vertex(work[j], Colors[j]);
            Vertex(work[i], Colors[i]);
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Quad(work[i], Colors[i], work[j], Colors[j], Outer[j] + outerNormals[j] * (Feather / 2), Clear(Colors[j]),
                Outer[i] + outerNormals[i] * (Feather / 2), Clear(Colors[i]));
        }
        Rlgl.End();
    }

    /// <summary>Fills the band between <see cref="Outer"/> and <see cref="Inner"/> (same point count) in one colour.</summary>
    public void Band(bool closed, float orientation, RlColor color)
    {
        var n = Outer.Count;
        if (n < 2 || Inner.Count != n)
            return;
        Normals(Outer, closed, orientation, outerNormals);
        Normals(Inner, closed, orientation, innerNormals);
        var segments = closed ? n : n - 1;
        BeginUntextured();
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % n;
            Edge(i, out var oi, out var ii, out var ci);
            Edge(j, out var oj, out var ij, out var cj);
            var a = color with { A = (byte)(color.A * ci) };
            var b = color with { A = (byte)(color.A * cj) };
            Quad(oi, a, oj, b, ij, b, ii, a);
            Quad(oi + outerNormals[i] * Feather, Clear(a), oj + outerNormals[j] * Feather, Clear(b), oj, b, oi, a);
            Quad(ii, a, ij, b, ij - innerNormals[j] * Feather, Clear(b), ii - innerNormals[i] * Feather, Clear(a));
        }
        Rlgl.End();
    }

    // The inner edges of point i's two feathers; a band thinner than the feather collapses to its middle and fades.
    private void Edge(int i, out Vector2 outer, out Vector2 inner, out float coverage)
    {
        var o = Outer[i] - outerNormals[i] * (Feather / 2);
        var n = Inner[i] + innerNormals[i] * (Feather / 2);
        var thickness = Vector2.Dot(Outer[i] - Inner[i], outerNormals[i]);
        if (thickness >= Feather)
        {
            (outer, inner, coverage) = (o, n, 1f);
            return;
        }
        var mid = (Outer[i] + Inner[i]) / 2;
        (outer, inner, coverage) = (mid, mid, Math.Clamp(thickness / Feather, 0f, 1f));
    }

    /// <summary>Outward normals at each point (mitred, so a feather keeps its width round sharp corners).</summary>
    private static void Normals(List<Vector2> pts, bool closed, float orientation, List<Vector2> into)
    {
        into.Clear();
        var n = pts.Count;
        Span<Vector2> edges = n <= 512 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var j = closed ? (i + 1) % n : Math.Min(i + 1, n - 1);
            var d = pts[j] - pts[i];
            var len = d.Length();
            edges[i] = len > 1e-4f ? new Vector2(d.Y, -d.X) / len * orientation : Vector2.Zero;
        }
        for (var i = 0; i < n; i++)
        {
            var before = Nearest(edges, i - 1, -1, closed);
            var after = Nearest(edges, i, +1, closed);
            if (before == Vector2.Zero)
                before = after;
            if (after == Vector2.Zero)
                after = before;
            var sum = before + after;
            var len = sum.Length();
            if (len < 1e-4f)
            {
                into.Add(after);
                continue;
            }
            var normal = sum / len;
            into.Add(normal / Math.Max(0.25f, Vector2.Dot(normal, after)));
        }
    }

    private static Vector2 Nearest(ReadOnlySpan<Vector2> edges, int start, int step, bool closed)
    {
        var n = edges.Length;
        for (var k = 0; k < n; k++)
        {
            var i = start + k * step;
            if (closed)
                i = ((i % n) + n) % n;
            else if (i < 0 || i >= n - 1)
                return Vector2.Zero;
            if (edges[i] != Vector2.Zero)
                return edges[i];
        }
        return Vector2.Zero;
    }

    private static RlColor Average(List<RlColor> colors)
    {
        int r = 0, g = 0, b = 0, a = 0;
        foreach (var c in colors)
        {
            r += c.R;
            g += c.G;
            b += c.B;
            a += c.A;
        }
        var n = Math.Max(1, colors.Count);
        return new RlColor((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
    }

    private static RlColor Clear(RlColor c) => c with { A = 0 };

    public static void BeginUntextured()
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
    }

    public static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Two triangles over a, b, c, d in order round the quad.</summary>
    public static void Quad(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc, Vector2 d, RlColor cd)
    {
        Vertex(a, ca);
        Vertex(d, cd);
        Vertex(c, cc);
        Vertex(a, ca);
        Vertex(c, cc);
        Vertex(b, cb);
    }
}
