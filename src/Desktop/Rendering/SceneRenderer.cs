using System.Numerics;
using Raylib_cs;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Rendering;
using RColor = Raylib_cs.Color;
using Transform = SlapDuel.Platform.Core.Transform;

namespace SlapDuel.Desktop.Rendering;

/// <summary>
/// Draws the world's lit shapes, their shadows and particles. One unit mesh per shape kind is
/// built once; every shape is that mesh placed by its object's world matrix, its offset and its size.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly int KindCount = Enum.GetValues<ShapeKind>().Length;

    /// <summary>Levels of detail per mesh, from near (0) to tiny: one for each size band of <see cref="DetailLevels"/>.</summary>
    internal const int Lods = DetailLevels.Count;

    private readonly Mesh[] _meshes = new Mesh[KindCount * Lods];
    private readonly Matrix4x4[] _unit = new Matrix4x4[KindCount];
    /// <summary>The middle of each kind's mesh, in the mesh's own units (a mesh built upwards from its foot is lifted by its unit matrix).</summary>
    private readonly Vector3[] _middle = new Vector3[KindCount];
    private readonly List<Item>[] _buckets = new List<Item>[KindCount * Lods];
    private readonly int[] _ofKind = new int[KindCount];
    private readonly List<Item> _seeThrough = [];
    private readonly List<Matrix4x4> _floors = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<LightSource> _lights = [];
    private readonly List<Shadow> _shadows = [];
    private readonly List<SceneObject> _shadowRoots = [];
    private readonly List<Walk> _walk = [];
    private readonly Vector4[] _lightVectors = new Vector4[LightingShader.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[LightingShader.MaxLights];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly StillShapes _still = new();
    private readonly LayerTarget _layer = new();
    // Shapes that could join a fresh picture: all of them, and those not in the current one.
    private int _joinable, _joinableNew, _cachedShapes;
    private Vector3 _ambient, _sky, _fog;
    private float _fogDensity;
    private Lit _lit;
    private Texture2D _dot;
    private ViewVolume _view;
    private bool _loaded;

    /// <summary>The lighting shader's material and where its uniforms are.</summary>
    private struct Lit
    {
        public Material Material;
        public int View, Ambient, Sky, Vectors, Colors, Fog, FogDensity, Mirrored;
    }

    /// <summary>One shape to draw this frame: its instance (world matrix, colour and glow) and how far it is from the eye.</summary>
    private struct Item
    {
        public Matrix4x4 Look;
        /// <summary>Its place in <see cref="StillShapes"/>.</summary>
        public int Slot;
        public Shape Shape;
        public float Distance;
        public int Mesh;
        /// <summary>Covers much of the screen: drawn after the smaller shapes in front of it.</summary>
        public bool Big;
    }

    private readonly record struct Walk(Transform Transform, Matrix4x4 Parent, int Root);

    private struct Shadow
    {
        public Vector2 Min, Max;
        public float Bottom;
        public bool Any;
        public int Slot;
    }

    public Camera3D Camera { get; private set; } = DefaultCamera;

    /// <summary>The 3D scene is drawn left for right this frame.</summary>
    public bool Mirrored { get; private set; }
    public RColor SkyTop { get; private set; }
    public RColor SkyBottom { get; private set; }
    public int ShapesDrawn { get; private set; }
    /// <summary>Of <see cref="ShapesDrawn"/>, those copied from the cached picture of the still shapes.</summary>
    public int ShapesCached { get; private set; }
    /// <summary>Still shapes are drawn once into a cached picture and copied each frame while nothing about them changes.</summary>
    public bool CacheStill { get; set; } = true;
    /// <summary>Triangles the last frame sent to be drawn (not those copied from the picture).</summary>
    public int TrianglesDrawn { get; private set; }
    /// <summary>Frames drawn over a copy of the cached picture.</summary>
    public int FramesFromPicture { get; private set; }
    /// <summary>Frames that drew the cached picture anew.</summary>
    public int PicturesDrawn { get; private set; }
    public FrameParts Hidden { get; set; }

    public static Camera3D DefaultCamera => new()
    {
        Position = new Vector3(0f, 2f, -5f),
        Target = new Vector3(0f, 1f, 0f),
        Up = Up,
        FovY = 45f,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// The depth range every 3D view uses. raylib's own runs from 0.01 to 1000, too coarse at the
    /// table's distance for a towel lying on the sand: the window and the off-screen picture then
    /// settled the towel against the sand each their own way.
    /// </summary>
    internal const double NearClip = 0.05, FarClip = 250;

    public void Load()
    {
        Rlgl.SetClipPlanes(NearClip, FarClip);
        var shader = Raylib.LoadShaderFromMemory(LightingShader.Vertex, LightingShader.Fragment);
        // Instances carry their matrix in the attribute raylib fills for instanced draws.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        _lit = new Lit
        {
            Material = material,
            View = Raylib.GetShaderLocation(shader, "viewPos"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            Sky = Raylib.GetShaderLocation(shader, "skyTint"),
            Vectors = Raylib.GetShaderLocation(shader, "lightVector"),
            Colors = Raylib.GetShaderLocation(shader, "lightColor"),
            Fog = Raylib.GetShaderLocation(shader, "fogColor"),
            FogDensity = Raylib.GetShaderLocation(shader, "fogDensity"),
            Mirrored = Raylib.GetShaderLocation(shader, "mirrored"),
        };
        for (var i = 0; i < _buckets.Length; i++) _buckets[i] = [];

        // Unit meshes, all centred on the object's origin unless said otherwise; Size scales them:
        // Box extent; Sphere diameter; Cylinder and Cone (diameter, height, diameter), cone tip up;
        // Plane (x, -, z), facing up; Torus a flat ring of outer diameter x/z, tube 0.2 × y thick;
        // HemiSphere the upper half of the sphere of that Size, its flat face at the origin.
        // Round meshes come in levels of detail by their size on screen (DetailLevels): a ball across
        // 60 pixels takes 14 sides, one across 100 takes 18. Cones and rings keep coarser steps of their own.
        var lift = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        Build(ShapeKind.Box, Matrix4x4.Identity, () => Raylib.GenMeshCube(1f, 1f, 1f));
        // Rings run pole to pole, so half as many rings as slices give the outline as many sides
        // seen from the side as from above (a hemisphere's rings span a quarter turn).
        Build(ShapeKind.Sphere, Matrix4x4.Identity, RoundLevels(n => Upload(MeshShapes.Sphere(0.5f, (n + 1) / 2, n))));
        Build(ShapeKind.Cylinder, lift, RoundLevels(n => Upload(MeshShapes.Cylinder(0.5f, n))));
        Func<Mesh> cone14 = () => Upload(MeshShapes.Cone(0.5f, 14)), cone8 = () => Upload(MeshShapes.Cone(0.5f, 8));
        Build(ShapeKind.Cone, lift, () => Upload(MeshShapes.Cone(0.5f, 32)), cone14, cone14, cone14, cone8, cone8, cone8, () => Upload(MeshShapes.Cone(0.5f, 6)));
        Build(ShapeKind.Plane, Matrix4x4.Identity, () => Raylib.GenMeshPlane(1f, 1f, 1, 1));
        // raylib's torus stands in the XY plane with an outer diameter of 1.25 here; lay it flat and bring it to 1.
        Func<Mesh> ring18 = () => Raylib.GenMeshTorus(0.25f, 1f, 18, 10), ring12 = () => Raylib.GenMeshTorus(0.25f, 1f, 12, 6);
        Build(ShapeKind.Torus, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(0.8f),
            () => Raylib.GenMeshTorus(0.25f, 1f, 32, 16), ring18, ring18, ring18, ring12, ring12, ring12, () => Raylib.GenMeshTorus(0.25f, 1f, 8, 5));
        Build(ShapeKind.HemiSphere, Matrix4x4.Identity, RoundLevels(n => Upload(MeshShapes.HemiSphere(0.5f, (n + 3) / 4, n))));

        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _loaded = true;
    }

    // Into raylib's own memory, which it frees when the mesh is unloaded.
    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh { VertexCount = data.Positions.Length, TriangleCount = data.TriangleCount };
        mesh.Vertices = Raylib.New<float>((uint)(data.Positions.Length * 3));
        mesh.Normals = Raylib.New<float>((uint)(data.Normals.Length * 3));
        mesh.TexCoords = Raylib.New<float>((uint)(data.Positions.Length * 2));
        mesh.Indices = Raylib.New<ushort>((uint)data.Indices.Length);
        for (var i = 0; i < data.Positions.Length; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
        }
        for (var i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // One maker a level, from the sides of RoundSides; levels with as many sides share one maker.
    private static Func<Mesh>[] RoundLevels(Func<int, Mesh> make)
    {
        var levels = new Func<Mesh>[Lods];
        for (var lod = 0; lod < Lods; lod++)
        {
            var sides = DetailLevels.RoundSides[lod];
            levels[lod] = lod > 0 && DetailLevels.RoundSides[lod - 1] == sides ? levels[lod - 1] : () => make(sides);
        }
        return levels;
    }

    // A kind with one mesh uses it at every distance; levels given the same maker share one mesh.
    private void Build(ShapeKind kind, Matrix4x4 unit, params Func<Mesh>[] levels)
    {
        var k = (int)kind;
        _unit[k] = unit;
        Matrix4x4.Invert(unit, out var back);
        _middle[k] = Vector3.Transform(Vector3.Zero, back);
        for (var lod = 0; lod < Lods; lod++)
        {
            var same = lod >= levels.Length ? 0 : Array.IndexOf(levels, levels[lod]);
            _meshes[k * Lods + lod] = same < lod ? _meshes[k * Lods + same] : levels[lod]();
        }
    }

    /// <summary>
    /// Collects this frame's camera, lights, atmosphere and particles, then walks the object tree
    /// once from its roots: each world matrix is made once, from its parent's, and every shape is
    /// sorted into the batch of its kind and level of detail; a shape out of view is left out.
    /// </summary>
    public void Gather(World world, int screenHeight = DesktopHost.StartHeight, int screenWidth = DesktopHost.StartWidth)
    {
        foreach (var b in _buckets) b.Clear();
        Array.Clear(_ofKind);
        _seeThrough.Clear();
        _floors.Clear();
        _emitters.Clear();
        _lights.Clear();
        _shadows.Clear();
        _shadowRoots.Clear();
        CameraView? camera = null;
        Atmosphere? atmosphere = null;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (!c.IsLive) continue;
                switch (c)
                {
                    case ParticleEmitter e when e.Count > 0:
                        _emitters.Add(e);
                        break;
                    case LightSource l:
                        _lights.Add(l);
                        break;
                    case CameraView v:
                        camera ??= v;
                        break;
                    case Atmosphere a:
                        atmosphere ??= a;
                        break;
                }
            }
        }
        Camera = camera is null ? DefaultCamera : CameraFrom(camera);
        Mirrored = camera is { Mirrored: true };
        var look = atmosphere ?? FallbackAtmosphere;
        SkyTop = look.SkyTop.ToRaylib();
        SkyBottom = look.SkyBottom.ToRaylib();
        SetLighting(Camera.Position, look);
        var cam = Camera;
        _still.BeginFrame(new ViewKey(cam.Position, cam.Target, cam.Up, Mirrored ? -cam.FovY : cam.FovY, Raylib.GetRenderWidth() * 4096 + screenWidth, Raylib.GetRenderHeight() * 4096 + screenHeight,
            _lightVectors[0], _lightVectors[1], _lightVectors[2], _lightVectors[3], _lightColors[0], _lightColors[1], _lightColors[2], _lightColors[3],
            _ambient, _sky, _fog, _fogDensity));
        _joinable = 0;
        _joinableNew = 0;

        var eye = Camera.Position;
        _view = new ViewVolume(eye, Camera.Target, Camera.Up, Camera.FovY, Math.Max(1, screenWidth) / (float)Math.Max(1, screenHeight));
        // Pixels a unit covers one unit from the eye.
        var focal = Math.Max(1, screenHeight) * 0.5f / MathF.Tan(Camera.FovY * 0.5f * MathF.PI / 180f);
        _walk.Clear();
        var roots = world.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (!roots[i].ActiveSelf || roots[i].Destroyed) continue;
            _walk.Add(new Walk(roots[i].Transform, Matrix4x4.Identity, _shadows.Count));
            _shadows.Add(default);
            _shadowRoots.Add(roots[i]);
        }
        while (_walk.Count > 0)
        {
            var (t, parent, root) = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            var worldMatrix = t.LocalMatrix * parent;
            var components = t.SceneObject.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is Shape { IsLive: true } s && s.Color.A > 0 && Drawable(s))
                {
                    Add(s, ShapeMatrix(s, _unit[(int)s.Kind], worldMatrix), eye, focal, root);
                }
            }
            for (var k = t.ChildCount - 1; k >= 0; k--)
            {
                var child = t.GetChild(k);
                if (child.SceneObject.ActiveSelf && !child.SceneObject.Destroyed) _walk.Add(new Walk(child, worldMatrix, root));
            }
        }
        // Each figure's shadow, after the shapes, in the order of the roots.
        for (var i = 0; i < _shadows.Count; i++)
        {
            var sh = _shadows[i];
            if (!sh.Any) continue;
            sh.Slot = _still.Track(_shadowRoots[i], new Matrix4x4(sh.Min.X, sh.Min.Y, sh.Max.X, sh.Max.Y, sh.Bottom, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f), -1);
            _shadows[i] = sh;
        }
        _still.EndFrame();
        for (var i = 0; i < _buckets.Length; i++)
        {
            var bucket = _buckets[i];
            if (bucket.Count > 1) bucket.Sort(SmallThenNearest);
            // room for every shape of its kind: a shape that changes level on screen allocates nothing
            if (bucket.Capacity < _ofKind[i / Lods]) bucket.Capacity = _ofKind[i / Lods];
        }
    }

    private static bool Drawable(Shape s) =>
        (uint)s.Kind < (uint)KindCount && s.Size.X != 0f && s.Size.Z != 0f && (s.Size.Y != 0f || s.Kind == ShapeKind.Plane);

    private void Add(Shape s, in Matrix4x4 m, Vector3 eye, float focal, int root)
    {
        var centre = m.Translation;
        var distance = Vector3.Distance(centre, eye);
        var k = (int)s.Kind;
        var pixels = ScreenExtent(m, distance, focal);
        var roundPixels = DetailLevels.RoundWidth(m, s.Kind is ShapeKind.Cylinder or ShapeKind.Cone) * focal / MathF.Max(distance, 0.05f);
        var mesh = k * Lods + LevelOfDetail(roundPixels);
        var look = Instance(m, s.Color, s.Glow);
        var item = new Item { Look = look, Slot = _still.Track(s, look, mesh), Shape = s, Distance = distance, Mesh = mesh, Big = pixels >= BigPixels };
        // Out of view it is not drawn, but its figure's shadow on the floor still counts it.
        if (_view.MaySee(Vector3.Transform(_middle[k], m), ViewVolume.UnitRadius(m)))
        {
            if (s.Color.A < 255)
            {
                _seeThrough.Add(item);
            }
            else
            {
                _buckets[item.Mesh].Add(item);
                _ofKind[k]++;
                if (_still.CanJoin(item.Slot))
                {
                    _joinable++;
                    if (!_still.IsCached(item.Slot)) _joinableNew++;
                }
            }
        }
        if (s.Kind == ShapeKind.Plane)
        {
            _floors.Add(m);
            return;
        }
        if (s.Color.A < 255 || s.Glow > 0.5f) return;
        // The blob shadow of the whole figure or prop grows with each of its solid shapes.
        var ex = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31));
        var ez = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
        var ey = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
        var min = new Vector2(centre.X - ex, centre.Z - ez);
        var max = new Vector2(centre.X + ex, centre.Z + ez);
        var bottom = centre.Y - ey;
        var sh = _shadows[root];
        if (sh.Any)
        {
            sh.Min = Vector2.Min(sh.Min, min);
            sh.Max = Vector2.Max(sh.Max, max);
            sh.Bottom = MathF.Min(sh.Bottom, bottom);
        }
        else
        {
            sh = new Shadow { Min = min, Max = max, Bottom = bottom, Any = true };
        }
        _shadows[root] = sh;
    }

    /// <summary>The shape's largest extent on screen, in pixels, at that distance.</summary>
    internal static float ScreenExtent(in Matrix4x4 m, float distance, float focal)
    {
        var extent = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        return extent * focal / MathF.Max(distance, 0.05f);
    }

    internal static int LevelOfDetail(float pixels) => DetailLevels.Of(pixels);

    internal const float BigPixels = 480f;

    private static readonly Atmosphere FallbackAtmosphere = new();

    public static Camera3D CameraFrom(CameraView view)
    {
        var t = view.Transform;
        var rotation = t.Rotation;
        var look = view.LookAtOffset.LengthSquared() > 1e-8f ? view.LookAtOffset : Vector3.UnitZ;
        var position = t.Position;
        return new Camera3D
        {
            Position = position,
            Target = position + Vector3.Transform(look, rotation),
            Up = Vector3.Transform(Up, rotation),
            FovY = Math.Clamp(view.FieldOfView, 5f, 150f),
            Projection = CameraProjection.Perspective,
        };
    }

    private void SetLighting(Vector3 eye, Atmosphere look)
    {
        Array.Clear(_lightColors);
        Array.Clear(_lightVectors);
        var count = 0;
        foreach (var light in _lights)
        {
            if (count == LightingShader.MaxLights) break;
            // A directional light points along w = 0: the way towards it; a lamp is a place, w = 1.
            _lightVectors[count] = light.Directional ? new Vector4(-Vector3.Normalize(light.Transform.Forward), 0f) : new Vector4(light.Transform.Position, 1f);
            _lightColors[count] = light.Color.Rgb() * light.Intensity;
            count++;
        }
        if (count == 0)
        {
            // A room with no light still shows its shapes: a soft key light from above and behind the eye.
            _lightVectors[0] = new Vector4(-Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)), 0f);
            _lightColors[0] = new Vector3(0.9f);
        }
        ApplyLighting(eye, look.Ambient.Rgb() * 1.5f, look.SkyTop.Rgb(), look.SkyBottom.Rgb(), 0.01f);
    }

    /// <summary>Hands the lights (unused ones black) and the atmosphere to the lighting shader.</summary>
    internal void ApplyLighting(Vector3 eye, Vector3 ambient, Vector3 sky, Vector3 fog, float fogDensity)
    {
        _ambient = ambient;
        _sky = sky;
        _fog = fog;
        _fogDensity = fogDensity;
        var shader = _lit.Material.Shader;
        Raylib.SetShaderValue(shader, _lit.View, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lit.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lit.Sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lit.Fog, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lit.FogDensity, fogDensity, ShaderUniformDataType.Float);
        fixed (Vector4* vectors = _lightVectors)
        {
            Raylib.SetShaderValueV(shader, _lit.Vectors, vectors, ShaderUniformDataType.Vec4, LightingShader.MaxLights);
        }
        fixed (Vector3* colors = _lightColors)
        {
            Raylib.SetShaderValueV(shader, _lit.Colors, colors, ShaderUniformDataType.Vec3, LightingShader.MaxLights);
        }
    }

    /// <summary>Sets one light for an off-screen picture (portraits).</summary>
    internal void SetSingleLight(Vector3 eye, Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Array.Clear(_lightColors);
        Array.Clear(_lightVectors);
        _lightVectors[0] = new Vector4(-Vector3.Normalize(direction), 0f);
        _lightColors[0] = color;
        ApplyLighting(eye, ambient, new Vector3(0.7f, 0.75f, 0.9f), Vector3.Zero, 0f);
    }

    /// <summary>Which shapes a drawing pass takes.</summary>
    private enum Pass
    {
        /// <summary>Every shape: the frame drawn in full.</summary>
        All,
        /// <summary>The still shapes, into the cached picture.</summary>
        Still,
        /// <summary>The shapes not in the cached picture, over a copy of it.</summary>
        Live,
    }

    /// <summary>A fresh picture is drawn only when it holds this many shapes more than it would leave live.</summary>
    internal const int MinCached = 16;

    /// <summary>
    /// The 3D pass: solid shapes, the sky where they left the screen empty, blob shadows, see-through
    /// shapes, then particles. While the view and the still shapes stay as they were, the solid
    /// still shapes, the sky and their shadows come from the cached picture, copied with its depth,
    /// and only the rest is drawn over it; see-through shapes and particles are always drawn.
    /// </summary>
    public void DrawWorld()
    {
        if (!_loaded)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            return;
        }
        if (!CacheStill) _still.Invalidate();
        Draw(CacheStill ? CachedPass() : Pass.All);
    }

    /// <summary>This frame's 3D with every shape drawn, the cached picture left as it is (to check the picture against).</summary>
    public void DrawWorldInFull()
    {
        if (_loaded) Draw(Pass.All);
    }

    private void Draw(Pass pass)
    {
        ShapesDrawn = 0;
        TrianglesDrawn = 0;
        ShapesCached = 0;
        if (pass != Pass.Live) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        if (pass == Pass.Live)
        {
            _layer.CopyToWindow();
            ShapesCached = _cachedShapes;
            ShapesDrawn = ShapesCached;
            FramesFromPicture++;
        }
        Begin3D();
        DrawSolids(pass);
        if (pass == Pass.All) DrawSkyBehind();
        if ((Hidden & FrameParts.Shadows) == 0) DrawShadows(pass);
        // See-through shapes farthest first, each run of one mesh in one call.
        _seeThrough.Sort(FarthestFirst);
        for (var i = 0; i < _seeThrough.Count;)
        {
            var end = i + 1;
            while (end < _seeThrough.Count && _seeThrough[end].Mesh == _seeThrough[i].Mesh) end++;
            DrawRun(_seeThrough, i, end, Pass.All);
            i = end;
        }
        if ((Hidden & FrameParts.Particles) == 0) DrawParticles();
        End3D();
    }

    // The camera's view, turned left for right when the scene is mirrored: the faces' winding turns
    // with it, so the faces culled are the front ones' opposites.
    private void Begin3D()
    {
        Raylib.BeginMode3D(Camera);
        if (!Mirrored) return;
        Raylib.SetShaderValue(_lit.Material.Shader, _lit.Mirrored, 1f, ShaderUniformDataType.Float);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
    }

    private void End3D()
    {
        Raylib.EndMode3D();
        if (!Mirrored) return;
        Rlgl.SetCullFace(1);
        Raylib.SetShaderValue(_lit.Material.Shader, _lit.Mirrored, 0f, ShaderUniformDataType.Float);
    }

    /// <summary>Draws the cached picture anew when it no longer holds or leaves too much live; <see cref="Pass.Live"/> when it can be used.</summary>
    private Pass CachedPass()
    {
        var redraw = (_still.ShouldRedraw && _joinable >= MinCached) || (_still.Valid && _joinableNew >= Math.Max(MinCached, _cachedShapes / 4));
        if (redraw && _layer.Ensure(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            _still.BeginPicture();
            _cachedShapes = 0;
            _layer.Begin();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            Begin3D();
            DrawSolids(Pass.Still);
            DrawSkyBehind();
            if ((Hidden & FrameParts.Shadows) == 0) DrawShadows(Pass.Still);
            End3D();
            LayerTarget.End();
            _still.EndPicture();
            PicturesDrawn++;
            ShapesDrawn = 0;
        }
        return _still.Valid && _cachedShapes > 0 && _layer.Ready ? Pass.Live : Pass.All;
    }

    // Solid shapes nearest first, so the depth test spares the pixels behind them: first the
    // figures and props, then the big surfaces (floor, walls) that they partly hide.
    private void DrawSolids(Pass pass)
    {
        foreach (var bucket in _buckets)
        {
            var big = 0;
            while (big < bucket.Count && !bucket[big].Big) big++;
            if (big > 0) DrawRun(bucket, 0, big, pass);
        }
        foreach (var bucket in _buckets)
        {
            var big = 0;
            while (big < bucket.Count && !bucket[big].Big) big++;
            if (big < bucket.Count) DrawRun(bucket, big, bucket.Count, pass);
        }
    }

    private bool Takes(Pass pass, int slot) => pass switch
    {
        Pass.Still => _still.CanJoin(slot),
        Pass.Live => !_still.IsCached(slot),
        _ => true,
    };

    /// <summary>
    /// The sky's gradient on a screen-filling quad at the far end of the depth range, drawn after
    /// the solid shapes: only the pixels they left empty are shaded, often none.
    /// </summary>
    private void DrawSkyBehind()
    {
        Rlgl.DrawRenderBatchActive();
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        const float far = 0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(SkyTop.R, SkyTop.G, SkyTop.B, 255);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.Color4ub(SkyBottom.R, SkyBottom.G, SkyBottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.Color4ub(SkyTop.R, SkyTop.G, SkyTop.B, 255);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    // The big surfaces after the rest; within each, nearest first.
    private static readonly Comparison<Item> SmallThenNearest = static (a, b) =>
        a.Big != b.Big ? (a.Big ? 1 : -1) : a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<Item> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Draws those of items [from, to) the pass takes, all of one mesh, in one instanced call.</summary>
    private void DrawRun(List<Item> items, int from, int to, Pass pass)
    {
        if (_instances.Length < to - from) _instances = new Matrix4x4[Math.Max(to - from, _instances.Length * 2)];
        var count = 0;
        for (var i = from; i < to; i++)
        {
            var item = items[i];
            if (!Takes(pass, item.Slot)) continue;
            if (pass == Pass.Still)
            {
                _still.Join(item.Slot);
                _cachedShapes++;
            }
            _instances[count++] = item.Look;
        }
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        fixed (Matrix4x4* data = _instances)
        {
            Raylib.DrawMeshInstanced(_meshes[items[from].Mesh], _lit.Material, data, count);
        }
        ShapesDrawn += count;
        TrianglesDrawn += count * _meshes[items[from].Mesh].TriangleCount;
    }

    /// <summary>
    /// The shape's world matrix as raylib reads it, with the colour and glow in the bottom row an
    /// affine matrix leaves spare: red, green, blue, then alpha (whole 0-255) plus glow (fraction).
    /// </summary>
    internal static Matrix4x4 Instance(in Matrix4x4 world, SlapDuel.Platform.Core.Color color, float glow)
    {
        var m = world;
        m.M14 = color.R / 255f;
        m.M24 = color.G / 255f;
        m.M34 = color.B / 255f;
        m.M44 = color.A + Math.Clamp(glow, 0f, 1f) * GlowScale;
        return Gfx.ToRaylib(m);
    }

    /// <summary>Glow is kept below one so it never carries into the alpha.</summary>
    internal const float GlowScale = 0.998f;

    public static Matrix4x4 ShapeMatrix(Shape s, in Matrix4x4 unit) => ShapeMatrix(s, unit, s.Transform.WorldMatrix);

    private static Matrix4x4 ShapeMatrix(Shape s, in Matrix4x4 unit, in Matrix4x4 world)
    {
        // A plane has no thickness; its y size must not flatten the normals away.
        var size = s.Kind == ShapeKind.Plane ? new Vector3(s.Size.X, 1f, s.Size.Z) : s.Size;
        return unit * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(s.Offset) * world;
    }

    /// <summary>Draws these shapes at their near detail, in batches of one mesh (off-screen pictures).</summary>
    internal void DrawShapes(List<Shape> shapes)
    {
        _seeThrough.Clear();
        foreach (var s in shapes)
        {
            if (!Drawable(s) || s.Color.A == 0) continue;
            var k = (int)s.Kind;
            _seeThrough.Add(new Item { Look = Instance(ShapeMatrix(s, _unit[k]), s.Color, s.Glow), Shape = s, Mesh = k * Lods });
        }
        _seeThrough.Sort(static (a, b) => a.Mesh.CompareTo(b.Mesh));
        for (var i = 0; i < _seeThrough.Count;)
        {
            var end = i + 1;
            while (end < _seeThrough.Count && _seeThrough[end].Mesh == _seeThrough[i].Mesh) end++;
            DrawRun(_seeThrough, i, end, Pass.All);
            i = end;
        }
        _seeThrough.Clear();
    }

    // A soft dark disc on the floor under each standing figure or prop: cheap, and it grounds them.
    private void DrawShadows(Pass pass)
    {
        if (_floors.Count == 0 || _shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var sh in _shadows)
        {
            if (!sh.Any || !Takes(pass, sh.Slot) || !FloorUnder(sh, out var floorY)) continue;
            if (pass == Pass.Still) _still.Join(sh.Slot);
            var height = sh.Bottom - floorY;
            if (height > 3f) continue;
            var strength = 1f - height / 3f;
            var pad = 0.18f + height * 0.1f;
            var min = sh.Min - new Vector2(pad);
            var max = sh.Max + new Vector2(pad);
            var y = floorY + 0.01f;
            Rlgl.Color4ub(0, 0, 0, (byte)(150 * strength));
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(min.X, y, min.Y);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(min.X, y, max.Y);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(max.X, y, max.Y);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(max.X, y, min.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private bool FloorUnder(in Shadow sh, out float floorY)
    {
        floorY = float.NegativeInfinity;
        var centre = (sh.Min + sh.Max) * 0.5f;
        foreach (var m in _floors)
        {
            var y = m.Translation.Y;
            if (y > sh.Bottom + 0.02f || y <= floorY) continue;
            var ex = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M31));
            var ez = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M33));
            var p = m.Translation;
            if (MathF.Abs(centre.X - p.X) <= ex && MathF.Abs(centre.Y - p.Z) <= ez) floorY = y;
        }
        return !float.IsNegativeInfinity(floorY);
    }

    private void DrawParticles()
    {
        if (_emitters.Count == 0) return;
        // Soft dots must not hide each other with their clear corners: no depth writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var e in _emitters)
        {
            var particles = e.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var size = MathF.Max(0.01f, p.Size * 2.5f);
                Raylib.DrawBillboard(Camera, _dot, p.Position, size, e.ColorAt(p).ToRaylib());
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (!_loaded) return;
        for (var i = 0; i < _meshes.Length; i++)
        {
            // levels of a kind may share a mesh: each one is unloaded once
            var shared = false;
            for (var j = i - i % Lods; j < i && !shared; j++) shared = _meshes[j].VaoId == _meshes[i].VaoId;
            if (!shared) Raylib.UnloadMesh(_meshes[i]);
        }
        // the material takes the shader with it
        Raylib.UnloadMaterial(_lit.Material);
        Raylib.UnloadTexture(_dot);
        _layer.Dispose();
        _loaded = false;
    }
}
