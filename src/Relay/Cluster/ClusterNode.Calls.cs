using System.Collections.Concurrent;
using Orleans.Runtime;
using SlapDuel.Protocol;

namespace SlapDuel.Relay.Cluster;

public sealed partial class ClusterNode
{
    private readonly ConcurrentDictionary<Session, CallLane> _lanes = new();

    /// <summary>
    /// A connection's calls go to its room one grain request at a time, in the order they came;
    /// those that come while a request is on its way go together in the next. The connection is
    /// not held up by the round trip, and a busy cluster sends fewer, fuller requests where a
    /// request a call would only queue up behind the others.
    /// </summary>
    private sealed class CallLane
    {
        public readonly Lock Gate = new();
        public List<CallAsk> Waiting = new(4);
        public List<CallAsk> Sending = new(4);
        public bool Busy;
        /// <summary>Ends when the lane has sent everything it was given.</summary>
        public TaskCompletionSource? Emptied;
    }

    /// <summary>The bulk of a room's traffic: handed to the connection's lane, which sends it in turn.</summary>
    public Task Call(Session s, int viewId, string? operation, byte[]? args, long seq, int gapMs)
    {
        if (s.ClusterRoom is not { } key)
        {
            RoomService.NotInRoom(s);
            return Task.CompletedTask;
        }
        var lane = _lanes.GetOrAdd(s, static _ => new CallLane());
        lock (lane.Gate)
        {
            lane.Waiting.Add(new CallAsk(viewId, operation, args, seq, gapMs));
            if (lane.Busy) return Task.CompletedTask;
            lane.Busy = true;
        }
        _ = SendCallsAsync(s, key, lane);
        return Task.CompletedTask;
    }

    /// <summary>Done once every call the connection made so far has been taken by its room (or refused): a request after them goes after them.</summary>
    private Task CallsSent(Session s)
    {
        if (!_lanes.TryGetValue(s, out var lane)) return Task.CompletedTask;
        lock (lane.Gate)
        {
            if (!lane.Busy) return Task.CompletedTask;
            return (lane.Emptied ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    private async Task SendCallsAsync(Session s, string key, CallLane lane)
    {
        var room = Room(key);
        while (true)
        {
            List<CallAsk> calls;
            lock (lane.Gate)
            {
                if (lane.Waiting.Count == 0)
                {
                    lane.Busy = false;
                    lane.Emptied?.TrySetResult();
                    lane.Emptied = null;
                    return;
                }
                (calls, lane.Waiting, lane.Sending) = (lane.Waiting, lane.Sending, lane.Waiting);
            }
            if (s.ClusterRoom != key)
            {
                // left, or no longer in it: what was still to go is refused as any call outside a room
                foreach (var _ in calls) RoomService.NotInRoom(s);
            }
            else
            {
                var code = await SendAsync(s, room, calls).ConfigureAwait(false);
                if (code == ErrorCodes.NotInRoom && s.ClusterRoom == key) NoLongerIn(s);
            }
            calls.Clear();
        }
    }

    /// <summary>One request: a lone call as itself, several together.</summary>
    private async Task<short> SendAsync(Session s, IRoomGrain room, List<CallAsk> calls)
    {
        var one = calls.Count == 1 ? calls[0] : default;
        CallAsk[]? many = calls.Count == 1 ? null : [.. calls];
        try
        {
            return many is null
                ? await room.Call(s.ConnectionId, one.ViewId, one.Operation, one.Args, one.Seq, one.GapMs).ConfigureAwait(false)
                : await room.CallMany(s.ConnectionId, many).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the room's node gone or going: tried again as it is placed anew (the room takes a call once however often it comes)
            if (e is OrleansException && !_stopping.IsCancellationRequested)
            {
                return await Ask(s, () => many is null ? room.Call(s.ConnectionId, one.ViewId, one.Operation, one.Args, one.Seq, one.GapMs) : room.CallMany(s.ConnectionId, many), pause: true).ConfigureAwait(false);
            }
            // a room on a node of the build before knows only the calls one by one
            return many is null ? Unreachable(s, e) : await OneByOneAsync(s, room, many).ConfigureAwait(false);
        }
    }

    private async Task<short> OneByOneAsync(Session s, IRoomGrain room, CallAsk[] calls)
    {
        var code = ErrorCodes.Ok;
        foreach (var c in calls)
        {
            var one = await Ask(s, () => room.Call(s.ConnectionId, c.ViewId, c.Operation, c.Args, c.Seq, c.GapMs)).ConfigureAwait(false);
            if (code == ErrorCodes.Ok) code = one;
        }
        return code;
    }
}
