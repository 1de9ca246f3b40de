namespace SlapDuel.Platform.Core;

/// <summary>
/// One step of the world's frame. A system that keeps parts of its own hears of every component
/// added and drops the destroyed ones; the world steps its systems in the order of its list.
/// </summary>
internal interface IWorldSystem
{
    /// <summary>What the step is called in the frame order.</summary>
    string Name { get; }

    /// <summary>Takes the component if it is of this system's kind.</summary>
    void Register(Component c);

    /// <summary>One frame; <paramref name="dt"/> is the scaled frame time, the clock has already moved.</summary>
    void Step(float dt);

    /// <summary>Lets go of removed components and destroyed objects.</summary>
    void Purge();
}

/// <summary>A frame step that keeps no parts.</summary>
internal sealed class FrameStep(string name, Action<float> step) : IWorldSystem
{
    public string Name => name;
    public void Register(Component c) { }
    public void Step(float dt) => step(dt);
    public void Purge() { }
}

/// <summary>The per-frame step of every live, started behaviour that has one.</summary>
internal sealed class BehaviourSteps : IWorldSystem
{
    private readonly List<Component> _candidates = [];
    private readonly List<Component> _buffer = [];

    public string Name => "frame step";

    public void Register(Component c)
    {
        if (c is Behaviour && c.WantsFrame) _candidates.Add(c);
    }

    public void Step(float dt)
    {
        // What is created or shown during the step waits for the next frame.
        _buffer.Clear();
        foreach (var c in _candidates)
        {
            if (c.Live && c.Started) _buffer.Add(c);
        }
        foreach (var c in _buffer)
        {
            if (c.Live && !c.Removed) c.RunFrame();
        }
        _buffer.Clear();
    }

    public void Purge() => _candidates.RemoveAll(static c => c.Removed || c.SceneObject.Destroyed);
}
