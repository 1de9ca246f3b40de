using System.Globalization;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans;
using SlapDuel.Protocol;
using SlapDuel.Relay;
using SlapDuel.Relay.Cluster;

namespace SlapDuel.Tests.Online;

/// <summary>A node hands on each room's batches in the order the room made them, whatever order they come in.</summary>
public sealed class NodeInboxTests
{
    private const string Room = "1.0\u001fr";

    /// <summary>
    /// Each batch names seq - 1 as the one before it, which is how a gap is noticed. The call's own
    /// Seq keeps activations apart: epoch 2, number 1 gives 201.
    /// </summary>
    private static RoomBatch Batch(long epoch, long seq, string label) =>
        new(Room, epoch, seq, seq - 1, [new Delivery("c1", DeliveryKind.Call, WireCodec.Encode(new CallMsg { Operation = label, Room = 7, Seq = epoch * 100 + seq }))]);

    private static ClusterNode Node()
    {
        var lifetime = new Microsoft.Extensions.Hosting.Internal.ApplicationLifetime(NullLogger<Microsoft.Extensions.Hosting.Internal.ApplicationLifetime>.Instance);
        return new(new RoomService(new RelayOptions { StartWriters = false }), null!, null!, null!, new ConnectionCloser(lifetime), lifetime, NullLogger<ClusterNode>.Instance);
    }

    // batches as (activation of the room's grain, number): what arrives, and what the connection gets
    [Theory]
    [InlineData("in order", "A1 A2 A3", "A1 A2 A3")]
    [InlineData("one comes early and waits for the one before", "A2 A1 A3", "A1 A2 A3")]
    [InlineData("several wait for a late first", "A3 A2 A4 A1", "A1 A2 A3 A4")]
    [InlineData("a batch seen before is dropped", "A1 A1 A2 A2 A1", "A1 A2")]
    [InlineData("a waiting batch that comes again is dropped", "A1 A3 A3 A2", "A1 A2 A3")]
    [InlineData("a room brought back counts anew", "A1 A2 B1 B2", "A1 A2 B1 B2")]
    [InlineData("and what the old one still had in flight is dropped", "A1 B1 A2 B2", "A1 B1 B2")]
    [InlineData("the new one's own order holds too", "A1 B2 B1", "A1 B1 B2")]
    [InlineData("an earlier copy's batch first seen after a later copy's is dropped", "B1 A1 B2", "B1 B2")]
    public void Batches_reach_the_connection_in_the_rooms_order(string what, string arriving, string expected)
    {
        var node = Node();
        var outbox = new RecordingOutbox();
        Assert.NotNull(node.Open("c1", outbox));
        foreach (var b in arriving.Split(' ')) node.Order(Batch(b[0] - 'A' + 1, b[1] - '0', b));
        var got = outbox.Messages.Select(m => ((CallMsg)m.Message).Operation);
        Assert.True(expected == string.Join(' ', got), $"{what}: got {string.Join(' ', got)}");
    }

    // a room handed over: the copy before sent A1.., the new copy's first batch checks the seat's last event (A's numbers are 101, 102, ...)
    [Theory]
    [InlineData("everything the copy before sent came first", "A1 A2", 102, false)]
    [InlineData("its last batch is still on its way", "A1", 102, true)]
    [InlineData("a seat given nothing yet", "", 0, false)]
    public void A_room_brought_back_sends_a_seat_back_only_when_its_connection_lacks_events(string what, string before, long last, bool sentBack)
    {
        var node = Node();
        var outbox = new RecordingOutbox();
        node.Open("c1", outbox);
        foreach (var b in before.Split(' ', StringSplitOptions.RemoveEmptyEntries)) node.Order(Batch(1, b[1] - '0', b));
        node.Order(new RoomBatch(Room, 2, 1, 0, [Delivery.Check("c1", 7, last)]));
        Assert.True(sentBack == (outbox.DropReason == RoomGrain.MovedReason), $"{what}: dropped for \"{outbox.DropReason}\"");
    }

