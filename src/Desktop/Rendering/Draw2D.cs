using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SlapDuel.Desktop.Rendering;

/// <summary>Rounded rectangles with gradients and outlines, drawn through rlgl in the current transform.</summary>
public sealed class Draw2D
{
    private const int MaxSegments = 24;
    private readonly Vector2[] _outer = new Vector2[4 * (MaxSegments + 1)];
    private readonly Vector2[] _inner = new Vector2[4 * (MaxSegments + 1)];

    /// <summary>Screen pixels per local unit right now, to pick how many segments a corner needs.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>A filled rounded rectangle; colour runs from <paramref name="from"/> to <paramref name="to"/> along the axis.</summary>
    public void Fill(float x, float y, float w, float h, float radius, RColor from, RColor to, bool horizontal = false,
        float gradientStart = float.NaN, float gradientLength = float.NaN)
    {
        if (w <= 0f || h <= 0f) return;
        var count = Path(_outer, x, y, w, h, radius, Segments(radius));
        var g0 = float.IsNaN(gradientStart) ? (horizontal ? x : y) : gradientStart;
        var gl = float.IsNaN(gradientLength) ? (horizontal ? w : h) : gradientLength;
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        Rlgl.CheckRenderBatchLimit(count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var a = _outer[i];
            var b = _outer[(i + 1) % count];
            Vertex(centre, from, to, horizontal, g0, gl);
            Vertex(b, from, to, horizontal, g0, gl);
            Vertex(a, from, to, horizontal, g0, gl);
        }
        Rlgl.End();
    }

    public void Fill(float x, float y, float w, float h, float radius, RColor color) => Fill(x, y, w, h, radius, color, color);

    /// <summary>An outline of <paramref name="thickness"/> just inside the rounded rectangle's edge.</summary>
    public void Outline(float x, float y, float w, float h, float radius, float thickness, RColor color)
    {
        if (w <= 0f || h <= 0f || thickness <= 0f) return;
        thickness = MathF.Min(thickness, MathF.Min(w, h) / 2f);
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        var count = Path(_outer, x, y, w, h, r, Segments(r));
        var innerCount = Path(_inner, x + thickness, y + thickness, w - 2 * thickness, h - 2 * thickness, MathF.Max(0f, r - thickness), Segments(r));
        if (innerCount != count) return;
        Rlgl.CheckRenderBatchLimit(count * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            Rlgl.Vertex2f(_outer[i].X, _outer[i].Y);
            Rlgl.Vertex2f(_inner[i].X, _inner[i].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Vertex2f(_inner[i].X, _inner[i].Y);
            Rlgl.Vertex2f(_inner[j].X, _inner[j].Y);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, RColor from, RColor to, bool horizontal, float g0, float gl)
    {
        var t = gl > 0f ? ((horizontal ? p.X : p.Y) - g0) / gl : 0f;
        var c = Gfx.Lerp(from, to, t);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private int Segments(float radius) => radius <= 0f ? 1 : Math.Clamp((int)(radius * PixelsPerUnit / 2.5f), 3, MaxSegments);

    private static int Path(Vector2[] into, float x, float y, float w, float h, float radius, int segs)
    {
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        var n = 0;
        Corner(into, ref n, x + r, y + r, r, 180f, segs);
        Corner(into, ref n, x + w - r, y + r, r, 270f, segs);
        Corner(into, ref n, x + w - r, y + h - r, r, 0f, segs);
        Corner(into, ref n, x + r, y + h - r, r, 90f, segs);
        return n;
    }

    private static void Corner(Vector2[] into, ref int n, float cx, float cy, float r, float startDegrees, int segs)
    {
        for (var i = 0; i <= segs; i++)
        {
            var a = (startDegrees + 90f * i / segs) * MathF.PI / 180f;
            into[n++] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
    }
}
