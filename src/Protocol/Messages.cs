using MessagePack;

namespace SlapDuel.Protocol;

// Requests from a client. Every field is checked on the server; none is trusted.

[MessagePackObject]
public sealed class HelloRequest
{
    [Key(0)] public string GameVersion { get; set; } = "";
    [Key(1)] public int Version { get; set; } = Wire.Version;
    [Key(2)] public string? UserId { get; set; }
}

[MessagePackObject]
public sealed class CreateRoomRequest
{
    [Key(0)] public string? Name { get; set; }
    [Key(1)] public bool IsVisible { get; set; } = true;
    [Key(2)] public bool IsOpen { get; set; } = true;
    [Key(3)] public int MaxPlayers { get; set; }
    /// <summary>Values are integers or strings.</summary>
    [Key(4)] public Dictionary<string, object>? Properties { get; set; }
    [Key(5)] public string[]? LobbyProperties { get; set; }
    [Key(6)] public string LobbyName { get; set; } = "";
    [Key(7)] public LobbyKind LobbyKind { get; set; }
    /// <summary>How many may watch the room once its players are in (0: none); at most <see cref="Limits.MaxWatchersPerRoom"/>.</summary>
    [Key(8)] public int MaxWatchers { get; set; }
}

[MessagePackObject]
public sealed class JoinRandomRequest
{
    [Key(0)] public Dictionary<string, object>? ExpectedProperties { get; set; }
    [Key(1)] public int MaxPlayers { get; set; }
    [Key(2)] public MatchMode Mode { get; set; }
    [Key(3)] public string LobbyName { get; set; } = "";
    [Key(4)] public LobbyKind LobbyKind { get; set; }
    [Key(5)] public string? Filter { get; set; }
    [Key(6)] public string[]? ExpectedUsers { get; set; }
}

[MessagePackObject]
public sealed class SpawnRequest
{
    [Key(0)] public int ViewId { get; set; }
    [Key(1)] public string Path { get; set; } = "";
    [Key(2)] public float[] Pose { get; set; } = [];
    [Key(3)] public byte Group { get; set; }
    [Key(4)] public byte[]? Data { get; set; }
    /// <summary>How many scene loads the sender had seen in the room; a spawn from an older scene is dropped.</summary>
    [Key(5)] public int SceneEpoch { get; set; }
    /// <summary>The sender's own number for this request in the room (see <see cref="IRelayServer.Call"/>).</summary>
    [Key(6)] public long Seq { get; set; }
}

/// <summary>One remote call of a <see cref="IRelayServer.CallMany"/>, as <see cref="IRelayServer.Call"/> takes it.</summary>
[MessagePackObject]
public sealed class CallRequest
{
    [Key(0)] public int ViewId { get; set; }
    [Key(1)] public string Operation { get; set; } = "";
    [Key(2)] public byte[] Args { get; set; } = [];
    [Key(3)] public long Seq { get; set; }
    [Key(4)] public int GapMs { get; set; }
}

/// <summary>A new connection asking for the seat its player held in a room before its connection was lost.</summary>
[MessagePackObject]
public sealed class ResumeRequest
{
    [Key(0)] public string Room { get; set; } = "";
    [Key(1)] public int Actor { get; set; }
    /// <summary>The token the relay gave this seat last (at joining, or at the last resume); good once.</summary>
    [Key(2)] public string Token { get; set; } = "";
    /// <summary>The last room event this player took; everything after it is sent again.</summary>
    [Key(3)] public long LastSeq { get; set; }
}

// Messages to a client.

public enum RefusedKind : byte { Other = 0, JoinRandom = 1, JoinRoom = 2, CreateRoom = 3, Lobby = 4, Resume = 5, Watch = 6 }

[MessagePackObject]
public sealed class RefusedMsg
{
    [Key(0)] public RefusedKind Kind { get; set; }
    [Key(1)] public short Code { get; set; }
    [Key(2)] public string Message { get; set; } = "";
}

[MessagePackObject]
public sealed class PlayerInfo
{
    [Key(0)] public int Actor { get; set; }
    [Key(1)] public string UserId { get; set; } = "";
}

[MessagePackObject]
public sealed class SpawnInfo
{
    [Key(0)] public int ViewId { get; set; }
    [Key(1)] public int Owner { get; set; }
    [Key(2)] public string Path { get; set; } = "";
    /// <summary>Position x, y, z then rotation x, y, z, w.</summary>
    [Key(3)] public float[] Pose { get; set; } = [];
    [Key(4)] public byte Group { get; set; }
    [Key(5)] public byte[]? Data { get; set; }
}

