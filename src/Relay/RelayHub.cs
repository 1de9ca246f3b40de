/*
 * Gives each SignalR connection a session and passes its invocations to RoomService. Connecting
 * opens the session with its outbox and stores it in the connection's Items; each client request
 * then calls Admit, which finds that session and charges it one token, and a null from Admit means
 * the request is silently ignored. Room handlers return a completed task at once, so what
 * RoomService returns does not reach the caller as the invocation's result. Disconnecting closes
 * the stored session.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// The relay's hub: a thin layer over <see cref="RoomService"/> that keeps one session per
/// connection and applies the per-connection rate limit. Clients send without waiting for a
/// reply; everything comes back through the session's queue.
/// </summary>
public sealed class RelayHub(RoomService rooms, IHubContext<RelayHub, IRelayClient> hub, ConnectionCloser closer, ILogger<RelayHub> log) : Hub<IRelayClient>, IRelayServer
{
    /// <summary>
    /// SignalR makes a new hub object for each invocation, so the session is kept in the
    /// connection's Items under this key and not in a field.
    /// </summary>
    private const string SessionKey = "s";

    public override Task OnConnectedAsync()
    {
        var context = Context;
        var connectionId = context.ConnectionId;
        // The outbox outlives this hub object, so it sends through the injected hub context, and
        // its drop callback uses the copied connection id instead of Context.
        var outbox = new ClientOutbox(hub.Clients.Client(connectionId), rooms.Options.OutboxCapacity, reason =>
        {
            log.LogInformation("dropping connection {Connection}: {Reason}", connectionId, reason);
            closer.Close(connectionId, reason);
        });
        var session = rooms.Open(connectionId, outbox);
        // Nothing is stored in Items on this path, so OnDisconnectedAsync finds no session to
        // close.
        if (session is null)
        {
            log.LogWarning("refusing connection {Connection}: relay is full", connectionId);
            context.Abort();
            return Task.CompletedTask;
        }
        context.Items[SessionKey] = session;
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(SessionKey, out var s) && s is Session session) rooms.Close(session);
        return Task.CompletedTask;
    }

    public Task Hello(HelloRequest? req)
    {
        // A refused hello drops the connection only while the session is not Greeted; a refused
        // repeat from a greeted one leaves it open.
        if (Admit() is { } s && rooms.Hello(s, req) != ErrorCodes.Ok && !s.Greeted) s.Outbox.Drop("hello refused");
        return Task.CompletedTask;
    }

    public Task JoinLobby(string? name, LobbyKind kind)
    {
        if (Admit() is { } s) rooms.JoinLobby(s, name, kind);
        return Task.CompletedTask;
    }

    public Task CreateRoom(CreateRoomRequest? req)
    {
        if (Admit() is { } s) rooms.CreateRoom(s, req);
        return Task.CompletedTask;
    }

    public Task JoinRoom(string? name)
    {
        if (Admit() is { } s) rooms.JoinRoom(s, name);
        return Task.CompletedTask;
    }

    public Task JoinRandom(JoinRandomRequest? req)
    {
        if (Admit() is { } s) rooms.JoinRandom(s, req);
        return Task.CompletedTask;
    }

    public Task Leave(bool becomeInactive)
    {
        if (Admit() is { } s) rooms.Leave(s, becomeInactive);
        return Task.CompletedTask;
    }

    public Task Resume(ResumeRequest? req)
    {
        if (Admit() is { } s) rooms.Resume(s, req);
        return Task.CompletedTask;
    }

    public Task SetOpen(bool open, long seq)
    {
        if (Admit() is { } s) rooms.SetOpen(s, open, seq);
        return Task.CompletedTask;
    }

    public Task LoadScene(int index, long seq)
    {
        if (Admit() is { } s) rooms.LoadScene(s, index, seq);
        return Task.CompletedTask;
    }

    public Task Spawn(SpawnRequest? req)
    {
        if (Admit() is { } s) rooms.Spawn(s, req);
        return Task.CompletedTask;
    }

    public Task Call(int viewId, string? operation, byte[]? args, long seq)
    {
        if (Admit() is { } s) rooms.Call(s, viewId, operation, args, seq);
        return Task.CompletedTask;
    }

    public Task Echo(long stamp, byte[]? pad)
    {
        // Costs a token like other requests, but the reply goes straight to the caller, not
        // through the outbox, so it keeps no order with queued messages.
        if (Admit() is null) return Task.CompletedTask;
        return Clients.Caller.Echo(stamp, pad ?? []);
    }

    /// <summary>Where the size guard sends an oversized message: the connection closes, saying so.</summary>
    [HubMethodName(SizeGuardProtocol.TooLargeTarget)]
    public void MessageTooLarge()
    {
        // Does not go through Admit, so the drop happens even when the session has no tokens left.
        var reason = SizeGuardProtocol.Reason(Limits.MaxMessageBytes);
        log.LogInformation("dropping connection {Connection}: {Reason}", Context.ConnectionId, reason);
        if (Context.Items.TryGetValue(SessionKey, out var o) && o is Session s) s.Outbox.Drop(reason);
        else closer.Close(Context.ConnectionId, reason);
    }

    private Session? Admit()
    {
        if (!Context.Items.TryGetValue(SessionKey, out var o) || o is not Session s || s.Closed) return null;
        var options = rooms.Options;
        var now = Stopwatch.GetTimestamp();
        // A negative balance means a bucket not yet filled. Spending cannot bring it there, as a
        // token is taken only when at least one is left.
        if (s.Tokens < 0)
        {
            s.Tokens = options.RateBurst;
        }
        else
        {
            // Ticks over Frequency are seconds. With the default options 50 ms adds 5 tokens, so
            // 198 becomes 200, the cap, and not 203; fractions carry over.
            s.Tokens = Math.Min(options.RateBurst, s.Tokens + (now - s.LastRefill) * options.RatePerSecond / Stopwatch.Frequency);
        }
        // Moved on at each pass, so no stretch of time is credited twice.
        s.LastRefill = now;
        if (s.Tokens < 1)
        {
            // Posted before Drop, so the refusal is offered to the queue first. By default 200
            // requests at one instant pass and the next ends the connection.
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
