namespace SlapDuel.DesktopKit.Rendering;

/// <summary>How big a portrait is rendered for the size it is shown at.</summary>
public static class PortraitSize
{
    /// <summary>
    /// The square pixel size for a portrait drawn <paramref name="shownPixels"/> wide: twice that, for
    /// smooth edges once it is shrunk, in steps of 64 from 128 to 1024.
    /// </summary>
    public static int For(float shownPixels) => Math.Clamp((int)MathF.Ceiling(shownPixels * 2f / 64f) * 64, 128, 1024);
}
