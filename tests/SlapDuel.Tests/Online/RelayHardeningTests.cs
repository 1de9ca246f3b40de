using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>What the relay does with clients that hold connections open, crowd it or send too much.</summary>
public sealed class RelayHardeningTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    private static Task<RelayHandle> Start(RelayOptions options) => RelayHost.StartAsync("http://127.0.0.1:0", options);

    private static async Task<TcpClient> Tcp(RelayHandle relay)
    {
        var uri = new Uri(relay.Address);
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        return tcp;
    }

    /// <summary>True once the server has closed the socket (end of stream or a reset), false if it stays open past the bound.</summary>
    private static async Task<bool> ClosedByServer(TcpClient tcp, TimeSpan bound)
    {
        if (!tcp.Connected) return true; // already reset
        var buffer = new byte[1024];
        using var timeout = new CancellationTokenSource(bound);
        try
        {
            while (true)
            {
                if (await tcp.GetStream().ReadAsync(buffer, timeout.Token) == 0) return true;
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static HubConnection Hub(RelayHandle relay, TimeSpan? keepAlive = null)
    {
        var c = new HubConnectionBuilder()
            .WithUrl(relay.Address + Wire.HubPath, o =>
            {
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .AddMessagePackProtocol()
            .Build();
        c.ServerTimeout = TimeSpan.FromSeconds(60);
        if (keepAlive is { } k) c.KeepAliveInterval = k;
        return c;
    }

    [Theory]
    [InlineData("nothing at all", "")]
    [InlineData("a request line never finished", "GET /healthz HTTP/1.1\r\nHost: x")]
    [InlineData("a socket opened that never sends its handshake", "GET /relay HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n")]
    public async Task A_connection_that_does_not_finish_its_first_request_is_closed_quickly(string what, string sent)
    {
        await using var relay = await Start(new RelayOptions { FirstRequestSeconds = 0.5 });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TcpClient tcp;
        try
        {
            tcp = await Tcp(relay);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // a busy machine saw the connect done only after the relay had already closed it
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), what);
            return;
        }
        using var opened = tcp;
        try
        {
            if (sent.Length > 0) await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(sent));
        }
        catch (IOException)
        {
            // closed already, as above; told below
        }
        // well inside the 15 s that SignalR gives a handshake by itself
        Assert.True(await ClosedByServer(tcp, TimeSpan.FromSeconds(8)), what);
    }

    [Fact]
    public async Task A_hub_connection_that_goes_silent_is_closed_while_one_that_keeps_alive_stays()
    {
        // a wide margin between the live client's pings and the timeout, so a busy machine cannot close it
        await using var relay = await Start(new RelayOptions { ClientTimeoutSeconds = 3 });
        // the handshake done by hand, then nothing more
        using var silent = await Tcp(relay);
        var stream = silent.GetStream();
        var port = new Uri(relay.Address).Port;
        var key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"GET {Wire.HubPath} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"messagepack\",\"version\":1}\u001e");
        await stream.WriteAsync(MaskedTextFrame(handshake));

        var live = Hub(relay, TimeSpan.FromMilliseconds(200));
        await live.StartAsync();

        Assert.True(await ClosedByServer(silent, Bound));
        Assert.Equal(HubConnectionState.Connected, live.State);
        await live.DisposeAsync();
    }

    private static byte[] MaskedTextFrame(byte[] payload)
    {
        var frame = new List<byte> { 0x81, (byte)(0x80 | payload.Length), 1, 2, 3, 4 };
        for (var i = 0; i < payload.Length; i++) frame.Add((byte)(payload[i] ^ (i % 4 + 1)));
        return [.. frame];
    }

    /// <summary>Asks for /healthz on a kept-alive connection; true when an answer comes back on it.</summary>
    private static async Task<bool> Served(TcpClient tcp)
    {
        var stream = tcp.GetStream();
        using var timeout = new CancellationTokenSource(Bound);
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n"), timeout.Token);
            // read one whole answer, so nothing of it is left to be taken for the start of the next
            var got = new List<byte>();
            var buffer = new byte[4096];
            while (true)
            {
                var n = await stream.ReadAsync(buffer, timeout.Token);
                if (n == 0) return false;
                got.AddRange(buffer.AsSpan(0, n));
                var text = Encoding.ASCII.GetString([.. got]);
                if (AnswerLength(text) is not { } length) continue;
                Assert.Equal(length, text.Length); // one request, one answer
                return text.StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
            }
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The length of the HTTP answer <paramref name="text"/> starts with, once it is all there:
    /// headers, then the bytes they announce or the chunks up to the last, empty one.
    /// </summary>
    private static int? AnswerLength(string text)
    {
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return null;
        var headers = text[..end];
        var body = end + 4;
        var length = System.Text.RegularExpressions.Regex.Match(headers, "\r\nContent-Length: *(\\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        if (length.Success)
        {
            var whole = body + int.Parse(length.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            return text.Length >= whole ? whole : null;
        }
        if (!System.Text.RegularExpressions.Regex.IsMatch(headers, "\r\nTransfer-Encoding: *chunked", System.Text.RegularExpressions.RegexOptions.IgnoreCase)) return body;
        for (var at = body; ;)
        {
            var line = text.IndexOf("\r\n", at, StringComparison.Ordinal);
            if (line < 0) return null;
            var size = int.Parse(text[at..line].Split(';')[0], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            // the last chunk is followed by an empty line (this server sends no trailers)
            at = line + 2 + size + 2;
            if (text.Length < at) return null;
            if (size == 0) return at;
        }
    }

    [Theory]
    [InlineData("by its length, whole", "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}", true)]
    [InlineData("by its length, short", "HTTP/1.1 200 OK\r\nContent-Length: 3\r\n\r\n{}", false)]
    [InlineData("chunked, whole", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n2\r\n{}\r\n0\r\n\r\n", true)]
    [InlineData("chunked, the last chunk still to come", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\na\r\n0123456789\r\n", false)]
    public void An_answer_read_in_pieces_is_whole_only_with_all_its_body(string what, string text, bool whole)
    {
        Assert.True((whole ? text.Length : (int?)null) == AnswerLength(text), what);
    }

    [Fact]
    public async Task One_address_holds_no_more_connections_than_its_cap()
    {
        await using var relay = await Start(new RelayOptions { MaxConnectionsPerAddress = 2 });
        using var first = await Tcp(relay);
        Assert.True(await Served(first));
        using var second = await Tcp(relay);
        Assert.True(await Served(second));
        TcpClient? third = null;
        try
        {
            third = await Tcp(relay);
        }
        catch (SocketException)
        {
            // turned away while still connecting
        }
        if (third is not null)
        {
            using (third)
            {
                Assert.False(await Served(third));
                Assert.True(await ClosedByServer(third, Bound));
            }
        }
        Assert.True(await Served(first)); // the ones let in carry on

        first.Close();
        // the freed place goes to the next one, once the server has seen the close
        using var clock = new CancellationTokenSource(Bound);
        while (true)
        {
            try
            {
                using var next = await Tcp(relay);
                if (await Served(next)) break;
            }
            catch (SocketException)
            {
                // turned away while the place was still taken
            }
            await Task.Delay(20, clock.Token);
        }
    }

    [Theory]
    [InlineData(Limits.MaxMessageBytes - 200, null)]
    [InlineData(Limits.MaxMessageBytes + 1, "message too large (limit 4096 bytes)")]
    [InlineData(Limits.MaxMessageBytes * 40, "message too large (limit 4096 bytes)")]
    public async Task An_oversized_message_closes_its_connection_saying_so(int padBytes, string? reason)
    {
        await using var relay = await Start(new RelayOptions());
        var c = Hub(relay);
        var closed = new TaskCompletionSource<Exception?>();
        c.Closed += e =>
        {
            closed.TrySetResult(e);
            return Task.CompletedTask;
        };
        var echoed = new TaskCompletionSource<long>();
        c.On<long, byte[]>(Wire.Client.Echo, (stamp, _) => echoed.TrySetResult(stamp));
        await c.StartAsync();
        await c.SendAsync(Wire.Server.Echo, 1L, new byte[padBytes]);
        if (reason is null)
        {
            Assert.Equal(1L, await echoed.Task.WaitAsync(Bound));
        }
        else
        {
            var e = await closed.Task.WaitAsync(Bound);
            Assert.Contains(reason, e?.Message);
            Assert.False(echoed.Task.IsCompleted);
        }
        await c.DisposeAsync();
    }

    // A stopping relay says so to every client at once; before, a client learnt of it only when
    // its socket was given up on, many seconds later, and a player waiting in a room heard nothing.
    [Fact]
    public async Task A_stopping_relay_tells_its_clients_why_before_it_is_gone()
    {
        var relay = await Start(new RelayOptions());
        var c = Hub(relay);
        var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        c.Closed += e =>
        {
            closed.TrySetResult(e);
            return Task.CompletedTask;
        };
        var echoed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        c.On<long, byte[]>(Wire.Client.Echo, (_, _) => echoed.TrySetResult());
        await c.StartAsync();
        // the handshake's answer can come before the relay has taken the connection in; an
        // answered call shows it has
        await c.SendAsync(Wire.Server.Echo, 1L, Array.Empty<byte>());
        await echoed.Task.WaitAsync(Bound);
        var stopping = relay.DisposeAsync().AsTask();
        var e = await closed.Task.WaitAsync(Bound);
        Assert.Contains(ConnectionCloser.StoppingReason, e?.Message);
        await stopping.WaitAsync(Bound);
        await c.DisposeAsync();
    }

    [Fact]
    public async Task Health_reports_resident_memory_allocation_and_collections()
    {
        await using var relay = await Start(new RelayOptions());
        using var http = new HttpClient();
        using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(relay.Address + "/healthz"));
        var resident = doc.RootElement.GetProperty("residentBytes").GetInt64();
        var status = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        var kb = long.Parse(status.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        // this process is the relay's: the two readings agree within the growth between them
        Assert.InRange(resident, kb * 1024 / 2, kb * 1024 * 2);
        // the allocation count is the process's own, and it only grows
        var allocated = doc.RootElement.GetProperty("allocatedBytes").GetInt64();
        Assert.InRange(allocated, 1, GC.GetTotalAllocatedBytes());
        var (collections, full) = (doc.RootElement.GetProperty("collections").GetInt32(), doc.RootElement.GetProperty("fullCollections").GetInt32());
        GC.Collect();
        using var again = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(relay.Address + "/healthz"));
        Assert.True(again.RootElement.GetProperty("allocatedBytes").GetInt64() > allocated);
        // and so are its collections: a full one was just made
        Assert.True(again.RootElement.GetProperty("collections").GetInt32() > collections);
        Assert.True(again.RootElement.GetProperty("fullCollections").GetInt32() > full);
        Assert.True(again.RootElement.GetProperty("pausedMs").GetDouble() >= doc.RootElement.GetProperty("pausedMs").GetDouble());
    }

    // one-second steps: KB allocated in each, events relayed in each, players in rooms → trims?
    [Theory]
    [InlineData("quiet from the start: nothing to give back", new[] { 0L, 0, 0, 0 }, new[] { 0L, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, new[] { false, false, false, false })]
    [InlineData("busy, then quiet long enough: one trim", new[] { 1L << 20, 0, 0, 0, 0 }, new[] { 0L, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 }, new[] { false, false, false, true, false })]
    [InlineData("busy again before the quiet spell is over", new[] { 1L << 20, 0, 0, 1L << 20, 0, 0, 0 }, new[] { 0L, 0, 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0, 0 }, new[] { false, false, false, false, false, false, true })]
    [InlineData("relaying while allocating next to nothing is busy", new[] { 1L << 20, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0L, 40, 40, 40, 1, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { false, false, false, false, false, false, false, true })]
    [InlineData("players seated in a silent match are busy", new[] { 1L << 20, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0L, 0, 0, 0, 0, 0, 0, 0 }, new[] { 2, 2, 2, 2, 1, 0, 0, 0 }, new[] { false, false, false, false, false, false, false, true })]
    [InlineData("an empty cluster node's own background work is quiet", new[] { 1L << 20, 180, 320, 200, 700, 250 }, new[] { 0L, 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0 }, new[] { false, false, false, true, false, false })]
    public void Memory_is_handed_back_once_per_quiet_spell(string what, long[] allocatedKb, long[] relayed, int[] players, bool[] expected)
    {
        var policy = new MemoryTrimmer.Policy(quietSeconds: 3);
        var got = allocatedKb.Select((kb, i) => policy.Step(1, kb * 1024, relayed[i], players[i], committedBytes: 400L << 20)).ToArray();
        Assert.True(expected.SequenceEqual(got), what + ": " + string.Join(",", got));
        var small = new MemoryTrimmer.Policy(1);
        small.Step(1, 1L << 30, 0, 0, 1L << 30);
        Assert.False(small.Step(5, 0, 0, 0, 1 << 20), "a small heap is left alone");
    }
}
