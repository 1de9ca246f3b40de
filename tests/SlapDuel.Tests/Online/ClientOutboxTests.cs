/*
 * Checks how ClientOutbox queues messages for one client and gives up on a client that does not
 * read. FakeClient stands in for the connection: it notes each message and returns a task that is
 * either finished or never finishes, so both cases run without a network or waiting.
 */
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

public class ClientOutboxTests
{
    /// <summary>A client connection whose sends finish at once, or never (a client that stopped reading).</summary>
    private sealed class FakeClient(bool stuck) : IRelayClient
    {
        private readonly TaskCompletionSource _never = new();
        public List<object?> Sent { get; } = [];

        /// <summary>
        /// Notes the message before returning the task, so Sent lists the sends that were started,
        /// even those that never finish.
        /// </summary>
        private Task Note(object what)
        {
            Sent.Add(what);
            return stuck ? _never.Task : Task.CompletedTask;
        }

        public Task Welcome(int version) => Note(version);
        public Task LobbyJoined(string name) => Note(name);
        public Task Refused(RefusedMsg msg) => Note(msg);
        public Task Room(RoomEventMsg msg) => Note(msg);
        public Task Call(CallMsg msg) => Note(msg);
        public Task Echo(long stamp, byte[] pad) => Note(stamp);
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_once_its_queue_is_full()
    {
        var client = new FakeClient(stuck: true);
        var drops = new List<string>();
        // The capacity counts waiting messages only: with one being written, 4 more fit, and the
        // sixth post is refused.
        var outbox = new ClientOutbox(client, capacity: 4, drops.Add);

        // the first is being written (and never finishes); four more wait
        for (var i = 0; i < 5; i++) Assert.True(outbox.TryPost(Wire.Client.Welcome, i));
        Assert.Empty(drops);
        Assert.False(outbox.TryPost(Wire.Client.Welcome, 5));
        Assert.Contains("too slowly", Assert.Single(drops));
        Assert.False(outbox.TryPost(Wire.Client.Welcome, 6));
        // Later posts are refused too, but the drop callback has run only once.
        Assert.Single(drops);
        Assert.Equal([0], client.Sent);
    }

    [Fact]
    public void A_client_that_keeps_up_gets_everything_in_order()
    {
        var client = new FakeClient(stuck: false);
        var drops = new List<string>();
        var outbox = new ClientOutbox(client, capacity: 4, drops.Add);
        // Far more messages than the capacity of 4 pass through, because each send finishes at
        // once and frees its place. Sent is compared without a wait, so all must be handed over
        // when the loop ends.
        for (var i = 0; i < 10_000; i++) Assert.True(outbox.TryPost(Wire.Client.Welcome, i));
        Assert.Empty(drops);
        Assert.Equal(Enumerable.Range(0, 10_000).Cast<object?>(), client.Sent);
    }
}
