using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Platform.Services;
using SlapDuel.Protocol;

namespace SlapDuel.Net;

/// <summary>What arrives from the relay (or from the connection itself), on its way to the main thread.</summary>
internal enum InKind : byte { Live, Welcome, LobbyJoined, Refused, Room, Call, Disconnected, Failed, RoomSpawn, Retry }

/// <param name="Silent">A close for the relay's silence: nothing came from it for <see cref="RelayConnection.ServerTimeout"/>.</param>
internal readonly record struct Incoming(InKind Kind, int Generation, object? Message = null, short Code = 0, string? Text = null, RefusedKind FailedKind = RefusedKind.Other, bool Silent = false);

/// <summary>One request on its way to the relay: its name (for messages) and the typed send.</summary>
internal readonly record struct Outgoing(string Method, Func<IRelayServer, Task> Send, bool Answered = false);

/// <summary>
/// The connection to the relay and its send queue. Connecting runs in the background; the live
/// connection, everything the relay says and the end of the connection all reach the main thread
/// through <see cref="Incoming"/> items tagged with the connection's generation, so news of a
/// connection the game has given up on is told apart and dropped. Requests are sent one after
/// another in the order made.
/// </summary>
internal sealed class RelayConnection(RelayNetworkOptions options, Action<Incoming> post, Func<ILog> log)
{
    /// <summary>A relay heard from for this long is counted gone.</summary>
    public static readonly TimeSpan ServerTimeout = TimeSpan.FromSeconds(20);
    /// <summary>How often the game shows the relay it is there, even when the match is quiet.</summary>
    public static readonly TimeSpan SignOfLife = TimeSpan.FromSeconds(2);

    private HubConnection? _connection;
    private Channel<Outgoing>? _outgoing;
    private Task _sending = Task.CompletedTask;

    /// <summary>Bumped whenever the game gives up on a connection; only the current one's news counts.</summary>
    public int Generation { get; private set; }
    public bool Connecting { get; private set; }
    public bool Connected { get; private set; }
    /// <summary>The relay in use, once connecting has found one.</summary>
    public string? ServerUrl { get; private set; }
    /// <summary>More than one node is listed: a node that stops leaves others to move to.</summary>
    public bool HasOtherNodes => !string.IsNullOrWhiteSpace(options.ServerUrl) && Addresses(options.ServerUrl).Length > 1;

    /// <summary>Starts connecting in the background; the outcome arrives as <see cref="InKind.Live"/> and <see cref="InKind.Welcome"/>, or <see cref="InKind.Disconnected"/>.</summary>
    public void Start(string gameVersion)
    {
        if (Connecting || Connected) return;
        Connecting = true;
        var generation = ++Generation;
        _ = Task.Run(() => ConnectAsync(generation, gameVersion));
    }

    /// <summary>The address the last connection used, or -1 before the first.</summary>
    private int _last = -1;

