namespace SlapDuel.Platform.Services;

public enum Key { Space, Enter, Escape, F11, Up, Down, Left, Right, Tab }

/// <summary>The key-down test: true only in the frame the key went down.</summary>
public interface IInput
{
    bool KeyPressed(Key key);

    /// <summary>Called by the world at the start of each frame, before anything reads a key.</summary>
    void NewFrame();
}
