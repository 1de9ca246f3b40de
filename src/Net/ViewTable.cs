using System.Numerics;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Protocol;

namespace SlapDuel.Net;

/// <summary>
/// The network views of the current room and the objects spawned through it: builds spawns (this
/// client's and the others'), finds a view by id (scene views on first use), and destroys what a
/// departing player or a left room owned. Touched on the main thread only.
/// </summary>
internal sealed class ViewTable
{
    private readonly Dictionary<int, NetworkView> _views = [];
    private readonly Dictionary<int, SceneObject> _spawned = [];
    private int _nextView = 1;

    private const string DefaultFighterPrefix = GameNames.OnlineFighterFolder + "/Player";
    private const string DefaultFighter = DefaultFighterPrefix + "0";

    /// <summary>False once this client has used every view id of its block in this room.</summary>
    public bool HasFreeId => _nextView < Limits.ViewBlock;

    public int NextId(int actor) => actor * Limits.ViewBlock + _nextView++;

    /// <summary>Builds the template with its view set before anything of the new object wakes.</summary>
    public SceneObject? Build(World world, string path, Vector3 position, Quaternion rotation, int viewId, int owner, object[]? data, ILog log)
    {
        SceneObject obj;
        try
        {
            obj = NetworkView.BuildSpawn(world, path, position, rotation, viewId, owner, data);
        }
        catch (InvalidOperationException e)
        {
            log.Error($"cannot build \"{path}\": {e.Message}");
            return null;
        }
        _views[viewId] = obj.Get<NetworkView>()!;
        _spawned[viewId] = obj;
        return obj;
    }

    /// <summary>Another player's spawn, once: checked for a usable pose, data and a known template.</summary>
    public void BuildRemote(World world, SpawnInfo spawn, ILog log)
    {
        if (_spawned.TryGetValue(spawn.ViewId, out var existing) && !existing.Destroyed) return;
        if (spawn.Pose is not { Length: 7 } p)
        {
            log.Error($"spawn of \"{spawn.Path}\" has no usable pose");
            return;
        }
        object[]? data = null;
        if (spawn.Data is not null)
        {
            data = ArgCodec.Decode(spawn.Data, out var error);
            if (data is null)
            {
                log.Error($"spawn of \"{spawn.Path}\" dropped: {error}");
                return;
            }
        }
        var path = spawn.Path;
        if (!world.Templates.Has(path))
        {
            // A fighter of a character this build does not know still fights, as the first one.
            if (!path.StartsWith(DefaultFighterPrefix, StringComparison.Ordinal) || !world.Templates.Has(DefaultFighter))
            {
                log.Error($"spawn of \"{path}\" dropped: no such template here");
                return;
            }
            log.Error($"spawn of \"{path}\": no such fighter here; shown as \"{DefaultFighter}\"");
            path = DefaultFighter;
        }
        Build(world, path, new Vector3(p[0], p[1], p[2]), new Quaternion(p[3], p[4], p[5], p[6]), spawn.ViewId, spawn.Owner, data, log);
    }

    public NetworkView? Find(World world, int viewId)
    {
        if (_views.TryGetValue(viewId, out var view) && !view.SceneObject.Destroyed) return view;
        // views placed by a scene are found the first time they are called on
        _views.Remove(viewId);
        foreach (var v in world.FindAll<NetworkView>(includeInactive: true))
        {
            if (v.ViewId != 0) _views[v.ViewId] = v;
        }
        return _views.TryGetValue(viewId, out view) ? view : null;
    }

    public void DestroySpawnsOf(World world, int actor)
    {
        List<int>? gone = null;
        foreach (var (id, obj) in _spawned)
        {
            if (id / Limits.ViewBlock != actor) continue;
            world.Destroy(obj);
            (gone ??= []).Add(id);
        }
        if (gone is null) return;
        foreach (var id in gone)
        {
            _spawned.Remove(id);
            _views.Remove(id);
        }
    }

    /// <summary>Leaving the room: every spawned object goes, and view ids start again.</summary>
    public void Clear(World? world)
    {
        if (world is not null)
        {
            foreach (var obj in _spawned.Values) world.Destroy(obj);
        }
        _spawned.Clear();
        _views.Clear();
        _nextView = 1;
    }
}
