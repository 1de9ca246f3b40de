namespace SlapDuel.Protocol;

/// <summary>
/// What a client may ask of the relay. The hub implements it, and the game's client sends through
/// it, so both sides are held to the same signatures. Nothing comes back from a call: answers and
/// refusals arrive through <see cref="IRelayClient"/>.
/// </summary>
public interface IRelayServer
{
    Task Hello(HelloRequest? req);
    Task JoinLobby(string? name, LobbyKind kind);
    Task CreateRoom(CreateRoomRequest? req);
    Task JoinRoom(string? name);
    Task JoinRandom(JoinRandomRequest? req);
    Task Leave(bool becomeInactive);
    Task SetOpen(bool open);
    Task LoadScene(int index);
    Task Spawn(SpawnRequest? req);
    Task Call(int viewId, string? operation, byte[]? args);
    /// <summary>Straight back to the caller, past the rooms: the transport's own round trip.</summary>
    Task Echo(long stamp, byte[]? pad);
}

/// <summary>What the relay tells a client.</summary>
public interface IRelayClient
{
    /// <summary>The hello was accepted; carries the protocol version the relay speaks.</summary>
    Task Welcome(int version);
    Task LobbyJoined(string name);
    Task Refused(RefusedMsg msg);
    Task Room(RoomEventMsg msg);
    Task Call(CallMsg msg);
    Task Echo(long stamp, byte[] pad);
}
