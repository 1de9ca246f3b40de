namespace SlapDuel.Protocol;

/// <summary>Hard limits both sides know; the server refuses anything past them.</summary>
public static class Limits
{
    /// <summary>Largest hub message the server reads, in bytes.</summary>
    public const int MaxMessageBytes = 4096;
    /// <summary>Largest encoded argument list of one remote call or spawn.</summary>
    public const int MaxPayloadBytes = 1024;
    public const int MaxOperationName = 64;
    public const int MaxTemplatePath = 128;
    public const int MaxRoomName = 32;
    public const int MaxLobbyName = 32;
    public const int MaxGameVersion = 64;
    public const int MaxFilterLength = 256;
    public const int MaxRoomProperties = 8;
    public const int MaxPropertyKey = 16;
    public const int MaxPropertyString = 64;
    public const int MaxPlayersPerRoom = 16;
    /// <summary>Most watchers a room takes beside its players.</summary>
    public const int MaxWatchersPerRoom = 8;
    public const int MaxSpawnsPerPlayer = 64;
    /// <summary>Scene views use ids below this; each player's spawns get a block of this many ids.</summary>
    public const int ViewBlock = 1000;
    public const int MaxSceneIndex = 1023;
    /// <summary>The longest wait kept between two calls of one sender that arrive together.</summary>
    public const int MaxCallGapMs = 3000;
    /// <summary>Most calls sent together as one.</summary>
    public const int MaxCallsTogether = 8;
}