    private async Task ConnectAsync(int generation, string version)
    {
        string where;
        try
        {
            string[] addresses;
            if (string.IsNullOrWhiteSpace(options.ServerUrl))
            {
                addresses = [options.LocalRelay is { } local
                    ? await local.AddressAsync(options.LocalAddress).ConfigureAwait(false)
                    : options.LocalAddress];
            }
            else
            {
                addresses = Addresses(options.ServerUrl);
            }
            where = string.Join(", ", addresses);
            var uris = new Uri[addresses.Length];
            for (var i = 0; i < addresses.Length; i++)
            {
                if (!Uri.TryCreate(addresses[i], UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    post(new Incoming(InKind.Disconnected, generation, Text: $"the relay address \"{addresses[i]}\" is not an http or https address"));
                    return;
                }
                uris[i] = uri;
            }
            // nodes of one cluster serve any room: the first connection goes to the first listed,
            // one after a lost connection to another node first
            Exception? failure = null;
            var start = FirstToTry(_last, uris.Length, Random.Shared);
            for (var i = 0; i < uris.Length; i++)
            {
                var at = (start + i) % uris.Length;
                try
                {
                    var connection = await OpenAsync(uris[at], generation).ConfigureAwait(false);
                    _last = at;
                    ServerUrl = addresses[at];
                    var outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
                    // hand the live connection to the main thread, which may have given up on it meanwhile
                    post(new Incoming(InKind.Live, generation, new Live(connection, outgoing, SendLoopAsync(connection, outgoing.Reader, generation))));
                    // only then the hello: its welcome must reach the main thread after the connection it came on
                    var hello = new HelloRequest { GameVersion = version };
                    outgoing.Writer.TryWrite(new Outgoing(Wire.Server.Hello, s => s.Hello(hello)));
                    return;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failure = e;
                }
            }
            post(new Incoming(InKind.Disconnected, generation, Text: $"cannot reach the relay at {where}: {failure?.Message}"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            where = options.ServerUrl ?? options.LocalAddress;
            post(new Incoming(InKind.Disconnected, generation, Text: $"cannot reach the relay at {where}: {e.Message}"));
        }
    }

    /// <summary>
    /// Where a connection starts in a list of <paramref name="count"/> addresses: the first, or after
    /// the one at <paramref name="last"/> any of the others. The players of a node that stops
    /// spread over the nodes left instead of all landing on the one listed after it.
    /// </summary>
    internal static int FirstToTry(int last, int count, Random random) =>
        last < 0 || count < 2 ? 0 : (last + 1 + random.Next(count - 1)) % count;

    /// <summary>The relay addresses in a setting: one, or several nodes of one cluster apart by commas or spaces.</summary>
    internal static string[] Addresses(string setting) =>
        setting.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private async Task<HubConnection> OpenAsync(Uri uri, int generation)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(uri, Wire.HubPath), o => o.Transports = HttpTransportType.WebSockets)
            // a short break of the socket is bridged on the same connection, with what was in flight
            .WithStatefulReconnect()
            .AddMessagePackProtocol()
            .Build();
        connection.ServerTimeout = ServerTimeout;
        // A sign of life every 2 s even when the match is quiet: the relay counts a lost seat's
        // window from the last one.
        connection.KeepAliveInterval = SignOfLife;
        Listen(connection, new Receiver(post, generation));
        connection.Closed += e =>
        {
            post(new Incoming(InKind.Disconnected, generation, Text: e is null ? "connection closed" : "connection lost: " + e.Message, Silent: e is TimeoutException));
            return Task.CompletedTask;
        };
        try
        {
            using var timeout = new CancellationTokenSource(options.ConnectTimeout);
            await connection.StartAsync(timeout.Token).ConfigureAwait(false);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return connection;
    }

    /// <summary>Every client callback of the relay, bound by its typed signature.</summary>
    private static void Listen(HubConnection connection, IRelayClient to)
    {
        connection.On<int>(Wire.Client.Welcome, to.Welcome);
        connection.On<string>(Wire.Client.LobbyJoined, to.LobbyJoined);
        connection.On<RefusedMsg>(Wire.Client.Refused, to.Refused);
        connection.On<RoomEventMsg>(Wire.Client.Room, to.Room);
        connection.On<CallMsg>(Wire.Client.Call, to.Call);
    }

    /// <summary>Turns the relay's callbacks into main-thread items of one connection.</summary>
    private sealed class Receiver(Action<Incoming> post, int generation) : IRelayClient
    {
        private Task Post(InKind kind, object? message = null, string? text = null)
        {
            post(new Incoming(kind, generation, message, Text: text));
            return Task.CompletedTask;
        }

        public Task Welcome(int version) => Post(InKind.Welcome);
        public Task LobbyJoined(string name) => Post(InKind.LobbyJoined, text: name);
        public Task Refused(RefusedMsg msg) => Post(InKind.Refused, msg);
        public Task Room(RoomEventMsg msg) => Post(InKind.Room, msg);
        public Task Call(CallMsg msg) => Post(InKind.Call, msg);
        public Task Echo(long stamp, byte[] pad) => Task.CompletedTask;
    }

    /// <summary>The hub's methods over a live connection, sent without waiting for an answer, or (<paramref name="answered"/>) waiting until the relay has run them.</summary>
    private sealed class ServerProxy(HubConnection hub, bool answered = false) : IRelayServer
    {
        private readonly Sender c = new(hub, answered);

        public Task Hello(HelloRequest? req) => c.SendAsync(Wire.Server.Hello, req);
        public Task JoinLobby(string? name, LobbyKind kind) => c.SendAsync(Wire.Server.JoinLobby, name, kind);
        public Task CreateRoom(CreateRoomRequest? req) => c.SendAsync(Wire.Server.CreateRoom, req);
        public Task JoinRoom(string? name) => c.SendAsync(Wire.Server.JoinRoom, name);
        public Task JoinRandom(JoinRandomRequest? req) => c.SendAsync(Wire.Server.JoinRandom, req);
        public Task Watch(string? name) => c.SendAsync(Wire.Server.Watch, name);
        public Task Leave(bool becomeInactive) => c.SendAsync(Wire.Server.Leave, becomeInactive);
        public Task Resume(ResumeRequest? req) => c.SendAsync(Wire.Server.Resume, req);
        public Task SetOpen(bool open, long seq) => c.SendAsync(Wire.Server.SetOpen, open, seq);
        public Task LoadScene(int index, long seq) => c.SendAsync(Wire.Server.LoadScene, index, seq);
        public Task Spawn(SpawnRequest? req) => c.SendAsync(Wire.Server.Spawn, req);
        public Task Call(int viewId, string? operation, byte[]? args, long seq, int gapMs) => c.SendAsync(Wire.Server.Call, viewId, operation, args, seq, gapMs);
        public Task CallMany(CallRequest[]? calls) => c.SendAsync(Wire.Server.CallMany, calls);
        public Task Echo(long stamp, byte[]? pad) => c.SendAsync(Wire.Server.Echo, stamp, pad);
    }

    private readonly struct Sender(HubConnection hub, bool answered)
    {
        public Task SendAsync(string method, object? a) => answered ? hub.InvokeAsync(method, a) : hub.SendAsync(method, a);
        public Task SendAsync(string method, object? a, object? b) => answered ? hub.InvokeAsync(method, a, b) : hub.SendAsync(method, a, b);
        public Task SendAsync(string method, object? a, object? b, object? c, object? d, object? e) =>
            answered ? hub.InvokeAsync(method, a, b, c, d, e) : hub.SendAsync(method, a, b, c, d, e);
    }

    internal sealed record Live(HubConnection Connection, Channel<Outgoing> Outgoing, Task Sending);

    private async Task SendLoopAsync(HubConnection connection, ChannelReader<Outgoing> reader, int generation)
    {
        var server = new ServerProxy(connection);
        var answered = new ServerProxy(connection, answered: true);
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var o))
                {
                    try
                    {
                        await o.Send(o.Answered ? answered : server).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        if (connection.State != HubConnectionState.Connected) return;
                        post(new Incoming(InKind.Failed, generation, Code: ErrorCodes.BadRequest, Text: $"could not send {o.Method}: {e.Message}", FailedKind: KindOf(o.Method)));
                    }
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log().Error("relay send loop ended: " + e.Message);
        }
    }

