using System.Diagnostics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Online;

/// <summary>
/// Leaving online play on purpose: out of the room first, so the other player hears of it at
/// once rather than as a lost connection, then off the service.
/// </summary>
internal static class Leaving
{
    /// <summary>How long the service's word that the room is left is awaited before disconnecting anyway.</summary>
    public const double LeaveAckSeconds = 1.0;

    public static IEnumerator<Wait> LeaveRoomThenDisconnect(World world, bool becomeInactive = false)
    {
        var network = world.Services.Network;
        if (network.InRoom)
        {
            var ack = new LeftAck();
            network.AddListener(ack);
            network.LeaveRoom(becomeInactive);
            var clock = Stopwatch.StartNew();
            yield return Wait.Until(() => ack.Heard || clock.Elapsed.TotalSeconds >= LeaveAckSeconds);
            network.RemoveListener(ack);
        }
        network.Disconnect();
    }

    // Back on the service outside any room: the leave has been taken.
    private sealed class LeftAck : INetworkEvents
    {
        public bool Heard { get; private set; }
        public void OnConnectedToServer() => Heard = true;
        public void OnDisconnected(string cause) => Heard = true;
    }
}
