using System.Numerics;
using Raylib_cs;
using SlapDuel.Game;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Rendering;

/// <summary>
/// Textures for sprites, made once per sprite path: from the sprite's pixels, or for a likeness a
/// portrait of the template's figure rendered off screen with a close-up on its highest part (the head).
/// </summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    public const int PortraitSize = 256;

    private readonly Dictionary<string, Texture2D> _pixels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RenderTexture2D> _portraits = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Queue<Sprite> _wanted = new();
    private readonly HashSet<string> _queued = new(StringComparer.Ordinal);
    private readonly SceneRenderer _scene;
    private readonly ILog _log;
    private World? _scratch;

    public SpriteTextures(SceneRenderer scene, ILog log)
    {
        _scene = scene;
        _log = log;
    }

    /// <summary>The texture for the sprite, and whether it is stored upside down (render textures are).</summary>
    public bool TryGet(Sprite sprite, out Texture2D texture, out bool flipped)
    {
        flipped = false;
        texture = default;
        if (sprite.Pixels is { } pixels)
        {
            if (!_pixels.TryGetValue(sprite.Path, out texture))
            {
                if (_failed.Contains(sprite.Path)) return false;
                if (sprite.Width <= 0 || sprite.Height <= 0 || pixels.Length < sprite.Width * sprite.Height)
                {
                    _failed.Add(sprite.Path);
                    _log.Error($"sprite {sprite.Path}: {pixels.Length} pixels do not fill {sprite.Width}×{sprite.Height}");
                    return false;
                }
                texture = FromPixels(pixels, sprite.Width, sprite.Height);
                _pixels[sprite.Path] = texture;
            }
            return true;
        }
        if (sprite.LikenessOf is not null)
        {
            if (_portraits.TryGetValue(sprite.Path, out var target))
            {
                texture = target.Texture;
                flipped = true;
                return true;
            }
            if (!_failed.Contains(sprite.Path) && _queued.Add(sprite.Path)) _wanted.Enqueue(sprite);
        }
        return false;
    }

    private static Texture2D FromPixels(uint[] pixels, int width, int height)
    {
        fixed (uint* data = pixels)
        {
            // Pixels are packed as the game's Color.Packed: R in the low byte, so the bytes read R, G, B, A.
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>Renders the portraits asked for since the last frame; call outside any drawing.</summary>
    public void RenderWanted()
    {
        while (_wanted.Count > 0)
        {
            var sprite = _wanted.Dequeue();
            _queued.Remove(sprite.Path);
            try
            {
                var target = RenderPortrait(sprite.LikenessOf!);
                if (target is { } t) _portraits[sprite.Path] = t;
                else _failed.Add(sprite.Path);
            }
            catch (InvalidOperationException e)
            {
                _failed.Add(sprite.Path);
                _log.Error($"portrait {sprite.Path}: {e.Message}");
            }
        }
    }

    private RenderTexture2D? RenderPortrait(string templatePath)
    {
        _scratch ??= GameApp.CreatePortraitWorld(_log);
        var root = _scratch.Instantiate(templatePath);
        var shapes = new List<Shape>();
        root.GetAllInChildren(shapes);
        try
        {
            return shapes.Count == 0 ? NoShapes(templatePath) : RenderPortrait(root, shapes);
        }
        finally
        {
            _scratch.Destroy(root);
            _scratch.Tick(0f);
        }
    }

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            var found = FindNamed(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private RenderTexture2D? NoShapes(string templatePath)
    {
        _log.Error($"portrait of {templatePath}: the template has no shapes");
        return null;
    }

    private RenderTexture2D RenderPortrait(SceneObject root, List<Shape> shapes)
    {

        // The close-up: the figure's head when it has one, else the part that reaches highest,
        // seen from in front of the figure.
        Shape top = shapes[0];
        var topY = float.NegativeInfinity;
        var namedHead = FindNamed(root, "Head")?.Get<Shape>();
        foreach (var s in namedHead is null ? shapes : [namedHead])
        {
            if (s.Kind == ShapeKind.Plane) continue;
            var m = SceneRenderer.ShapeMatrix(s, Matrix4x4.Identity);
            var y = m.Translation.Y + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
            if (y > topY)
            {
                topY = y;
                top = s;
            }
        }
        var head = SceneRenderer.ShapeMatrix(top, Matrix4x4.Identity);
        var centre = head.Translation;
        var size = MathF.Max(0.05f, MathF.Max(new Vector3(head.M11, head.M12, head.M13).Length(), new Vector3(head.M21, head.M22, head.M23).Length()));
        var forward = root.Transform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        const float fov = 30f;
        var distance = size * 1.25f / MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var camera = new Camera3D
        {
            Position = centre + forward * distance + new Vector3(0f, size * 0.15f, 0f),
            Target = centre - new Vector3(0f, size * 0.12f, 0f),
            Up = new Vector3(0f, 1f, 0f),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };

        var target = Raylib.LoadRenderTexture(PortraitSize, PortraitSize);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        var key = Vector3.Normalize(-forward + new Vector3(0.5f, -0.8f, 0f));
        _scene.SetSingleLight(camera.Position, key, new Vector3(1.05f), new Vector3(0.42f, 0.42f, 0.5f));
        foreach (var s in shapes) _scene.DrawShape(s);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return target;
    }

    public void Dispose()
    {
        foreach (var t in _pixels.Values) Raylib.UnloadTexture(t);
        foreach (var t in _portraits.Values) Raylib.UnloadRenderTexture(t);
        _pixels.Clear();
        _portraits.Clear();
    }
}
