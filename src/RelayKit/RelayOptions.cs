namespace SlapDuel.Relay;

/// <summary>Tunable limits of one relay node.</summary>
public sealed class RelayOptions
{
    /// <summary>Messages waiting towards one client before it counts as too slow and is dropped.</summary>
    public int OutboxCapacity { get; set; } = 1024;
    /// <summary>Sustained invocations per second one connection may make.</summary>
    public double RatePerSecond { get; set; } = 100;
    /// <summary>Burst allowance above the sustained rate.</summary>
    public double RateBurst { get; set; } = 200;
    public int MaxRooms { get; set; } = 20_000;
    public int MaxSessions { get; set; } = 50_000;
    /// <summary>Start one writer task per room; tests of the room logic turn it off and pump by hand.</summary>
    public bool StartWriters { get; set; } = true;
    /// <summary>How long the seat of a player whose connection was lost is kept for it to come back.</summary>
    public double ReconnectGraceSeconds { get; set; } = 20;
    /// <summary>Recent events each room keeps, to send again to a player that comes back.</summary>
    public int RoomLogSize { get; set; } = 512;
    /// <summary>Bytes of call arguments each room keeps at most, for the same; the oldest events go first when they run out.</summary>
    public int RoomLogBytes { get; set; } = 64 * 1024;
    /// <summary>Log level for the embedded host; standalone runs take configuration.</summary>
    public bool Quiet { get; set; } = true;

    /// <summary>A connection that sends nothing for this long (not even a keep-alive) is closed.</summary>
    public double ClientTimeoutSeconds { get; set; } = 20;
    /// <summary>A new connection must send its first bytes, finish its request headers and, online, its handshake, each within this.</summary>
    public double FirstRequestSeconds { get; set; } = 5;
    /// <summary>Open connections one client address may hold at once; 0 for no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;
    /// <summary>When the node has been quiet this long after being busy, it hands unused memory back.</summary>
    public double TrimAfterQuietSeconds { get; set; } = 30;

    /// <summary>Off: this node's rooms are its own. Localhost: rooms are grains of a one-node cluster. Redis: a cluster of many nodes.</summary>
    public ClusterMode Cluster { get; set; }
    /// <summary>The Redis server of a cluster's membership and saved rooms, such as 127.0.0.1:6379.</summary>
    public string Redis { get; set; } = "";
    /// <summary>Nodes with the same id form one cluster.</summary>
    public string ClusterId { get; set; } = "slapduel";
    /// <summary>The port nodes talk to each other on; 0 takes a free one.</summary>
    public int NodePort { get; set; } = 11111;
    /// <summary>The address other nodes reach this one at.</summary>
    public string NodeAddress { get; set; } = "127.0.0.1";
    /// <summary>How long a node may miss its probes before the others count it dead.</summary>
    public double NodeDeathSeconds { get; set; } = 3;
}

public enum ClusterMode { Off, Localhost, Redis }
