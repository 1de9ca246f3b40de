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
    /// <summary>Log level for the embedded host; standalone runs take configuration.</summary>
    public bool Quiet { get; set; } = true;

    /// <summary>A connection that sends nothing for this long (not even a keep-alive) is closed.</summary>
    public double ClientTimeoutSeconds { get; set; } = 20;
    /// <summary>A new connection must send its first bytes, and finish its request headers, within this.</summary>
    public double FirstRequestSeconds { get; set; } = 5;
    /// <summary>Open connections one client address may hold at once; 0 for no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;
    /// <summary>When the node has been quiet this long after being busy, it hands unused memory back.</summary>
    public double TrimAfterQuietSeconds { get; set; } = 30;
}
