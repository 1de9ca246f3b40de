using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Rendering;

public enum ShapeKind { Box, Sphere, Cylinder, Cone, Plane, Torus, HemiSphere }

/// <summary>
/// A lit primitive drawn at its object's place: the whole of the game's 3D art is made of these.
/// Size is the box's extent, the sphere's diameter, the cylinder's (diameter, height, diameter).
/// </summary>
public sealed class Shape : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;
    public Vector3 Size { get; set; } = Vector3.One;
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the shape gives off by itself, 0 to 1 (flames, lamps).</summary>
    public float Glow { get; set; }
    /// <summary>Offset of the shape from its object's origin, in the object's own axes.</summary>
    public Vector3 Offset { get; set; }

    internal override bool WantsFrame => false;
}

/// <summary>The point of view of the 3D scene; the first live one is used.</summary>
public sealed class CameraView : Component
{
    public float FieldOfView { get; set; } = 45f;
    public Vector3 LookAtOffset { get; set; } = new(0, 0, 1);
    /// <summary>Shows the scene as in a mirror, left for right (the second player of an online match sees its own fighter on the left).</summary>
    public bool Mirrored { get; set; }
    internal override bool WantsFrame => false;
}

/// <summary>A light of the 3D scene.</summary>
public sealed class LightSource : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>True for a sun-like light along the object's forward axis; false for a lamp at its place.</summary>
    public bool Directional { get; set; }
    internal override bool WantsFrame => false;
}

/// <summary>The look of the room around the 3D scene: sky gradient, fog and ambient light.</summary>
public sealed class Atmosphere : Component
{
    public Color SkyTop { get; set; } = Color.Hex(0x1B1F3B);
    public Color SkyBottom { get; set; } = Color.Hex(0x4A3B6B);
    public Color Ambient { get; set; } = new(70, 70, 90);
    internal override bool WantsFrame => false;
}
