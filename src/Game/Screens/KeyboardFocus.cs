using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Screens;

/// <summary>
/// The keyboard and pad's way to every button: the arrows and Tab move a focus ring over the
/// buttons of the topmost open panel (or of the screen when none is open), Enter or Space press
/// the focused one. The ring is the pointer's hover look, and the pointer moves it too.
/// While the meter swings the slap keeps its keys: the focus rests on SLAP, Space restarts
/// the swing, and a button picked with the arrows hands the focus back to SLAP once pressed.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    private readonly List<Button> _reachable = [];
    private readonly List<Vector2> _centres = [];
    private Button? _current;
    // The focus went there by itself, not by a key or the pointer.
    private bool _auto;

    public const string ObjectName = "KeyboardFocus";
    private const int FollowEveryFrames = 3;

    /// <summary>The button the ring is on, or null.</summary>
    public Button? Current => _current;

    /// <summary>One for the whole run; it outlives every scene.</summary>
    public static KeyboardFocus Create(World world)
    {
        var obj = world.Create(ObjectName);
        var focus = obj.Add(new KeyboardFocus());
        world.MarkPersistent(obj);
        return focus;
    }

    /// <summary>
    /// True where the ring is drawn (the desktop window): the focus then follows the screen a few
    /// times a second. A world nobody sees works the focus out only when a key asks for it.
    /// </summary>
    public bool Shown { get; set; }

    protected override void OnFrame()
    {
        var input = World.Services.Input;
        var move = ReadMove(input);
        var enter = input.KeyPressed(Key.Enter);
        var space = input.KeyPressed(Key.Space);
        var escape = input.KeyPressed(Key.Escape);
        var powerUp = input.KeyPressed(Key.PowerUp);
        // Shown, the ring catches up with the screen a few times a second, and at once on a key.
        if (move is null && !enter && !space && !escape && !powerUp && (!Shown || World.Frame % FollowEveryFrames != 0)) return;

        var scope = Scope();
        Follow(scope);
        if (move is { } m) Move(m, scope);

        // Space is the meter's while it swings, and a letter while a text field takes typing.
        var typing = FocusLoneField();
        var swinging = (enter || space) && MeterSwinging(scope);
        if (enter || (space && !swinging && !typing)) PressCurrent(swinging, scope);
        if (escape && scope is null) PressShortcut(Key.Escape);
        if (powerUp && scope is null) PressShortcut(Key.PowerUp);
    }

    // Drops a focus that can no longer be reached and finds the one the screen offers.
    private void Follow(SceneObject? scope)
    {
        if (_current is not null && !Reachable(_current, scope)) Set(null);
        // A panel that is still sliding in shows only some of its buttons: keep a focus that
        // went there by itself on the panel's first button as more of them come into view.
        if (_current is null || (_auto && scope is not null)) Set(DefaultButton(scope), auto: true);
    }

    // A key of a button's own on the bare screen (Esc for the online menu's way back, H for the
    // power-up on offer): the first shown one is pressed.
    private void PressShortcut(Key key)
    {
        var buttons = World.Live<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.Shortcut == key && Reachable(b, null))
            {
                b.Press();
                return;
            }
        }
    }

    // A shown text field takes what is typed without a click first (the room id: type it, Enter joins).
    private bool FocusLoneField()
    {
        if (World.FindFirst<TextField>() is not { } field) return false;
        if (field.Focused) return true;
        if (World.Ui.HitTest(field.CanvasCentre) != field) return false;
        field.Focused = true;
        return true;
    }

    /// <summary>The pointer is over a button (or over none): a reachable one takes the focus.</summary>
    public void PointAt(Button? button)
    {
        if (button is not null && button != _current && Reachable(button, Scope())) Set(button, auto: false);
    }

    private static FocusMove? ReadMove(IInput input)
    {
        if (input.KeyPressed(Key.Up)) return FocusMove.Up;
        if (input.KeyPressed(Key.Down)) return FocusMove.Down;
        if (input.KeyPressed(Key.Left)) return FocusMove.Left;
        if (input.KeyPressed(Key.Right)) return FocusMove.Right;
        if (input.KeyPressed(Key.Tab)) return FocusMove.Next;
        if (input.KeyPressed(Key.BackTab)) return FocusMove.Previous;
        return null;
    }

    private void Move(FocusMove move, SceneObject? scope)
    {
        CollectReachable(scope);
        var at = _current is null ? -1 : _reachable.IndexOf(_current);
        var next = FocusOrder.Step(_centres, at, move);
        if (next >= 0) Set(_reachable[next], auto: false);
    }

    private void PressCurrent(bool swinging, SceneObject? scope)
    {
        var pressed = _current;
        if (pressed is null) return;
        pressed.Press();
        // Mashing Enter during the swing must slap, whatever was bought a moment ago.
        if (swinging && pressed.Shortcut != Key.Enter) Set(DefaultButton(scope), auto: true);
    }

    private void Set(Button? button, bool auto = true)
    {
        _auto = auto;
        if (_current == button) return;
        if (_current is not null) _current.Hovered = false;
        _current = button;
        if (button is not null) button.Hovered = true;
    }

    private bool MeterSwinging(SceneObject? scope) =>
        scope is null && World.FindFirst<PowerBar>() is { _animation.IsPlaying: true };

    // The topmost open panel's object, or null for the whole screen.
    private SceneObject? Scope() => (Panels.TopOpen(World) as Component)?.SceneObject;

    /// <summary>
    /// The button the focus goes to by itself: the slap, or a screen's forward choice; in a
    /// panel with neither, its first button. Null when nothing should take Enter.
    /// </summary>
    private Button? DefaultButton(SceneObject? scope)
    {
        var buttons = World.Live<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if ((b.Shortcut == Key.Enter || b.DefaultFocus) && Reachable(b, scope)) return b;
        }
        if (scope is null) return null;
        CollectReachable(scope);
        return _reachable.Count > 0 ? _reachable[FocusOrder.ReadingOrder(_centres)[0]] : null;
    }

    private void CollectReachable(SceneObject? scope)
    {
        _reachable.Clear();
        _centres.Clear();
        var buttons = World.Live<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!Reachable(b, scope)) continue;
            _reachable.Add(b);
            _centres.Add(b.CanvasCentre);
        }
    }

    /// <summary>
    /// Shown, pressable, on the canvas, not shrunk away or faded out, inside the open panel, and
    /// the first thing a click at its centre would hit (nothing covers it).
    /// </summary>
    private bool Reachable(Button b, SceneObject? scope)
    {
        if (!b.IsLive || !b.Interactable || b.SceneObject.Destroyed) return false;
        if (scope is not null && !IsWithin(b.SceneObject, scope)) return false;
        if (b.EffectiveAlpha < 0.05f || MathF.Abs(b.CanvasMatrix.GetDeterminant()) < 0.01f) return false;
        var c = b.CanvasCentre;
        if (c.X < 0f || c.Y < 0f || c.X > UiSystem.ReferenceWidth || c.Y > UiSystem.ReferenceHeight) return false;
        var hit = World.Ui.HitTest(c);
        return hit is not null && IsWithin(hit.SceneObject, b.SceneObject);
    }

    private static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == root) return true;
        }
        return false;
    }
}
