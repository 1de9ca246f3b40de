namespace SlapDuel.Game.Content;

/// <summary>The canvases' sort orders, lowest drawn first.</summary>
public static class DrawLayer
{
    /// <summary>The match screen's fixed parts: health, coins, level; the online menu.</summary>
    public const int Screen = 10;
    /// <summary>The slap control and the upgrade buttons.</summary>
    public const int Controls = 15;
    /// <summary>Parts that come and go with the match: menu buttons, damage numbers.</summary>
    public const int Dynamic = 20;
    /// <summary>The win and lose panels.</summary>
    public const int Results = 40;
    /// <summary>Settings, character selection, the multiplayer panel.</summary>
    public const int SidePanels = 50;
    /// <summary>The pause menu: over the match, under the side panels so settings opens on top of it.</summary>
    public const int Pause = 45;
    /// <summary>Loading covers, over everything.</summary>
    public const int Loading = 90;
}
