using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Protocol;

namespace SlapDuel.Net;

/// <summary>
/// The room as this client sees it: which room, its name and open flag, the players, the master
/// client, this client's own player, the scene count, and the room's sequence of events (seen
/// twice is dropped, a gap is noticed). Touched on the main thread only.
/// </summary>
internal sealed class ClientRoom
{
    /// <summary>The relay's id of the room, or -1 outside any room.</summary>
    public int Id { get; private set; } = -1;
    /// <summary>The room this client has just asked to leave, until the relay confirms it.</summary>
    public int LeftId { get; set; } = -1;
    public long LastSeq { get; private set; }
    public string? Name { get; private set; }
    public bool Open { get; set; }
    public int MaxPlayers { get; private set; }
    public NetPlayer[] Players { get; private set; } = [];
    public NetPlayer? Master { get; private set; }
    public NetPlayer? Local { get; private set; }
    /// <summary>Scene loads seen in the room; spawns carry it so the relay drops those of a scene that is gone.</summary>
    public int SceneEpoch { get; set; }

    /// <summary>Room events seen twice and dropped.</summary>
    public int DuplicatesDropped { get; private set; }
    /// <summary>Times a room event arrived with earlier ones missing.</summary>
    public int GapsSeen { get; private set; }

    public bool InRoom => Id >= 0;
    public bool IsMaster => InRoom && Master is not null && Local is not null && Master.ActorNumber == Local.ActorNumber;

    public string Text => InRoom ? $"{Name} {Players.Length}/{MaxPlayers} {(Open ? "open" : "closed")}" : "none";

    /// <summary>Takes the room from the snapshot the relay sends at joining.</summary>
    public void Enter(RoomEventMsg ev, RoomSnapshot snap)
    {
        Id = ev.Room;
        LastSeq = ev.Seq;
        Name = snap.Name;
        Open = snap.IsOpen;
        MaxPlayers = snap.MaxPlayers;
        Players = [.. snap.Players.Select(p => new NetPlayer(p.Actor, p.UserId))];
        Local = Array.Find(Players, p => p.ActorNumber == snap.You) ?? new NetPlayer(snap.You, "");
        Master = Array.Find(Players, p => p.ActorNumber == snap.Master);
        SceneEpoch = snap.SceneEpoch;
    }

    public void Clear()
    {
        Id = -1;
        LastSeq = 0;
        Name = null;
        Open = false;
        Players = [];
        Master = null;
        Local = null;
        SceneEpoch = 0;
    }

    /// <summary>True when the event of this room is new; notes duplicates and gaps.</summary>
    public bool Accept(int room, long seq, long prev, ILog log)
    {
        if (room != Id) return false;
        if (seq <= LastSeq)
        {
            DuplicatesDropped++;
            return false;
        }
        if (prev != LastSeq)
        {
            GapsSeen++;
            log.Error($"room events {LastSeq + 1} to {prev} never arrived");
        }
        LastSeq = seq;
        return true;
    }

    public NetPlayer Entered(int actor, string userId)
    {
        var player = new NetPlayer(actor, userId);
        Players = [.. Players, player];
        return player;
    }

    public NetPlayer Left(int actor)
    {
        var left = Find(actor);
        Players = [.. Players.Where(p => p.ActorNumber != actor)];
        return left;
    }

    public NetPlayer MasterIs(int actor) => Master = Find(actor);

    private NetPlayer Find(int actor) => Array.Find(Players, p => p.ActorNumber == actor) ?? new NetPlayer(actor, "");
}
