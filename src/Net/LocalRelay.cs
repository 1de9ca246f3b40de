using System.Net.Sockets;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Net;

/// <summary>Finds a relay on this machine's default address, or starts one in this process.</summary>
internal static class LocalRelay
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static RelayHandle? _started;

    public static async Task<string> FindOrStartAsync(bool start, Action<RelayHandle> keep)
    {
        var uri = new Uri(Wire.DefaultUrl);
        if (!start || await AnswersAsync(uri).ConfigureAwait(false)) return Wire.DefaultUrl;
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_started is not null) return _started.Address;
            if (await AnswersAsync(uri).ConfigureAwait(false)) return Wire.DefaultUrl;
            try
            {
                _started = await RelayHost.StartAsync(Wire.DefaultUrl).ConfigureAwait(false);
                keep(_started);
                return _started.Address;
            }
            catch (IOException)
            {
                // another window took the address first: use its relay
                return Wire.DefaultUrl;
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
}
