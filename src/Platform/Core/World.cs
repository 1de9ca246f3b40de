using System.Collections.Concurrent;
using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Platform.Core;

public sealed class WorldOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>What the world reaches the machine through; a world that is only built takes <see cref="PlatformServices.Offscreen"/>.</summary>
    public required PlatformServices Services { get; init; }
    /// <summary>A name that resolves to no operation throws instead of only logging; tests turn it on.</summary>
    public bool StrictNames { get; init; }
}

/// <summary>
/// Owns the scene objects and runs the frame. One <see cref="Tick"/> runs its systems in the
/// order of their list (see the constructor): the input's new frame, the main-thread inbox,
/// start of what became live, the frame step of every live behaviour, timed self-calls that
/// fell due, wait sequences that may resume, state machines and clip players, physics and
/// particles, then the end of the frame: deferred destroys, then a requested scene load.
/// </summary>
public sealed class World
{
    internal const double TimeEpsilon = 1e-7;

    private readonly List<SceneObject> _objects = [];
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly Dictionary<Type, List<Component>> _byType = [];
    private readonly Queue<Component> _startQueue = new();
    private readonly List<Component> _buildQueue = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly ManualResetEventSlim _posted = new();
    private readonly IWorldSystem[] _systems;
    private readonly ObjectIndex _byName = new();
    private readonly ObjectIndex _byTag = new();
    private long _serial;
    private readonly bool _strictNames;
    private int _buildDepth;
    private SceneDefinition? _pendingScene;
    private int _currentSceneIndex = -1;

    [ThreadStatic] private static World? t_entered;

    /// <summary>
    /// The world entered on this thread: the one whose frame is running, or one a host or a test
    /// entered with <see cref="Enter"/>. What a world owns (<see cref="Owned{T}"/>) is reached
    /// through it by code that has no world at hand. With none entered it throws.
    /// </summary>
    public static World Current => t_entered ?? throw new InvalidOperationException(
        "no world is entered on this thread: read the game's state inside a frame of its world, or within world.Enter()");

    /// <summary>The world entered on this thread, or null.</summary>
    public static World? Entered => t_entered;

    /// <summary>Makes this world the current one on this thread until the scope is disposed; scopes nest.</summary>
    public EnteredScope Enter()
    {
        var previous = t_entered;
        t_entered = this;
        return new EnteredScope(this, previous);
    }

