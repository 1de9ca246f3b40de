using Microsoft.AspNetCore.SignalR;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

public class ClientOutboxTests
{
    /// <summary>A client connection whose sends finish at once, or never (a client that stopped reading).</summary>
    private sealed class FakeClient(bool stuck) : ISingleClientProxy
    {
        private readonly TaskCompletionSource _never = new();
        public List<object?> Sent { get; } = [];

        public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
        {
            Sent.Add(args[0]);
            return stuck ? _never.Task : Task.CompletedTask;
        }

        public Task<T> InvokeCoreAsync<T>(string method, object?[] args, CancellationToken cancellationToken) => throw new NotSupportedException();
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_once_its_queue_is_full()
    {
        var client = new FakeClient(stuck: true);
        var drops = new List<string>();
        var outbox = new ClientOutbox(client, capacity: 4, drops.Add);

        // the first is being written (and never finishes); four more wait
        for (var i = 0; i < 5; i++) Assert.True(outbox.TryPost("m", i));
        Assert.Empty(drops);
        Assert.False(outbox.TryPost("m", 5));
        Assert.Contains("too slowly", Assert.Single(drops));
        Assert.False(outbox.TryPost("m", 6));
        Assert.Single(drops);
        Assert.Equal([0], client.Sent);
    }

    [Fact]
    public void A_client_that_keeps_up_gets_everything_in_order()
    {
        var client = new FakeClient(stuck: false);
        var drops = new List<string>();
        var outbox = new ClientOutbox(client, capacity: 4, drops.Add);
        for (var i = 0; i < 10_000; i++) Assert.True(outbox.TryPost("m", i));
        Assert.Empty(drops);
        Assert.Equal(Enumerable.Range(0, 10_000).Cast<object?>(), client.Sent);
    }
}
