using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Network;

/// <summary>
/// A per-object handle that knows its owner and carries remote calls. A view placed by a
/// scene has no owner and counts as the master client's; a spawned view belongs to its spawner.
/// </summary>
public sealed class NetworkView : Component
{
    /// <summary>Unique within a room; scene views use the ids their scene gives them.</summary>
    public int ViewId { get; set; }
    /// <summary>The owner's actor number, or 0 for a scene view.</summary>
    public int OwnerActor { get; set; }
    public object[]? InstantiationData { get; set; }
    /// <summary>The template a spawned view's object was built from; empty for a scene view.</summary>
    public string TemplatePath { get; set; } = "";
    /// <summary>Where a spawned view's object was built, before anything moved it.</summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation) SpawnedAt { get; set; }

    internal override bool WantsFrame => false;

    private INetworkService Network => World.Services.Network;

    public NetPlayer? Owner
    {
        get
        {
            if (OwnerActor == 0) return Network.MasterClient;
            foreach (var p in Network.Players)
            {
                if (p.ActorNumber == OwnerActor) return p;
            }
            return null;
        }
    }

    /// <summary>True on the client that owns the view; a scene view is the master client's.</summary>
    public bool IsMine
    {
        get
        {
            var local = Network.LocalPlayer;
            if (OwnerActor == 0) return Network.IsMasterClient || !Network.InRoom;
            return local is not null && local.ActorNumber == OwnerActor;
        }
    }

    public bool OwnerIsMasterClient
    {
        get
        {
            var master = Network.MasterClient;
            return OwnerActor == 0 || (master is not null && master.ActorNumber == OwnerActor);
        }
    }

    /// <summary>Builds a spawn's template with its view set before anything of the new object wakes; throws when there is no such template.</summary>
    public static SceneObject BuildSpawn(World world, string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, int viewId, int owner, object[]? data)
    {
        world.BeginBuild();
        try
        {
            var obj = world.Instantiate(path, position, rotation);
            var view = obj.Get<NetworkView>() ?? obj.Add(new NetworkView());
            view.ViewId = viewId;
            view.OwnerActor = owner;
            view.InstantiationData = data;
            view.TemplatePath = path;
            view.SpawnedAt = (position, rotation);
            return obj;
        }
        finally
        {
            world.EndBuild();
        }
    }

    /// <summary>Runs the operation on every client's copy of this object, here first.</summary>
    public void CallAll(string operation, params object[] args) => Network.CallAll(this, operation, args);
}
