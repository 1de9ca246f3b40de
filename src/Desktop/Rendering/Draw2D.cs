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
        var r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        var segs = Segments(r);
        var g = new Gradient(from, to, horizontal,
            float.IsNaN(gradientStart) ? (horizontal ? x : y) : gradientStart,
            float.IsNaN(gradientLength) ? (horizontal ? w : h) : gradientLength);
        Rlgl.CheckRenderBatchLimit(20 + 8 * segs);
        // Quads, as text and pictures are drawn: one draw call for a run of them, and four corners
        // a quad where two triangles take six. Each quad is split into the same two triangles a
        // triangle list would draw, so the pixels do not change.
        BeginShapes();
        // A cross of three boxes and a small fan in each corner: no long slivers from the middle to
        // the edge, which a software renderer pays for in every tile they cross.
        Box(x + r, y, w - 2f * r, h, g);
        Box(x, y + r, r, h - 2f * r, g);
        Box(x + w - r, y + r, r, h - 2f * r, g);
        if (r > 0f)
        {
            Path(_outer, x, y, w, h, r, segs);
            for (var c = 0; c < 4; c++)
            {
                var first = c * (segs + 1);
                var centre = new Vector2(c is 0 or 3 ? x + r : x + w - r, c < 2 ? y + r : y + h - r);
                // two slices of the fan a quad; an odd last slice repeats its corner (a triangle of no area)
                for (var i = 0; i < segs; i += 2)
                {
                    var far = i + 2 <= segs ? i + 2 : i + 1;
                    Vertex(centre, g);
                    Vertex(_outer[first + far], g);
                    Vertex(_outer[first + i + 1], g);
                    Vertex(_outer[first + i], g);
                }
            }
        }
        EndShapes();
    }

    // Quads take the batch's last texture (a font's, after text): shapes name the plain white one.
    private static void BeginShapes()
    {
        var white = Raylib.GetShapesTexture();
        var at = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f((at.X + at.Width / 2f) / white.Width, (at.Y + at.Height / 2f) / white.Height);
    }

    private static void EndShapes()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private readonly record struct Gradient(RColor From, RColor To, bool Horizontal, float Start, float Length);

    private static void Box(float x, float y, float w, float h, in Gradient g)
    {
        if (w <= 0f || h <= 0f) return;
        var a = new Vector2(x, y);
        var b = new Vector2(x + w, y);
        var c = new Vector2(x + w, y + h);
        var d = new Vector2(x, y + h);
        Vertex(a, g);
        Vertex(d, g);
        Vertex(c, g);
        Vertex(b, g);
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
        Rlgl.CheckRenderBatchLimit(count * 4);
        BeginShapes();
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            // split along inner i to outer j, as the two triangles it stands for
            Rlgl.Vertex2f(_inner[i].X, _inner[i].Y);
            Rlgl.Vertex2f(_inner[j].X, _inner[j].Y);
            Rlgl.Vertex2f(_outer[j].X, _outer[j].Y);
            Rlgl.Vertex2f(_outer[i].X, _outer[i].Y);
        }
        EndShapes();
    }

    private static void Vertex(Vector2 p, in Gradient g)
    {
        var t = g.Length > 0f ? ((g.Horizontal ? p.X : p.Y) - g.Start) / g.Length : 0f;
        var c = Gfx.Lerp(g.From, g.To, t);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Enough segments a corner that its curve strays from the true circle by under a fifth of a pixel.</summary>
    private int Segments(float radius)
    {
        var pixels = radius * PixelsPerUnit;
        if (pixels <= 0.2f) return 1;
        var halfStep = MathF.Acos(1f - 0.2f / pixels);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 4f / halfStep), 2, MaxSegments);
    }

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
