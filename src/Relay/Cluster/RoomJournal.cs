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
    /// <summary>Writes, unless another copy of the room has taken the journal since this one did: then false, and nothing is written.</summary>
    Task<bool> WriteAsync(string room, long owner, JournalWrite write);
    /// <summary>
    /// Takes the journal for a new copy of the room and reads it: the copy's number, higher than any
    /// copy's before, and what the journal holds. A copy that took it before can write no more.
    /// </summary>
    Task<(long Copy, JournalState? State)> TakeAsync(string room);
    Task ClearAsync(string room);
}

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
    /// <summary>When the head was written (Unix ms): its room was alive then.</summary>
    [Id(4)] public long WrittenAtUnixMs { get; set; }
    /// <summary>The copy of the room that wrote it (0: a build that did not say).</summary>
    [Id(5)] public long Copy { get; set; }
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
    private RedisKey Owner(string room) => $"slapduel/{cluster}/journal/{room}/owner";
    // counts the room's copies; kept when the room ends, so a room made again under its name counts on
    private RedisKey Copies(string room) => $"slapduel/{cluster}/journal/{room}/copies";

    // the time to live is renewed once in this many writes, not at each
    private const int RenewEvery = 16;
    private long _writes;

    // One call a write, run by Redis as one step: refused when another copy of the room holds the
    // journal; else the log first (emptied for a new room), then the head. A copy made while this
    // one still runs (the cluster lost track of it for a moment) takes the journal when it reads it,
    // so whatever this one makes after that is never written, and so never sent.
    // The log never holds more than the room keeps: a busy room's writes carry many events each,
    // and a log trimmed only now and then grew to several times that, all of it read back at once
    // by a node taking hundreds of rooms over (tens of MB, past Redis's reply time).
    private const string WriteScript = """
        -- keys: head, log, owner; arguments: me, reset, ttl, keep, renew, head value, then the entries
        if redis.call('GET', KEYS[3]) ~= ARGV[1] then
            return 0
        end
        if ARGV[2] == '1' then
            redis.call('DEL', KEYS[2])
        end
        if #ARGV > 6 then
            local length = redis.call('RPUSH', KEYS[2], unpack(ARGV, 7))
            if length > tonumber(ARGV[4]) then
                redis.call('LTRIM', KEYS[2], -tonumber(ARGV[4]), -1)
            end
        end
        if ARGV[5] == '1' then
            redis.call('EXPIRE', KEYS[2], ARGV[3])
            redis.call('EXPIRE', KEYS[3], ARGV[3])
        end
        redis.call('SET', KEYS[1], ARGV[6], 'EX', ARGV[3])
        return 1
        """;

    private const string TakeScript = """
        -- keys: head, log, owner, copies; arguments: ttl
        local copy = redis.call('INCR', KEYS[4])
        redis.call('EXPIRE', KEYS[4], ARGV[1])
        redis.call('SET', KEYS[3], copy, 'EX', ARGV[1])
        return { copy, redis.call('GET', KEYS[1]), redis.call('LRANGE', KEYS[2], 0, -1) }
        """;

    private static readonly RedisValue KeptForSeconds = (long)KeptFor.TotalSeconds;

    private RedisKey[] Keys(string room) => [Head(room), Log(room), Owner(room)];

    public async Task<bool> WriteAsync(string room, long owner, JournalWrite write)
    {
        var db = (await connecting.ConfigureAwait(false)).GetDatabase();
        var renew = write.Reset || Interlocked.Increment(ref _writes) % RenewEvery == 0;
        write.Head.Copy = owner;
        const int Fixed = 6;
        var args = new RedisValue[Fixed + write.Entries.Count];
        args[0] = owner;
        args[1] = write.Reset ? 1 : 0;
        args[2] = KeptForSeconds;
        args[3] = Math.Max(1, write.Keep);
        args[4] = renew ? 1 : 0;
        args[5] = serializer.SerializeToArray(write.Head);
        for (var i = 0; i < write.Entries.Count; i++) args[Fixed + i] = serializer.SerializeToArray(write.Entries[i]);
        var done = await db.ScriptEvaluateAsync(WriteScript, Keys(room), args).ConfigureAwait(false);
        return (long)done == 1;
    }

    public async Task<(long Copy, JournalState? State)> TakeAsync(string room)
    {
        var db = (await connecting.ConfigureAwait(false)).GetDatabase();
        var got = (RedisResult[])(await db.ScriptEvaluateAsync(TakeScript, [Head(room), Log(room), Owner(room), Copies(room)], [KeptForSeconds]).ConfigureAwait(false))!;
        var copy = (long)got[0];
        if (got[1].IsNull) return (copy, null);
        var log = (RedisResult[])got[2]!;
        return (copy, new JournalState(
            serializer.Deserialize<JournalHead>((byte[])got[1]!)!,
            [.. log.Select(v => serializer.Deserialize<JournalEntry>((byte[])v!)!)]));
    }

    /// <summary>The room ended: its head and log go; who owns the journal and the count of copies stay, to run out with their time.</summary>
    public async Task ClearAsync(string room) => await (await connecting.ConfigureAwait(false)).GetDatabase().KeyDeleteAsync([Head(room), Log(room)]).ConfigureAwait(false);
}