    [Fact]
    public void A_batch_that_never_comes_is_given_up_on_once_too_many_wait()
    {
        var node = Node();
        var outbox = new RecordingOutbox();
        node.Open("c1", outbox);
        node.Order(Batch(1, 1, "first"));
        // number 2 is lost; the rest pile up behind it, then go out in order
        for (var i = 3; i <= ClusterNode.MaxEarly + 3; i++) node.Order(Batch(1, i, "n" + i));
        var got = outbox.Messages.Select(m => ((CallMsg)m.Message).Operation).ToList();
        Assert.Equal(["first", .. Enumerable.Range(3, ClusterNode.MaxEarly + 1).Select(i => "n" + i)], got);
    }
}

/// <summary>A node sends a connection's calls to its room one request at a time, in order, those that came meanwhile together.</summary>
public sealed class CallLaneTests
{
    // a proxy's type may not be sealed
#pragma warning disable CA1852
    /// <summary>A room whose answers wait until the test lets them go; it keeps what it was sent, as one request each.</summary>
    private class HeldRoom : DispatchProxy
    {
        public readonly List<string> Requests = [];
        public readonly TaskCompletionSource Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public bool KnowsMany = true;

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            switch (method!.Name)
            {
                case nameof(IRoomGrain.Call):
                    lock (Requests) Requests.Add("call " + Encoding.UTF8.GetString((byte[])args![3]!));
                    return Later();
                case nameof(IRoomGrain.CallMany) when KnowsMany:
                    lock (Requests) Requests.Add("many " + string.Join(",", ((CallAsk[])args![1]!).Select(c => Encoding.UTF8.GetString(c.Args!))));
                    return Later();
                case nameof(IRoomGrain.CallMany):
                    // a node of the build before: no such request
                    return Task.FromException<short>(new NotSupportedException("CallMany"));
                default:
                    throw new NotSupportedException(method.Name);
            }
        }

        private async Task<short> Later()
        {
            await Answer.Task;
            return ErrorCodes.Ok;
        }
    }

    /// <summary>Grains as the node asks for them: every room is the one held room.</summary>
    private class Grains : DispatchProxy
    {
        public object Room = null!;

        protected override object? Invoke(MethodInfo? method, object?[]? args) =>
            method!.Name == nameof(IGrainFactory.GetGrain) && method.IsGenericMethod && method.GetGenericArguments()[0] == typeof(IRoomGrain)
                ? Room
                : throw new NotSupportedException(method.Name);
    }
#pragma warning restore CA1852

    [Theory]
    [InlineData(true, "call 1|many 2,3,4|call 5")]
    [InlineData(false, "call 1|call 2|call 3|call 4|call 5")]
    public async Task Calls_made_while_one_is_on_its_way_go_next_together_in_their_order(bool knowsMany, string expected)
    {
        var room = DispatchProxy.Create<IRoomGrain, HeldRoom>();
        var held = (HeldRoom)(object)room;
        held.KnowsMany = knowsMany;
        var grains = DispatchProxy.Create<IGrainFactory, Grains>();
        ((Grains)(object)grains).Room = room;
        var lifetime = new Microsoft.Extensions.Hosting.Internal.ApplicationLifetime(NullLogger<Microsoft.Extensions.Hosting.Internal.ApplicationLifetime>.Instance);
        var node = new ClusterNode(new RoomService(new RelayOptions { StartWriters = false }), grains, null!, null!, new ConnectionCloser(lifetime), lifetime, NullLogger<ClusterNode>.Instance);
        var s = node.Open("c1", new RecordingOutbox())!;
        s.ClusterRoom = "1.0\u001fr";

        byte[] Arg(int n) => Encoding.UTF8.GetBytes(n.ToString(CultureInfo.InvariantCulture));
        async Task Until(Func<bool> met)
        {
            for (var i = 0; i < 500 && !met(); i++) await Task.Delay(10);
        }
        int Count()
        {
            lock (held.Requests) return held.Requests.Count;
        }

        // the first goes at once, and the connection is not held up while it is on its way
        Assert.True(node.Call(s, 1, "Count", Arg(1), 1, 0).IsCompleted);
        await Until(() => Count() == 1);
        for (var n = 2; n <= 4; n++) Assert.True(node.Call(s, 1, "Count", Arg(n), n, 0).IsCompleted);
        held.Answer.SetResult();
        await Until(() => Count() >= (knowsMany ? 2 : 4));
        Assert.True(node.Call(s, 1, "Count", Arg(5), 5, 0).IsCompleted);
        await Until(() => Count() == (knowsMany ? 3 : 5));
        lock (held.Requests) Assert.Equal(expected, string.Join('|', held.Requests));
    }
}
