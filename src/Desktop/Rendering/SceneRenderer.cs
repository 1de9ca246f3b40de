using System.Numerics;
using Raylib_cs;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace SlapDuel.Desktop.Rendering;

/// <summary>
/// Draws the world's lit shapes, their shadows and particles. One unit mesh per shape kind is
/// built once; every shape is that mesh placed by its object's world matrix, its offset and its size.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector3 Up = new(0f, 1f, 0f);
    private static readonly int KindCount = Enum.GetValues<ShapeKind>().Length;

    private readonly Model[] _models = new Model[KindCount];
    private readonly Matrix4x4[] _unit = new Matrix4x4[KindCount];
    private readonly List<Shape> _opaque = [];
    private readonly List<Shape> _seeThrough = [];
    private readonly List<Shape> _floors = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<LightSource> _lights = [];
    private readonly List<Shadow> _shadows = [];
    private readonly Dictionary<SceneObject, int> _shadowOf = [];
    private readonly int[] _lightKinds = new int[LightingShader.MaxLights];
    private readonly Vector3[] _lightVectors = new Vector3[LightingShader.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[LightingShader.MaxLights];
    private Shader _shader;
    private Texture2D _dot;
    private int _locView, _locAmbient, _locSky, _locGlow, _locCount, _locKinds, _locVectors, _locColors, _locFog, _locFogDensity;
    private bool _loaded;

    private struct Shadow
    {
        public Vector2 Min, Max;
        public float Bottom;
    }

    public Camera3D Camera { get; private set; } = DefaultCamera;
    public RColor SkyTop { get; private set; }
    public RColor SkyBottom { get; private set; }
    public int ShapesDrawn { get; private set; }

    public static Camera3D DefaultCamera => new()
    {
        Position = new Vector3(0f, 2f, -5f),
        Target = new Vector3(0f, 1f, 0f),
        Up = Up,
        FovY = 45f,
        Projection = CameraProjection.Perspective,
    };

    public void Load()
    {
        _shader = Raylib.LoadShaderFromMemory(LightingShader.Vertex, LightingShader.Fragment);
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locSky = Raylib.GetShaderLocation(_shader, "skyTint");
        _locGlow = Raylib.GetShaderLocation(_shader, "glow");
        _locCount = Raylib.GetShaderLocation(_shader, "lightCount");
        _locKinds = Raylib.GetShaderLocation(_shader, "lightKind");
        _locVectors = Raylib.GetShaderLocation(_shader, "lightVector");
        _locColors = Raylib.GetShaderLocation(_shader, "lightColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");

        // Unit meshes, all centred on the object's origin unless said otherwise; Size scales them:
        // Box extent; Sphere diameter; Cylinder and Cone (diameter, height, diameter), cone tip up;
        // Plane (x, -, z), facing up; Torus a flat ring of outer diameter x/z, tube 0.2 × y thick;
        // HemiSphere the upper half of the sphere of that Size, its flat face at the origin.
        var lift = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        Build(ShapeKind.Box, Raylib.GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity);
        Build(ShapeKind.Sphere, Raylib.GenMeshSphere(0.5f, 20, 32), Matrix4x4.Identity);
        Build(ShapeKind.Cylinder, Raylib.GenMeshCylinder(0.5f, 1f, 32), lift);
        Build(ShapeKind.Cone, Raylib.GenMeshCone(0.5f, 1f, 32), lift);
        Build(ShapeKind.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity);
        // raylib's torus stands in the XY plane with an outer diameter of 1.25 here; lay it flat and bring it to 1.
        Build(ShapeKind.Torus, Raylib.GenMeshTorus(0.25f, 1f, 32, 16),
            Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(0.8f));
        Build(ShapeKind.HemiSphere, Raylib.GenMeshHemiSphere(0.5f, 12, 32), Matrix4x4.Identity);

        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        _loaded = true;
    }

    private void Build(ShapeKind kind, Mesh mesh, Matrix4x4 unit)
    {
        var model = Raylib.LoadModelFromMesh(mesh);
        model.Materials[0].Shader = _shader;
        _models[(int)kind] = model;
        _unit[(int)kind] = unit;
    }

    /// <summary>Collects this frame's camera, lights, atmosphere, shapes and particles in one pass.</summary>
    public void Gather(World world)
    {
        _opaque.Clear();
        _seeThrough.Clear();
        _floors.Clear();
        _emitters.Clear();
        _lights.Clear();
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
                    case Shape s:
                        if (s.Color.A == 0) break;
                        (s.Color.A < 255 ? _seeThrough : _opaque).Add(s);
                        if (s.Kind == ShapeKind.Plane) _floors.Add(s);
                        break;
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
        var look = atmosphere ?? FallbackAtmosphere;
        SkyTop = look.SkyTop.ToRaylib();
        SkyBottom = look.SkyBottom.ToRaylib();
        SetLighting(Camera.Position, look);
    }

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
        var count = 0;
        foreach (var light in _lights)
        {
            if (count == LightingShader.MaxLights) break;
            _lightKinds[count] = light.Directional ? 0 : 1;
            _lightVectors[count] = light.Directional ? Vector3.Normalize(light.Transform.Forward) : light.Transform.Position;
            _lightColors[count] = light.Color.Rgb() * light.Intensity;
            count++;
        }
        if (count == 0)
        {
            // A room with no light still shows its shapes: a soft key light from above and behind the eye.
            _lightKinds[0] = 0;
            _lightVectors[0] = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
            _lightColors[0] = new Vector3(0.9f);
            count = 1;
        }
        ApplyLighting(eye, look.Ambient.Rgb() * 1.5f, look.SkyTop.Rgb(), look.SkyBottom.Rgb(), count, 0.01f);
    }

    internal void ApplyLighting(Vector3 eye, Vector3 ambient, Vector3 sky, Vector3 fog, int lightCount, float fogDensity)
    {
        Raylib.SetShaderValue(_shader, _locView, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogDensity, fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locCount, lightCount, ShaderUniformDataType.Int);
        fixed (int* kinds = _lightKinds)
        {
            Raylib.SetShaderValueV(_shader, _locKinds, kinds, ShaderUniformDataType.Int, LightingShader.MaxLights);
        }
        fixed (Vector3* vectors = _lightVectors)
        {
            Raylib.SetShaderValueV(_shader, _locVectors, vectors, ShaderUniformDataType.Vec3, LightingShader.MaxLights);
        }
        fixed (Vector3* colors = _lightColors)
        {
            Raylib.SetShaderValueV(_shader, _locColors, colors, ShaderUniformDataType.Vec3, LightingShader.MaxLights);
        }
    }

    /// <summary>Sets one light for an off-screen picture (portraits).</summary>
    internal void SetSingleLight(Vector3 eye, Vector3 direction, Vector3 color, Vector3 ambient)
    {
        _lightKinds[0] = 0;
        _lightVectors[0] = Vector3.Normalize(direction);
        _lightColors[0] = color;
        ApplyLighting(eye, ambient, new Vector3(0.7f, 0.75f, 0.9f), Vector3.Zero, 1, 0f);
    }

    public void DrawSky(int width, int height) => Raylib.DrawRectangleGradientV(0, 0, width, height, SkyTop, SkyBottom);

    /// <summary>The 3D pass: solid shapes, blob shadows, see-through shapes, then particles.</summary>
    public void DrawWorld()
    {
        if (!_loaded) return;
        Raylib.BeginMode3D(Camera);
        ShapesDrawn = 0;
        foreach (var s in _opaque) DrawShape(s);
        DrawShadows();
        foreach (var s in _seeThrough) DrawShape(s);
        DrawParticles();
        Raylib.EndMode3D();
    }

    public static Matrix4x4 ShapeMatrix(Shape s, in Matrix4x4 unit)
    {
        // A plane has no thickness; its y size must not flatten the normals away.
        var size = s.Kind == ShapeKind.Plane ? new Vector3(s.Size.X, 1f, s.Size.Z) : s.Size;
        return unit * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(s.Offset) * s.Transform.WorldMatrix;
    }

    internal void DrawShape(Shape s)
    {
        var k = (int)s.Kind;
        if ((uint)k >= (uint)KindCount || s.Size.X == 0f || s.Size.Z == 0f || (s.Size.Y == 0f && s.Kind != ShapeKind.Plane)) return;
        ref var model = ref _models[k];
        model.Transform = Gfx.ToRaylib(ShapeMatrix(s, _unit[k]));
        Raylib.SetShaderValue(_shader, _locGlow, Math.Clamp(s.Glow, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.DrawModel(model, Vector3.Zero, 1f, s.Color.ToRaylib());
        ShapesDrawn++;
    }

    // A soft dark disc on the floor under each standing figure or prop: cheap, and it grounds them.
    private void DrawShadows()
    {
        if (_floors.Count == 0) return;
        _shadows.Clear();
        _shadowOf.Clear();
        foreach (var s in _opaque)
        {
            if (s.Kind == ShapeKind.Plane || s.Glow > 0.5f) continue;
            var root = s.SceneObject;
            while (root.Transform.Parent is { } p) root = p.SceneObject;
            var m = ShapeMatrix(s, _unit[(int)s.Kind]);
            var centre = m.Translation;
            // Half extents of the unit box under the matrix, along each world axis.
            var ex = 0.5f * (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31));
            var ez = 0.5f * (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33));
            var ey = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
            var min = new Vector2(centre.X - ex, centre.Z - ez);
            var max = new Vector2(centre.X + ex, centre.Z + ez);
            var bottom = centre.Y - ey;
            if (_shadowOf.TryGetValue(root, out var index))
            {
                var sh = _shadows[index];
                sh.Min = Vector2.Min(sh.Min, min);
                sh.Max = Vector2.Max(sh.Max, max);
                sh.Bottom = MathF.Min(sh.Bottom, bottom);
                _shadows[index] = sh;
            }
            else
            {
                _shadowOf[root] = _shadows.Count;
                _shadows.Add(new Shadow { Min = min, Max = max, Bottom = bottom });
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var sh in _shadows)
        {
            if (!FloorUnder(sh, out var floorY)) continue;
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
        foreach (var f in _floors)
        {
            var m = ShapeMatrix(f, _unit[(int)ShapeKind.Plane]);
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
        foreach (var m in _models) Raylib.UnloadModel(m);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
