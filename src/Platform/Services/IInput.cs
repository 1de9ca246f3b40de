namespace SlapDuel.Platform.Services;

public enum Key { Space, Enter, Escape, F11, Up, Down, Left, Right, Tab }

/// <summary>The key-down test: true only in the frame the key went down.</summary>
public interface IInput
{
    bool KeyPressed(Key key);

    /// <summary>Called by the world at the start of each frame, before anything reads a key.</summary>
    void NewFrame();
}

/// <summary>Input a test presses: a key pressed now counts for the next frame only.</summary>
public sealed class ScriptedInput : IInput
{
    private readonly HashSet<Key> _next = [];
    private readonly HashSet<Key> _current = [];

    public void Press(Key key) => _next.Add(key);

    public bool KeyPressed(Key key) => _current.Contains(key);

    public void NewFrame()
    {
        _current.Clear();
        foreach (var k in _next) _current.Add(k);
        _next.Clear();
    }
}
