using Orleans;
using Orleans.Serialization;
using StackExchange.Redis;

namespace SlapDuel.Relay.Cluster;

/// <summary>
/// What a room has given out, kept where another node finds it when the room's node dies: the
/// last event number, the last request taken from each seat, and the room's recent events. A room
/// writes the new part before those events go out, so everything a player has been sent, and
/// every request whose effects were sent, is there.
/// </summary>
public interface IRoomJournal
{
    Task WriteAsync(string room, JournalWrite write);
    Task<JournalState?> ReadAsync(string room);
    Task ClearAsync(string room);
}

/// <summary>One write: the head as it is now and the events given out since the last write; the log keeps the last <see cref="Keep"/>.</summary>
/// <summary>One write: the head as it is now and the events given out since the last write; the log keeps the last <see cref="Keep"/>. <see cref="Reset"/>: a room new here, whose name may have held another room before.</summary>
public sealed record JournalWrite(JournalHead Head, IReadOnlyList<JournalEntry> Entries, int Keep, bool Reset);

public sealed record JournalState(JournalHead Head, IReadOnlyList<JournalEntry> Entries);

[GenerateSerializer, Alias("SlapDuel.JournalHead")]
public sealed class JournalHead
{
    /// <summary>The last event number given out.</summary>
    [Id(0)] public long Seq { get; set; }
    /// <summary>Per seat (actor), the last numbered request it took.</summary>
    [Id(1)] public Dictionary<int, long> Taken { get; set; } = [];
    /// <summary>The room's id, so a head left by an earlier room of the same name is not taken for this one's.</summary>
    [Id(2)] public int RoomId { get; set; }
    /// <summary>Written by a room that went away in good order (its node stopping, say): everything it made was sent.</summary>
    [Id(3)] public bool HandedOver { get; set; }
}

/// <summary>One event of a room: a room event in the wire's encoding, or a call's fields.</summary>
[GenerateSerializer, Alias("SlapDuel.JournalEntry")]
public sealed class JournalEntry
{
    [Id(0)] public long Seq { get; set; }
    [Id(1)] public int[] Targets { get; set; } = [];
    /// <summary>The target it does not go to (its sender); 0 for none.</summary>
    [Id(2)] public int Except { get; set; }
    [Id(3)] public byte[]? Event { get; set; }
    [Id(4)] public string? Operation { get; set; }
    [Id(5)] public int Sender { get; set; }
    [Id(6)] public int ViewId { get; set; }
    [Id(7)] public int GapMs { get; set; }
    [Id(8)] public byte[]? Args { get; set; }
}

/// <summary>
/// The journal in Redis: per room a head and a list of events, let go an hour after the last write.
/// Its connection is made in the background: a node's first rooms wait for it without holding a
/// thread (a blocking connect under a burst of rooms brought back starved a fresh node's pool for
/// half a minute).
/// </summary>
internal sealed class RedisRoomJournal(Task<ConnectionMultiplexer> connecting, Serializer serializer, string cluster) : IRoomJournal
{
    private static readonly TimeSpan KeptFor = TimeSpan.FromHours(1);

    private RedisKey Head(string room) => $"slapduel/{cluster}/journal/{room}/head";
    private RedisKey Log(string room) => $"slapduel/{cluster}/journal/{room}/log";

    // the log is trimmed and its time to live renewed once in this many writes, not at each
    private const int TrimEvery = 16;
    private long _writes;

    /// <summary>
    /// The log first, then the head, on one connection: Redis runs them in that order, so a node
    /// that dies between the two leaves a log ahead of its head, whose extra events (never sent)
    /// a room brought back leaves out. Two commands a write, and now and then the trim.
    /// </summary>
    public async Task WriteAsync(string room, JournalWrite write)
    {
        var db = (await connecting.ConfigureAwait(false)).GetDatabase();
        var head = Head(room);
        var log = Log(room);
        var pending = new List<Task>(5);
        if (write.Reset) pending.Add(db.KeyDeleteAsync(log));
        if (write.Entries.Count > 0)
        {
            var values = new RedisValue[write.Entries.Count];
            for (var i = 0; i < values.Length; i++) values[i] = serializer.SerializeToArray(write.Entries[i]);
            pending.Add(db.ListRightPushAsync(log, values));
            if (write.Reset || Interlocked.Increment(ref _writes) % TrimEvery == 0)
            {
                pending.Add(db.ListTrimAsync(log, -Math.Max(1, write.Keep), -1));
                pending.Add(db.KeyExpireAsync(log, KeptFor));
            }
        }
        pending.Add(db.StringSetAsync(head, serializer.SerializeToArray(write.Head), KeptFor));
        await Task.WhenAll(pending).ConfigureAwait(false);
    }

    public async Task<JournalState?> ReadAsync(string room)
    {
        var db = (await connecting.ConfigureAwait(false)).GetDatabase();
        var head = await db.StringGetAsync(Head(room)).ConfigureAwait(false);
        if (head.IsNull) return null;
        var log = await db.ListRangeAsync(Log(room)).ConfigureAwait(false);
        return new JournalState(
            serializer.Deserialize<JournalHead>((byte[])head!)!,
            [.. log.Select(v => serializer.Deserialize<JournalEntry>((byte[])v!)!)]);
    }

    public async Task ClearAsync(string room) => await (await connecting.ConfigureAwait(false)).GetDatabase().KeyDeleteAsync([Head(room), Log(room)]).ConfigureAwait(false);
}
