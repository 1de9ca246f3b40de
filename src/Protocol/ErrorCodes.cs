namespace SlapDuel.Protocol;

/// <summary>16-bit codes of refused requests; each comes with a message text.</summary>
public static class ErrorCodes
{
    public const short Ok = 0;
    /// <summary>A request needs a hello first, or the game version is missing.</summary>
    public const short NotConnected = 32001;
    public const short BadRequest = 32002;
    public const short RateLimited = 32003;
    public const short TooLarge = 32004;
    public const short NotInRoom = 32005;
    public const short AlreadyInRoom = 32006;
    public const short NotMaster = 32007;
    public const short BadView = 32008;
    public const short BadRoomName = 32009;
    public const short BadLobby = 32010;
    public const short BadProperties = 32011;
    public const short ServerFull = 32012;
    /// <summary>A resume whose token, room or player does not match a kept seat, or whose window has passed.</summary>
    public const short ResumeRefused = 32013;
    /// <summary>A watcher asked for something only a player may do.</summary>
    public const short Watching = 32014;
    /// <summary>The room takes no watchers, or no more of them.</summary>
    public const short NotWatchable = 32015;
    /// <summary>A resume the room cannot serve: it no longer holds every event the player missed, so the match cannot go on.</summary>
    public const short EventsLost = 32016;

    public const short RoomNameTaken = 32766;
    public const short RoomFull = 32765;
    public const short RoomClosed = 32764;
    public const short RoomNotFound = 32758;
    public const short NoMatchFound = 32760;
    public const short BadFilter = 32757;
}
