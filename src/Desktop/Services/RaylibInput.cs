using Raylib_cs;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Services;

/// <summary>The keyboard through raylib: true only in the frame a key went down.</summary>
public sealed class RaylibInput : IInput
{
    /// <summary>Off while a sponsor card holds the keyboard.</summary>
    public bool Enabled { get; set; } = true;

    public bool KeyPressed(Key key) => Enabled && Raylib.IsKeyPressed(ToRaylib(key));

    // The window polls the keyboard as it ends each drawn frame.
    public void NewFrame() { }

    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.F11 => KeyboardKey.F11,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Tab => KeyboardKey.Tab,
        _ => KeyboardKey.Null,
    };
}
