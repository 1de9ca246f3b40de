using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;
using InputKey = SlapDuel.Platform.Services.Key;

namespace SlapDuel.Game.Content;

/// <summary>Builders for the screens' widgets, with the game's palette.</summary>
internal static class UiKit
{
    public static readonly Color Ink = Color.Hex(0x1A1330);
    public static readonly Color Cream = Color.Hex(0xFFF6E5);
    public static readonly Color Gold = Color.Hex(0xFFC531);
    public static readonly Color Orange = Color.Hex(0xFF7A2F);
    public static readonly Color Red = Color.Hex(0xE8414C);
    public static readonly Color Green = Color.Hex(0x3DDC84);
    public static readonly Color Blue = Color.Hex(0x3C8CE7);
    public static readonly Color Panel = new(26, 19, 48, 235);
    /// <summary>The face of a button that does nothing now, so it does not look like one to press.</summary>
    public static readonly Color Greyed = Color.Hex(0x5E5A6E);

    /// <summary>Greys a button's face, or gives it its own colour back.</summary>
    public static void Grey(Button button, bool greyed, Color own)
    {
        if (button.SceneObject.Get<Image>() is not { } face) return;
        var color = greyed ? Greyed : own;
        face.Color = color;
        face.GradientTo = color.Scale(0.72f);
    }

    public static SceneObject Canvas(World world, string name, int sortOrder, SceneObject? parent = null)
    {
        var obj = world.Create(name, parent);
        obj.Add(new UiCanvas { SortOrder = sortOrder });
        return obj;
    }

    /// <summary>A plain object at the rect's point; with a size it is a sized, invisible box its children sit in.</summary>
    public static SceneObject Node(World world, string name, SceneObject parent, UiRect at)
    {
        var obj = world.Create(name, parent);
        obj.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
        if (at.HasSize) obj.Add(new UiGroup { Size = at.Size, Pivot = at.Pivot });
        return obj;
    }

    public static Image Box(World world, string name, SceneObject parent, UiRect at, Color color, float radius = 12f, Color? gradientTo = null, Color? outline = null)
    {
        var obj = Node(world, name, parent, new UiRect(at.X, at.Y));
        return obj.Add(new Image { Size = at.Size, Pivot = at.Pivot, Color = color, CornerRadius = radius, GradientTo = gradientTo, Outline = outline });
    }

    public static Label Text(World world, string name, SceneObject parent, UiRect at, string text, float size, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var obj = Node(world, name, parent, new UiRect(at.X, at.Y));
        return obj.Add(new Label { Size = at.Size, Pivot = at.Pivot, Text = text, FontSize = size, Color = color ?? Cream, Align = align });
    }

    /// <summary>A rounded button with a caption, bound to an operation of a behaviour.</summary>
    public static Button Button(World world, string name, SceneObject parent, UiRect at, string caption, Color color, float textSize = 30f)
    {
        var obj = Node(world, name, parent, new UiRect(at.X, at.Y));
        var h = at.Height;
        obj.Add(new Image { Size = at.Size, Pivot = at.Pivot, Color = color, CornerRadius = h * 0.3f, GradientTo = color.Scale(0.72f), Outline = Ink.WithAlpha(200) });
        var button = obj.Add(new Button { Size = at.Size, Pivot = at.Pivot });
        // The caption fills the button whatever its anchor.
        var centre = (new Vector2(0.5f, 0.5f) - at.Pivot) * at.Size;
        Text(world, "Caption", obj, new UiRect(centre.X, centre.Y, at.Width, at.Height), caption, textSize);
        return button;
    }

