using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>The open hub connections by id, so the relay can close one and tell the client why.</summary>
public sealed class ConnectionCloser(IHostApplicationLifetime lifetime)
{
    public const string StoppingReason = Wire.StoppingReason;

    /// <summary>What the relay says to its clients as it stops; a node of a cluster says to move while other nodes carry on.</summary>
    public Func<string> Stopping { get; set; } = static () => StoppingReason;

    /// <summary>
    /// Over how long the connections are closed as the relay stops, in waves, for so many open
    /// connections: a node of a cluster whose clients move to the other nodes does not send them
    /// all there at the same moment.
    /// </summary>
    public Func<int, TimeSpan> Spread { get; set; } = static _ => TimeSpan.Zero;

    /// <summary>The time between two waves of a spread close.</summary>
    internal static readonly TimeSpan WaveGap = TimeSpan.FromMilliseconds(100);

    /// <summary>Runs as the relay begins to stop, before its connections are closed (a node of a cluster hands its rooms over).</summary>
    public Action? BeforeClosing { get; set; }

    /// <summary>True once the relay has begun to stop: a connection that comes now is sent on at once.</summary>
    public bool IsStopping => lifetime.ApplicationStopping.IsCancellationRequested;

    private readonly ConcurrentDictionary<string, HubConnectionContext> _open = new();
    private int _watching;

    internal void Add(HubConnectionContext c)
    {
        _open[c.ConnectionId] = c;
        // Watched from the first connection on, so this runs before the transports' own slow
        // goodbyes (stopping callbacks run last registered first): clients hear of it at once.
        if (Interlocked.Exchange(ref _watching, 1) == 0) lifetime.ApplicationStopping.Register(Stop);
    }

    private void Stop()
    {
        BeforeClosing?.Invoke();
        CloseAll(Stopping(), Spread(_open.Count));
    }
    internal void Remove(HubConnectionContext c) => _open.TryRemove(new KeyValuePair<string, HubConnectionContext>(c.ConnectionId, c));

    /// <summary>The open connection of that id, if it is still open.</summary>
    internal HubConnectionContext? Find(string connectionId) => _open.GetValueOrDefault(connectionId);

    /// <summary>Sends the close with its reason, then ends the connection; a slow client is cut off regardless.</summary>
    public void Close(string connectionId, string reason)
    {
        if (!_open.TryGetValue(connectionId, out var c)) return;
        _ = CloseAsync(c, reason);
    }

    /// <summary>Closes every open connection with the reason (the relay is stopping: its clients hear it now, not when the sockets time out).</summary>
    public void CloseAll(string reason) => CloseAll(reason, TimeSpan.Zero);

    /// <summary>The same, in waves <see cref="WaveGap"/> apart over <paramref name="spread"/>, each wave every few connections of the whole.</summary>
    public void CloseAll(string reason, TimeSpan spread)
    {
        var open = _open.Values.ToArray();
        var waves = (int)Math.Clamp(1 + spread / WaveGap, 1, Math.Max(1, open.Length / 2));
        var closing = new Task[open.Length];
        for (var w = 0; w < waves; w++)
        {
            // the stop is held here anyway, until the reasons are out
            if (w > 0) Thread.Sleep(WaveGap);
            for (var i = w; i < open.Length; i += waves) closing[i] = CloseAsync(open[i], reason, untilGone: true);
        }
        // held until the reasons are out (or a bound passes): the server's own stop, next,
        // would cut the sockets before their last frames were sent
        Task.WaitAll(closing, TimeSpan.FromSeconds(1.5));
    }

    private static async Task CloseAsync(HubConnectionContext c, string reason, bool untilGone = false)
    {
        RelayMetrics.Closed(reason);
        try
        {
            await c.WriteAsync(new CloseMessage(reason, allowReconnect: false)).AsTask().WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            // a client that read the reason closes its end; till then the frame may still be on its way
            if (untilGone) await Task.Delay(TimeSpan.FromSeconds(1), c.ConnectionAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the reason is a courtesy; the connection goes either way
        }
        c.Abort();
    }
}

/// <summary>The default lifetime manager, telling the closer which connections are open.</summary>
internal sealed class TrackingLifetimeManager(ILogger<DefaultHubLifetimeManager<RelayHub>> log, ConnectionCloser closer)
    : DefaultHubLifetimeManager<RelayHub>(log)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        closer.Add(connection);
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        closer.Remove(connection);
        return base.OnDisconnectedAsync(connection);
    }
}
