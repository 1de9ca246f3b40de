using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Online;

/// <summary>The one connector that lives for the rest of the run once the online menu has opened.</summary>
public sealed class NetworkManager : NetworkListener
{
    /// <summary>The connector of the world entered on this thread.</summary>
    public static NetworkManager? _Instance { get => GameState.Current.Network; set => GameState.Current.Network = value; }

    /// <summary>A line for the next online menu, about how the last match ended (it outlives the arena).</summary>
    public string? MenuNote { get; set; }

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

    public override void OnConnectedToServer() => World.Log.Info("Connected");
}

/// <summary>The game version said to the service: the application's own, so two builds never meet.</summary>
internal static class OnlineVersion
{
    public static void Give(World world) => world.Services.Network.GameVersion = world.Services.AppVersion;
}
