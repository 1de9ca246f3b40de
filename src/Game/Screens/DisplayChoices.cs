namespace SlapDuel.Game.Screens;

/// <summary>
/// The smooth-edges (multisampling) choice the desktop window reads from the saved settings, and
/// the settings panel's row that steps through it. The window takes it before it opens, so a
/// change shows from the next start.
/// </summary>
public static class DisplayChoices
{
    /// <summary>1 on, 0 off; unset (or anything else) lets the window choose by the graphics it was last drawn by.</summary>
    public const string AntialiasKey = "DesktopAntialias";

    public const int AntialiasAuto = -1;
    public const int AntialiasOff = 0;
    public const int AntialiasOn = 1;

    /// <summary>Said under the row when it is pressed.</summary>
    public const string NextStartNote = "Smooth edges change from the next start";

    /// <summary>Auto, then on, then off, then auto again; a value from an edited file counts as auto.</summary>
    public static int NextAntialias(int saved) => saved switch
    {
        AntialiasOn => AntialiasOff,
        AntialiasOff => AntialiasAuto,
        _ => AntialiasOn,
    };

    /// <summary>What the saved value means: a value that is neither on nor off is auto.</summary>
    public static int Antialias(int saved) => saved is AntialiasOn or AntialiasOff ? saved : AntialiasAuto;

    public static string AntialiasCaption(int saved) => Antialias(saved) switch
    {
        AntialiasOn => "SMOOTH EDGES: ON",
        AntialiasOff => "SMOOTH EDGES: OFF",
        _ => "SMOOTH EDGES: AUTO",
    };
}
