using SlapDuel.Platform.Services;

namespace SlapDuel.Net;

/// <summary>What the desktop calls to get its network service.</summary>
public static class OnlineSetup
{
    /// <summary>
    /// The network service for this run. With an address, it talks to that relay. Without one it
    /// asks <paramref name="localRelay"/> for the relay on this machine (the host decides whether
    /// one may be started there), or uses the default address as is when none is given.
    /// Call <see cref="RelayNetwork.Attach"/> once the world exists; dispose it on exit, which
    /// also disposes the local relay.
    /// </summary>
    public static RelayNetwork Create(string? serverUrl, string gameVersion, ILocalRelay? localRelay = null, ILog? log = null) => new(new RelayNetworkOptions
    {
        ServerUrl = string.IsNullOrWhiteSpace(serverUrl) ? null : serverUrl.Trim(),
        LocalRelay = string.IsNullOrWhiteSpace(serverUrl) ? localRelay : null,
        GameVersion = gameVersion,
        Log = log,
    });

    /// <summary>The address after "--server" (or in "--server=URL") on the command line, else the saved setting, else null.</summary>
    public static string? ServerFrom(IReadOnlyList<string> args, string? saved = null)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--server" && i + 1 < args.Count) return args[i + 1];
            if (a.StartsWith("--server=", StringComparison.Ordinal)) return a["--server=".Length..];
        }
        return string.IsNullOrWhiteSpace(saved) ? null : saved;
    }
}
