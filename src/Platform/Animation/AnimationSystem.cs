using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Animation;

/// <summary>Advances every live state machine and clip player once a frame.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<StateMachine> _machines = [];
    private readonly List<ClipPlayer> _players = [];

    /// <summary>
    /// Whether state machines write their poses onto the parts. The rules never read a state
    /// machine's pose, so a world that is never drawn may turn this off; states, parameters,
    /// transitions, hooks and clip events run the same either way. Clip players always pose
    /// (the meter's needle is read back).
    /// </summary>
    public bool EvaluatePoses { get; set; } = true;

    private readonly World _world;

    internal AnimationSystem(World world) => _world = world;

    string IWorldSystem.Name => "animation";
    void IWorldSystem.Register(Component c) => Register(c);
    void IWorldSystem.Step(float dt) => Advance(dt);
    void IWorldSystem.Purge() => Purge();

    private void Register(Component c)
    {
        if (c is StateMachine m) _machines.Add(m);
        else if (c is ClipPlayer p) _players.Add(p);
    }

    private void Advance(float dt)
    {
        var n = _machines.Count;
        for (var i = 0; i < n && i < _machines.Count; i++) _machines[i].Advance(dt, EvaluatePoses);
        n = _players.Count;
        for (var i = 0; i < n && i < _players.Count; i++) _players[i].Advance(_players[i].RunsWhilePaused ? _world.RealDeltaTime : dt);
    }

    private void Purge()
    {
        _machines.RemoveAll(static m => m.Removed || m.SceneObject.Destroyed);
        _players.RemoveAll(static p => p.Removed || p.SceneObject.Destroyed);
    }
}
