using System.Globalization;
using SlapDuel.Platform.Services;

namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// The game's log file. A line equal to the one before is not written again: it is counted,
/// and "(repeated N times)" follows once a different line comes or the log closes. The log of
/// the run before is kept beside it as slapduel.previous.log. Safe from any thread. A write that
/// fails (a full disk) stops the log quietly: the game goes on, and closing it never throws.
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
    private bool _broken;

    public FileLog(TextWriter writer, Func<DateTime>? clock = null)
    {
        _writer = writer;
        _clock = clock ?? (() => DateTime.Now);
    }

    public string? FilePath { get; private init; }

    /// <summary>A write failed, so nothing more is written.</summary>
    public bool Stopped => _broken;

    /// <summary>Opens the log in <paramref name="folder"/>; null when the folder cannot be written.</summary>
    public static FileLog? Open(string folder, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            // Unbuffered: a line that cannot be written is dropped at once, not kept to fail again on closing.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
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
            if (_closed || _broken) return;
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
            if (!_broken) FlushRepeats();
            _closed = true;
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // What the disk did not take is lost; the game still exits cleanly.
            }
        }
    }

    private void FlushRepeats()
    {
        if (_repeats == 0 || _broken) return;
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
            // A full disk must not stop the game: the line is lost, and so are the ones after it.
            _broken = true;
        }
    }
}