    private static RefusedKind KindOf(string method) => method switch
    {
        Wire.Server.JoinRandom => RefusedKind.JoinRandom,
        Wire.Server.JoinRoom => RefusedKind.JoinRoom,
        Wire.Server.Watch => RefusedKind.Watch,
        Wire.Server.CreateRoom => RefusedKind.CreateRoom,
        _ => RefusedKind.Other,
    };

    /// <summary>On the main thread: takes the live connection, unless the game gave up on it meanwhile.</summary>
    public void Adopt(int generation, Live live)
    {
        if (generation != Generation)
        {
            _ = Task.Run(() => StopQuietly(live.Connection));
            return;
        }
        _connection = live.Connection;
        _outgoing = live.Outgoing;
        _sending = live.Sending;
    }

    /// <summary>On the main thread: the relay's welcome; true when it ends a connect under way.</summary>
    public bool Welcomed()
    {
        if (_connection is null) return false;
        Connecting = false;
        Connected = true;
        return true;
    }

    /// <summary>Queues a request; false when there is no connection to send it on. An answered one is waited for before the next goes out.</summary>
    public bool Send(string method, Func<IRelayServer, Task> send, bool answered = false)
    {
        if (!Connected || _outgoing is null) return false;
        return _outgoing.Writer.TryWrite(new Outgoing(method, send, answered));
    }

    /// <summary>
    /// Gives up on the current connection (made or under way) and closes it in the background,
    /// once what is already queued has gone out (a last leave, say) or a second has passed.
    /// </summary>
    public void Drop() => _ = DropAsync();

    private Task DropAsync()
    {
        ++Generation; // news of the old connection is ignored from here on
        var connection = _connection;
        var sending = _sending;
        _outgoing?.Writer.TryComplete();
        _connection = null;
        _outgoing = null;
        _sending = Task.CompletedTask;
        Connecting = false;
        Connected = false;
        return connection is null ? Task.CompletedTask : Task.Run(() => StopQuietly(connection, sending));
    }

    public async ValueTask DisposeAsync() => await DropAsync().ConfigureAwait(false);

    private static async Task StopQuietly(HubConnection connection, Task? sending = null)
    {
        if (sending is not null)
        {
            try
            {
                await sending.WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // the rest is given up with the connection
            }
        }
        try
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // already gone
        }
    }
}

/// <summary>Where the client finds the relay on this machine when no address is given; the host decides whether one may be started.</summary>
public interface ILocalRelay
{
    /// <summary>The address to connect to, starting a relay at <paramref name="defaultAddress"/> first if the host allows it.</summary>
    Task<string> AddressAsync(string defaultAddress);
}

/// <summary>How the game's client finds its relay.</summary>
public sealed class RelayNetworkOptions
{
    /// <summary>
    /// The relay's address, or the addresses of several nodes of one cluster apart by commas: the
    /// first that answers is used, and after a lost connection the next one is tried first. Null
    /// means the default address on this machine.
    /// </summary>
    public string? ServerUrl { get; init; }
    /// <summary>With no address given, asked for the relay on this machine (and may start one); without it the default address is used as is.</summary>
    public ILocalRelay? LocalRelay { get; init; }
    /// <summary>Where to look for the relay on this machine when no address is given.</summary>
    public string LocalAddress { get; init; } = Wire.DefaultUrl;
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>The game version said at connection when the game has set none.</summary>
    public string GameVersion { get; init; } = "";
    public ILog? Log { get; init; }
}
