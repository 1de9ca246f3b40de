using SlapDuel.Game.Online;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Duel;

// Part of the match controller: after an online match, both players ask for another in the same room.
public sealed partial class GameController
{
    // the players who asked for a rematch of this match
    private readonly HashSet<int> _rematchAsked = [];
    private bool _rematchAgreed;

    /// <summary>This machine's player asked for a rematch.</summary>
    public bool RematchAskedHere => Network.LocalPlayer is { } me && _rematchAsked.Contains(me.ActorNumber);

    /// <summary>The other player asked for a rematch.</summary>
    public bool RematchAskedThere
    {
        get
        {
            var me = Network.LocalPlayer?.ActorNumber ?? 0;
            foreach (var actor in _rematchAsked)
            {
                if (actor != me) return true;
            }
            return false;
        }
    }

    private INetworkService Network => World.Services.Network;

    /// <summary>The result panel's REMATCH: asks the other player for another match in this room.</summary>
    public void RequestRematch()
    {
        if (!Online || Watching || RematchAskedHere || Screen is not { OnlineResultDecided: true }) return;
        var network = Network;
        if (!network.InRoom || network.LocalPlayer is not { } me || network.Players.Count < 2) return;
        PV ??= SceneObject.Get<Platform.Network.NetworkView>();
        if (PV is null) return;
        World.Log.Info("online: asking for a rematch");
        PV.CallAll(nameof(AskRematch), me.ActorNumber, CorvexNewRoom.MatchNumber);
    }

    /// <summary>
    /// A player asks for a rematch of match number <paramref name="match"/> in this room. Checked
    /// here: the actor is a player of the room and the match is the one this machine is in; a late
    /// ask for an earlier match counts for nothing. Once every player asked, the next match begins.
    /// </summary>
    [RemoteCallable]
    public void AskRematch(int actor, int match)
    {
        var network = Network;
        if (!Online || !network.InRoom || _rematchAgreed) return;
        // a player asks for itself only: the relay names the sender of every call
        if (World.RemoteSender is { } sender && sender != actor)
        {
            World.Log.Info($"a rematch asked for player {actor} by player {sender}; ignored");
            return;
        }
        if (match != CorvexNewRoom.MatchNumber || !IsPlayer(network, actor))
        {
            World.Log.Info($"a rematch asked by player {actor} for match {match} is not for this match; ignored");
            return;
        }
        if (!_rematchAsked.Add(actor)) return;
        World.Log.Info($"online: player {actor} asks for a rematch");
        if (network.Players.Count < 2) return;
        foreach (var p in network.Players)
        {
            if (!_rematchAsked.Contains(p.ActorNumber)) return;
        }
        _rematchAgreed = true;
        CorvexNewRoom.instance?.Rematch();
    }

    private static bool IsPlayer(INetworkService network, int actor)
    {
        foreach (var p in network.Players)
        {
            if (p.ActorNumber == actor) return true;
        }
        return false;
    }
}
