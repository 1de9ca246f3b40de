using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Online;

/// <summary>A simpler match starter: as soon as a room is joined, the master client loads an arena.
/// It does not wait for a second player; the online menu uses the room keeper instead.</summary>
public sealed class SceneContoller : NetworkListener
{
    public SceneObject? PlayerController;



    public override void OnRoomJoined() => StartGame();

    private void StartGame()
    {
        var network = World.Services.Network;
        if (network.IsMasterClient) network.LoadSceneForRoom(World.Random.Range(CorvexNewRoom.FirstArena, CorvexNewRoom.LastArena + 1));
        PlayerController?.SetActive(true);
    }
}
