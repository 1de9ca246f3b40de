namespace SlapDuel.Protocol;

/// <summary>The hub's path and the method names both sides call.</summary>
public static class Wire
{
    public const string HubPath = "/relay";
    public const int Version = 1;
    public const string DefaultUrl = "http://127.0.0.1:5080";
    /// <summary>The reason a relay that is stopping gives its clients as it closes their connections.</summary>
    public const string StoppingReason = "the relay is shutting down";
    /// <summary>The reason a node of a cluster that is stopping gives while other nodes carry on: take the seat back through one of them.</summary>
    public const string MovingReason = "this relay node is stopping: go on through another node";

    /// <summary>Methods of the hub, called by clients (<see cref="IRelayServer"/>).</summary>
    public static class Server
    {
        public const string Hello = nameof(IRelayServer.Hello);
        public const string JoinLobby = nameof(IRelayServer.JoinLobby);
        public const string CreateRoom = nameof(IRelayServer.CreateRoom);
        public const string JoinRoom = nameof(IRelayServer.JoinRoom);
        public const string JoinRandom = nameof(IRelayServer.JoinRandom);
        public const string Watch = nameof(IRelayServer.Watch);
        public const string Resume = nameof(IRelayServer.Resume);
        public const string Leave = nameof(IRelayServer.Leave);
        public const string SetOpen = nameof(IRelayServer.SetOpen);
        public const string LoadScene = nameof(IRelayServer.LoadScene);
        public const string Spawn = nameof(IRelayServer.Spawn);
        public const string Call = nameof(IRelayServer.Call);
        public const string CallMany = nameof(IRelayServer.CallMany);
        public const string Echo = nameof(IRelayServer.Echo);
    }

    /// <summary>Methods of the client, called by the server (<see cref="IRelayClient"/>).</summary>
    public static class Client
    {
        public const string Welcome = nameof(IRelayClient.Welcome);
        public const string LobbyJoined = nameof(IRelayClient.LobbyJoined);
        public const string Refused = nameof(IRelayClient.Refused);
        public const string Room = nameof(IRelayClient.Room);
        /// <summary>
        /// Same text as Server.Call, but the opposite direction and different parameters: this one
        /// delivers a CallMsg.
        /// </summary>
        public const string Call = nameof(IRelayClient.Call);
        public const string Echo = nameof(IRelayClient.Echo);
    }
}
