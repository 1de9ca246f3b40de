using Raylib_cs;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Services;

/// <summary>
/// The keyboard and the first gamepad through raylib: true only in the frame a key or button went
/// down. Held arrows repeat. Alt+Enter belongs to the window (full screen), not to the game.
/// </summary>
public sealed class RaylibInput : IInput
{
    private const int Pad = 0;

    /// <summary>Off while a sponsor card holds the keyboard.</summary>
    public bool Enabled { get; set; } = true;

    private readonly HashSet<Key> _injected = [];
    private readonly HashSet<Key> _injectedNow = [];

    private Key? _stickHeld;
    private Key? _stickPressed;

    public bool KeyPressed(Key key) => Enabled && (_injectedNow.Contains(key) || _stickPressed == key || AnyPressed(key));

    /// <summary>A key the game gets in its next frame as if pressed (the --keys option).</summary>
    public void Inject(Key key) => _injected.Add(key);

    // The window polls the keyboard as it ends each drawn frame; injected keys last one frame.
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
    public static bool AnyPressed(Key key)
    {
        var pad = Raylib.IsGamepadAvailable(Pad);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return key switch
        {
            Key.Enter => (!alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)),
            Key.Escape => Raylib.IsKeyPressed(KeyboardKey.Escape) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)),
            Key.Pause => pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight),
            Key.Up => Arrow(KeyboardKey.Up) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)),
            Key.Down => Arrow(KeyboardKey.Down) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)),
            Key.Left => Arrow(KeyboardKey.Left) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)),
            Key.Right => Arrow(KeyboardKey.Right) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)),
            Key.Tab => !shift && Raylib.IsKeyPressed(KeyboardKey.Tab),
            Key.BackTab => shift && Raylib.IsKeyPressed(KeyboardKey.Tab),
            Key.Space => Raylib.IsKeyPressed(KeyboardKey.Space),
            Key.PowerUp => Raylib.IsKeyPressed(KeyboardKey.H) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceUp)),
            Key.F11 => Raylib.IsKeyPressed(KeyboardKey.F11),
            _ => false,
        };
    }

    private static bool Arrow(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
}
