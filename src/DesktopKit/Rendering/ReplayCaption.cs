using System.Numerics;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>The caption a window shows over a recorded match it plays back: what it is, and how to leave it.</summary>
public static class ReplayCaption
{
    public const string Text = "REPLAY OF A RECORDED MATCH  ·  ESC ENDS IT";

    /// <summary>On the 1280×720 canvas: along the foot, below the meter and the slap control.</summary>
    public static readonly Vector2 Position = new(370f, 684f);
    public static readonly Vector2 Size = new(540f, 32f);
}
