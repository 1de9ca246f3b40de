using System.Globalization;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Services;

/// <summary>
/// The game's log file. A line equal to the one before is not written again: it is counted,
/// and "(repeated N times)" follows once a different line comes or the log closes. The log of
/// the run before is kept beside it as slapduel.previous.log. Safe from any thread.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "slapduel.log";
    public const string PreviousFileName = "slapduel.previous.log";

    private readonly object _gate = new();
    private readonly TextWriter _writer;
    private readonly Func<DateTime> _clock;
    private string? _lastLevel;
    private string? _lastText;
    private int _repeats;
    private bool _closed;

    public FileLog(TextWriter writer, Func<DateTime>? clock = null)
    {
        _writer = writer;
        _clock = clock ?? (() => DateTime.Now);
    }

    public string? FilePath { get; private init; }

    /// <summary>Opens the log in <paramref name="folder"/>; null when the folder cannot be written.</summary>
    public static FileLog? Open(string folder, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            return new FileLog(writer) { FilePath = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Info(string line) => Write("INFO", line);
    public void Error(string line) => Write("ERROR", line);
    public void Warn(string line) => Write("WARN", line);

    public void Write(string level, string text)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (text == _lastText && level == _lastLevel)
            {
                _repeats++;
                return;
            }
            FlushRepeats();
            _lastLevel = level;
            _lastText = text;
            TryWrite(string.Create(CultureInfo.InvariantCulture, $"{_clock():yyyy-MM-dd HH:mm:ss.fff} {level} {text}"));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            FlushRepeats();
            _closed = true;
            _writer.Dispose();
        }
    }

    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        TryWrite(string.Create(CultureInfo.InvariantCulture, $"{_clock():yyyy-MM-dd HH:mm:ss.fff} {_lastLevel} (repeated {_repeats} times)"));
        _repeats = 0;
    }

    private void TryWrite(string line)
    {
        try
        {
            _writer.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the line is lost.
        }
    }
}
