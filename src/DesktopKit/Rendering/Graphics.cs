using SlapDuel.Game.Screens;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>The saved multisampling choice.</summary>
public enum Antialias { Auto = DisplayChoices.AntialiasAuto, Off = DisplayChoices.AntialiasOff, On = DisplayChoices.AntialiasOn }

/// <summary>Choices made from the GL renderer's name.</summary>
public static class Graphics
{
    private const string RendererLine = "> Renderer:";

    // Mesa's CPU rasterizers, the Windows and macOS software fallbacks.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "software renderer", "gdi generic", "microsoft basic render"];

    /// <summary>Whether the renderer draws on the processor rather than a graphics card.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether to ask for a multisampled window: as saved, else when the last window was drawn by
    /// a graphics card. Multisampling costs a software renderer more than the rest of the frame,
    /// and the renderer is only known once a window is open, so a first start goes without.
    /// </summary>
    public static bool Multisample(Antialias choice, string lastRenderer) => choice switch
    {
        Antialias.On => true,
        Antialias.Off => false,
        _ => lastRenderer.Length > 0 && !IsSoftware(lastRenderer),
    };

    /// <summary>The renderer's name from raylib's start-up line "    > Renderer: NAME", else null.</summary>
    public static string? RendererIn(string logLine)
    {
        var at = logLine.IndexOf(RendererLine, StringComparison.Ordinal);
        if (at < 0) return null;
        var name = logLine[(at + RendererLine.Length)..].Trim();
        return name.Length > 0 ? name : null;
    }
}
