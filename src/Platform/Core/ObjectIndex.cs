namespace SlapDuel.Platform.Core;

/// <summary>Scene objects by one string key (name or tag); each list keeps creation order.</summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, List<SceneObject>> _lists = new(StringComparer.Ordinal);

    public void Add(string key, SceneObject obj)
    {
        if (!_lists.TryGetValue(key, out var list))
        {
            list = [];
            _lists[key] = list;
        }
        // Usually the newest object; a renamed one goes back to its place by creation.
        var i = list.Count;
        while (i > 0 && list[i - 1].Serial > obj.Serial) i--;
        list.Insert(i, obj);
    }

    public void Remove(string key, SceneObject obj)
    {
        if (!_lists.TryGetValue(key, out var list)) return;
        // Renames and tags mostly come right after creation, near the end of the list.
        var i = list.LastIndexOf(obj);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>The objects under the key, destroyed ones included until the next purge.</summary>
    public List<SceneObject>? Get(string key) => _lists.TryGetValue(key, out var list) ? list : null;

    public void Purge()
    {
        foreach (var list in _lists.Values) list.RemoveAll(static o => o.Destroyed);
    }
}
