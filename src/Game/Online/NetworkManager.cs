using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Online;

/// <summary>The one connector that lives for the rest of the run once the online menu has opened.</summary>
public sealed class NetworkManager : Behaviour, INetworkEvents
{
    public static NetworkManager? _Instance;

    /// <summary>Back to the values the process starts with.</summary>
    public static void ResetProcessState() => _Instance = null;

    protected override void OnWake()
    {
        World.MarkPersistent(SceneObject);
        if (_Instance is not null && _Instance != this && !_Instance.SceneObject.Destroyed)
        {
            World.Destroy(SceneObject);
            return;
        }
        _Instance = this;
    }

    protected override void OnEnable() => World.Services.Network.AddListener(this);

    protected override void OnDisable() => World.Services.Network.RemoveListener(this);

    protected override void OnDestroy()
    {
        if (_Instance == this) _Instance = null;
    }

    protected override void OnStart()
    {
        if (_Instance != this) return;
        var network = World.Services.Network;
        OnlineVersion.Give(World);
        network.Connect();
    }

    public void OnConnectedToServer() => World.Log.Info("Connected");
}

/// <summary>The game version said to the service: the application's own, so two builds never meet.</summary>
internal static class OnlineVersion
{
    public static string Of(World world)
    {
        var given = world.Services.Network.GameVersion;
        if (!string.IsNullOrEmpty(given)) return given;
        var assembly = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(OnlineVersion).Assembly;
        return assembly.GetName().Version?.ToString() ?? "0";
    }

    public static void Give(World world) => world.Services.Network.GameVersion = Of(world);
}
