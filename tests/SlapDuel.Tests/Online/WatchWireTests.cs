/*
 * Serializes a message in one shape and reads it back in another, to check that games and relays
 * from before watching still understand newer ones and the other way round. OlderSnapshot and
 * OlderCreate stand for the older side, and the single test sends a snapshot each way and a create
 * request from old to new.
 */
using MessagePack;
using SlapDuel.Protocol;

namespace SlapDuel.Tests.Online;

/// <summary>What watching added to the wire is skipped by a peer that knows nothing of it, and missed by nothing when absent.</summary>
public sealed class WatchWireTests
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>A room snapshot as a game from before watching reads it.</summary>
    [MessagePackObject]
    public sealed class OlderSnapshot
    {
        /// <summary>
        /// Integer keys are positions in a MessagePack array. The numbers must match
        /// RoomSnapshot's: a reader skips positions it does not know, but a moved or reused number
        /// would be read as the wrong field.
        /// </summary>
        [Key(0)] public string Name { get; set; } = "";
        [Key(1)] public bool IsOpen { get; set; }
        [Key(2)] public bool IsVisible { get; set; }
        [Key(3)] public int MaxPlayers { get; set; }
        [Key(4)] public PlayerInfo[] Players { get; set; } = [];
        [Key(5)] public int Master { get; set; }
        [Key(6)] public int You { get; set; }
        [Key(7)] public int Scene { get; set; } = -1;
        [Key(8)] public int SceneEpoch { get; set; }
        [Key(9)] public SpawnInfo[] Spawns { get; set; } = [];
        [Key(10)] public bool Created { get; set; }
        [Key(11)] public string ResumeToken { get; set; } = "";
        [Key(12)] public int GraceMs { get; set; }
        [Key(13)] public long TakenSeq { get; set; }
    }

    /// <summary>A room request as a game from before watching sends it.</summary>
    [MessagePackObject]
    public sealed class OlderCreate
    {
        /// <summary>
        /// There is no watcher limit among these keys, so the newer reader finds nothing to fill
        /// MaxWatchers with.
        /// </summary>
        [Key(0)] public string? Name { get; set; }
        [Key(1)] public bool IsVisible { get; set; } = true;
        [Key(2)] public bool IsOpen { get; set; } = true;
        [Key(3)] public int MaxPlayers { get; set; }
        [Key(4)] public Dictionary<string, object>? Properties { get; set; }
        [Key(5)] public string[]? LobbyProperties { get; set; }
        [Key(6)] public string LobbyName { get; set; } = "";
        [Key(7)] public LobbyKind LobbyKind { get; set; }
    }

    [Fact]
    public void An_older_game_reads_a_snapshot_with_watchers_and_an_older_request_asks_for_none()
    {
        var now = new RoomSnapshot { Name = "123", Players = [new PlayerInfo { Actor = 1, UserId = "p1" }], Master = 1, TakenSeq = 7, Watching = false, Watchers = 3 };
        var old = MessagePackSerializer.Deserialize<OlderSnapshot>(MessagePackSerializer.Serialize(now, Options), Options);
        // TakenSeq sits at the last key the older shape knows, so reading 7 there shows that
        // nothing before it has shifted.
        Assert.Equal(("123", 1, 1, 7L), (old.Name, old.Players.Single().Actor, old.Master, old.TakenSeq));

        var request = MessagePackSerializer.Deserialize<CreateRoomRequest>(MessagePackSerializer.Serialize(new OlderCreate { Name = "123", MaxPlayers = 2 }, Options), Options);
        // A missing MaxWatchers stays at 0, which means a room that takes no watchers.
        Assert.Equal(("123", 2, 0), (request.Name, request.MaxPlayers, request.MaxWatchers));

        // and a snapshot from an older relay says nobody watches
        var fromOlder = MessagePackSerializer.Deserialize<RoomSnapshot>(MessagePackSerializer.Serialize(old, Options), Options);
        // The value sent on is the older shape, which had already lost the three watchers, so the
        // fields keep their defaults here.
        Assert.False(fromOlder.Watching);
        Assert.Equal(0, fromOlder.Watchers);
    }
}
