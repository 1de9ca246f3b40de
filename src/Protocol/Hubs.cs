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
    /// <summary>Enters the named room as a watcher: it hears everything and may do nothing. A relay that does not know it answers nothing.</summary>
    Task Watch(string? name);
    /// <summary>Takes back a seat whose connection was lost, on this new connection (after its hello).</summary>
    Task Resume(ResumeRequest? req);
    Task Leave(bool becomeInactive);
    Task SetOpen(bool open, long seq);
    Task LoadScene(int index, long seq);
    Task Spawn(SpawnRequest? req);
    /// <summary>
    /// A remote call on a view of the sender's room. <paramref name="seq"/> is the sender's own
    /// number for its requests in the room, rising by one each (0 leaves a request unnumbered): a
    /// request sent again after a lost connection is taken once, whatever its number.
    /// <paramref name="gapMs"/> is how long after its previous call the sender made this one, so
    /// calls that arrive together after a lost connection are run as far apart as they were made.
    /// </summary>
    Task Call(int viewId, string? operation, byte[]? args, long seq, int gapMs);
    /// <summary>
    /// A call and the calls its handler made on the sender while it ran, in that order: they reach
    /// the relay together or not at all, so a lost connection never splits them.
    /// </summary>
    Task CallMany(CallRequest[]? calls);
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
