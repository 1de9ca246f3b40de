/*
 * Adds the turn, countdown and knock-out cues to a built match screen and gathers them in a
 * MatchCues object. The parts start hidden, portrait overlays by zero alpha and the rest by being
 * inactive, and MatchCues holds the references needed to show them. The screen must already have
 * its canvas, and both icons must sit inside a parent frame.
 */
using System.Numerics;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Content;

/// <summary>The match screen's cues: turn captions, lit portraits, the opponent's count and the knock-out caption.</summary>
internal static class CueLayer
{
    public static MatchCues Build(World world, MatchScreen.Built built)
    {
        var screen = built.Screen;
        var canv = screen.Canv!;
        var cues = new MatchCues { Screen = screen };

        // The overlays go on the frame that holds the icon, so they become the icon's siblings.
        var playerFrame = built.PlayerIcon.SceneObject.Transform.Parent!.SceneObject;
        var enemyFrame = screen.EnemyIcon!.SceneObject.Transform.Parent!.SceneObject;
        (cues.PlayerGlow, cues.PlayerDim) = Portrait(world, playerFrame);
        (cues.EnemyGlow, cues.EnemyDim) = Portrait(world, enemyFrame);

        var layer = UiKit.Node(world, "Cues", canv, new(0, 0));
        // The two captions mirror each other about x = 640: 350 and 930 are both 290 away.
        cues.PlayerCaption = Caption(world, layer, "PlayerTurn", 350, 116);
        cues.EnemyCaption = Caption(world, layer, "EnemyTurn", 930, 116);

        // The count to the opponent's slap, just above the helmet that must beat it.
        var count = UiKit.Box(world, "SlapCountdown", layer, new(1090, 326, 84, 84), UiKit.Panel, 42f, outline: UiKit.Gold);
        cues.CountdownNumber = UiKit.Text(world, "Number", count.SceneObject, new(0, 2, 80, 70), "3", 54f, UiKit.Cream);
        cues.CountdownNumber.Outline = UiKit.Ink;
        count.SceneObject.SetActive(false);
        cues.Countdown = count.SceneObject;

        var ko = UiKit.Text(world, "KnockOut", layer, new(640, 380, 900, 200), MatchCues.KnockOutText, 150f, UiKit.Gold);
        ko.Outline = UiKit.Ink;
        ko.OutlineWidth = 0.06f;
        ko.Shadow = UiKit.Ink.WithAlpha(180);
        ko.SceneObject.SetActive(false);
        cues.KnockOut = ko;

        // Added last, when the fields set here are already filled.
        world.Create("MatchCues").Add(cues);
        return cues;
    }

    // A gold ring over the frame of the side that slaps next, and a shade over the other's face.
    private static (Image Glow, Image Dim) Portrait(World world, SceneObject frame)
    {
        var dim = UiKit.Box(world, "Dim", frame, new(0, 0, 100, 100), UiKit.Ink.WithAlpha(120), 20f);
        dim.Alpha = 0f;
        // The fill is fully transparent, so only the gold outline shows. At 124 against the
        // shade's 100, it stands 12 units out on each side.
        var glow = UiKit.Box(world, "Glow", frame, new(0, 0, 124, 124), new Color(0, 0, 0, 0), 28f, outline: UiKit.Gold);
        glow.Alpha = 0f;
        return (glow, dim);
    }

    /// <summary>
    /// Returns the label, but the inactive object is its parent plate, so showing a caption means
    /// activating that parent.
    /// </summary>
    private static Label Caption(World world, SceneObject parent, string name, float x, float y)
    {
        var plate = UiKit.Box(world, name, parent, new(x, y, 380, 40), UiKit.Panel, 20f, outline: UiKit.Gold.WithAlpha(220));
        var text = UiKit.Text(world, "Text", plate.SceneObject, new(0, 0, 364, 36), "", 26f, UiKit.Gold);
        text.Shadow = null;
        plate.SceneObject.SetActive(false);
        return text;
    }
}
