using System.Numerics;
using PColor = SlapDuel.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace SlapDuel.Desktop.Rendering;

/// <summary>Small conversions between the game's types and raylib's.</summary>
public static class Gfx
{
    public static RColor ToRaylib(this PColor c) => new(c.R, c.G, c.B, c.A);

    public static RColor ToRaylib(this PColor c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    public static Vector3 Rgb(this PColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static RColor Brighten(RColor c, float amount) => new(
        (byte)Math.Clamp(c.R + (255 - c.R) * amount, 0, 255),
        (byte)Math.Clamp(c.G + (255 - c.G) * amount, 0, 255),
        (byte)Math.Clamp(c.B + (255 - c.B) * amount, 0, 255), c.A);

    public static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static RColor WithAlpha(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    /// <summary>
    /// Our matrices follow System.Numerics (row vectors, v * M). raylib reads its matrix fields
    /// the other way round, so a matrix crosses over transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A 2D placement as a 3D matrix, for the rlgl transform stack.</summary>
    public static Matrix4x4 To3D(in Matrix3x2 m) => new(
        m.M11, m.M12, 0f, 0f,
        m.M21, m.M22, 0f, 0f,
        0f, 0f, 1f, 0f,
        m.M31, m.M32, 0f, 1f);
}
