/*
 * Joins a name, a tag, a transform and components into one scene node, and turns changes of its
 * active state into component callbacks. Whether a node is active is worked out from its own flag
 * and its ancestors' flags, not stored. SetActive and Transform.SetParent therefore read the old
 * state, make their change and pass that state to HierarchyActiveChanged, which walks the subtree
 * only if the result flipped. While World.Building is true, adding or showing activates nothing;
 * ActivateTree activates a subtree without comparing states.
 */
namespace SlapDuel.Platform.Core;

/// <summary>A named thing in a scene: a tag, an active flag, a transform and its components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;
    private string _tag = Untagged;

    internal SceneObject(World world, string name, long serial)
    {
        World = world;
        _name = name;
        Serial = serial;
        Transform = new Transform(this);
    }

    public World World { get; }
    /// <summary>Order of creation within the world.</summary>
    internal long Serial { get; }

    public string Name
    {
        get => _name;
        set
        {
            if (value == _name) return;
            // The world hears of the change while Name still returns the old value, and gets both
            // keys.
            World.Renamed(this, _name, value);
            _name = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            if (value == _tag) return;
            World.Retagged(this, _tag, value);
            _tag = value;
        }
    }
    public Transform Transform { get; }
    public bool Persistent { get; internal set; }
    public bool Destroyed { get; internal set; }
    /// <summary>The build index of the scene this object belongs to, or -1 while persistent.</summary>
    public int SceneIndex { get; internal set; }
    public ListView<Component> Components => new(_components);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at this object's own flag and climbs to the root, so one hidden ancestor is
            // enough to give false.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf) return false;
            }
            return !Destroyed;
        }
    }

    /// <summary>Shows or hides the object; components wake, enable and disable as it changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || Destroyed) return;
        // Must be read before the flag flips. Under a hidden parent it is false before and after,
        // so no callbacks run.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyActiveChanged(was);
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        // Attach sets SceneObject and nothing clears it, so a component can't move to another
        // object, even once removed.
        if (component.SceneObject is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        // Registration comes before activation, so the world already knows the component when its
        // OnWake runs.
        World.Register(component);
        if (ActiveInHierarchy && !World.Building) component.Activate();
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
        {
            // A destroyed component may still be in the list, so Removed is checked too.
            if (c is T t && !c.Removed) return t;
        }
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() is not null;

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, parents before their children.
    /// </summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.Removed) into.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.GetAllInChildren(into, includeInactive);
    }

    public SceneObject? Child(int index) => index >= 0 && index < Transform.ChildCount ? Transform.GetChild(index).SceneObject : null;

    /// <summary>
    /// The first part of the path names a child, not this object.
    /// </summary>
    public SceneObject? Find(string path) => Transform.FindPath(path)?.SceneObject;

    internal void HierarchyActiveChanged(bool wasActive)
    {
        World.Reshaped();
        var now = ActiveInHierarchy;
        if (now == wasActive || World.Building) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        // A child hidden by its own flag stays dormant, with its whole subtree, when an ancestor
        // is shown.
        if (active && !_activeSelf) return;
        // Snapshot: callbacks may add components or children.
        var count = _components.Count;
        // The fixed count leaves out components added by callbacks, which Add activates itself if
        // due; the second bound guards against a list that shrank.
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (active) c.Activate();
            else c.Deactivate();
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.PropagateActive(active);
    }

    /// <summary>
    /// Checks own flags from here down but not the ancestors, so those must already be active.
    /// Components already live are left alone by Activate.
    /// </summary>
    internal void ActivateTree()
    {
        if (!_activeSelf) return;
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++) _components[i].Activate();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.ActivateTree();
    }

    public override string ToString() => Name;
}
