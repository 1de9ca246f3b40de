namespace SlapDuel.Platform.Services;

/// <summary>
/// The game's keys. A pad maps onto them: A is <see cref="Enter"/>, B <see cref="Escape"/>, the
/// d-pad the arrows, Start <see cref="Pause"/>, Y <see cref="PowerUp"/>. <see cref="BackTab"/> is
/// Shift+Tab; <see cref="PowerUp"/> (H) presses the power-up on offer (helmet or x2) without moving the focus.
/// </summary>
public enum Key { Space, Enter, Escape, F11, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp }

/// <summary>The key-down test: true only in the frame the key went down.</summary>
public interface IInput
{
    bool KeyPressed(Key key);

    /// <summary>Called by the world at the start of each frame, before anything reads a key.</summary>
    void NewFrame();
}
