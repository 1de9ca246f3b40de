/*
 * Builds the knock-out replay's layer and connects it to the result panels. The KnockoutReplay
 * sits on the layer and receives the overlay, its labels and the buttons that start it; overlay
 * and buttons begin inactive, and Build returns the replay to its caller.
 */
using SlapDuel.Game.Replay;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Core;
using Color = SlapDuel.Platform.Core.Color;

namespace SlapDuel.Game.Content;

/// <summary>The knock-out replay of an arena: its keeper, the REPLAY button on both result panels, and what shows while it plays.</summary>
internal static class ReplayLayer
{
    public const string ButtonName = "ReplayButton";
    public const string Caption = "REPLAY";

    public static KnockoutReplay Build(World world, CanvasManager screen)
    {
        var layer = UiKit.Canvas(world, "ReplayLayer", DrawLayer.Results + 2);
        // Placed on the layer, not the overlay, so hiding the overlay leaves the replay's own
        // object active.
        var replay = layer.Add(new KnockoutReplay());
        var overlay = UiKit.Node(world, "ReplayOverlay", layer, new(640, 360));
        // bars above and below, as a film's
        UiKit.Box(world, "TopBar", overlay, new(0, -324, 1280, 72), UiKit.Ink.WithAlpha(230), 0f);
        UiKit.Box(world, "BottomBar", overlay, new(0, 324, 1280, 72), UiKit.Ink.WithAlpha(230), 0f);
        UiKit.Text(world, "Title", overlay, new(-470, -324, 300, 56), Caption, 44f, UiKit.Gold);
        UiKit.Text(world, "Hint", overlay, new(440, 324, 380, 40), "ESC / B: BACK", 24f, UiKit.Cream.WithAlpha(220));
        replay.SlowText = UiKit.Text(world, "Slow", overlay, new(-420, 324, 400, 40), "SLOW MOTION", 26f, UiKit.Orange);
        var damage = UiKit.Text(world, "Damage", overlay, new(330, -200, 420, 130), "", 110f, MatchScreen.DamageColor);
        damage.Outline = UiKit.Ink;
        damage.OutlineWidth = 0.08f;
        replay.DamageText = damage;
        overlay.SetActive(false);
        replay.Overlay = overlay;

        foreach (var panel in new[] { screen.CompletePanel, screen.FailPanel })
        {
            // A panel that is null or lacks a Card gets no button, so Buttons may hold fewer than
            // two.
            if (panel?.Find("Card") is not { } card) continue;
            var button = UiKit.Button(world, ButtonName, card, new(0, 56, 220, 44), Caption, Color.Hex(0x8E5CE6), 24f);
            button.Bind(replay, nameof(KnockoutReplay.Play));
            button.SceneObject.SetActive(false);
            replay.Buttons.Add(button.SceneObject);
        }
        return replay;
    }
}
