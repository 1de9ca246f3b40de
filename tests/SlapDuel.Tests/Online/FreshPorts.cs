using System.Net.Sockets;

namespace SlapDuel.Tests.Online;

/// <summary>
/// A node's free port is picked before the node binds it, so on a busy machine another process
/// can take it in between: the start is tried again, on fresh ports, a couple of times.
/// </summary>
internal static class FreshPorts
{
    public static async Task<T> Start<T>(Func<Task<T>> start)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await start();
            }
            catch (Exception e) when (attempt < 3 && PortTaken(e))
            {
                // try again with new ports
            }
        }
    }

    private static bool PortTaken(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (e is AggregateException a && a.InnerExceptions.Any(PortTaken)) return true;
            if (e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
