namespace SlapDuel.Platform.Core;

/// <summary>A scene of the build: an index, a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int Index, string Name, Action<World> Build);

/// <summary>The scene now running.</summary>
public readonly record struct SceneInfo(int Index, string Name);

/// <summary>Every scene of the build, by index and by name.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<int, SceneDefinition> _byIndex = [];
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);

    public void Add(SceneDefinition scene)
    {
        _byIndex[scene.Index] = scene;
        _byName[scene.Name] = scene;
    }

    public SceneDefinition? ByIndex(int index) => _byIndex.GetValueOrDefault(index);
    public SceneDefinition? ByName(string name) => _byName.GetValueOrDefault(name);
    public IEnumerable<SceneDefinition> All => _byIndex.Values.OrderBy(s => s.Index);
}

/// <summary>Templates and sprites by resource path ("player/Player0", "enemies/bonus/Fish").</summary>
public sealed class Templates
{
    private readonly Dictionary<string, Func<World, SceneObject>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public void Add(string path, Func<World, SceneObject> factory) => _factories[path] = factory;
    public void AddSprite(Sprite sprite) => _sprites[sprite.Path] = sprite;
    public bool Has(string path) => _factories.ContainsKey(path);
    public Sprite? Sprite(string path) => _sprites.GetValueOrDefault(path);
    public IEnumerable<string> Paths => _factories.Keys;
    internal Func<World, SceneObject>? Factory(string path) => _factories.GetValueOrDefault(path);
}

/// <summary>
/// A picture by resource path. Art is made by code: a sprite carries either pixels or the
/// template whose likeness the renderer draws (portraits of fighters).
/// </summary>
public sealed class Sprite
{
    public Sprite(string path) => Path = path;

    public string Path { get; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>RGBA pixels, row by row from the top, or null.</summary>
    public uint[]? Pixels { get; init; }
    /// <summary>A template path whose figure the renderer turns into this picture, or null.</summary>
    public string? LikenessOf { get; init; }
    /// <summary>A flat colour used when the sprite has neither pixels nor likeness.</summary>
    public Color Tint { get; init; } = Color.White;
    public override string ToString() => Path;
}

/// <summary>A reference to a template by its resource path, as a scene field holds it.</summary>
public sealed record Template(string Path);