    /// <summary>The scope of <see cref="Enter"/>: disposing it puts back the world entered before.</summary>
    public readonly struct EnteredScope : IDisposable
    {
        private readonly World? _world;
        private readonly World? _previous;

        internal EnteredScope(World world, World? previous)
        {
            _world = world;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_world is not null) t_entered = _previous;
        }
    }

    private int _soundIds;

    /// <summary>A number for a new sound source, unique within this world.</summary>
    internal int NextSoundId() => ++_soundIds;

    private object?[] _owned = [];
    private static int s_ownedKinds;

    private static class OwnedSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_ownedKinds) - 1;
    }

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is
    /// asked for: state that lives as long as the world, across scene loads. Read on the world's own thread.
    /// </summary>
    public T Owned<T>(Func<World, T> make) where T : class
    {
        var i = OwnedSlot<T>.Index;
        if (i < _owned.Length && _owned[i] is T kept) return kept;
        if (i >= _owned.Length) Array.Resize(ref _owned, Math.Max(i + 1, _owned.Length * 2));
        var made = make(this);
        _owned[i] = made;
        return made;
    }

    public World(WorldOptions options)
    {
        Random = new GameRandom(options.Seed);
        Services = options.Services;
        _strictNames = options.StrictNames;
        Timers = new Timers(this);
        Sequences = new Sequences(this);
        Animation = new AnimationSystem(this);
        Physics = new PhysicsSystem();
        Ui = new UiSystem(this);
        // The frame, in order. A new system is one entry here.
        _systems =
        [
            new FrameStep("input", _ => Services.Input.NewFrame()),
            new FrameStep("inbox", _ => DrainInbox()),
            new FrameStep("start", _ => RunStarts()),
            new BehaviourSteps(),
            Timers,
            Sequences,
            Animation,
            Physics,
            Ui,
            new FrameStep("end of frame", _ => EndFrame()),
        ];
    }

    /// <summary>The names of the frame's steps, in the order they run.</summary>
    internal IEnumerable<string> FrameOrder => _systems.Select(static s => s.Name);

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    /// <summary>Seconds run whether or not the clock is paused: what panels' motion and bounded test runs count.</summary>
    public double RealTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public long Frame { get; private set; }
    public GameRandom Random { get; }
    public PlatformServices Services { get; }
    public ILog Log => Services.Log;
    public SceneCatalog Scenes { get; } = new();
    public Templates Templates { get; } = new();
    public Timers Timers { get; }
    public Sequences Sequences { get; }
    public AnimationSystem Animation { get; }
    public PhysicsSystem Physics { get; }
    public UiSystem Ui { get; }
    public SceneInfo ActiveScene { get; private set; } = new(-1, "");
    public bool Building => _buildDepth > 0;
    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Fires after a newly loaded scene's objects have woken.</summary>
    public event Action<SceneInfo>? SceneLoaded;

    /// <summary>Fires as a scene load begins, before the old scene goes and anything of the new one is built.</summary>
    public event Action<SceneInfo>? SceneLoading;

    /// <summary>True while <see cref="Tick"/> runs a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised when an operation called by name does not exist, does not fit its call, or is refused to another player.</summary>
    public event Action<string>? MissingOperation;

    // ----- objects -----

    /// <summary>Creates an empty object; with a parent it belongs to the parent's scene.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, _serial++);
        _objects.Add(obj);
        Reshaped();
        _byName.Add(name, obj);
        _byTag.Add(obj.Tag, obj);
        if (parent is null)
        {
            _roots.Add(obj);
            obj.SceneIndex = _currentSceneIndex;
        }
        else
        {
            parent.Transform.AddChildRaw(obj.Transform);
            obj.SceneIndex = parent.SceneIndex;
            obj.Persistent = parent.Persistent;
        }
        return obj;
    }

    /// <summary>Builds the template at <paramref name="path"/>; its objects wake when it is complete.</summary>
    public SceneObject Instantiate(string path, SceneObject? parent = null, bool keepWorld = false)
    {
        var factory = Templates.Factory(path) ?? throw new InvalidOperationException($"no template at \"{path}\"");
        SceneObject built;
        BeginBuild();
        try
        {
            built = factory(this);
            if (parent is not null)
            {
                // Placed relative to the parent as the template is placed relative to the world,
                // or, with keepWorld, where the template stands in the world.
                var localPos = built.Transform.LocalPosition;
                var localRot = built.Transform.LocalRotation;
                built.Transform.SetParent(parent.Transform, keepWorld);
                if (!keepWorld)
                {
                    built.Transform.LocalPosition = localPos;
                    built.Transform.LocalRotation = localRot;
                }
                SetScene(built, parent.SceneIndex, parent.Persistent);
            }
        }
        finally
        {
            EndBuild();
        }
        return built;
    }

    /// <summary>Builds a template at a world position and rotation, with no parent.</summary>
    public SceneObject Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var factory = Templates.Factory(path) ?? throw new InvalidOperationException($"no template at \"{path}\"");
        BeginBuild();
        try
        {
            var built = factory(this);
            built.Transform.LocalPosition = position;
            built.Transform.LocalRotation = rotation;
            return built;
        }
        finally
        {
            EndBuild();
        }
    }

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var queue = _buildQueue.ToArray();
        _buildQueue.Clear();
        foreach (var c in queue)
        {
            if (c.SceneObject.ActiveInHierarchy) c.Activate();
        }
    }

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.Destroyed || _destroyQueue.Contains(obj)) return;
        _destroyQueue.Add(obj);
    }

    /// <summary>Keeps the object, with everything beneath it, across scene loads.</summary>
    public void MarkPersistent(SceneObject? obj)
    {
        if (obj is null) return;
        if (obj.World != this) throw new ArgumentException("the object belongs to another world", nameof(obj));
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        SetScene(root, -1, true);
    }

    private static void SetScene(SceneObject obj, int index, bool persistent)
    {
        obj.SceneIndex = index;
        obj.Persistent = persistent;
        foreach (var child in obj.Transform.Children) SetScene(child.SceneObject, index, persistent);
    }

    internal void Register(Component c)
    {
        Reshaped();
        _components.Add(c);
        if (!_byType.TryGetValue(c.GetType(), out var sameType))
        {
            sameType = [];
            _byType[c.GetType()] = sameType;
        }
        sameType.Add(c);
        if (Building) _buildQueue.Add(c);
        foreach (var system in _systems) system.Register(c);
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Enqueue(c);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    // ----- look-ups over active objects -----

    /// <summary>The first component of that type on an active object, in creation order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        if (typeof(T).IsSealed && !typeof(T).IsInterface)
        {
            // Concrete component types are kept in lists of their own, in creation order.
            if (!_byType.TryGetValue(typeof(T), out var list)) return null;
            foreach (var c in list)
            {
                if (c.Removed || c.SceneObject.Destroyed || (!includeInactive && !c.SceneObject.ActiveInHierarchy)) continue;
                return c as T;
            }
            return null;
        }
        foreach (var obj in _objects)
        {
            if (obj.Destroyed || (!includeInactive && !obj.ActiveInHierarchy)) continue;
            var c = obj.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// The components of that kind on active objects, as <see cref="FindAll{T}"/> finds them, but
    /// from a list kept between calls and made again only after an object, a component or an
    /// object's activity has changed: for questions asked every frame. Read it; do not keep it.
    /// </summary>
    public IReadOnlyList<T> Live<T>() where T : class
    {
        if (_live.TryGetValue(typeof(T), out var kept) && kept.Shape == _shape) return (List<T>)kept.List;
        var list = kept.List as List<T> ?? [];
        list.Clear();
        foreach (var obj in _objects)
        {
            if (obj.Destroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                if (c is T t && !c.Removed) list.Add(t);
            }
        }
        _live[typeof(T)] = (_shape, list);
        return list;
    }

    private readonly Dictionary<Type, (long Shape, object List)> _live = [];
    private long _shape;

    /// <summary>Something changed which objects or components are live: the kept lists are made again when next asked.</summary>
    internal void Reshaped() => _shape++;

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var obj in _objects)
        {
            if (obj.Destroyed || (!includeInactive && !obj.ActiveInHierarchy)) continue;
            foreach (var c in obj.Components)
            {
                if (c is T t && !c.Removed) found.Add(t);
            }
        }
        return found;
    }

    /// <summary>The first active object of that name, in creation order.</summary>
    public SceneObject? FindByName(string name) => FirstActive(_byName.Get(name));

    /// <summary>The first active object with that tag, in creation order.</summary>
    public SceneObject? FindByTag(string tag) => FirstActive(_byTag.Get(tag));

    public List<SceneObject> FindAllByTag(string tag)
    {
        var found = new List<SceneObject>();
        if (_byTag.Get(tag) is { } list)
        {
            foreach (var obj in list)
            {
                if (!obj.Destroyed && obj.ActiveInHierarchy) found.Add(obj);
            }
        }
        return found;
    }

    private static SceneObject? FirstActive(List<SceneObject>? list)
    {
        if (list is null) return null;
        foreach (var obj in list)
        {
            if (!obj.Destroyed && obj.ActiveInHierarchy) return obj;
        }
        return null;
    }

    internal void Renamed(SceneObject obj, string from, string to)
    {
        _byName.Remove(from, obj);
        _byName.Add(to, obj);
    }

    internal void Retagged(SceneObject obj, string from, string to)
    {
        _byTag.Remove(from, obj);
        _byTag.Add(to, obj);
    }

    // ----- scenes -----

    public void LoadScene(int buildIndex)
    {
        var scene = Scenes.ByIndex(buildIndex);
        if (scene is null)
        {
            Log.Error($"no scene with build index {buildIndex}");
            return;
        }
        _pendingScene = scene;
    }

    public void LoadScene(string name)
    {
        var scene = Scenes.ByName(name);
        if (scene is null)
        {
            Log.Error($"no scene named \"{name}\"");
            return;
        }
        _pendingScene = scene;
    }

    public bool SceneLoadPending => _pendingScene is not null;

    /// <summary>True once the game asked to end; the host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    // ----- the main-thread inbox -----

    /// <summary>Queues work for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        _inbox.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Signalled while work posted from other threads waits for the next frame: a host or a test with nothing else to do waits on it.</summary>
    public WaitHandle Posted => _posted.WaitHandle;

    // ----- the frame -----

    /// <summary>How fast the world's clock runs: 1 normally, 0 while the game is paused (frames still run, time stands).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// How fast figures, clips, physics and particles move against the clock: below 1 for a slow-motion
    /// beat. Timed calls and waits keep the clock's own pace.
    /// </summary>
    public float MotionScale { get; set; } = 1f;

    public void Tick(float dt)
    {
        using var entered = Enter();
        InFrame = true;
        try
        {
            RunFrame(dt);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Sets the clocks and the frame count as another world's stood, so a recording made there plays here with the same sums.</summary>
    public void SetClock(double time, double realTime, long frame)
    {
        Time = time;
        RealTime = realTime;
        Frame = frame;
    }

    private void RunFrame(float dt)
    {
        RealDeltaTime = dt;
        RealTime += dt;
        dt *= TimeScale;
        DeltaTime = dt;
        Time += dt;
        Frame++;
        var motion = dt * MotionScale;
        foreach (var system in _systems) system.Step(ReferenceEquals(system, Animation) || ReferenceEquals(system, Physics) ? motion : dt);
    }

    private void DrainInbox()
    {
        // Reset first: work posted while the inbox drains keeps the signal up.
        _posted.Reset();
        while (_inbox.TryDequeue(out var action)) action();
    }

    private void EndFrame()
    {
        FlushDestroys();
        if (_pendingScene is not null)
        {
            var scene = _pendingScene;
            _pendingScene = null;
            SwitchScene(scene);
        }
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, float step = 1f / 60f)
    {
        using var entered = Enter();
        // Counted on the unpaused clock, so a run over a paused world still ends.
        var end = RealTime + seconds - TimeEpsilon;
        while (RealTime < end) Tick(step);
    }

    /// <summary>Runs frames until the condition holds; false when the timeout passed first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds, float step = 1f / 60f)
    {
        // The condition reads this world's state too.
        using var entered = Enter();
        var end = RealTime + timeoutSeconds;
        while (!condition())
        {
            if (RealTime >= end) return false;
            Tick(step);
        }
        return true;
    }

    /// <summary>Loads a scene at once, outside any frame; used to boot.</summary>
    public void Boot(int buildIndex)
    {
        var scene = Scenes.ByIndex(buildIndex) ?? throw new InvalidOperationException($"no scene {buildIndex}");
        using var entered = Enter();
        SwitchScene(scene);
    }

    private void RunStarts()
    {
        // What becomes live during this pass starts on the next frame, before its first frame step.
        var due = _startQueue.Count;
        for (var i = 0; i < due; i++)
        {
            var c = _startQueue.Dequeue();
            if (!c.Removed && !c.SceneObject.Destroyed) c.RunStart();
            else c.StartQueued = false;
        }
    }

    private void SwitchScene(SceneDefinition scene)
    {
        SceneLoading?.Invoke(new SceneInfo(scene.Index, scene.Name));
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            if (!root.Persistent) DestroyNow(root);
        }
        // Objects of the old scene still parented under persistent ones go too.
        for (var i = _objects.Count - 1; i >= 0; i--)
        {
            var obj = _objects[i];
            if (!obj.Destroyed && !obj.Persistent) DestroyNow(obj);
        }
        PurgeDestroyed();
        _currentSceneIndex = scene.Index;
        ActiveScene = new SceneInfo(scene.Index, scene.Name);
        BeginBuild();
        try
        {
            scene.Build(this);
        }
        finally
        {
            EndBuild();
        }
        SceneLoaded?.Invoke(ActiveScene);
    }

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var queue = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var obj in queue) DestroyNow(obj);
        PurgeDestroyed();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].SceneObject);
        foreach (var c in obj.Components.ToArray()) c.RunDestroy();
        obj.Destroyed = true;
        Reshaped();
        if (obj.Transform.Parent is { } parent) parent.RemoveChildRaw(obj.Transform);
        else _roots.Remove(obj);
    }

    private void PurgeDestroyed()
    {
        _objects.RemoveAll(static o => o.Destroyed);
        _byName.Purge();
        _byTag.Purge();
        _components.RemoveAll(static c => c.Removed || c.SceneObject.Destroyed);
        foreach (var list in _byType.Values) list.RemoveAll(static c => c.Removed || c.SceneObject.Destroyed);
        foreach (var system in _systems) system.Purge();
    }

    // ----- named operations -----

    internal void ReportMissingOperation(object target, string operation)
    {
        var line = $"no operation \"{operation}\" on {target.GetType().Name}";
        Log.Error(line);
        MissingOperation?.Invoke(line);
        if (_strictNames) throw new MissingMethodException(line);
    }

    internal void ReportMissingParameter(string machine, string parameter)
    {
        var line = $"state machine {machine} has no {parameter}";
        Log.Error(line);
        MissingOperation?.Invoke(line);
        if (_strictNames) throw new KeyNotFoundException(line);
    }

    /// <summary>
    /// A named call that found its operation but does not fit it (arguments, or a parameter of the
    /// wrong kind): throws in strict worlds, otherwise one log line (the same line only once).
    /// </summary>
    public void ReportBadCall(string line)
    {
        if (_strictNames) throw new ArgumentException(line);
        if (_badCalls.Count < MaxDistinctReports && !_badCalls.Add(line)) return;
        Log.Error(line);
        MissingOperation?.Invoke(line);
    }

    private const int MaxDistinctReports = 256;
    private readonly HashSet<string> _badCalls = new(StringComparer.Ordinal);

    /// <summary>Calls the operation of that exact name on every behaviour of the object that has one.</summary>
    public void SendToObject(SceneObject obj, string operation, object?[]? args = null)
    {
        var any = false;
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour || c.Removed) continue;
            var method = NamedOperations.Resolve(c.GetType(), operation);
            if (method is null) continue;
            any = true;
            if (NamedOperations.Fits(method, args, out var problem)) NamedOperations.Run(c, method, args);
            else ReportBadCall($"operation \"{operation}\" of {c.GetType().Name} {problem}");
        }
        if (!any) ReportMissingOperation(obj, operation);
    }

    /// <summary>
    /// What a remote call of <paramref name="operation"/> would run on the object, through the
    /// remote-call table only (<see cref="Network.RemoteCalls"/>). Null when nothing may run: a call
    /// from another player (<paramref name="fromPlayer"/>, its actor number) is refused with one log
    /// line naming the call and the sender and never throws; one made here
    /// (<paramref name="fromPlayer"/> null) is reported as a bad call (thrown in strict worlds),
    /// since the other side would refuse it.
    /// </summary>
    public List<(Behaviour Target, System.Reflection.MethodInfo Method)>? PlanRemoteCall(SceneObject obj, string operation, object?[]? args, int? fromPlayer)
    {
        var plan = Network.RemoteCalls.Plan(obj, operation, args, out var problem);
        if (plan is not null)
        {
            if (fromPlayer is { } from) RemoteCallArriving?.Invoke(obj, operation, args, from);
            return plan;
        }
        if (fromPlayer is { } sender)
        {
            var line = $"remote call \"{operation}\" from player {sender} refused: {problem}";
            if (_badCalls.Count >= MaxDistinctReports || _badCalls.Add(line))
            {
                Log.Error(line);
                MissingOperation?.Invoke(line);
            }
        }
        else
        {
            ReportBadCall($"remote call \"{operation}\" cannot be made: {problem}");
        }
        return null;
    }

    /// <summary>Raised as another player's remote call is let through, just before it runs: the object, the operation, its arguments and the sender.</summary>
    public event Action<SceneObject, string, object?[]?, int>? RemoteCallArriving;

    /// <summary>The actor number of the other player whose remote call runs now; null while this machine's own code runs.</summary>
    public int? RemoteSender { get; private set; }

    /// <summary>Runs what <see cref="PlanRemoteCall"/> chose for a call from another player, who is <see cref="RemoteSender"/> meanwhile.</summary>
    public void RunRemoteCall(List<(Behaviour Target, System.Reflection.MethodInfo Method)> plan, object?[]? args, int sender)
    {
        var before = RemoteSender;
        RemoteSender = sender;
        try
        {
            RunRemoteCall(plan, args);
        }
        finally
        {
            RemoteSender = before;
        }
    }

    /// <summary>Runs what <see cref="PlanRemoteCall"/> chose.</summary>
    public static void RunRemoteCall(List<(Behaviour Target, System.Reflection.MethodInfo Method)> plan, object?[]? args)
    {
        foreach (var (target, method) in plan)
        {
            if (!target.Removed && !target.SceneObject.Destroyed) NamedOperations.Run(target, method, args);
        }
    }
}
