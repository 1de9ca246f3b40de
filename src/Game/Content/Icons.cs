using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Content;

/// <summary>Small pictures painted in code.</summary>
internal static class Icons
{
    /// <summary>An open hand; the used one is grey.</summary>
    public static Sprite SlapIcon(string path, bool used)
    {
        const int size = 64;
        var px = new uint[size * size];
        var skin = used ? new Color(110, 110, 120) : Color.Hex(0xF5C28B);
        var edge = used ? new Color(60, 60, 70) : Color.Hex(0x7A3E1D);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = InHand(x, y);
                var border = !inside && (InHand(x - 2, y) || InHand(x + 2, y) || InHand(x, y - 2) || InHand(x, y + 2));
                px[y * size + x] = inside ? skin.Packed : border ? edge.Packed : Color.Clear.Packed;
            }
        }
        return new Sprite(path) { Width = size, Height = size, Pixels = px };
    }

    /// <summary>A round toggle icon: a speaker or a phone, struck through when off.</summary>
    public static Sprite Toggle(string path, bool speaker, bool on)
    {
        const int size = 64;
        var px = new uint[size * size];
        var disc = on ? Color.Hex(0x3DDC84) : Color.Hex(0x8A8A99);
        var ink = Color.Hex(0x1A1330);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > 31f) continue;
                var c = r > 28f ? ink : disc;
                var glyph = speaker
                    ? (x >= 16 && x <= 24 && y >= 25 && y <= 39) || (x > 24 && x <= 34 && Math.Abs(y - 32) <= (x - 24) * 0.9f + 6) || (on && (Ring(dx - 2, dy, 14, 2) || Ring(dx - 2, dy, 21, 2)) && x > 36)
                    : (x >= 22 && x <= 42 && y >= 12 && y <= 52 && !(x >= 25 && x <= 39 && y >= 16 && y <= 46)) || (on && (x is 16 or 17 or 47 or 48) && y % 8 < 4 && y > 18 && y < 46);
                if (glyph) c = ink;
                if (!on && Math.Abs(dx - dy) < 2.5f && r < 26f) c = Color.Hex(0xE8414C);
                px[y * size + x] = c.Packed;
            }
        }
        return new Sprite(path) { Width = size, Height = size, Pixels = px };
    }

    /// <summary>A button frame: gold when chosen, plain otherwise.</summary>
    public static Sprite Frame(string path, bool chosen)
    {
        const int size = 64;
        var px = new uint[size * size];
        var edge = chosen ? Color.Hex(0xFFC531) : Color.Hex(0x4A3F6B);
        var fill = chosen ? Color.Hex(0x5A3F8F) : Color.Hex(0x2A2148);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var border = x < 5 || y < 5 || x >= size - 5 || y >= size - 5;
                px[y * size + x] = (border ? edge : fill).Packed;
            }
        }
        return new Sprite(path) { Width = size, Height = size, Pixels = px };
    }

    /// <summary>A bullseye: the bonus target's badge.</summary>
    public static Sprite Target(string path)
    {
        const int size = 64;
        var px = new uint[size * size];
        var red = Color.Hex(0xE8414C);
        var cream = Color.Hex(0xFFF6E5);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                if (r > 30f) continue;
                px[y * size + x] = ((int)(r / 6f) % 2 == 0 ? red : cream).Packed;
            }
        }
        return new Sprite(path) { Width = size, Height = size, Pixels = px };
    }

    private static bool Ring(float dx, float dy, float radius, float width) => Math.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) <= width;

    private static bool InHand(int x, int y)
    {
        // Palm: a rounded square; fingers: four bars; thumb: a slanted bar.
        float dx = x - 32, dy = y - 40;
        if (dx * dx / 300f + dy * dy / 260f <= 1f) return true;
        for (var f = 0; f < 4; f++)
        {
            var cx = 18 + f * 9.5f;
            var top = f is 1 or 2 ? 6 : 10;
            if (Math.Abs(x - cx) <= 3.6f && y >= top && y <= 36) return true;
        }
        var tx = x - 50f;
        var ty = y - 34f;
        return Math.Abs(tx + ty * 0.6f) <= 4f && ty > -14 && ty < 6;
    }
}
