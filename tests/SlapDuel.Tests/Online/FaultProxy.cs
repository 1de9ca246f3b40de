using System.Net;
using System.Net.Sockets;

namespace SlapDuel.Tests.Online;

/// <summary>
/// A TCP relay on loopback between a game client and the room relay that can cut the link: every
/// open connection is reset at once, and new ones are refused until the cut ends, as when a
/// laptop's network drops out and comes back. It can also hold the link: nothing passes either
/// way, not even a close, until the hold ends, as when a network goes silent without a word.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<Socket> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private long _refuseUntil;
    private long _holdUntil;

    public FaultProxy(string relayAddress)
    {
        _target = new Uri(relayAddress).Port;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Connections taken through to the relay so far.</summary>
    public int Accepted { get; private set; }

    public bool Cutting => Environment.TickCount64 < Interlocked.Read(ref _refuseUntil);

    /// <summary>Lets no byte through, either way, for the given time; what was held then goes on.</summary>
    public void Hold(TimeSpan howLong) => Interlocked.Exchange(ref _holdUntil, Environment.TickCount64 + (long)howLong.TotalMilliseconds);

    private async Task WhileHeld()
    {
        while (Environment.TickCount64 < Interlocked.Read(ref _holdUntil)) await Task.Delay(20, _stop.Token);
    }

    /// <summary>Resets every open connection and refuses new ones for the given time.</summary>
    public void Cut(TimeSpan howLong)
    {
        Interlocked.Exchange(ref _refuseUntil, Environment.TickCount64 + (long)howLong.TotalMilliseconds);
        Socket[] open;
        lock (_open)
        {
            open = [.. _open];
            _open.Clear();
        }
        foreach (var s in open) Reset(s);
    }

    private static void Reset(Socket s)
    {
        try
        {
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        }
        catch (ObjectDisposedException)
        {
            // already gone
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (Cutting)
            {
                Reset(client);
                continue;
            }
            _ = PipeAsync(client);
        }
    }

    private async Task PipeAsync(Socket client)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            Reset(client);
            server.Dispose();
            return;
        }
        lock (_open)
        {
            _open.Add(client);
            _open.Add(server);
            Accepted++;
        }
        await Task.WhenAny(CopyAsync(client, server), CopyAsync(server, client));
        Reset(client);
        Reset(server);
        lock (_open)
        {
            _open.Remove(client);
            _open.Remove(server);
        }
    }

    private async Task CopyAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                await WhileHeld();
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                // what came in during a hold, a close too, waits for its end
                await WhileHeld();
                if (n == 0) return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // the link is cut or closed
        }
        try
        {
            // a reset during a hold is not passed on before its end either
            await WhileHeld();
        }
        catch (OperationCanceledException)
        {
            // the proxy stops
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Cut(TimeSpan.Zero);
        await _accepting;
        _stop.Dispose();
    }
}
