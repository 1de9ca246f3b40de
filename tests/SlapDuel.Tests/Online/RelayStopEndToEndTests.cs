using System.Diagnostics;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// Two game processes without a window play through a relay process of its own, which is then
/// told to stop, as an operator or Ctrl-C would: both players hear at once that the service
/// stopped, and neither sits waiting to reconnect.
/// </summary>
public sealed class RelayStopEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-stop-" + Guid.NewGuid().ToString("N"));
    private readonly List<GameProcess> _games = [];
    private Process? _relay;
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private string StartRelay()
    {
        var url = $"http://127.0.0.1:{ChildProcesses.FreePort()}";
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SlapDuel.Relay.dll"), "--urls", url, "--Relay:ReconnectGraceSeconds=20" }) start.ArgumentList.Add(a);
        _relay = Process.Start(start)!;
        _relay.OutputDataReceived += (_, e) => Note(url, e.Data);
        _relay.ErrorDataReceived += (_, e) => Note(url, e.Data);
        _relay.BeginOutputReadLine();
        _relay.BeginErrorReadLine();
        return url;
    }

    private void Note(string url, string? line)
    {
        if (line is null) return;
        if (line.Contains("Now listening on: " + url, StringComparison.Ordinal)) _listening.TrySetResult();
        try
        {
            output.WriteLine("relay: " + line);
        }
        catch (InvalidOperationException)
        {
            // the test has ended
        }
    }

    [Fact]
    public async Task A_relay_told_to_stop_mid_match_tells_both_players_at_once_that_the_service_stopped()
    {
        if (OperatingSystem.IsWindows()) return; // no SIGTERM to send
        var url = StartRelay();
        await _listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        var a = new GameProcess("a", _folder, url, "random", 4242, settings: null);
        var b = new GameProcess("b", _folder, url, "random", 777, settings: null);
        _games.AddRange([a, b]);
        await a.WaitFor(@"^online: slap \d+$", seconds: 90);
        await b.WaitFor(@"^online: slap \d+$", seconds: 90);

        var stopped = DateTime.Now;
        Assert.Equal(0, SendSignal(_relay!.Id, Sigterm));
        foreach (var g in new[] { a, b })
        {
            // the lost match is counted once its panel is up, after the game has logged why
            await g.WaitFor(@"^match 1: level \d+, lost, ", seconds: 60);
            var told = LoggedAt(g, "the online service stopped");
            Assert.True(told - stopped < TimeSpan.FromSeconds(10), $"{g.Name} was told after {(told - stopped).TotalSeconds:F1} s");
            Assert.Contains("online match lost: " + SlapDuel.Platform.Network.NetworkCauses.ServiceStopped, g.Log, StringComparison.Ordinal);
            Assert.DoesNotContain(g.Lines, l => l == "online: reconnecting");
        }
        Assert.True(await ChildProcesses.Exited(_relay, TimeSpan.FromSeconds(15)), "the relay did not stop");
    }

    /// <summary>When the game logged the line, by its own clock (the log's stamps are local time).</summary>
    private static DateTime LoggedAt(GameProcess g, string line)
    {
        var logged = g.Log.Split('\n').FirstOrDefault(l => l.TrimEnd().EndsWith(" INFO " + line, StringComparison.Ordinal));
        Assert.True(logged is not null, $"{g.Name} never logged \"{line}\":\n{g.Log}");
        return DateTime.ParseExact(logged![..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
    }

    private const int Sigterm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        foreach (var g in _games)
        {
            output.WriteLine($"--- {g.Name}\n{string.Join("\n", g.Lines)}");
            g.Dispose();
        }
        if (_relay is not null)
        {
            ChildProcesses.Stop(_relay);
            _relay.Dispose();
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }
}
