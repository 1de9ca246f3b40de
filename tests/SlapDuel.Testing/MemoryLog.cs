namespace SlapDuel.Platform.Services;

/// <summary>Keeps every line in memory; tests read them back. Lines may come from any thread (a network client logs from its own).</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];
    private readonly int _limit;
    private readonly Lock _gate = new();

    public MemoryLog(int limit = 200_000) => _limit = limit;

    /// <summary>The lines so far, as a copy.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return [.. _lines];
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate) return [.. _errors];
        }
    }

    public void Info(string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= _limit) _lines.RemoveRange(0, _limit / 2);
            _lines.Add(line);
        }
    }

    public void Error(string line)
    {
        lock (_gate) _errors.Add(line);
        Info("ERROR " + line);
    }

    public bool Contains(string line)
    {
        lock (_gate) return _lines.Contains(line);
    }

    public int Count(string line)
    {
        lock (_gate) return _lines.Count(l => l == line);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
            _errors.Clear();
        }
    }
}
