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
    /// <summary>Log level for the embedded host; standalone runs take configuration.</summary>
    public bool Quiet { get; set; } = true;
}
