using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Content;

/// <summary>Every scene, template and sprite of the game.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        RegisterTemplates(world);
        world.Scenes.Add(new SceneDefinition(0, "Showcase", BuildShowcase));
    }

    public static void RegisterTemplates(World world)
    {
    }

    // A stand-in scene until the real ones exist.
    private static void BuildShowcase(World world)
    {
        var cam = world.Create("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0f, 1.6f, -3.2f);
        cam.Transform.LocalEulerAngles = new Vector3(12f, 0f, 0f);
        cam.Add<CameraView>();
        var sun = world.Create("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        sun.Add(new LightSource { Directional = true, Intensity = 1f });
        world.Create("Room").Add<Atmosphere>();
        var floor = world.Create("Floor");
        floor.Add(new Shape { Kind = ShapeKind.Plane, Size = new Vector3(12f, 1f, 12f), Color = Color.Hex(0x6B4F3A) });
        var table = world.Create("Table");
        table.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        table.Add(new Shape { Kind = ShapeKind.Box, Size = new Vector3(0.8f, 0.9f, 0.6f), Color = Color.Hex(0x8B5A2B) });
        foreach (var (x, c) in new[] { (-0.9f, 0x3A7BD5u), (0.9f, 0xD53A3Au) })
        {
            var f = world.Create("Fighter");
            f.Transform.LocalPosition = new Vector3(x, 0.9f, 0f);
            f.Add(new Shape { Kind = ShapeKind.Cylinder, Size = new Vector3(0.4f, 1.8f, 0.4f), Color = Color.Hex(c) });
            var head = world.Create("Head", f);
            head.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
            head.Add(new Shape { Kind = ShapeKind.Sphere, Size = new Vector3(0.35f), Color = Color.Hex(0xF1C27D) });
        }
        var canvas = world.Create("Canvas");
        canvas.Add<UiCanvas>();
        var label = world.Create("Title", canvas);
        label.Transform.LocalPosition = new Vector3(640f, 60f, 0f);
        label.Add(new Label { Text = "SLAPDUEL", FontSize = 56f, Size = new Vector2(600, 70) });
        var button = world.Create("Button", canvas);
        button.Transform.LocalPosition = new Vector3(640f, 620f, 0f);
        button.Add(new Image { Color = Color.Hex(0xF5A623), CornerRadius = 18f, Size = new Vector2(260, 84) });
        button.Add(new Button { Size = new Vector2(260, 84) }).OnPress(() => label.Get<Label>()!.Text = "SLAP!");
        var text = world.Create("Text", button);
        text.Add(new Label { Text = "SLAP", FontSize = 40f, Size = new Vector2(260, 84) });
        var bar = world.Create("Bar", canvas);
        bar.Transform.LocalPosition = new Vector3(260f, 130f, 0f);
        bar.Add(new Bar { Size = new Vector2(400, 28), Max = 100, Value = 70 });
    }
}
