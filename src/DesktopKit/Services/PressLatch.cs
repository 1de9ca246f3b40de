namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// Presses gathered between frames, handed out one per key per frame: a press released before
/// the frame that reads it still counts, and two presses of one key in one frame count in two
/// frames, so every press counts once however short it was.
/// </summary>
public sealed class PressLatch<T> where T : notnull
{
    private readonly Dictionary<T, int> _waiting = [];
    private readonly HashSet<T> _now = [];
    private readonly List<T> _keys = [];

    /// <summary>A press heard since the last frame.</summary>
    public void Add(T key) => _waiting[key] = _waiting.GetValueOrDefault(key) + 1;

    /// <summary>Starts a frame: each key with a press waiting has one of them now.</summary>
    public void NextFrame()
    {
        _now.Clear();
        _keys.Clear();
        _keys.AddRange(_waiting.Keys);
        foreach (var key in _keys)
        {
            _now.Add(key);
            var left = _waiting[key] - 1;
            if (left > 0) _waiting[key] = left;
            else _waiting.Remove(key);
        }
    }

    /// <summary>True in the frame that has a press of <paramref name="key"/>.</summary>
    public bool Pressed(T key) => _now.Contains(key);

    /// <summary>Forgets what waits and what this frame had (the keys went to something else).</summary>
    public void Clear()
    {
        _waiting.Clear();
        _now.Clear();
    }
}
