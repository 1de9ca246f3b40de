using Raylib_cs;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Services;

/// <summary>
/// The keyboard, the mouse's left button and the first gamepad through raylib. Keys come from the
/// window's queue of presses and clicks from the X server's own record where there is one, so a
/// tap pressed and released between two frames still counts, once. Held arrows repeat.
/// Alt+Enter belongs to the window (full screen), not to the game.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private const int Pad = 0;
    private static readonly KeyboardKey[] s_repeating = [KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Backspace];

    /// <summary>Off while a sponsor card holds the keyboard.</summary>
    public bool Enabled { get; set; } = true;

    private readonly HashSet<Key> _injected = [];
    private readonly HashSet<Key> _injectedNow = [];
    private readonly PressLatch<KeyboardKey> _keys = new();
    private readonly PressLatch<MouseButton> _clicks = new();
    private readonly X11Clicks? _x11 = X11Clicks.TryOpen();

    private Key? _stickHeld;
    private Key? _stickPressed;

    /// <summary>Where clicks are read from, for the log.</summary>
    public string ClickSource => _x11 is null ? "the window's button state" : "the X server's press events";

    public bool KeyPressed(Key key) => Enabled && (_injectedNow.Contains(key) || _stickPressed == key || Pressed(key));

    /// <summary>A key the game gets in its next frame as if pressed (the --keys option).</summary>
    public void Inject(Key key) => _injected.Add(key);

    /// <summary>
    /// Takes what the window heard since the last frame: every queued key press (with the held
    /// arrows' repeats) and every left click. The host calls it once as each frame starts.
    /// </summary>
    public void Poll()
    {
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0) _keys.Add((KeyboardKey)code);
        foreach (var key in s_repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key)) _keys.Add(key);
        }
        _keys.NextFrame();
        var presses = Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
        if (_x11 is not null)
        {
            presses = _x11.TakePresses();
            // presses over other windows are theirs
            if (!Raylib.IsCursorOnScreen()) presses = 0;
        }
        for (var i = 0; i < presses; i++) _clicks.Add(MouseButton.Left);
        _clicks.NextFrame();
    }

    /// <summary>This frame has a left click (one per frame; more wait for the next frames).</summary>
    public bool Clicked => _clicks.Pressed(MouseButton.Left);

    /// <summary>This frame has a press of the keyboard key, whatever holds the keys.</summary>
    public bool Tapped(KeyboardKey key) => _keys.Pressed(key);

    // The world polls the keyboard as it starts each frame; injected keys last one frame.
    public void NewFrame()
    {
        _injectedNow.Clear();
        _injectedNow.UnionWith(_injected);
        _injected.Clear();
        // The left stick works as the arrows: a push past the middle presses once.
        var stick = StickDirection();
        _stickPressed = stick != _stickHeld ? stick : null;
        _stickHeld = stick;
    }

    private static Key? StickDirection()
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return null;
        var x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        var y = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < 0.6f) return null;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? Key.Right : Key.Left;
        return y > 0 ? Key.Down : Key.Up;
    }

    /// <summary>The key's own test, whether or not the game has the keyboard.</summary>
    public bool Pressed(Key key)
    {
        var pad = Raylib.IsGamepadAvailable(Pad);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return key switch
        {
            Key.Enter => (!alt && (Tapped(KeyboardKey.Enter) || Tapped(KeyboardKey.KpEnter))) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)),
            Key.Escape => Tapped(KeyboardKey.Escape) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)),
            Key.Pause => pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight),
            Key.Up => Tapped(KeyboardKey.Up) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)),
            Key.Down => Tapped(KeyboardKey.Down) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)),
            Key.Left => Tapped(KeyboardKey.Left) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)),
            Key.Right => Tapped(KeyboardKey.Right) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)),
            Key.Tab => !shift && Tapped(KeyboardKey.Tab),
            Key.BackTab => shift && Tapped(KeyboardKey.Tab),
            Key.Space => Tapped(KeyboardKey.Space),
            Key.PowerUp => Tapped(KeyboardKey.H) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceUp)),
            Key.F11 => Tapped(KeyboardKey.F11),
            _ => false,
        };
    }

    public void Dispose() => _x11?.Dispose();
}
