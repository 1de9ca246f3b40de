using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace SlapDuel.Testing;

/// <summary>A Redis server of its own on a free loopback port, keeping nothing on disk; dispose to stop it.</summary>
public sealed class RedisProcess : IDisposable
{
    private readonly Process _process;

    private RedisProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    /// <summary>The connection string the relay takes as Relay:Redis.</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Where redis-server is, or null when it is not installed.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "redis-server"))
            .FirstOrDefault(File.Exists);

    /// <summary>Starts one and waits, at most 10 s, until it says it takes connections.</summary>
    public static RedisProcess Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>Starts one and waits, at most 10 s and holding no thread, until it says it takes connections.</summary>
    public static async Task<RedisProcess> StartAsync()
    {
        var exe = Find() ?? throw new InvalidOperationException("redis-server is not installed (Debian: apt-get install redis-server)");
        var port = ChildProcesses.FreePort();
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
        {
            start.ArgumentList.Add(a);
        }
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var said = new List<string>();
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (said) said.Add(e.Data);
            if (e.Data.Contains("Ready to accept connections", StringComparison.Ordinal)) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (said) said.Add(e.Data);
        };
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("redis-server exited"));
        if (!process.Start()) throw new InvalidOperationException("redis-server did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new RedisProcess(process, port);
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            // said why below
        }
        if (!ready.Task.IsCompletedSuccessfully || !redis.Answers())
        {
            redis.Dispose();
            lock (said) throw new InvalidOperationException($"redis-server on port {port} did not answer: {string.Join(" / ", said.TakeLast(5))}");
        }
        return redis;
    }

    private bool Answers()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, Port);
            var stream = tcp.GetStream();
            // Redis takes a plain text line as a command, so no client library is needed. Any
            // reply but +PONG, or a connection closed without one (n is 0), counts as not ready.
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var n = stream.Read(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            // A refused connection is normal while the server starts; false makes Start ask again.
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A section of the server's INFO (such as "commandstats" or "cpu") as name/value pairs.</summary>
    public Dictionary<string, string> Info(string section)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, Port);
        var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes($"INFO {section}\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // a bulk reply: its length, then that many bytes
        var header = reader.ReadLine() ?? "";
        if (!header.StartsWith('$')) throw new InvalidOperationException("INFO answered " + header);
        var body = new char[int.Parse(header.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture)];
        reader.ReadBlock(body);
        var values = new Dictionary<string, string>();
        foreach (var line in new string(body).Split("\r\n"))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && !line.StartsWith('#')) values[line[..colon]] = line[(colon + 1)..];
        }
        return values;
    }

    public void Dispose()
    {
        ChildProcesses.Stop(_process);
        _process.Dispose();
    }
}
