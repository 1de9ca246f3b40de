namespace SlapDuel.Platform.Services;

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
