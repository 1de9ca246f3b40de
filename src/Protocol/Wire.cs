namespace SlapDuel.Protocol;

/// <summary>The hub's path and the method names both sides call.</summary>
public static class Wire
{
    public const string HubPath = "/relay";
    public const int Version = 1;
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Methods of the hub, called by clients.</summary>
    public static class Server
    {
        public const string Hello = "Hello";
        public const string JoinLobby = "JoinLobby";
        public const string CreateRoom = "CreateRoom";
        public const string JoinRoom = "JoinRoom";
        public const string JoinRandom = "JoinRandom";
        public const string Leave = "Leave";
        public const string SetOpen = "SetOpen";
        public const string LoadScene = "LoadScene";
        public const string Spawn = "Spawn";
        public const string Call = "Call";
        public const string Echo = "Echo";
    }

    /// <summary>Methods of the client, called by the server.</summary>
    public static class Client
    {
        public const string Welcome = "Welcome";
        public const string LobbyJoined = "LobbyJoined";
        public const string Refused = "Refused";
        public const string Room = "Room";
        public const string Call = "Call";
        public const string Echo = "Echo";
    }
}
