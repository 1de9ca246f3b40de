using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Content;

/// <summary>
/// Small pictures painted in code. Each is drawn on a 64-unit grid and painted at
/// <see cref="Size"/> pixels with 3×3 samples a pixel, so its edges stay smooth at the
/// sizes the screens show it (the largest, a selection frame at 1080p, is about 200 pixels).
/// </summary>
internal static class Icons
{
    public const int Size = 192;
    private const int Samples = 3;
    private const float Grid = 64f;

    private static readonly Color Ink = Color.Hex(0x1A1330);
    private static readonly Color Cream = Color.Hex(0xFFF6E5);
    private static readonly Color Gold = Color.Hex(0xFFC531);

    // Painted once a process: every world registers the same pictures.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Painted = new(StringComparer.Ordinal);

    /// <summary>Paints a picture from a colour per point of the 64-unit grid (null is clear), averaging the samples.</summary>
    public static Sprite Paint(string path, Func<float, float, Color?> at) => Painted.GetOrAdd(path, _ => PaintNow(path, at));

    private static Sprite PaintNow(string path, Func<float, float, Color?> at)
    {
        var px = new uint[Size * Size];
        const float unit = Grid / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var c = at((x + (sx + 0.5f) / Samples) * unit, (y + (sy + 0.5f) / Samples) * unit);
                        if (c is not { } col) continue;
                        var ca = col.A / 255f;
                        r += col.R * ca;
                        g += col.G * ca;
                        b += col.B * ca;
                        a += ca;
                    }
                }
                if (a <= 0f) continue;
                // Colour is averaged over the covered samples only, so edges fade out, not darken.
                px[y * Size + x] = new Color((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)MathF.Round(255f * a / (Samples * Samples))).Packed;
            }
        }
        return new Sprite(path) { Width = Size, Height = Size, Pixels = px };
    }

    /// <summary>An open hand; the used one is grey.</summary>
    public static Sprite SlapIcon(string path, bool used)
    {
        var skin = used ? new Color(110, 110, 120) : Color.Hex(0xF5C28B);
        var edge = used ? new Color(60, 60, 70) : Color.Hex(0x7A3E1D);
        return Paint(path, (x, y) =>
        {
            if (InHand(x, y)) return skin;
            return InHand(x - 2, y) || InHand(x + 2, y) || InHand(x, y - 2) || InHand(x, y + 2) ? edge : null;
        });
    }

    /// <summary>A round toggle icon: a speaker or a phone, struck through when off.</summary>
    public static Sprite Toggle(string path, bool speaker, bool on)
    {
        var disc = on ? Color.Hex(0x3DDC84) : Color.Hex(0x8A8A99);
        return Paint(path, (x, y) =>
        {
            float dx = x - 32f, dy = y - 32f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 31.5f) return null;
            var c = r > 28.5f ? Ink : disc;
            var glyph = speaker
                ? (x >= 16 && x <= 25 && y >= 25 && y <= 40) || (x > 25 && x <= 35 && MathF.Abs(y - 32.5f) <= (x - 25) * 0.9f + 6) || (on && (Ring(dx - 2, dy, 14, 2) || Ring(dx - 2, dy, 21, 2)) && x > 37)
                : (x >= 22 && x <= 43 && y >= 12 && y <= 53 && !(x >= 25 && x <= 40 && y >= 16 && y <= 47)) || (on && (x is >= 16 and < 18 or >= 47 and < 49) && y % 8 < 4 && y > 18 && y < 46);
            if (glyph) c = Ink;
            if (!on && MathF.Abs(dx - dy) < 2.5f && r < 26f) c = Color.Hex(0xE8414C);
            return c;
        });
    }

    /// <summary>A button frame: gold when chosen, plain otherwise.</summary>
    public static Sprite Frame(string path, bool chosen)
    {
        var edge = chosen ? Gold : Color.Hex(0x4A3F6B);
        var fill = chosen ? Color.Hex(0x5A3F8F) : Color.Hex(0x2A2148);
        return Paint(path, (x, y) => x < 5 || y < 5 || x >= Grid - 5 || y >= Grid - 5 ? edge : fill);
    }

    /// <summary>A bullseye: the bonus target's badge.</summary>
    public static Sprite Target(string path)
    {
        var red = Color.Hex(0xE8414C);
        return Paint(path, (x, y) =>
        {
            var r = MathF.Sqrt((x - 32f) * (x - 32f) + (y - 32f) * (y - 32f));
            if (r > 30f) return null;
            return (int)(r / 6f) % 2 == 0 ? red : Cream;
        });
    }

    /// <summary>A cog: what opens the settings.</summary>
    public static Sprite Gear(string path) => Paint(path, (x, y) =>
    {
        float dx = x - 32f, dy = y - 32f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var a = MathF.Atan2(dy, dx);
        // Eight teeth: the rim reaches out where the angle sits near a tooth.
        var tooth = MathF.Cos(a * 8f) > 0.35f;
        var outer = tooth ? 29f : 23f;
        if (r > outer || r < 9f) return null;
        return Cream;
    });

    /// <summary>A head and shoulders: what picks the fighter.</summary>
    public static Sprite Person(string path) => Paint(path, (x, y) =>
    {
        float hx = x - 32f, hy = y - 21f;
        if (hx * hx + hy * hy <= 12.5f * 12.5f) return Cream;
        float sx = (x - 32f) / 25f, sy = (y - 60f) / 24f;
        return sx * sx + sy * sy <= 1f && y <= 58f && y >= 38f ? Cream : null;
    });

    /// <summary>A globe with its lines: what opens online play.</summary>
    public static Sprite Globe(string path) => Paint(path, (x, y) =>
    {
        float dx = x - 32f, dy = y - 32f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 28f) return null;
        if (r > 24.5f) return Cream;
        var line = MathF.Abs(dx) < 1.8f || MathF.Abs(dy) < 1.8f || MathF.Abs(dy - 12f) < 1.6f || MathF.Abs(dy + 12f) < 1.6f
            || MathF.Abs(MathF.Sqrt(dx * dx * 2.6f + dy * dy) - 24f) < 2f;
        return line ? Cream : null;
    });

    private static bool Ring(float dx, float dy, float radius, float width) => MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) <= width;

    private static bool InHand(float x, float y)
    {
        // Palm: a rounded square; fingers: four bars; thumb: a slanted bar.
        float dx = x - 32, dy = y - 40;
        if (dx * dx / 300f + dy * dy / 260f <= 1f) return true;
        for (var f = 0; f < 4; f++)
        {
            var cx = 18 + f * 9.5f;
            var top = f is 1 or 2 ? 6 : 10;
            if (MathF.Abs(x - cx) <= 3.6f && y >= top && y <= 36) return true;
        }
        var tx = x - 50f;
        var ty = y - 34f;
        return MathF.Abs(tx + ty * 0.6f) <= 4f && ty > -14 && ty < 6;
    }
}
