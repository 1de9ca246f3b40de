using System.Diagnostics;
using System.Globalization;

namespace SlapDuel.Desktop;

/// <summary>Where the start's time went, phase by phase, for --start-time.</summary>
public sealed class StartPhases
{
    private readonly List<(string Name, long At)> _marks = [];
    private long _last;

    public StartPhases(long since) => _last = since;

    /// <summary>The phase that ends now.</summary>
    public void Mark(string name)
    {
        var now = Stopwatch.GetTimestamp();
        _marks.Add((name, now - _last));
        _last = now;
    }

    public override string ToString() => string.Join(", ", _marks.Select(m =>
        string.Create(CultureInfo.InvariantCulture, $"{m.Name} {Stopwatch.GetElapsedTime(0, m.At).TotalMilliseconds:0}")));
}
