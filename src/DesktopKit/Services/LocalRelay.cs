using System.Net.Sockets;
using SlapDuel.Net;
using SlapDuel.Relay;

namespace SlapDuel.DesktopKit.Services;

/// <summary>
/// The relay on this machine's default address: used when something answers there, otherwise
/// started inside this process, so two windows on one machine can play each other. The relay it
/// started stops when this is disposed.
/// </summary>
public sealed class LocalRelay : ILocalRelay, IAsyncDisposable
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private RelayHandle? _started;

    public async Task<string> AddressAsync(string defaultAddress)
    {
        var uri = new Uri(defaultAddress);
        if (_started is not null || await AnswersAsync(uri).ConfigureAwait(false)) return _started?.Address ?? defaultAddress;
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (await AnswersAsync(uri).ConfigureAwait(false)) return defaultAddress;
            try
            {
                _started = await RelayHost.StartAsync(defaultAddress).ConfigureAwait(false);
                return _started.Address;
            }
            catch (IOException)
            {
                // another window took the address first: use its relay
                return defaultAddress;
            }
        }
        finally
        {
            Gate.Release();
        }
    }

    private static async Task<bool> AnswersAsync(Uri uri)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try
        {
            await tcp.ConnectAsync(uri.Host, uri.Port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        var started = Interlocked.Exchange(ref _started, null);
        if (started is not null) await started.DisposeAsync().ConfigureAwait(false);
    }
}
