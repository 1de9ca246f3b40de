/*
 * Holds a colour as four bytes, with blending and scaling that clamp before narrowing back to a
 * byte.
 */
namespace SlapDuel.Platform.Core;

/// <summary>An RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    public Color Lerp(Color to, float t)
    {
        // Without the clamp, a t outside 0 to 1 could push a channel past the byte range. The
        // casts drop fractions: 0 to 255 at 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(R + (to.R - R) * t), (byte)(G + (to.G - G) * t),
            (byte)(B + (to.B - B) * t), (byte)(A + (to.A - A) * t));
    }

    public Color Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    /// <summary>
    /// Red is the lowest byte, the reverse of Hex: Hex(0x112233) packs to 0xFF332211.
    /// </summary>
    public uint Packed => (uint)(R | G << 8 | B << 16 | A << 24);
}
