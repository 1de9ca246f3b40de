using Orleans;

namespace SlapDuel.Relay.Cluster;

/// <summary>What of a room outlives its node: written when it changes, never per remote call.</summary>
[GenerateSerializer, Alias("SlapDuel.RoomRecord")]
public sealed class RoomRecord
{
    [Id(0)] public int RoomId { get; set; }
    [Id(1)] public string LobbyName { get; set; } = "";
    [Id(2)] public byte LobbyKind { get; set; }
    [Id(3)] public bool IsOpen { get; set; }
    [Id(4)] public bool IsVisible { get; set; }
    [Id(5)] public int MaxPlayers { get; set; }
    [Id(6)] public Dictionary<string, long> Ints { get; set; } = [];
    [Id(7)] public Dictionary<string, string> Strings { get; set; } = [];
    [Id(8)] public string[] LobbyProperties { get; set; } = [];
    [Id(9)] public int Scene { get; set; } = -1;
    [Id(10)] public int SceneEpoch { get; set; }
    [Id(11)] public List<SpawnRecord> Spawns { get; set; } = [];
    [Id(12)] public int NextActor { get; set; } = 1;
    [Id(13)] public long NextOrder { get; set; }
    /// <summary>Event numbers up to here may have been used; a room brought back starts after it.</summary>
    [Id(14)] public long SeqReserve { get; set; }
    [Id(15)] public List<MemberRecord> Members { get; set; } = [];
    [Id(16)] public int Master { get; set; }
    /// <summary>Counts the writes; orders the room's lobby listings.</summary>
    [Id(17)] public long Version { get; set; }
    /// <summary>The grace window the room was made with: it keeps it on whatever node it is brought back.</summary>
    [Id(18)] public double? GraceSeconds { get; set; }
    [Id(19)] public int MaxWatchers { get; set; }
}

[GenerateSerializer, Alias("SlapDuel.MemberRecord")]
public sealed class MemberRecord
{
    [Id(0)] public int Actor { get; set; }
    [Id(1)] public long Order { get; set; }
    [Id(2)] public int SpawnCount { get; set; }
    [Id(3)] public Guest Guest { get; set; } = null!;
    [Id(4)] public byte[] Token { get; set; } = [];
    [Id(5)] public long TakenSeq { get; set; }
    /// <summary>The player's connection was lost and its seat is kept for it.</summary>
    [Id(6)] public bool Away { get; set; }
    [Id(7)] public bool Watcher { get; set; }
    /// <summary>While <see cref="Away"/>: when its window ends (Unix ms), wherever the room is brought back.</summary>
    [Id(8)] public long AwayUntilUnixMs { get; set; }
}

[GenerateSerializer, Alias("SlapDuel.SpawnRecord")]
public sealed class SpawnRecord
{
    [Id(0)] public int ViewId { get; set; }
    [Id(1)] public int Owner { get; set; }
    [Id(2)] public string Path { get; set; } = "";
    [Id(3)] public float[] Pose { get; set; } = [];
    [Id(4)] public byte Group { get; set; }
    [Id(5)] public byte[]? Data { get; set; }
}

/// <summary>A lobby's listed rooms, oldest first.</summary>
[GenerateSerializer, Alias("SlapDuel.LobbyRecord")]
public sealed class LobbyRecord
{
    [Id(0)] public List<Listing> Rooms { get; set; } = [];
}
