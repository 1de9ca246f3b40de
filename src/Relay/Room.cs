using System.Threading.Channels;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// One room. Its state changes under <see cref="Gate"/>; every event it produces goes, in that
/// order, into its own channel, and one writer (the room's loop, or <see cref="Pump"/> in tests)
/// stamps the room's sequence number on it and hands it to each receiver's queue.
/// </summary>
public sealed class Room
{
    private readonly Channel<RoomEvent> _events = Channel.CreateUnbounded<RoomEvent>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private long _seq;

    internal Room(int id, string name, LobbyKey lobby)
    {
        Id = id;
        Name = name;
        Lobby = lobby;
    }

    public int Id { get; }
    public string Name { get; }
    public string GameVersion => Lobby.GameVersion;
    internal LobbyKey Lobby { get; }
    internal readonly object Gate = new();

    /// <summary>Members in order of arrival; replaced, never changed in place.</summary>
    internal Member[] Members = [];
    internal Member? Master;
    internal bool IsOpen;
    internal bool IsVisible;
    internal int MaxPlayers;
    internal Dictionary<string, object> Properties = [];
    internal string[] LobbyProperties = [];
    internal int Scene = -1;
    internal int SceneEpoch;
    internal readonly List<SpawnInfo> Spawns = [];
    internal readonly HashSet<int> SpawnIds = [];
    internal int NextActor = 1;
    internal long NextOrder;
    internal bool Removed;

    public bool Open { get { lock (Gate) return IsOpen; } }
    public int PlayerCount => Members.Length;
    public int MasterActor { get { lock (Gate) return Master?.Actor ?? 0; } }
    public int[] Actors { get { lock (Gate) return [.. Members.Select(m => m.Actor)]; } }
    public int CurrentScene { get { lock (Gate) return Scene; } }
    public SpawnInfo[] KeptSpawns { get { lock (Gate) return [.. Spawns]; } }

    /// <summary>The value a filter or an expected property sees: listed and set, else null.</summary>
    internal object? Listed(string key) =>
        Array.IndexOf(LobbyProperties, key) >= 0 && Properties.TryGetValue(key, out var v) ? v : null;

    /// <summary>Queues an event; call under <see cref="Gate"/> so the queue keeps the state's order.</summary>
    internal void Post(RoomEvent e) => _events.Writer.TryWrite(e);

    internal void Complete() => _events.Writer.TryComplete();

    /// <summary>Delivers what is queued, here and now.</summary>
    public void Pump()
    {
        while (_events.Reader.TryRead(out var e)) Deliver(e);
    }

    /// <summary>The room's writer loop; ends when the room is gone and its queue is empty.</summary>
    public async Task RunWriterAsync()
    {
        var reader = _events.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var e)) Deliver(e);
        }
    }

    private void Deliver(RoomEvent e)
    {
        var seq = ++_seq;
        var targets = e.Targets;
        var last = -1;
        for (var i = targets.Length - 1; i >= 0; i--)
        {
            if (targets[i] != e.Except)
            {
                last = i;
                break;
            }
        }
        for (var i = 0; i <= last; i++)
        {
            var m = targets[i];
            if (m == e.Except) continue;
            if (e.Payload is CallMsg call)
            {
                var msg = i == last ? call : call.Clone();
                msg.Seq = seq;
                msg.PrevSeq = m.LastSeq;
                msg.Room = Id;
                m.LastSeq = seq;
                m.Session.Outbox.TryPost(Wire.Client.Call, msg);
            }
            else if (e.Payload is RoomEventMsg ev)
            {
                var msg = i == last ? ev : ev.Clone();
                msg.Seq = seq;
                msg.PrevSeq = m.LastSeq;
                msg.Room = Id;
                m.LastSeq = seq;
                m.Session.Outbox.TryPost(Wire.Client.Room, msg);
            }
        }
    }
}

/// <summary>An event of a room and who gets it: the members when it happened, maybe less one.</summary>
internal readonly struct RoomEvent(Member[] targets, object payload, Member? except = null)
{
    public Member[] Targets { get; } = targets;
    public object Payload { get; } = payload;
    public Member? Except { get; } = except;
}
