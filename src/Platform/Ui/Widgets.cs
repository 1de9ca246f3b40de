using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Base of the screen widgets, laid out on the 1280×720 reference canvas. The object's local
/// position (x right, y down, in reference pixels) places the widget's pivot relative to its
/// parent widget's pivot (or to the canvas's top-left corner); its z rotation turns it about
/// the pivot, counter-clockwise on screen.
/// </summary>
public abstract class Widget : Component, IFadable
{
    public Vector2 Size { get; set; } = new(100, 40);
    /// <summary>The point of the widget its position places: (0, 0) top-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public float Alpha { get; set; } = 1f;
    /// <summary>Stops clicks from reaching what lies beneath.</summary>
    public bool BlocksClicks { get; set; }

    internal override bool WantsFrame => false;

    /// <summary>The widget's placement on the canvas: reference pixels of its local corner (0,0) map through this.</summary>
    public Matrix3x2 CanvasMatrix
    {
        get
        {
            var m = Matrix3x2.CreateTranslation(-Pivot * Size) * NodeMatrix(Transform);
            // Plain objects between widgets act as a point: their own place, turn and scale.
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var parent = t.SceneObject.Get<Widget>();
                if (parent is not null) return m * Matrix3x2.CreateTranslation(parent.Pivot * parent.Size) * parent.CanvasMatrix;
                m *= NodeMatrix(t);
            }
            return m;
        }
    }

    private static Matrix3x2 NodeMatrix(Transform t) =>
        Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y)
        * Matrix3x2.CreateRotation(-t.LocalEulerAngles.Z * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);

    /// <summary>Opacity after every widget above it has been applied.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = Alpha;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.Get<Widget>() is { } w) a *= w.Alpha;
            }
            return a;
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(CanvasMatrix, out var inverse)) return false;
        var p = Vector2.Transform(canvasPoint, inverse);
        return p.X >= 0 && p.Y >= 0 && p.X <= Size.X && p.Y <= Size.Y;
    }

    public Vector2 CanvasCentre => Vector2.Transform(Size * 0.5f, CanvasMatrix);
}

/// <summary>The root of a screen layer; widgets beneath it are drawn in hierarchy order.</summary>
public sealed class UiCanvas : Widget
{
    public UiCanvas() => Size = new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);
    public int SortOrder { get; set; }
}

/// <summary>An invisible box that only gives its children a sized parent to sit in.</summary>
public sealed class UiGroup : Widget
{
}

/// <summary>A picture or a filled rounded rectangle.</summary>
public sealed class Image : Widget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    /// <summary>A second colour for a vertical gradient, or null for a flat fill.</summary>
    public Color? GradientTo { get; set; }
    public Color? Outline { get; set; }
    public DialShape? Dial { get; set; }
}

/// <summary>A half-ring dial face: colour from the centre angle out to the edges.</summary>
public sealed record DialShape(float InnerRadius, float OuterRadius, float SweepDegrees, Color Centre, Color Edge);

public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    /// <summary>What the screen shows instead of <see cref="Text"/> for a while (a count running up), or null.</summary>
    public string? ShownText { get; set; }
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color? Shadow { get; set; } = new Color(0, 0, 0, 160);
    /// <summary>A ring of this colour around every letter, so the text reads on any background.</summary>
    public Color? Outline { get; set; }
    /// <summary>The ring's width as a share of the font size.</summary>
    public float OutlineWidth { get; set; } = 0.07f;
    public override string ToString() => Text;
}

/// <summary>A bar with a minimum, a maximum and a value that always stays between them.</summary>
public sealed class Bar : Widget
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public float Min { get => _min; set { _min = value; _value = Math.Clamp(_value, _min, Math.Max(_min, _max)); } }
    public float Max { get => _max; set { _max = value; _value = Math.Clamp(_value, _min, Math.Max(_min, _max)); } }
    public float Value { get => _value; set => _value = Math.Clamp(value, _min, Math.Max(_min, _max)); }
    public float Fraction => _max > _min ? (_value - _min) / (_max - _min) : 0f;
    public Color Fill { get; set; } = Color.Hex(0x4CD964);
    public Color? FillEnd { get; set; }
    public Color Back { get; set; } = new(20, 20, 28, 200);
    /// <summary>Fills from the right edge (for the opponent's side).</summary>
    public bool FromRight { get; set; }
    public bool DrawBack { get; set; } = true;
}

/// <summary>A clickable control bound to an operation.</summary>
public sealed class Button : Widget
{
    private Action? _action;

    public Button() => BlocksClicks = true;

    public bool Interactable { get; set; } = true;
    /// <summary>The behaviour and operation name the scene bound, for the name check.</summary>
    public (Component Target, string Operation)? Binding { get; private set; }
    public double LastPressedAt { get; private set; } = double.NegativeInfinity;
    public bool Hovered { get; set; }

    /// <summary>No clip that plays once moves the button or anything it sits on.</summary>
    public bool InPlace
    {
        get
        {
            for (var t = SceneObject.Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.Get<Animation.ClipPlayer>() is { IsMoving: true }) return false;
            }
            return true;
        }
    }
    public int Presses { get; private set; }
    /// <summary>Keyboard or pad shortcut that presses it while visible (Enter for the slap).</summary>
    public Services.Key? Shortcut { get; set; }
    /// <summary>Where the keyboard focus rests when its screen or panel appears (the forward choice).</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>Binds the button to a public parameterless operation by its exact name.</summary>
    public Button Bind(Behaviour target, string operation)
    {
        Binding = (target, operation);
        _action = NamedOperations.Bind(target, operation);
        if (_action is null) target.World.ReportMissingOperation(target, operation);
        return this;
    }

    public Button OnPress(Action action)
    {
        _action = action;
        return this;
    }

    /// <summary>
    /// Presses the button as a player would; nothing happens while it is hidden, not interactable,
    /// or still moving into place (its panel sliding or growing in), where a press would land on
    /// whatever passes under the pointer.
    /// </summary>
    public bool Press()
    {
        if (!IsLive || !Interactable || _action is null || !InPlace) return false;
        // a press may come from outside a frame (a test's player); what it runs belongs to this world
        using var entered = World.Enter();
        LastPressedAt = World.Time;
        Presses++;
        _action();
        return true;
    }
}

/// <summary>A one-line text entry.</summary>
public sealed class TextField : Widget
{
    public TextField() => BlocksClicks = true;

    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 12;
    public float FontSize { get; set; } = 30f;
    public bool Focused { get; set; }
    /// <summary>Which characters typing may add; null lets every printable one in.</summary>
    public Func<char, bool>? Accepts { get; set; }

    public void Type(char c)
    {
        if (Text.Length >= MaxLength || char.IsControl(c)) return;
        if (Accepts is not null && !Accepts(c)) return;
        Text += c;
    }

    public void Backspace()
    {
        if (Text.Length > 0) Text = Text[..^1];
    }
}
