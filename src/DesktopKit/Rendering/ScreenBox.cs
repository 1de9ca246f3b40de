using System.Numerics;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>Whether a widget's box, placed on screen, can leave anything in the window.</summary>
public static class ScreenBox
{
    /// <summary>Room around a box for what may be drawn past it: outlines, shadows, a label's overhang.</summary>
    public const float Margin = 64f;

    /// <summary>True when any of the box from (0, 0) to <paramref name="size"/>, placed by <paramref name="toScreen"/>, comes within the margin of the window.</summary>
    public static bool Touches(Vector2 size, in Matrix3x2 toScreen, Vector2 window)
    {
        var a = Vector2.Transform(Vector2.Zero, toScreen);
        var b = Vector2.Transform(new Vector2(size.X, 0f), toScreen);
        var c = Vector2.Transform(size, toScreen);
        var d = Vector2.Transform(new Vector2(0f, size.Y), toScreen);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X >= -Margin && max.Y >= -Margin && min.X <= window.X + Margin && min.Y <= window.Y + Margin;
    }
}
