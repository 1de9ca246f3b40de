using System.Numerics;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>
/// The game's icon, painted from shapes: an open palm on a red badge, with a flash of yellow where
/// it lands. Each pixel is sampled 4×4 times, so the edges are smooth at any size.
/// </summary>
public static class GameIcon
{
    private static readonly Vector4 Clear = Vector4.Zero;
    private static readonly Vector4 Rim = Rgb(0x5A1A22);
    private static readonly Vector4 BadgeTop = Rgb(0xF0524A);
    private static readonly Vector4 BadgeBottom = Rgb(0xB8242E);
    private static readonly Vector4 Flash = Rgb(0xFFD23F);
    private static readonly Vector4 Skin = Rgb(0xF6CBA4);
    private static readonly Vector4 SkinShade = Rgb(0xE3A77E);
    private static readonly Vector4 Outline = Rgb(0x6B3218);

    /// <summary>RGBA bytes, row by row from the top, <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        const int Samples = 4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        var c = ColourAt(p);
                        // summed with alpha laid over, so the edge blends towards the colour, not black
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= Samples * Samples;
                var i = (y * size + x) * 4;
                var alpha = sum.W;
                var colour = alpha > 0f ? new Vector3(sum.X, sum.Y, sum.Z) / alpha : Vector3.Zero;
                pixels[i] = Byte(colour.X);
                pixels[i + 1] = Byte(colour.Y);
                pixels[i + 2] = Byte(colour.Z);
                pixels[i + 3] = Byte(alpha);
            }
        }
        return pixels;
    }

    // p runs 0 to 1 across and down.
    private static Vector4 ColourAt(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var fromCentre = Vector2.Distance(p, centre);
        if (fromCentre > 0.49f) return Clear;
        var colour = fromCentre > 0.445f ? Rim : Vector4.Lerp(BadgeTop, BadgeBottom, Math.Clamp((p.Y - 0.1f) / 0.8f, 0f, 1f));
        if (InFlash(p - new Vector2(0.5f, 0.53f))) colour = Flash;

        // The hand: fingers up, a little turned, as it comes in for the slap.
        var hand = Rotate(p - new Vector2(0.5f, 0.56f), -0.22f);
        var distance = HandDistance(hand);
        if (distance < 0f) colour = distance > -0.02f ? Outline : hand.X > 0.08f ? SkinShade : Skin;
        return colour;
    }

    // A twelve-pointed burst behind the palm.
    private static bool InFlash(Vector2 d)
    {
        var angle = MathF.Atan2(d.Y, d.X);
        var reach = 0.3f + 0.07f * MathF.Cos(angle * 12f);
        return d.Length() < reach;
    }

    // Negative inside the hand (palm, four fingers, thumb), in icon units around the palm's centre.
    private static float HandDistance(Vector2 p)
    {
        var d = RoundedBox(p - new Vector2(0f, 0.06f), new Vector2(0.13f, 0.12f), 0.06f);
        float[] fingerX = [-0.105f, -0.037f, 0.037f, 0.105f];
        float[] fingerTop = [-0.2f, -0.27f, -0.26f, -0.19f];
        for (var i = 0; i < fingerX.Length; i++)
        {
            d = MathF.Min(d, Capsule(p, new Vector2(fingerX[i], 0f), new Vector2(fingerX[i] * 1.6f, fingerTop[i]), 0.036f));
        }
        return MathF.Min(d, Capsule(p, new Vector2(-0.1f, 0.12f), new Vector2(-0.22f, 0.0f), 0.04f));
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static Vector4 Rgb(uint hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
