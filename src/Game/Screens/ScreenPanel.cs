using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>A panel that another behaviour opens and closes (the match screen's settings and multiplayer panels).</summary>
public sealed class ScreenPanel : Behaviour, IPanel
{
    public required Func<bool> Shown { get; init; }
    public required Action Hide { get; init; }
    public int BackOrder { get; init; }
    private readonly bool _holds;

    /// <summary>Holds an offline match while open; an online match is shared and never stops.</summary>
    public bool HoldsMatch
    {
        get => _holds && !Duel.GameController.Online;
        init => _holds = value;
    }

    public bool IsOpen => Shown();

    public void Close() => Hide();
}
