using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Content;

/// <summary>The power meter: a half dial at the bottom centre, green at the middle, red at the edges.</summary>
internal static class MeterTemplate
{
    public const string Path = "ui/PowerBar";
    /// <summary>The needle swings this far to either side; beyond 40 degrees every reading is the weakest slap.</summary>
    public const float SwingDegrees = 62f;
    public const float SwingSeconds = 1.3f;

    public static void Register(World world) => world.Templates.Add(Path, Build);

    public static Clip SwingClip() => new Clip("Swing", SwingSeconds, loop: true)
        .Keys("Needle", TrackProperty.Euler,
            new Key(0f, new Vector3(0, 0, -SwingDegrees)),
            new Key(SwingSeconds / 2f, new Vector3(0, 0, SwingDegrees)),
            new Key(SwingSeconds, new Vector3(0, 0, -SwingDegrees)));

    private static SceneObject Build(World world)
    {
        var root = world.Create("PowerBar");
        root.Transform.LocalPosition = new Vector3(640f, 676f, 0f);
        // The dial is the root's own picture, so every child draws over it.
        root.Add(new Image
        {
            Size = new Vector2(360, 180), Pivot = new Vector2(0.5f, 1f), Color = Color.White,
            Dial = new DialShape(96f, 176f, 2 * 64f, UiKit.Green, UiKit.Red),
        });
        // Child 0 is the needle: its z angle is the reading.
        var needle = world.Create("Needle", root);
        needle.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
        needle.Add(new Image { Size = new Vector2(12, 168), Pivot = new Vector2(0.5f, 0.94f), Color = UiKit.Cream, CornerRadius = 6f, Outline = UiKit.Ink });
        var hub = world.Create("Hub", root);
        hub.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
        hub.Add(new Image { Size = new Vector2(34, 34), Color = UiKit.Ink, CornerRadius = 17f, Outline = UiKit.Cream });
        // The reading sits on its own plate beside the dial, where the needle never passes.
        var plate = UiKit.Box(world, "PowerPlate", root, new(-262f, -48f, 124, 92), UiKit.Panel, 18f, outline: UiKit.Gold.WithAlpha(200));
        var number = UiKit.Text(world, "PowerText", plate.SceneObject, new(0f, -10f, 118, 58), "35", 50f, UiKit.Cream);
        var caption = UiKit.Text(world, "Caption", plate.SceneObject, new(0f, 30f, 118, 24), PowerBar.MaxCaption, 17f, UiKit.Gold);
        caption.Shadow = UiKit.Ink;
        var player = root.Add(new ClipPlayer());
        player.AddClip(SwingClip(), isDefault: true);
        var bar = root.Add(new PowerBar { _animation = player, PowerText = number, PowerCaption = caption });
        _ = bar;
        return root;
    }
}
