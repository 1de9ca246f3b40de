using System.Collections.Concurrent;
using SlapDuel.Net;
using SlapDuel.Platform.Services;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>The client's connection to the relay, below the game's network service.</summary>
public sealed class RelayConnectionTests
{
    [Fact]
    public async Task The_welcome_is_never_handed_over_before_the_connection_it_came_on()
    {
        await using var relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions());
        var handed = new ConcurrentQueue<InKind>();
        using var welcome = new ManualResetEventSlim();
        var welcomed = new TaskCompletionSource();
        var link = new RelayConnection(new RelayNetworkOptions { ServerUrl = relay.Address }, item =>
        {
            // the live connection is handed over slowly, as on a busy machine: long enough for
            // a welcome already asked for to arrive first (it then found no connection and was lost)
            if (item.Kind == InKind.Live) welcome.Wait(TimeSpan.FromSeconds(2));
            handed.Enqueue(item.Kind);
            if (item.Kind != InKind.Welcome) return;
            welcome.Set();
            welcomed.TrySetResult();
        }, () => new MemoryLog());
        link.Start("1.0");
        await welcomed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal([InKind.Live, InKind.Welcome], handed);
        await link.DisposeAsync();
    }

    [Theory]
    [InlineData(-1, 3, new[] { 0 })]       // the first connection: the first listed
    [InlineData(0, 1, new[] { 0 })]        // one node: it again
    [InlineData(0, 2, new[] { 1 })]        // two: the other
    [InlineData(1, 2, new[] { 0 })]
    [InlineData(0, 3, new[] { 1, 2 })]     // three: either other, never the one just lost
    [InlineData(2, 3, new[] { 0, 1 })]
    public void After_a_lost_connection_any_other_node_is_tried_first(int last, int count, int[] expected)
    {
        var random = new Random(7);
        var seen = Enumerable.Range(0, 200).Select(_ => RelayConnection.FirstToTry(last, count, random)).Distinct().Order();
        Assert.Equal(expected, seen);
    }
}