    /// <summary>A state machine with one bool that shows (true) or hides (false) the object by scaling it.</summary>
    public static StateMachine ShowHideMachine(SceneObject obj, string parameter, bool startShown)
    {
        var def = new StateMachineDefinition("ShowHide-" + parameter).Parameter(parameter, ParameterKind.Bool, startShown ? 1f : 0f);
        var shown = new Clip("Shown", 0.25f).Keys("", TrackProperty.Scale, new Key(0f, new Vector3(0.2f, 0.2f, 1f)), new Key(0.18f, new Vector3(1.12f, 1.12f, 1f)), new Key(0.25f, Vector3.One));
        var hidden = new Clip("Hidden", 0.18f).Keys("", TrackProperty.Scale, new Key(0f, Vector3.One), new Key(0.18f, new Vector3(0f, 0f, 1f)));
        var start = startShown ? "Shown" : "Hidden";
        def.State("Hidden", hidden);
        def.State("Shown", shown);
        def.DefaultState = start;
        def.Transition(new TransitionDefinition { From = "Hidden", To = "Shown", Conditions = [Condition.True(parameter)], Blend = 0f });
        def.Transition(new TransitionDefinition { From = "Shown", To = "Hidden", Conditions = [Condition.False(parameter)], Blend = 0f });
        if (!startShown) obj.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        return obj.Add(new StateMachine(def));
    }

    /// <summary>A pulsing state while the bool is on: the slap control's hint.</summary>
    public static StateMachine PulseMachine(SceneObject obj, string parameter)
    {
        var def = new StateMachineDefinition("Pulse-" + parameter).Parameter(parameter, ParameterKind.Bool, 1f);
        var pulse = new Clip("Pulse", 0.9f, loop: true).Keys("", TrackProperty.Scale,
            new Key(0f, Vector3.One), new Key(0.45f, new Vector3(1.08f, 1.08f, 1f)), new Key(0.9f, Vector3.One));
        var still = new Clip("Still", 0.1f).Keys("", TrackProperty.Scale, new Key(0f, Vector3.One));
        def.State("Pulse", pulse);
        def.State("Still", still);
        def.Transition(new TransitionDefinition { From = "Pulse", To = "Still", Conditions = [Condition.False(parameter)] });
        def.Transition(new TransitionDefinition { From = "Still", To = "Pulse", Conditions = [Condition.True(parameter)] });
        return obj.Add(new StateMachine(def));
    }

    /// <summary>A slide of the object by an offset, as a clip of a clip player.</summary>
    public static Clip Slide(string name, Vector3 from, Vector3 to, float seconds) =>
        new Clip(name, seconds).Keys("", TrackProperty.Position, new Key(0f, from), new Key(seconds, to));

    /// <summary>
    /// How far left of the canvas a put-away widget waits. The canvas keeps its 16:9 shape and a
    /// wider window shows beyond its edges (640 units each side at 32:9), so just past the edge is not away.
    /// </summary>
    public const float ParkedX = -1600f;

    /// <summary>A slide off the canvas's left edge that then drops the object to <see cref="ParkedX"/>, out of sight on any window.</summary>
    public static Clip SlideAway(string name, Vector3 from, Vector3 edge, float seconds)
    {
        var parked = edge with { X = ParkedX };
        return new Clip(name, seconds + 0.01f).Keys("", TrackProperty.Position, new Key(0f, from), new Key(seconds, edge), new Key(seconds + 0.005f, parked));
    }

    /// <summary>Floats a damage number up and fades it out.</summary>
    public static Clip FloatUp(Vector3 start) => new Clip("Float", 1.1f)
        .Keys("", TrackProperty.Position, new Key(0f, start), new Key(1.1f, start + new Vector3(0, -90, 0)))
        .Keys("", TrackProperty.Scale, new Key(0f, new Vector3(0.6f, 0.6f, 1)), new Key(0.12f, new Vector3(1.35f, 1.35f, 1)), new Key(0.3f, Vector3.One), new Key(1.1f, Vector3.One))
        .Keys("", TrackProperty.Alpha, new Key(0f, Vector3.One), new Key(0.7f, Vector3.One), new Key(1.1f, Vector3.Zero));

    public static void Shortcut(Button button, InputKey key) => button.Shortcut = key;
}
