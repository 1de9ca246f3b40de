/*
 * Collects log lines in a list that sheds its older half when full, and keeps error lines in a
 * second list as well.
 */
namespace SlapDuel.Platform.Services;

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];
    private readonly int _limit;

    public MemoryLog(int limit = 200_000) => _limit = limit;

    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<string> Errors => _errors;

    public void Info(string line)
    {
        if (_lines.Count >= _limit) _lines.RemoveRange(0, _limit / 2);
        _lines.Add(line);
    }

    public void Error(string line)
    {
        _errors.Add(line);
        Info("ERROR " + line);
    }

    public bool Contains(string line) => _lines.Contains(line);
    public int Count(string line) => _lines.Count(l => l == line);
    public void Clear()
    {
        _lines.Clear();
        _errors.Clear();
    }
}