[MessagePackObject]
public sealed class RoomSnapshot
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public bool IsOpen { get; set; }
    [Key(2)] public bool IsVisible { get; set; }
    [Key(3)] public int MaxPlayers { get; set; }
    [Key(4)] public PlayerInfo[] Players { get; set; } = [];
    [Key(5)] public int Master { get; set; }
    [Key(6)] public int You { get; set; }
    /// <summary>The master's last scene load, or -1.</summary>
    [Key(7)] public int Scene { get; set; } = -1;
    [Key(8)] public int SceneEpoch { get; set; }
    [Key(9)] public SpawnInfo[] Spawns { get; set; } = [];
    /// <summary>True when the receiver has just created the room.</summary>
    [Key(10)] public bool Created { get; set; }
    /// <summary>What gets this seat back on a new connection if this one is lost; good once, and only within the grace window.</summary>
    [Key(11)] public string ResumeToken { get; set; } = "";
    /// <summary>How long the relay keeps a lost player's seat, in milliseconds.</summary>
    [Key(12)] public int GraceMs { get; set; }
    /// <summary>On a resume: the highest request number of this player the relay has taken; later ones are to be sent again.</summary>
    [Key(13)] public long TakenSeq { get; set; }
    /// <summary>True when the receiver watches the room: it is not one of <see cref="Players"/> and may not act.</summary>
    [Key(14)] public bool Watching { get; set; }
    /// <summary>How many watch the room.</summary>
    [Key(15)] public int Watchers { get; set; }
}

public enum RoomEventKind : byte
{
    Joined = 1,
    PlayerEntered = 2,
    PlayerLeft = 3,
    MasterChanged = 4,
    Spawned = 5,
    SceneLoaded = 6,
    OpenChanged = 7,
    Left = 8,
    /// <summary>A player's connection was lost; its seat is kept for Value milliseconds.</summary>
    PlayerAway = 9,
    /// <summary>A player whose connection was lost has its seat back.</summary>
    PlayerBack = 10,
    /// <summary>To the player itself: its seat is back (Snapshot has the new token); the events it missed follow.</summary>
    Resumed = 11,
    /// <summary>Someone began or stopped watching; Value is how many watch now.</summary>
    WatchersChanged = 12,
    /// <summary>
    /// The room could not give Actor back every event it missed (it took its seat back too late
    /// for the room's log): the match cannot go on the same on both machines, and ends on both.
    /// A client that does not know this kind passes it by and hears later that the player left.
    /// </summary>
    EventsLost = 13,
}

/// <summary>
/// One event of a room. Seq is the room's own order; PrevSeq is the seq of the last event this
/// receiver was sent before it, so a receiver drops what it has seen and notices what it missed.
/// </summary>
[MessagePackObject]
public sealed class RoomEventMsg
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public long PrevSeq { get; set; }
    [Key(2)] public RoomEventKind Kind { get; set; }
    /// <summary>The player concerned: who entered, left or became master.</summary>
    [Key(3)] public int Actor { get; set; }
    /// <summary>Scene index, open flag (1/0) or become-inactive flag (1/0).</summary>
    [Key(4)] public int Value { get; set; }
    [Key(5)] public int Value2 { get; set; }
    [Key(6)] public string? UserId { get; set; }
    [Key(7)] public SpawnInfo? Spawn { get; set; }
    [Key(8)] public RoomSnapshot? Snapshot { get; set; }
    /// <summary>The room's id on the server; a client ignores events of a room it has left.</summary>
    [Key(9)] public int Room { get; set; }

    public RoomEventMsg Clone() => (RoomEventMsg)MemberwiseClone();
}

/// <summary>A relayed remote call: the operation of that name on the view's object, with encoded arguments.</summary>
[MessagePackObject]
public sealed class CallMsg
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public long PrevSeq { get; set; }
    [Key(2)] public int Sender { get; set; }
    [Key(3)] public int ViewId { get; set; }
    [Key(4)] public string Operation { get; set; } = "";
    [Key(5)] public byte[] Args { get; set; } = [];
    [Key(6)] public int Room { get; set; }
    /// <summary>How long after its previous call the sender made this one, in milliseconds (at most <see cref="Limits.MaxCallGapMs"/>).</summary>
    [Key(7)] public int GapMs { get; set; }

    public CallMsg Clone() => (CallMsg)MemberwiseClone();
}
