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
