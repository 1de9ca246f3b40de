/*
 * Tests how a room's recent events are kept and written out. Calls and room events go into a
 * RoomLog under rising sequence numbers; once its count or bytes run out the oldest are let go,
 * and asking for one of those gives null. CallFrame must write the same bytes as SignalR's own
 * MessagePack protocol. The last test joins the log to a ClientOutbox whose client is held at its
 * first send, so that the log can move on past a call still waiting.
 */
using System.Buffers;
using Microsoft.AspNetCore.SignalR.Protocol;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>The room's log of recent events: what it keeps, what it lets go, and the frames it writes.</summary>
public sealed class RoomLogTests
{
    private static readonly Member[] Nobody = [];

    /// <summary>
    /// The seed shifts every byte, so calls with neighbouring numbers differ at each position and a
    /// mix-up shows: Args(3, 1) is 1, 32, 63 and Args(3, 2) is 2, 33, 64.
    /// </summary>
    private static byte[] Args(int length, int seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed))];

    [Theory]
    [InlineData("many small calls wrap the bytes many times", 512, 4096, 8, 40, 3000)]
    [InlineData("calls as large as allowed", 512, 4096, 1000, 1024, 200)]
    [InlineData("the count runs out before the bytes", 16, 64 * 1024, 64, 256, 500)]
    [InlineData("mixed sizes in a ring that grows once", 512, 32 * 1024, 1, 1024, 2000)]
    public void The_log_keeps_the_latest_calls_whole_within_its_count_and_bytes(string what, int size, int maxBytes, int minLength, int maxLength, int calls)
    {
        var log = new RoomLog(size, maxBytes);
        // A fixed seed gives the same lengths on each run, so a failure can be repeated.
        var random = new Random(size + maxBytes);
        var sent = new Dictionary<long, byte[]>();
        for (long seq = 1; seq <= calls; seq++)
        {
            var args = Args(random.Next(minLength, maxLength + 1), (int)seq);
            sent[seq] = args;
            log.AddCall(seq, Nobody, null, 2, 1, "Count", new ReadOnlySequence<byte>(args), (int)seq % 100);

            // the kept calls are the latest ones, each exactly as it came
            var oldest = log.OldestSeq;
            // No number is missing between the oldest and the newest: at seq 10 with oldest 3, the
            // count must be 8.
            Assert.True(log.Count == seq - oldest + 1, what);
            Assert.True(log.Count <= size, what);
            Assert.InRange(log.Capacity, 0, maxBytes);
            // Looks at about eight calls spread over the log rather than all of them. With 70
            // between oldest and newest the step is 10; below 14 it is 1, and Math.Max keeps it
            // from being 0, which would never end.
            for (var k = oldest; k <= seq; k += Math.Max(1, (seq - oldest) / 7))
            {
                var msg = log.Message(k, k - 1, 9)!;
                Assert.Equal(sent[k], msg.Args);
                Assert.Equal((k, k - 1, 2, 1, "Count", 9, (int)k % 100), (msg.Seq, msg.PrevSeq, msg.Sender, msg.ViewId, msg.Operation, msg.Room, msg.GapMs));
            }
            // The steps above can jump over the newest call, so it is checked by itself.
            Assert.Equal(sent[seq], log.Message(seq, 0, 9)!.Args);
            if (oldest > 1) Assert.Null(log.Message(oldest - 1, 0, 9));
            // and nothing is let go while there is room for it
            if (log.Count < size)
            {
                var kept = Enumerable.Range(0, log.Count).Sum(i => sent[oldest + i].Length);
                // Up to one largest call's worth of bytes may lie unused. With 4096 bytes, a
                // largest call of 40 and a last dropped call of 30, at least 4026 bytes must still
                // be kept.
                if (oldest > 1) Assert.True(kept + sent[oldest - 1].Length + maxLength >= log.Capacity, $"{what}: {kept} bytes kept of {log.Capacity}");
            }
        }
    }

    [Fact]
    public void Room_events_and_calls_share_one_numbering()
    {
        var log = new RoomLog(4, 4096);
        var a = new RoomEventMsg { Kind = RoomEventKind.PlayerEntered };
        var b = new RoomEventMsg { Kind = RoomEventKind.SceneLoaded };
        log.Add(1, new RoomEvent(Nobody, a));
        log.AddCall(2, Nobody, null, 1, 5, "Wave", new ReadOnlySequence<byte>([1, 2]), 0);
        log.Add(3, new RoomEvent(Nobody, b));
        log.AddCall(4, Nobody, null, 1, 5, "Slap", new ReadOnlySequence<byte>([3]), 0);
        log.AddCall(5, Nobody, null, 1, 5, "Last", new ReadOnlySequence<byte>([4]), 0);

        var seen = new List<(long, object?)>();
        // With room for four, the fifth entry pushed out seq 1, and seq 5 lies past the asked
        // range, so 2 to 4 come back. A call has no payload object here and shows as null.
        log.Each(1, 4, (seq, payload, _, _) => seen.Add((seq, payload)));
        Assert.Equal([(2L, null), (3L, b), (4L, null)], seen);
        Assert.Null(log.Message(1, 0, 0));
        // Seq 3 is still held, but it is a room event, and Message gives calls only.
        Assert.Null(log.Message(3, 0, 0));
        Assert.Equal("Slap", log.Message(4, 0, 0)!.Operation);
        Assert.Equal([4], log.Message(5, 0, 0)!.Args);
    }

    /// <summary>
    /// The numbers and lengths need different MessagePack widths: seq 1 fits one byte, 300 needs
    /// two more and 1L &lt;&lt; 40 needs eight; 130 argument bytes take a one-byte length and 1024
    /// a two-byte one.
    /// </summary>
    public static TheoryData<long, long, int, int, string, int, int, int> Calls => new()
    {
        { 1, 0, 1, 1, "SlapPlayer", 8, 7, 0 },
        { 300, 200, 2, 2001, "SyncSlapPower", 1024, 4711, 250 },
        { 1L << 40, (1L << 40) - 1, 7, int.MaxValue, "x", 130, int.MaxValue, 9999 },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_frame_is_the_frame_the_hub_would_write(long seq, long prev, int sender, int viewId, string op, int length, int room, int gapMs)
    {
        var args = Args(length, 3);
        var frame = new CallFrame();
        // written twice, so what the frame held before leaves nothing behind
        frame.Encode(9, 8, 1, 1, "some longer operation name", Args(1000, 1), 1, 1);
        frame.Encode(seq, prev, sender, viewId, op, args, room, gapMs);

        var msg = new CallMsg { Seq = seq, PrevSeq = prev, Sender = sender, ViewId = viewId, Operation = op, Args = args, Room = room, GapMs = gapMs };
        // The hub protocol's own output is the reference, length prefix included, so a change to
        // CallMsg's layout has to be made in CallFrame too.
        var expected = new MessagePackHubProtocol().GetMessageBytes(new InvocationMessage(Wire.Client.Call, [msg]));
        Assert.Equal(expected.ToArray(), frame.Bytes.ToArray());
    }

    /// <summary>A client whose first send waits until let go.</summary>
    private sealed class HeldClient : IRelayClient
    {
        /// <summary>
        /// Continuations run elsewhere, so SetResult does not run the outbox's sending inside the
        /// test's own call.
        /// </summary>
        public readonly TaskCompletionSource Go = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<CallMsg> Calls = [];
        private bool _held;

        private Task Note()
        {
            if (_held) return Task.CompletedTask;
            _held = true;
            return Go.Task;
        }

        public Task Welcome(int version) => Note();
        public Task LobbyJoined(string name) => Note();
        public Task Refused(RefusedMsg msg) => Note();
        public Task Room(RoomEventMsg msg) => Note();
        public Task Call(CallMsg msg)
        {
            lock (Calls) Calls.Add(msg);
            return Note();
        }
        public Task Echo(long stamp, byte[] pad) => Note();
    }

    [Fact]
    public async Task A_receiver_still_waiting_for_a_call_the_log_has_let_go_is_dropped()
    {
        var log = new RoomLog(2, 4096);
        var client = new HeldClient();
        var drops = new TaskCompletionSource<string>();
        IClientOutbox outbox = new ClientOutbox(client, capacity: 16, reason => drops.TrySetResult(reason));
        for (long seq = 1; seq <= 3; seq++)
        {
            log.AddCall(seq, Nobody, null, 1, 1, "Count", new ReadOnlySequence<byte>([(byte)seq]), 0);
            // The outbox is given the log and a number, not the bytes, so a waiting call can still
            // be read only while the log holds it.
            Assert.True(outbox.TryPostCall(log, seq, seq - 1, 1));
        }
        // the first is being written; while it is, the log moves on past the second
        log.AddCall(4, Nobody, null, 1, 1, "Count", new ReadOnlySequence<byte>([4]), 0);
        // The log of two now holds 3 and 4 while 2 and 3 wait in the outbox. Letting the first
        // send finish makes the outbox ask for 2, which is gone, so it drops the client and does
        // not skip ahead to 3.
        client.Go.SetResult();
        Assert.Contains("log no longer holds", await drops.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        lock (client.Calls) Assert.Equal([1], client.Calls.Select(c => (int)c.Args[0]));
    }
}
