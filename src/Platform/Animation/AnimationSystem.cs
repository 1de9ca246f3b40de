using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Animation;

/// <summary>Advances every live state machine and clip player once a frame.</summary>
public sealed class AnimationSystem
{
    private readonly List<StateMachine> _machines = [];
    private readonly List<ClipPlayer> _players = [];

    internal void Register(Component c)
    {
        if (c is StateMachine m) _machines.Add(m);
        else if (c is ClipPlayer p) _players.Add(p);
    }

    internal void Advance(float dt)
    {
        var n = _machines.Count;
        for (var i = 0; i < n && i < _machines.Count; i++) _machines[i].Advance(dt);
        n = _players.Count;
        for (var i = 0; i < n && i < _players.Count; i++) _players[i].Advance(dt);
    }

    internal void Purge()
    {
        _machines.RemoveAll(static m => m.Removed || m.SceneObject.Destroyed);
        _players.RemoveAll(static p => p.Removed || p.SceneObject.Destroyed);
    }
}
