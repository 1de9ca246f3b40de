using System.Numerics;

namespace SlapDuel.Platform.Ui;

/// <summary>Which point of a widget its position places.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A widget's place in reference pixels: the anchor point's position relative to the parent's
/// pivot (or the canvas's top-left corner), and its size. A size of zero makes a bare point.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width = 0f, float Height = 0f, Anchor Anchor = Anchor.Centre)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public bool HasSize => Width > 0f || Height > 0f;

    /// <summary>The anchor as a widget pivot: (0, 0) top-left, (1, 1) bottom-right.</summary>
    public Vector2 Pivot => Anchor switch
    {
        Anchor.TopLeft => new(0f, 0f),
        Anchor.Top => new(0.5f, 0f),
        Anchor.TopRight => new(1f, 0f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 1f),
        Anchor.Bottom => new(0.5f, 1f),
        Anchor.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };
}
