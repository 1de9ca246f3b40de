/*
 * Checks which call frames ConnectionProtocol.ReadCall takes itself, then runs a real relay to see
 * that calls keep their order, refusals and rate limit. The frame tests serialise a hub message,
 * strip its length prefix and read the body back. The relay tests connect two Peers through Join,
 * send from the first and look at what the second receives. Connection callbacks fill the Peer's
 * lists under a lock on the Peer, and Saw polls them under the same lock until a condition holds
 * or Bound runs out.
 */
using System.Buffers;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>Remote calls read straight from the frame into the room, and those that must still go through the hub.</summary>
public sealed class DirectCallTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    /// <summary>The frame body the client's protocol writes for an invocation.</summary>
    private static ReadOnlySequence<byte> Body(HubMessage message)
    {
        var bytes = new MessagePackHubProtocol().GetMessageBytes(message);
        // The serialised message starts with its length. Frame reports how long that prefix is and
        // how long the body is, so the slice begins after the first and runs for the second.
        var all = new ReadOnlySequence<byte>(bytes);
        Assert.True(SizeGuardProtocol.Frame(all, out var prefix, out var body));
        return all.Slice(prefix, body);
    }

    /// <summary>
    /// The last value tells whether ReadCall should take the frame. The frames it should take carry
    /// no invocation id, headers or streams, and have exactly five arguments of the expected types.
    /// A null operation or null arguments still count as plain.
    /// </summary>
    public static TheoryData<string, HubMessage, bool> Frames => new()
    {
        { "a call", new InvocationMessage(Wire.Server.Call, [1, "Count", new byte[] { 7, 8 }, 3L, 40]), true },
        { "a call without arguments", new InvocationMessage(Wire.Server.Call, [1, "Count", null, 0L, 0]), true },
        { "a call with a nil operation", new InvocationMessage(Wire.Server.Call, [1, null, new byte[] { 7 }, 0L, 0]), true },
        { "a call that wants an answer", new InvocationMessage("id1", Wire.Server.Call, [1, "Count", new byte[] { 7 }, 0L, 0]), false },
        { "a call with headers", new InvocationMessage(Wire.Server.Call, [1, "Count", new byte[] { 7 }, 0L, 0]) { Headers = new Dictionary<string, string> { ["h"] = "v" } }, false },
        { "another method", new InvocationMessage(Wire.Server.Spawn, [1, "Count", new byte[] { 7 }, 0L, 0]), false },
        { "a method named in other letters", new InvocationMessage("call", [1, "Count", new byte[] { 7 }, 0L, 0]), false },
        { "four arguments", new InvocationMessage(Wire.Server.Call, [1, "Count", new byte[] { 7 }, 0L]), false },
        { "six arguments", new InvocationMessage(Wire.Server.Call, [1, "Count", new byte[] { 7 }, 0L, 0, 1]), false },
        { "a view id as text", new InvocationMessage(Wire.Server.Call, ["1", "Count", new byte[] { 7 }, 0L, 0]), false },
        { "a view id too big for 32 bits", new InvocationMessage(Wire.Server.Call, [1L << 40, "Count", new byte[] { 7 }, 0L, 0]), false },
        { "arguments as a list of numbers", new InvocationMessage(Wire.Server.Call, [1, "Count", new[] { 7, 8 }, 0L, 0]), false },
        { "a streaming call", new InvocationMessage(null, Wire.Server.Call, [1, "Count", new byte[] { 7 }, 0L, 0], ["s1"]), false },
        { "a ping", PingMessage.Instance, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_a_plain_call_is_read_straight_from_its_frame(string what, HubMessage message, bool taken)
    {
        var read = ConnectionProtocol.ReadCall(Body(message), out var viewId, out var operation, out var args, out var seq, out var gapMs);
        Assert.True(taken == read, what);
        // For a frame that was not taken, the out values mean nothing and are left unchecked.
        if (!read || message is not InvocationMessage invocation) return;
        var sent = invocation.Arguments;
        Assert.Equal((int)sent[0]!, viewId);
        // The operation comes out as raw UTF-8 bytes, with null kept apart from empty text, so it
        // is decoded here before comparing.
        Assert.Equal((string?)sent[1], operation is { } o ? System.Text.Encoding.UTF8.GetString(o.ToArray()) : null);
        // Null arguments can't be told from empty ones after reading: both come out with no bytes.
        Assert.Equal((byte[]?)sent[2] ?? [], args.ToArray());
        Assert.Equal((long)sent[3]!, seq);
        Assert.Equal((int)sent[4]!, gapMs);
    }

    /// <summary>
    /// One client with what the relay sent it. The lists are filled from connection callbacks, so
    /// code that reads them while messages may still arrive should lock the Peer. Disposing the
    /// Peer closes its connection.
    /// </summary>
    private sealed class Peer(HubConnection connection) : IAsyncDisposable
    {
        public HubConnection C { get; } = connection;
        public List<CallMsg> Calls { get; } = [];
        public List<RoomEventMsg> Events { get; } = [];
        public List<RefusedMsg> Refusals { get; } = [];
        public ValueTask DisposeAsync() => C.DisposeAsync();

        /// <summary>Polls without holding a thread, so a busy test run leaves the pool to the connections.</summary>
        public async Task<bool> Saw(Func<bool> what)
        {
            var until = DateTime.UtcNow + Bound;
            while (DateTime.UtcNow < until)
            {
                // The condition runs under the lock the callbacks take, so it can't meet a list
                // halfway through an Add. The lock is released before the delay, or no message
                // could be stored meanwhile.
                lock (this)
                {
                    if (what()) return true;
                }
                await Task.Delay(10);
            }
            return false;
        }
    }

    /// <summary>A client that speaks to the relay without the stateful reconnect, as the load generator does.</summary>
    private static async Task<Peer> Join(RelayHandle relay, string room, bool create)
    {
        // Returns only after the relay has confirmed the room, so a test can send calls at once.
        // The handlers are registered before StartAsync so that no early message is missed.
        var c = new HubConnectionBuilder()
            .WithUrl(relay.Address + Wire.HubPath, o =>
            {
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                // SignalR allows negotiation to be skipped only when WebSockets is the sole
                // transport, so this depends on the line above.
                o.SkipNegotiation = true;
            })
            .AddMessagePackProtocol()
            .Build();
        var peer = new Peer(c);
        var joined = new TaskCompletionSource();
        c.On<RoomEventMsg>(Wire.Client.Room, e =>
        {
            lock (peer) peer.Events.Add(e);
            // TrySetResult tolerates a second Joined event, where SetResult would throw. The event
            // is stored first, so it is in the list by the time Join returns.
            if (e.Kind == RoomEventKind.Joined) joined.TrySetResult();
        });
        c.On<CallMsg>(Wire.Client.Call, m => { lock (peer) peer.Calls.Add(m); });
        c.On<RefusedMsg>(Wire.Client.Refused, r => { lock (peer) peer.Refusals.Add(r); });
        await c.StartAsync();
        // Hello goes out before the create or join request. SendAsync does not wait for the
        // relay's answer, so the Joined event is what shows that the room was entered.
        await c.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "1.0" });
        if (create) await c.SendAsync(Wire.Server.CreateRoom, new CreateRoomRequest { Name = room, MaxPlayers = 2 });
        else await c.SendAsync(Wire.Server.JoinRoom, room);
        await joined.Task.WaitAsync(Bound);
        return peer;
    }

    // a cluster's node hands a connection's calls to the room's grain while earlier ones are still on their way
    private static async Task<RelayHandle> Relay(bool cluster) => cluster
        ? await FreshPorts.Start(() => RelayServer.StartAsync("http://127.0.0.1:0", new RelayOptions { Cluster = ClusterMode.Localhost, NodePort = 0 }))
        : await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Calls_keep_their_order_with_the_requests_around_them_and_are_checked_as_before(bool cluster)
    {
        // The await using variables are disposed in reverse order, so both clients are gone before
        // the relay stops.
        await using var relay = await Relay(cluster);
        await using var a = await Join(relay, "direct", create: true);
        await using var b = await Join(relay, "direct", create: false);

        // a spawn and a call on the spawned view, back to back: the call must not overtake the spawn
        await a.C.SendAsync(Wire.Server.Spawn, new SpawnRequest { ViewId = 1001, Path = "MultiPlayerPlayer/Player0", Pose = [0, 0, 0, 0, 0, 0, 1] });
        await a.C.SendAsync(Wire.Server.Call, 1001, "Wave", new byte[] { 1, 2, 3 }, 1L, 25);
        // All fifty carry request number 0 and all must arrive, so 0 is not subject to the repeat
        // check that applies to number 1 below. The payload byte is the loop index, which lets the
        // receiver's order be read back.
        for (var i = 0; i < 50; i++) await a.C.SendAsync(Wire.Server.Call, 1, "Count", new byte[] { (byte)i }, 0L, 0);
        // the same request number again is taken once
        await a.C.SendAsync(Wire.Server.Call, 1001, "Wave", new byte[] { 9 }, 1L, 0);
        // refused as they always were
        await a.C.SendAsync(Wire.Server.Call, 1, "Count", null, 0L, 0);
        // View 4242 was not spawned here, so it is expected to be refused as BadView. The calls
        // before and after it, with null arguments and with a malformed name, are expected as
        // BadRequest.
        await a.C.SendAsync(Wire.Server.Call, 4242, "Count", new byte[] { 1 }, 0L, 0);
        await a.C.SendAsync(Wire.Server.Call, 1, "no such name!", new byte[] { 1 }, 0L, 0);
        // a call that wants an answer goes through the hub and gets it
        await a.C.InvokeAsync(Wire.Server.Call, 1, "Last", new byte[] { 99 }, 0L, 0).WaitAsync(Bound);

        // 52 is one "Wave", fifty "Count" and one "Last". The repeated request and the three
        // refused calls add nothing.
        Assert.True(await b.Saw(() => b.Calls.Count == 52), $"{b.Calls.Count} calls arrived");
        var first = b.Calls[0];
        Assert.Equal((1001, "Wave", 25), (first.ViewId, first.Operation, first.GapMs));
        Assert.Equal([1, 2, 3], first.Args);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (byte)i), b.Calls.Skip(1).Take(50).Select(m => m.Args[0]));
        Assert.Equal("Last", b.Calls[^1].Operation);
        // one room, one order: every call follows the one before it
        Assert.All(b.Calls.Zip(b.Calls.Skip(1)), p => Assert.Equal(p.First.Seq, p.Second.PrevSeq));
        Assert.True(await a.Saw(() => a.Refusals.Count == 3), $"{a.Refusals.Count} refusals");
        // The codes are compared as a sequence, so refusals must also come back in the order the
        // bad calls were sent.
        Assert.Equal([ErrorCodes.BadRequest, ErrorCodes.BadView, ErrorCodes.BadRequest], a.Refusals.Select(r => r.Code));
        // The sender does not get its own calls back.
        Assert.Empty(a.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_request_right_after_a_burst_of_calls_comes_after_every_one_of_them(bool cluster)
    {
        await using var relay = await Relay(cluster);
        await using var a = await Join(relay, "burst", create: true);
        await using var b = await Join(relay, "burst", create: false);
        // within the rate limit's burst
        for (var i = 0; i < 150; i++) await a.C.SendAsync(Wire.Server.Call, 1, "Count", new byte[] { (byte)i }, i + 1L, 0);
        await a.C.SendAsync(Wire.Server.Spawn, new SpawnRequest { ViewId = 1001, Path = "MultiPlayerPlayer/Player0", Pose = [0, 0, 0, 0, 0, 0, 1], Seq = 151 });

        Assert.True(await b.Saw(() => b.Events.Any(e => e.Kind == RoomEventKind.Spawned)), $"{b.Calls.Count} calls and no spawn");
        lock (b)
        {
            Assert.Equal(Enumerable.Range(0, 150).Select(i => (byte)i), b.Calls.Select(m => m.Args[0]));
            // nothing of the room came between the last call and the spawn
            Assert.Equal(b.Calls[^1].Seq, b.Events.Single(e => e.Kind == RoomEventKind.Spawned).PrevSeq);
        }
    }

    [Fact]
    public async Task The_rate_limit_holds_for_calls_taken_straight_from_the_frame()
    {
        // a slow trickle, so the burst is nearly all a fast sender gets, however slowly a busy machine sends
        var options = new RelayOptions { RatePerSecond = 1, RateBurst = 10 };
        await using var relay = await RelayHost.StartAsync("http://127.0.0.1:0", options);
        await using var a = await Join(relay, "limited", create: true);
        await using var b = await Join(relay, "limited", create: false);
        var closed = new TaskCompletionSource<Exception?>();
        // The handler is attached before the sending starts, so the close can't slip by unseen. It
        // keeps the exception, whose message names the reason.
        a.C.Closed += e => { closed.TrySetResult(e); return Task.CompletedTask; };
        var sending = System.Diagnostics.Stopwatch.StartNew();
        // Forty calls are well past the burst of 10. The loop also ends when the connection drops,
        // and a send that fails because of the drop is expected, hence the catch.
        for (var i = 0; i < 40 && a.C.State == HubConnectionState.Connected; i++)
        {
            try
            {
                await a.C.SendAsync(Wire.Server.Call, 1, "Count", new byte[] { (byte)i }, 0L, 0);
            }
            catch (Exception)
            {
                break;
            }
        }
        Assert.Contains("rate limit", (await closed.Task.WaitAsync(Bound))?.Message);
        // the bucket refilled for as long as the calls took to come in
        var allowed = (int)options.RateBurst + (int)Math.Ceiling(sending.Elapsed.TotalSeconds * options.RatePerSecond);
        // what came within the burst is relayed; nothing past it ever is
        Assert.True(await b.Saw(() => b.Calls.Count > 0));
        // A full round trip on the receiver's connection comes before the count, so that calls
        // still on their way to it have a chance to be included.
        await b.C.InvokeAsync(Wire.Server.Echo, 1L, Array.Empty<byte>()).WaitAsync(Bound);
        lock (b) Assert.InRange(b.Calls.Count, 1, allowed);
        // Going over the limit costs the sender its connection and leaves the other player's open.
        Assert.Equal(HubConnectionState.Connected, b.C.State);
    }
}
