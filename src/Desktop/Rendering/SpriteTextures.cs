using System.Numerics;
using Raylib_cs;
using SlapDuel.DesktopKit.Rendering;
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
    private readonly Dictionary<string, Texture2D> _pixels = new(StringComparer.Ordinal);
    /// <summary>
    /// Owns the render textures. A sprite shown at several sizes keeps one entry per size until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<(string Path, int Pixels), RenderTexture2D> _portraits = [];
    /// <summary>
    /// Borrows handles owned by _portraits, so nothing may be unloaded through this map.
    /// </summary>
    private readonly Dictionary<string, RenderTexture2D> _latestPortrait = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by path alone: a portrait that fails at one size is not tried at another.
    /// </summary>
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly Queue<(Sprite Sprite, int Pixels)> _wanted = new();
    /// <summary>
    /// Mirrors _wanted, so a sprite drawn many times before the next RenderWanted is queued once
    /// per size.
    /// </summary>
    private readonly HashSet<(string, int)> _queued = [];
    private readonly SceneRenderer _scene;
    private readonly ILog _log;
    private World? _scratch;

    public SpriteTextures(SceneRenderer scene, ILog log)
    {
        _scene = scene;
        _log = log;
    }

    /// <summary>The texture for the sprite drawn <paramref name="shownPixels"/> wide, and whether it is stored upside down (render textures are).</summary>
    public bool TryGet(Sprite sprite, float shownPixels, out Texture2D texture, out bool flipped)
    {
        flipped = false;
        texture = default;
        if (sprite.Pixels is { } pixels)
        {
            if (!_pixels.TryGetValue(sprite.Path, out texture))
            {
                if (_failed.Contains(sprite.Path)) return false;
                // The upload reads width × height values through a raw pointer, so a shorter array
                // would be read past its end. A longer one passes and its surplus is ignored.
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
            // A portrait is rendered for the size it is shown at; until that one is ready, the last one stands in.
            var size = PortraitSize.For(shownPixels);
            if (_portraits.TryGetValue((sprite.Path, size), out var target))
            {
                texture = target.Texture;
                flipped = true;
                return true;
            }
            if (!_failed.Contains(sprite.Path) && _queued.Add((sprite.Path, size))) _wanted.Enqueue((sprite, size));
            // Runs for failed paths too, so a sprite whose new size failed keeps showing its
            // earlier portrait.
            if (_latestPortrait.TryGetValue(sprite.Path, out var standIn))
            {
                texture = standIn.Texture;
                flipped = true;
                return true;
            }
        }
        // Reached with a portrait still pending or failed, or with a sprite that has neither
        // pixels nor likeness; UiRenderer draws nothing for the first two and a tinted box for the
        // last.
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
            // Mipmaps keep a picture smooth wherever it is drawn smaller than it was painted. They
            // are made here rather than by the driver: a software driver takes a good part of the
            // first frame to ready its way of making them.
            var copy = Raylib.ImageCopy(image);
            Raylib.ImageMipmaps(&copy);
            var texture = Raylib.LoadTextureFromImage(copy);
            Raylib.UnloadImage(copy);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }

    /// <summary>Renders the portraits asked for since the last frame; call outside any drawing.</summary>
    public void RenderWanted()
    {
        while (_wanted.Count > 0)
        {
            var (sprite, pixels) = _wanted.Dequeue();
            _queued.Remove((sprite.Path, pixels));
            try
            {
                // LikenessOf is not null here, since TryGet checks it before queueing.
                var target = RenderPortrait(sprite.LikenessOf!, pixels);
                if (target is { } t)
                {
                    _portraits[(sprite.Path, pixels)] = t;
                    _latestPortrait[sprite.Path] = t;
                }
                else
                {
                    _failed.Add(sprite.Path);
                }
            }
            catch (InvalidOperationException e)
            {
                _failed.Add(sprite.Path);
                _log.Error($"portrait {sprite.Path}: {e.Message}");
            }
        }
    }

    private RenderTexture2D? RenderPortrait(string templatePath, int pixels)
    {
        _scratch ??= GameApp.CreatePortraitWorld(_log);
        var root = _scratch.Instantiate(templatePath);
        var shapes = new List<Shape>();
        root.GetAllInChildren(shapes);
        try
        {
            return shapes.Count == 0 ? NoShapes(templatePath) : RenderPortrait(root, shapes, pixels);
        }
        finally
        {
            // Runs after a failure as well, so this figure is not left in the scratch world that
            // later portraits share.
            _scratch.Destroy(root);
            _scratch.Tick(0f);
        }
    }

    /// <summary>
    /// Depth-first search, parent before children, with an exact, case-sensitive match; the first
    /// hit wins.
    /// </summary>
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

    private RenderTexture2D RenderPortrait(SceneObject root, List<Shape> shapes, int pixels)
    {

        // The close-up: the figure's head when it has one, else the part that reaches highest,
        // seen from in front of the figure.
        Shape top = shapes[0];
        // Any real height beats this, even a negative one. If only planes are found, top stays the
        // first shape.
        var topY = float.NegativeInfinity;
        var namedHead = FindNamed(root, "Head")?.Get<Shape>();
        foreach (var s in namedHead is null ? shapes : [namedHead])
        {
            if (s.Kind == ShapeKind.Plane) continue;
            var m = SceneRenderer.ShapeMatrix(s, Matrix4x4.Identity);
            // Centre height plus half the vertical reach of a unit box under this matrix, which
            // also covers rotation. An upright box 2 high centred at y = 3 gives 3 + 0.5 × 2 = 4.
            var y = m.Translation.Y + 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
            if (y > topY)
            {
                topY = y;
                top = s;
            }
        }
        var head = SceneRenderer.ShapeMatrix(top, Matrix4x4.Identity);
        var centre = head.Translation;
        // The longer of the shape's scaled X and Y axes; the floor keeps the camera from landing
        // on the centre of a tiny shape.
        var size = MathF.Max(0.05f, MathF.Max(new Vector3(head.M11, head.M12, head.M13).Length(), new Vector3(head.M21, head.M22, head.M23).Length()));
        var forward = root.Transform.Forward;
        forward.Y = 0f;
        // A figure facing straight up or down has no horizontal direction left, and normalizing a
        // zero vector would give NaN.
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        const float fov = 30f;
        // Makes the view 2.5 × size high at the head, so the head spans about 40% of the picture.
        // For size 0.4 the distance is 0.5 / tan 15° ≈ 1.87.
        var distance = size * 1.25f / MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var camera = new Camera3D
        {
            Position = centre + forward * distance + new Vector3(0f, size * 0.15f, 0f),
            Target = centre - new Vector3(0f, size * 0.12f, 0f),
            Up = new Vector3(0f, 1f, 0f),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };

        var target = Raylib.LoadRenderTexture(pixels, pixels);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginMode3D(camera);
        var key = Vector3.Normalize(-forward + new Vector3(0.5f, -0.8f, 0f));
        _scene.SetSingleLight(camera.Position, key, new Vector3(1.05f), new Vector3(0.42f, 0.42f, 0.5f));
        // Draws the whole figure, so whatever surrounds the head within the view shows too.
        _scene.DrawShapes(shapes);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var texture = target.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        // Generating mipmaps updates the count in the copied struct; it is written back because
        // the trilinear filter depends on that count.
        target.Texture = texture;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        return target;
    }

    public void Dispose()
    {
        // Needs the graphics context, so call it before the window closes.
        foreach (var t in _pixels.Values) Raylib.UnloadTexture(t);
        foreach (var t in _portraits.Values) Raylib.UnloadRenderTexture(t);
        _pixels.Clear();
        _portraits.Clear();
    }
}
