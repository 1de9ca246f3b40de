using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// The bounded queue towards one connection. Whoever posts while nothing is being written writes
/// at once; a write that has to wait carries on in the background, and posts meanwhile queue up.
/// A client that lets the queue fill is too slow and is dropped. A relayed call waits here as a
/// reference into its room's log and is written straight to the connection, when there is one.
/// </summary>
internal sealed class ClientOutbox(IRelayClient client, int capacity, Action<string> abort, HubConnectionContext? connection = null) : IClientOutbox
{
    private readonly record struct Item(string? Method, object? Message, RoomLog? Log, long Seq, long Prev, int Room);

    private readonly ConcurrentQueue<Item> _queue = new();
    // only the one writing touches it
    private readonly CallFrame _frame = new();
    private int _count;
    private int _writing;
    private int _dropped;

    public bool TryPost(string method, object message) => Enqueue(new Item(method, message, null, 0, 0, 0));

    bool IClientOutbox.TryPostCall(RoomLog log, long seq, long prev, int room) => Enqueue(new Item(null, null, log, seq, prev, room));

    private bool Enqueue(in Item item)
    {
        if (Volatile.Read(ref _dropped) != 0) return false;
        if (Interlocked.Increment(ref _count) > capacity)
        {
            Drop($"client reads too slowly (more than {capacity} messages waiting)");
            return false;
        }
        _queue.Enqueue(item);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _ = PumpAsync();
        return true;
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            while (_queue.TryDequeue(out var item))
            {
                Interlocked.Decrement(ref _count);
                if (Volatile.Read(ref _dropped) != 0) continue;
                try
                {
                    if (item.Log is { } log)
                    {
                        if (connection is not null)
                        {
                            if (!log.Frame(item.Seq, item.Prev, item.Room, _frame))
                            {
                                Drop(RoomLog.Behind);
                                continue;
                            }
                            var written = connection.WriteAsync(_frame);
                            if (!written.IsCompletedSuccessfully) await written.ConfigureAwait(false);
                            continue;
                        }
                        if (log.Message(item.Seq, item.Prev, item.Room) is not { } msg)
                        {
                            Drop(RoomLog.Behind);
                            continue;
                        }
                        item = item with { Method = Wire.Client.Call, Message = msg };
                    }
                    var pending = Deliver(client, item.Method!, item.Message!);
                    if (!pending.IsCompletedSuccessfully) await pending.ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Drop("sending failed: " + e.GetType().Name);
                }
            }
            Volatile.Write(ref _writing, 0);
            if (_queue.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        }
    }

    /// <summary>The client method a posted message goes to; the room service names it by <see cref="Wire.Client"/>.</summary>
    internal static Task Deliver(IRelayClient client, string method, object message) => (method, message) switch
    {
        (Wire.Client.Room, RoomEventMsg m) => client.Room(m),
        (Wire.Client.Call, CallMsg m) => client.Call(m),
        (Wire.Client.Refused, RefusedMsg m) => client.Refused(m),
        (Wire.Client.Welcome, int version) => client.Welcome(version),
        (Wire.Client.LobbyJoined, string name) => client.LobbyJoined(name),
        _ => throw new ArgumentException($"no client method {method} takes a {message.GetType().Name}"),
    };

    public void Drop(string reason)
    {
        if (Interlocked.Exchange(ref _dropped, 1) != 0) return;
        abort(reason);
    }
}
