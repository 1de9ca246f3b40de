using System.Runtime.CompilerServices;
using SlapDuel.Game.Duel;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>The open panels and sponsor cards of a world, for the back key and the match clock.</summary>
public static class Panels
{
    // Rewarded cards asked for and not yet closed, per world; they outlive the scene that asked.
    private static readonly ConditionalWeakTable<World, StrongBox<int>> CardsOpen = new();

    /// <summary>Back-key orders of the match screen's panels.</summary>
    public const int PauseOrder = 0, SettingsOrder = 10, MultiplayerOrder = 20, SelectionOrder = 30;

    /// <summary>The open panel the back key closes first, or null.</summary>
    public static IPanel? TopOpen(World world)
    {
        IPanel? top = null;
        var panels = world.Live<IPanel>();
        for (var i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (panel.IsOpen && (top is null || panel.BackOrder > top.BackOrder)) top = panel;
        }
        return top;
    }

    /// <summary>True while an open panel, or a sponsor card over an offline match, holds the match.</summary>
    public static bool MatchHeld(World world)
    {
        if (!GameController.Online && CardsOpen.TryGetValue(world, out var cards) && cards.Value > 0) return true;
        var panels = world.Live<IPanel>();
        for (var i = 0; i < panels.Count; i++)
        {
            if (panels[i].IsOpen && panels[i].HoldsMatch) return true;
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
        var controller = world.FindFirst<GameController>();
        foreach (var control in (ReadOnlySpan<SceneObject?>)[controller?.TapButton, controller?.HelmetBtn, controller?.ExtraPowerBtn])
        {
            if (control?.Get<Platform.Ui.Button>() is { } button) button.Interactable = !held;
        }
    }

    /// <summary>
    /// Shows a rewarded video. While its card covers an offline match the match clock stands, so
    /// a helmet bought during the wind-up is on before the slap; the clock goes on as it closes.
    /// </summary>
    public static void ShowRewarded(World world, Action<bool, string> completed)
    {
        var cards = CardsOpen.GetOrCreateValue(world);
        cards.Value++;
        ApplyHold(world);
        world.Services.Sponsor.ShowRewardedVideo((done, advertiser) =>
        {
            cards.Value = Math.Max(0, cards.Value - 1);
            ApplyHold(world);
            completed(done, advertiser);
        });
    }
}
