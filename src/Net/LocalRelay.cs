using System.Net.Sockets;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Net;

/// <summary>Finds a relay on this machine's default address, or starts one in this process.</summary>
internal static class LocalRelay
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    /// <summary>The relay at <paramref name="address"/> (an http address on this machine), started here when nothing answers and <paramref name="start"/> allows it.</summary>
    public static async Task<string> FindOrStartAsync(string address, bool start, Action<RelayHandle> keep)
    {
        var uri = new Uri(address);
        if (!start || await AnswersAsync(uri).ConfigureAwait(false)) return address;
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (await AnswersAsync(uri).ConfigureAwait(false)) return address;
            try
            {
                var started = await RelayHost.StartAsync(address).ConfigureAwait(false);
                keep(started);
                return started.Address;
            }
            catch (IOException)
            {
                // another window took the address first: use its relay
                return address;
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
