using System.Buffers.Binary;
using Orleans;
using Orleans.Concurrency;
using SlapDuel.Protocol;

namespace SlapDuel.Relay.Cluster;

/// <summary>
/// One room of the cluster. Its single-threaded turns are the room's one writer: it runs the
/// room rules and numbers the room's events. Keyed by <see cref="Keys.Room"/>.
/// </summary>
[Alias("SlapDuel.IRoomGrain")]
public interface IRoomGrain : IGrainWithStringKey
{
    // the bytes a node hands over are its own to give: none is touched after the call, so none is copied
    [Alias("Create")] Task<short> Create(Guest guest, [Immutable] byte[] request);
    /// <summary>Joins by name; <paramref name="quiet"/> (a random join trying candidates) tells a refusal to no one.</summary>
    [Alias("Join")] Task<short> Join(Guest guest, bool quiet);
    /// <summary>Enters the room as a watcher.</summary>
    [Alias("Watch")] Task<short> Watch(Guest guest);
    [Alias("Leave")] Task<short> Leave(string connection, bool becomeInactive, bool tellLeaver);
    /// <summary>A new connection takes back a seat its player lost.</summary>
    [Alias("Resume")] Task<short> Resume(Guest guest, [Immutable] byte[] request);
    [Alias("SetOpen")] Task<short> SetOpen(string connection, bool open, long seq);
    [Alias("LoadScene")] Task<short> LoadScene(string connection, int index, long seq);
    [Alias("Spawn")] Task<short> Spawn(string connection, [Immutable] byte[] request);
    [Alias("Call")] Task<short> Call(string connection, int viewId, string? operation, [Immutable] byte[]? args, long seq, int gapMs);
    /// <summary>Calls of one connection, in the order it made them; the first refusal's code, if any.</summary>
    [Alias("CallMany")] Task<short> CallMany(string connection, [Immutable] CallAsk[] calls);
    /// <summary>The socket under a player's connection broke; the connection may come back on a new one. The others hear the player is away.</summary>
    [Alias("TransportLost")] Task<short> TransportLost(string connection);
    /// <summary>The connection whose socket broke is back on a new one. The others hear the player is back.</summary>
    [Alias("TransportBack")] Task<short> TransportBack(string connection);
    /// <summary>The connection has closed after <paramref name="spentSeconds"/> of its player's silence: its seat's window counts from the player's last sign of life.</summary>
    [Alias("Lost")] Task<short> Lost(string connection, double spentSeconds);
    /// <summary>As <see cref="TransportLost"/>, the window counted from the player's last sign of life.</summary>
    [Alias("TransportLostAfter")] Task<short> TransportLostAfter(string connection, double spentSeconds);
    /// <summary>Nodes that have left the cluster: their players are gone from the room.</summary>
    [Alias("NodesGone")] Task NodesGone(string[] nodes);
    /// <summary>The node is handing its rooms over: if this room lives there, it goes away in good order.</summary>
    [Alias("HandOver")] Task HandOver(string node);
}

