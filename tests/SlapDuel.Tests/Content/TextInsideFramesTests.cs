using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Content;

/// <summary>Text on a framed panel or plate stands inside the frame, clear of its border.</summary>
public sealed class TextInsideFramesTests
{
    // The border drawn around a framed box: as thick as the desktop draws it.
    private static float Border(Image box) => MathF.Max(2f, MathF.Min(box.Size.X, box.Size.Y) * 0.04f);

    private static (Vector2 Min, Vector2 Max) Rect(Widget w)
    {
        var a = Vector2.Transform(Vector2.Zero, w.CanvasMatrix);
        var b = Vector2.Transform(w.Size, w.CanvasMatrix);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // The nearest framed box a label sits in.
    private static Image? Frame(Label label)
    {
        for (var t = label.SceneObject.Transform.Parent; t is not null; t = t.Parent)
        {
            // A button's caption is the button's to place.
            if (t.SceneObject.Get<Button>() is not null) return null;
            if (t.SceneObject.Get<Image>() is { Outline: not null, Sprite: null } box) return box;
        }
        return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_line_of_text_on_a_framed_box_stands_inside_its_border(bool onlineMenu)
    {
        var game = new TestGame(seed: 3);
        if (onlineMenu)
        {
            game.World.Boot(SlapDuel.Game.State.SceneIndex.OnlineMenu);
            game.Run(0.1);
        }
        else
        {
            game.BootIntoArena();
        }
        var crossing = new List<string>();
        foreach (var label in game.World.FindAll<Label>(includeInactive: true))
        {
            if (Frame(label) is not { } box || label.Size.Y <= 0f) continue;
            var (min, max) = Rect(box);
            var border = Border(box);
            // The letters' height, around the label's middle.
            var middle = label.CanvasCentre.Y;
            var half = label.FontSize * 0.5f;
            if (middle - half < min.Y + border - 0.5f || middle + half > max.Y - border + 0.5f)
            {
                crossing.Add($"{label.Text} on {box.SceneObject.Name}");
            }
        }
        Assert.Empty(crossing);
    }
}
