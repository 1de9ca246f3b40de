using Microsoft.Extensions.Logging.Abstractions;
using SlapDuel.Protocol;
using SlapDuel.Relay;
using SlapDuel.Relay.Cluster;

namespace SlapDuel.Tests.Online;

/// <summary>A node hands on each room's batches in the order the room made them, whatever order they come in.</summary>
public sealed class NodeInboxTests
{
    private const string Room = "1.0\u001fr";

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
        var check = new byte[12];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(check, 7);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(check.AsSpan(4), last);
        node.Order(new RoomBatch(Room, 2, 1, 0, [new Delivery("c1", DeliveryKind.Check, check)]));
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
