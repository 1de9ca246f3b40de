using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>A panel that another behaviour opens and closes (the match screen's settings and multiplayer panels).</summary>
public sealed class ScreenPanel : Behaviour, IPanel
{
    public required Func<bool> Shown { get; init; }
    public required Action Hide { get; init; }
    public int BackOrder { get; init; }
    public bool HoldsMatch { get; set; }

    public bool IsOpen => Shown();

    public void Close() => Hide();
}
