namespace SlapDuel.Platform.Core;

/// <summary>
/// Anything attached to a scene object. Callback order for one component:
/// wake (once, when its object is first active), enable (each time it becomes live),
/// start (once, before its first frame step), frame (every frame while live),
/// disable (each time it stops being live), destroy (once, when its object goes).
/// Wake and enable run at once when an object is created or shown; start runs at the
/// beginning of the next frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public World World => SceneObject.World;
    public Transform Transform => SceneObject.Transform;

    internal bool Woken { get; private set; }
    internal bool Live { get; private set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool Removed { get; set; }

    /// <summary>A disabled component keeps its object but gets no start, frame or clip events.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is null || World.Building) return;
            if (value && SceneObject.ActiveInHierarchy) Activate();
            else if (!value && Live) GoDormant();
        }
    }

    /// <summary>True while the component is enabled on an active object.</summary>
    public bool IsLive => Live;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    // The callbacks run in the component's own world, whichever world the caller is in (a picture
    // world builds a figure while the game's world runs its frame): what they read is that world's.
    internal void Activate()
    {
        if (Removed || SceneObject.Destroyed) return;
        using var entered = World.Enter();
        if (!Woken)
        {
            Woken = true;
            OnWake();
            if (Removed || SceneObject.Destroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (!_enabled || Live) return;
        Live = true;
        OnEnable();
        if (!Started && !StartQueued && Live) World.QueueStart(this);
    }

    internal void Deactivate()
    {
        if (Live) GoDormant();
    }

    private void GoDormant()
    {
        using var entered = World.Enter();
        Live = false;
        OnDisable();
        OnGoneDormant();
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (Started || !Live) return;
        Started = true;
        OnStart();
    }

    internal void RunDestroy()
    {
        using var entered = World.Enter();
        if (Live) GoDormant();
        if (Woken) OnDestroy();
        Removed = true;
        SceneObject.World.Reshaped();
    }

    internal virtual void OnGoneDormant() { }

    internal void RunFrame() => OnFrame();

    protected virtual void OnWake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>True when the type overrides <see cref="OnFrame"/>; others are skipped by the frame pass.</summary>
    internal virtual bool WantsFrame => true;
}