/// <summary>A lobby of the cluster: the rooms listed in it, for random joins. Keyed by <see cref="Keys.Lobby"/>.</summary>
[Alias("SlapDuel.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithStringKey
{
    [Alias("Update")] Task Update(Listing listing);
    [Alias("Remove")] Task Remove(string room, long version);
    /// <summary>Rooms that fit the random join, best first.</summary>
    [Alias("Pick")] Task<string[]> Pick(byte[] request, int count);
}

/// <summary>A node's end of room events: batches for its own connections, numbered per room.</summary>
[Alias("SlapDuel.INodeInbox")]
public interface INodeInbox : IGrainObserver
{
    [OneWay, Alias("Deliver")] Task Deliver(RoomBatch batch);
    /// <summary>
    /// From a copy of the room that another copy has taken over: these connections are to take
    /// their seats back, from the copy that holds the room now. Outside the room's numbered batches,
    /// whose order drops a copy's that came before.
    /// </summary>
    [OneWay, Alias("Move")] Task Move(string room, string[] connections);
}

/// <summary>A connection of some node, as a room sees it.</summary>
[GenerateSerializer, Immutable, Alias("SlapDuel.Guest")]
public sealed record Guest(
    [property: Id(0)] string Node,
    [property: Id(1)] INodeInbox Inbox,
    [property: Id(2)] string Connection,
    [property: Id(3)] string UserId,
    [property: Id(4)] string GameVersion);

/// <summary>What one turn of a room sends one node. Seq counts the batches to that node in this activation (Epoch).</summary>
[GenerateSerializer, Immutable, Alias("SlapDuel.RoomBatch")]
public sealed record RoomBatch(
    [property: Id(0)] string Room,
    [property: Id(1)] long Epoch,
    [property: Id(2)] long Seq,
    [property: Id(3)] long Prev,
    [property: Id(4)] Delivery[] Items);

/// <summary>
/// What a delivery is. A check (5) carries a room id and an event number, 12 bytes: the last event
/// the room gave its seat; a node that handed the seat's connection less drops it, so its player
/// takes the seat back and gets the rest (an older node skips it).
/// </summary>
public enum DeliveryKind : byte { Room = 1, Call = 2, Refused = 3, Drop = 4, Check = 5 }

/// <summary>
/// One message for one connection. A call, the bulk of a room's traffic, goes as itself; anything
/// else as Body, in the wire's own encoding (a drop: its reason). A call is the receiver's own
/// copy, which no one changes once it is handed over.
/// </summary>
[GenerateSerializer, Immutable, Alias("SlapDuel.Delivery")]
public sealed record Delivery(
    [property: Id(0)] string Connection,
    [property: Id(1)] DeliveryKind Kind,
    [property: Id(2)] byte[] Body,
    [property: Id(3)] CallMsg? Call = null)
{
    /// <summary>A check for a seat's connection: the room and the last event the room gave the seat.</summary>
    public static Delivery Check(string connection, int room, long lastSeq)
    {
        var body = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(body, room);
        BinaryPrimitives.WriteInt64LittleEndian(body.AsSpan(4), lastSeq);
        return new Delivery(connection, DeliveryKind.Check, body);
    }

    /// <summary>What a check says; false for a body that is not one.</summary>
    public bool TryReadCheck(out int room, out long lastSeq)
    {
        (room, lastSeq) = Body.Length == 12 ? (BinaryPrimitives.ReadInt32LittleEndian(Body), BinaryPrimitives.ReadInt64LittleEndian(Body.AsSpan(4))) : (0, 0);
        return Body.Length == 12;
    }
}

/// <summary>One call of a connection, as its node hands it to the room.</summary>
[GenerateSerializer, Immutable, Alias("SlapDuel.CallAsk")]
public readonly record struct CallAsk(
    [property: Id(0)] int ViewId,
    [property: Id(1)] string? Operation,
    [property: Id(2)] byte[]? Args,
    [property: Id(3)] long Seq,
    [property: Id(4)] int GapMs);

/// <summary>A call as the cluster carries it between nodes.</summary>
[GenerateSerializer, Alias("SlapDuel.CallWire")]
public struct CallWire
{
    [Id(0)] public long Seq;
    [Id(1)] public long PrevSeq;
    [Id(2)] public int Sender;
    [Id(3)] public int ViewId;
    [Id(4)] public string Operation;
    [Id(5)] public byte[] Args;
    [Id(6)] public int Room;
    [Id(7)] public int GapMs;
}

[RegisterConverter]
public sealed class CallWireConverter : IConverter<CallMsg, CallWire>
{
    public CallMsg ConvertFromSurrogate(in CallWire w) =>
        new() { Seq = w.Seq, PrevSeq = w.PrevSeq, Sender = w.Sender, ViewId = w.ViewId, Operation = w.Operation ?? "", Args = w.Args ?? [], Room = w.Room, GapMs = w.GapMs };

    public CallWire ConvertToSurrogate(in CallMsg m) =>
        new() { Seq = m.Seq, PrevSeq = m.PrevSeq, Sender = m.Sender, ViewId = m.ViewId, Operation = m.Operation, Args = m.Args, Room = m.Room, GapMs = m.GapMs };
}

/// <summary>A room as its lobby lists it. Version orders a room's updates.</summary>
[GenerateSerializer, Immutable, Alias("SlapDuel.Listing")]
public sealed record Listing(
    [property: Id(0)] string Room,
    [property: Id(1)] long Version,
    [property: Id(2)] bool Open,
    [property: Id(3)] int Players,
    [property: Id(4)] int MaxPlayers,
    [property: Id(5)] Dictionary<string, long> Ints,
    [property: Id(6)] Dictionary<string, string> Strings);

/// <summary>Grain keys: game version and names, apart by a separator no name may hold.</summary>
public static class Keys
{
    private const char Sep = '\u001f';

    public static string Room(string gameVersion, string name) => gameVersion + Sep + name;
    public static string Lobby(string gameVersion, string name, Protocol.LobbyKind kind) => gameVersion + Sep + name + Sep + (byte)kind;
    public static string RoomName(string key) => key[(key.LastIndexOf(Sep) + 1)..];
    public static string GameVersion(string key) => key[..key.IndexOf(Sep)];
}
