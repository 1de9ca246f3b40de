using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// One game machine in a test: the real game started as a child process with --headless, its own
/// data folder and no display. Its output lines are awaited as events, every wait bounded.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>Strong fighters keep a match to a few slaps.</summary>
    public const string StrongSettings = "{ \"version\": 1, \"ints\": { \"MaxPower\": 200, \"Health\": 120 }, \"strings\": {} }";

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<(Regex Pattern, TaskCompletionSource<Match> Done)> _waiting = [];
    private readonly List<(Regex Pattern, Action Act)> _acts = [];
    private readonly TaskCompletionSource<int> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task[] _readers;
    private readonly object _gate = new();

    public GameProcess(string name, string folder, string? server, string? way, int seed, string? settings = StrongSettings, int matches = 1, bool chaos = false)
    {
        Name = name;
        DataDir = Path.Combine(folder, name);
        Directory.CreateDirectory(DataDir);
        if (settings is not null) File.WriteAllText(Path.Combine(DataDir, "settings.json"), settings);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(HostPath());
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--autoplay", matches.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (server is not null) args.AddRange(["--server", server]);
        if (way is not null) args.AddRange(["--online", way]);
        if (chaos) args.Add("--chaos");
        foreach (var a in args) start.ArgumentList.Add(a);
        // No display at all: the headless game must not need one.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        _process = new Process { StartInfo = start, EnableRaisingEvents = true };
        _process.Exited += (_, _) => _exited.TrySetResult(_process.ExitCode);
        _process.Start();
        // Each line is taken as it comes on a thread of its own, so what a test does on a line
        // (see WhenPrinted) happens then, however busy the thread pool is.
        _readers = [Reader(_process.StandardOutput, ""), Reader(_process.StandardError, "stderr: ")];
    }

    /// <summary>Reads lines to the end of the stream; done then.</summary>
    private Task Reader(StreamReader from, string prefix)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                while (from.ReadLine() is { } line) Heard(prefix + line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // the process was disposed of
            }
            finally
            {
                done.TrySetResult();
            }
        })
        { IsBackground = true, Name = Name + " " + (prefix.Length == 0 ? "stdout" : "stderr") }.Start();
        return done.Task;
    }

    public string Name { get; }
    public string DataDir { get; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return [.. _lines];
        }
    }

    public IReadOnlyList<string> MatchLines => [.. Lines.Where(l => l.StartsWith("match ", StringComparison.Ordinal))];

    private void Heard(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
            for (var i = _acts.Count - 1; i >= 0; i--)
            {
                if (!_acts[i].Pattern.IsMatch(line)) continue;
                _acts[i].Act();
                _acts.RemoveAt(i);
            }
            for (var i = _waiting.Count - 1; i >= 0; i--)
            {
                var m = _waiting[i].Pattern.Match(line);
                if (!m.Success) continue;
                _waiting[i].Done.TrySetResult(m);
                _waiting.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Does it the moment the game prints a line that matches (or at once, if one already came), on
    /// the thread that reads the output: for what must happen sooner than a test could react.
    /// </summary>
    public void WhenPrinted(string pattern, Action act)
    {
        var regex = new Regex(pattern);
        lock (_gate)
        {
            if (_lines.Any(regex.IsMatch)) act();
            else _acts.Add((regex, act));
        }
    }

    /// <summary>The first output line (past or to come, after the first <paramref name="skip"/>) that matches the pattern.</summary>
    public async Task<Match> WaitFor(string pattern, int seconds = 60, int skip = 0)
    {
        var regex = new Regex(pattern);
        var done = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            foreach (var line in _lines.Skip(skip))
            {
                var m = regex.Match(line);
                if (m.Success) return m;
            }
            _waiting.Add((regex, done));
        }
        var first = await Task.WhenAny(done.Task, _exited.Task, Task.Delay(TimeSpan.FromSeconds(seconds)));
        if (first == done.Task) return await done.Task;
        // A line written just before the exit may still be on its way.
        if (first == _exited.Task && await Task.WhenAny(done.Task, Task.Delay(2000)) == done.Task) return await done.Task;
        throw new Xunit.Sdk.XunitException($"{Name} never printed /{pattern}/ ({(first == _exited.Task ? "it exited" : $"{seconds} s")}):\n{string.Join("\n", Lines)}");
    }

    public async Task<int> Exit(int seconds = 90)
    {
        if (await Task.WhenAny(_exited.Task, Task.Delay(TimeSpan.FromSeconds(seconds))) != _exited.Task)
        {
            throw new Xunit.Sdk.XunitException($"{Name} did not finish in {seconds} s:\n{string.Join("\n", Lines)}");
        }
        await Task.WhenAll(_readers); // the rest of the output
        return await _exited.Task;
    }

    /// <summary>The player quits: told to stop, as a server stops a bot, and it leaves its room on the way out.</summary>
    public async Task Quit()
    {
        if (OperatingSystem.IsWindows())
        {
            Kill();
            return;
        }
        Assert.Equal(0, SendSignal(_process.Id, Sigterm));
        Assert.Equal(0, await Exit(15));
    }

    private const int Sigterm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>The connection drops with the machine: killed, not closed.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    public int SavedInt(string key)
    {
        var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "settings.json")));
        return json.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
    }

    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";
    private string LogPath => Path.Combine(DataDir, "logs", "slapduel.log");

    /// <summary>The log's lines that start with the given text, without their time stamps.</summary>
    public List<string> LogLines(params string[] starts) =>
        [.. Log.Split('\n').Select(l => Regex.Replace(l.TrimEnd(), @"^\S+ \S+ INFO ", "")).Where(l => starts.Any(s => l.StartsWith(s, StringComparison.Ordinal)))];

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    internal static string HostPath()
    {
        var path = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopHostPath").Value!;
        return Path.GetFullPath(path);
    }
}
