namespace SlapDuel.Game.Screens;

/// <summary>
/// A panel over the match: the back key closes the open one with the highest
/// <see cref="BackOrder"/>, and while any open panel <see cref="HoldsMatch"/> the match clock
/// stands (see <see cref="Panels.ApplyHold"/>). The behaviour that implements it is found on
/// the panel's object, so a closed panel may sit on an inactive object.
/// </summary>
public interface IPanel
{
    bool IsOpen { get; }
    /// <summary>With several panels open, the back key closes the highest first.</summary>
    int BackOrder { get; }
    /// <summary>True when the match clock must stand while this panel is open.</summary>
    bool HoldsMatch { get; }
    void Close();
}
