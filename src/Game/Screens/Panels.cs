using SlapDuel.Game.Duel;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>The open panels of a world, for the back key and the match clock.</summary>
public static class Panels
{
    /// <summary>Back-key orders of the match screen's panels.</summary>
    public const int PauseOrder = 0, SettingsOrder = 10, MultiplayerOrder = 20, SelectionOrder = 30;

    /// <summary>The open panel the back key closes first, or null.</summary>
    public static IPanel? TopOpen(World world)
    {
        IPanel? top = null;
        foreach (var panel in world.FindAll<IPanel>())
        {
            if (panel.IsOpen && (top is null || panel.BackOrder > top.BackOrder)) top = panel;
        }
        return top;
    }

    /// <summary>True while an open panel holds the match.</summary>
    public static bool MatchHeld(World world)
    {
        foreach (var panel in world.FindAll<IPanel>())
        {
            if (panel.IsOpen && panel.HoldsMatch) return true;
        }
        return false;
    }

    /// <summary>
    /// Stops or restarts the match clock as the open panels want; call it whenever a panel opens
    /// or closes. The slap's keyboard shortcut reaches the control under a cover, so a held
    /// match also keeps it from slapping.
    /// </summary>
    public static void ApplyHold(World world)
    {
        var held = MatchHeld(world);
        world.TimeScale = held ? 0f : 1f;
        var tap = world.FindFirst<GameController>()?.TapButton?.Get<Platform.Ui.Button>();
        if (tap is not null) tap.Interactable = !held;
    }
}
