using System.Diagnostics;
using Microsoft.AspNetCore.Connections.Abstractions;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// The relay's hub: a thin layer over the rooms (<see cref="IRoomHost"/>) that keeps one session per
/// connection and applies the per-connection rate limit. Clients send without waiting for a
/// reply; everything comes back through the session's queue.
/// </summary>
public sealed class RelayHub(IRoomHost rooms, IHubContext<RelayHub, IRelayClient> hub, ConnectionCloser closer, ConnectionGuard guard, ILogger<RelayHub> log) : Hub<IRelayClient>, IRelayServer
{
    private const string SessionKey = "s";

    public override Task OnConnectedAsync()
    {
        var context = Context;
        var connectionId = context.ConnectionId;
        var connection = closer.Find(connectionId);
        var outbox = new ClientOutbox(hub.Clients.Client(connectionId), rooms.Options.OutboxCapacity, reason =>
        {
            log.LogInformation("dropping connection {Connection}: {Reason}", connectionId, reason);
            closer.Close(connectionId, reason);
        }, connection);
        if (closer.IsStopping)
        {
            // takes no one new: told why, as the ones here were
            closer.Close(connectionId, closer.Stopping());
            return Task.CompletedTask;
        }
        var session = rooms.Open(connectionId, outbox);
        if (session is null)
        {
            log.LogWarning("refusing connection {Connection}: relay is full", connectionId);
            context.Abort();
            return Task.CompletedTask;
        }
        context.Items[SessionKey] = session;
        WatchTransport(context, session);
        // calls go straight to the room, unless the connection may come back on a new socket: its
        // invocations are then counted and acknowledged by the hub, so they must pass through it
#pragma warning disable CA2252
        if (context.Features.Get<IStatefulReconnectFeature>() is null && connection?.Protocol is ConnectionProtocol protocol)
        {
            protocol.Bind(session);
        }
#pragma warning restore CA2252
#pragma warning disable CA2252 // the stateful reconnect feature is marked as a preview
        context.Features.Get<IStatefulReconnectFeature>()?.OnReconnected(_ =>
        {
            // the same connection came back on a new socket, with what was in flight
            rooms.TransportBack(session);
            WatchTransport(context, session);
            return Task.CompletedTask;
        });
#pragma warning restore CA2252
        return Task.CompletedTask;
    }

    /// <summary>
    /// A socket that breaks under a connection that may come back on a new one: the others hear
    /// at once that the player is away, not only when the connection is finally given up.
    /// </summary>
    private void WatchTransport(HubCallerContext context, Session session)
    {
        var http = context.GetHttpContext();
        // the client's last sign of life is the last byte its socket brought
        session.Silence = guard.Silence(http?.Connection.Id);
        var aborted = http?.RequestAborted ?? CancellationToken.None;
        if (!aborted.CanBeCanceled || aborted.IsCancellationRequested) return;
        aborted.Register(() => rooms.TransportLost(session));
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (exception is not null) RelayMetrics.Closed("connection lost");
        return Context.Items.TryGetValue(SessionKey, out var s) && s is Session session ? rooms.Close(session) : Task.CompletedTask;
    }

    public Task Hello(HelloRequest? req)
    {
        if (Admit() is { } s && rooms.Hello(s, req) != ErrorCodes.Ok && !s.Greeted) s.Outbox.Drop("hello refused");
        return Task.CompletedTask;
    }

    public Task JoinLobby(string? name, LobbyKind kind)
    {
        if (Admit() is { } s) rooms.JoinLobby(s, name, kind);
        return Task.CompletedTask;
    }

    public Task CreateRoom(CreateRoomRequest? req) => Admit() is { } s ? rooms.CreateRoom(s, req) : Task.CompletedTask;

    public Task JoinRoom(string? name) => Admit() is { } s ? rooms.JoinRoom(s, name) : Task.CompletedTask;

    public Task JoinRandom(JoinRandomRequest? req) => Admit() is { } s ? rooms.JoinRandom(s, req) : Task.CompletedTask;

    public Task Watch(string? name) => Admit() is { } s ? rooms.Watch(s, name) : Task.CompletedTask;

    public Task Leave(bool becomeInactive) => Admit() is { } s ? rooms.Leave(s, becomeInactive) : Task.CompletedTask;

    public Task Resume(ResumeRequest? req) => Admit() is { } s ? rooms.Resume(s, req) : Task.CompletedTask;

    public Task SetOpen(bool open, long seq) => Admit() is { } s ? rooms.SetOpen(s, open, seq) : Task.CompletedTask;

    public Task LoadScene(int index, long seq) => Admit() is { } s ? rooms.LoadScene(s, index, seq) : Task.CompletedTask;

    public Task Spawn(SpawnRequest? req) => Admit() is { } s ? rooms.Spawn(s, req) : Task.CompletedTask;

    public Task Call(int viewId, string? operation, byte[]? args, long seq, int gapMs) =>
        Admit() is { } s ? rooms.Call(s, viewId, operation, args, seq, gapMs) : Task.CompletedTask;

    public async Task CallMany(CallRequest[]? calls)
    {
        if (Admit() is not { } s) return;
        if (calls is null || calls.Length == 0 || calls.Length > Limits.MaxCallsTogether)
        {
            s.Outbox.TryPost(Wire.Client.Refused, new RefusedMsg { Code = ErrorCodes.BadRequest, Message = $"1 to {Limits.MaxCallsTogether} calls go together" });
            return;
        }
        foreach (var c in calls)
        {
            if (c is null) continue;
            await rooms.Call(s, c.ViewId, c.Operation, c.Args, c.Seq, c.GapMs);
        }
    }

    public Task Echo(long stamp, byte[]? pad)
    {
        if (Admit() is null) return Task.CompletedTask;
        return Clients.Caller.Echo(stamp, pad ?? []);
    }

    /// <summary>Where the size guard sends an oversized message: the connection closes, saying so.</summary>
    [HubMethodName(SizeGuardProtocol.TooLargeTarget)]
    public void MessageTooLarge()
    {
        var reason = SizeGuardProtocol.Reason(Limits.MaxMessageBytes);
        log.LogInformation("dropping connection {Connection}: {Reason}", Context.ConnectionId, reason);
        if (Context.Items.TryGetValue(SessionKey, out var o) && o is Session s) s.Outbox.Drop(reason);
        else closer.Close(Context.ConnectionId, reason);
    }

    private Session? Admit() =>
        Context.Items.TryGetValue(SessionKey, out var o) && o is Session s ? Admit(s, rooms.Options) : null;

    /// <summary>The session, if it is open and within its rate; otherwise null, and a session over its rate is dropped.</summary>
    internal static Session? Admit(Session s, RelayOptions options)
    {
        if (s.Closed) return null;
        var now = Stopwatch.GetTimestamp();
        if (s.Tokens < 0)
        {
            s.Tokens = options.RateBurst;
        }
        else
        {
            s.Tokens = Math.Min(options.RateBurst, s.Tokens + (now - s.LastRefill) * options.RatePerSecond / Stopwatch.Frequency);
        }
        s.LastRefill = now;
        if (s.Tokens < 1)
        {
            s.Outbox.TryPost(Wire.Client.Refused, new RefusedMsg
            {
                Code = ErrorCodes.RateLimited,
                Message = $"more than {options.RatePerSecond} requests a second",
            });
            s.Outbox.Drop("rate limit");
            return null;
        }
        s.Tokens -= 1;
        return s;
    }
}
