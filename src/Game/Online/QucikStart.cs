using System.Globalization;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Online;

/// <summary>The quick start: join any open room of the default lobby, or make one under a random name.
/// It never connects by itself.</summary>
public sealed class QucikStart : NetworkListener
{
    public SceneObject? BtnStart;
    public static bool OnlineGame { get => GameState.Current.QuickStartOnline; set => GameState.Current.QuickStartOnline = value; }

    public const string RoomPrefix = "Room";
    public const int MaxPlayers = 2;

    protected override void OnWake() => OnlineGame = false;



    public override void OnConnectedToServer()
    {
        World.Services.Network.AutomaticSceneSync = true;
        BtnStart?.SetActive(true);
    }

    public void StartGame()
    {
        var network = World.Services.Network;
        network.JoinRandomRoom(new JoinRandomSpec());
        OnlineGame = true;
        World.Log.Info("Joined to " + network.CurrentRoomText);
    }

    public override void OnJoinRandomFailed(short code, string message)
    {
        World.Log.Info("Joining Room failed");
        CreateNewRoom();
    }

    private void CreateNewRoom()
    {
        var k = World.Random.Range(0, 20000);
        var name = RoomPrefix + k.ToString(CultureInfo.InvariantCulture);
        World.Services.Network.CreateRoom(name, new RoomSpec { IsVisible = true, IsOpen = true, MaxPlayers = MaxPlayers });
        World.Log.Info("Created Room" + k.ToString(CultureInfo.InvariantCulture));
    }

    // Only a name already taken is worth another draw; any other refusal would be refused again at once.
    public override void OnCreateRoomFailed(short code, string message)
    {
        if (code == RoomNameTakenCode) CreateNewRoom();
        else World.Log.Error("quick-start room not created: " + message);
    }

    /// <summary>The service's code for a room name already in use.</summary>
    public const short RoomNameTakenCode = 32766;
}
