using Microsoft.Extensions.DependencyInjection;
using Orleans.Serialization;
using SlapDuel.Relay.Cluster;
using SlapDuel.Testing;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>The room journal in a Redis of its own: one copy of a room writes it at a time.</summary>
public sealed class RoomJournalTests(ITestOutputHelper output)
{
    private static JournalWrite Write(long seq, bool reset = false) =>
        new(new JournalHead { Seq = seq, RoomId = 7, Taken = { [1] = seq } }, [new JournalEntry { Seq = seq, Operation = "Count", Sender = 1 }], Keep: 64, reset);

    /// <summary>A Redis of the test's own; none (and the test not tried) where it is not installed, except on CI.</summary>
    private async Task<RedisProcess?> StartRedisAsync()
    {
        if (RedisProcess.Find() is not null) return await RedisProcess.StartAsync();
        Assert.True(Environment.GetEnvironmentVariable("CI") is null, "redis-server is missing on CI");
        output.WriteLine("redis-server is not installed: the journal is not tried");
        return null;
    }

    private static RedisRoomJournal Journal(RedisProcess redis)
    {
        var serializer = new ServiceCollection().AddSerializer(b => b.AddAssembly(typeof(JournalHead).Assembly)).BuildServiceProvider().GetRequiredService<Serializer>();
        return new RedisRoomJournal(StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Address), serializer, "test");
    }

    [Fact]
    public async Task A_copy_of_a_room_that_another_has_taken_over_writes_nothing_more()
    {
        using var redis = await StartRedisAsync();
        if (redis is null) return;
        var journal = Journal(redis);

        // the room is made: its copy takes the journal, and writes it
        var (first, none) = await journal.TakeAsync("r");
        Assert.Null(none);
        Assert.True(await journal.WriteAsync("r", first, Write(1, reset: true)));
        Assert.True(await journal.WriteAsync("r", first, Write(2)));
        // a second copy is brought back elsewhere while the first still runs: it reads all the first wrote, and counts after it
        var (second, taken) = await journal.TakeAsync("r");
        Assert.True(second > first);
        Assert.Equal(2, taken!.Head.Seq);
        Assert.Equal([1L, 2L], taken.Entries.Select(e => e.Seq));
        // the first one's next write is refused and leaves the journal as the second found it
        Assert.False(await journal.WriteAsync("r", first, Write(3)));
        Assert.True(await journal.WriteAsync("r", second, Write(3)));
        var (third, now) = await journal.TakeAsync("r");
        Assert.Equal([1L, 2L, 3L], now!.Entries.Select(e => e.Seq));
        Assert.Equal(3, now.Head.Taken[1]);
        // the head says which copy wrote it, so the next one knows whether another came in between
        Assert.Equal(second, now.Head.Copy);
        Assert.False(await journal.WriteAsync("r", second, Write(4)));

        // the room ends; one made again under its name starts an empty journal, and its copies count on
        await journal.ClearAsync("r");
        var (again, gone) = await journal.TakeAsync("r");
        Assert.Null(gone);
        Assert.True(again > third);
        Assert.True(await journal.WriteAsync("r", again, Write(1, reset: true)));
        Assert.Equal([1L], (await journal.TakeAsync("r")).State!.Entries.Select(e => e.Seq));
    }

    [Fact]
    public async Task The_log_never_holds_more_than_the_room_keeps_however_many_events_a_write_brings()
    {
        using var redis = await StartRedisAsync();
        if (redis is null) return;
        var journal = Journal(redis);
        var (copy, _) = await journal.TakeAsync("busy");
        var seq = 0L;
        // a busy room: each write carries the many events made while the one before was on its way
        for (var w = 0; w < 12; w++)
        {
            var entries = Enumerable.Range(0, 25).Select(_ => new JournalEntry { Seq = ++seq, Operation = "Count", Sender = 1 }).ToList();
            Assert.True(await journal.WriteAsync("busy", copy, new JournalWrite(new JournalHead { Seq = seq, RoomId = 7 }, entries, Keep: 64, Reset: w == 0)));
            var (next, state) = await journal.TakeAsync("busy");
            Assert.Equal(Enumerable.Range((int)Math.Max(1, seq - 63), (int)Math.Min(seq, 64)).Select(n => (long)n), state!.Entries.Select(e => e.Seq));
            copy = next;
        }
    }
}
