using System.Numerics;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>
/// What a perspective camera sees, as four side planes through the eye: a ball wholly outside one
/// of them, or wholly behind the eye, cannot show, so its shape need not be sent at all.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _eye, _forward, _right, _up;
    private readonly float _tanX, _tanY, _padX, _padY;

    /// <param name="fovYDegrees">The vertical field of view.</param>
    /// <param name="aspect">Width over height of the picture.</param>
    public ViewVolume(Vector3 eye, Vector3 target, Vector3 up, float fovYDegrees, float aspect)
    {
        _eye = eye;
        var forward = target - eye;
        _forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(_forward, up);
        _right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        _up = Vector3.Cross(_right, _forward);
        _tanY = MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * MathF.Max(aspect, 1e-3f);
        // how far a side plane's slope reaches sideways per unit of a ball's radius
        _padX = MathF.Sqrt(1f + _tanX * _tanX);
        _padY = MathF.Sqrt(1f + _tanY * _tanY);
    }

    /// <summary>Whether any of the ball may be in view (true also for a ball only touching the edge).</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        var z = Vector3.Dot(d, _forward);
        if (z < -radius) return false;
        return MathF.Abs(Vector3.Dot(d, _right)) <= z * _tanX + radius * _padX
            && MathF.Abs(Vector3.Dot(d, _up)) <= z * _tanY + radius * _padY;
    }

    /// <summary>
    /// The ball around a unit shape (one that fits the cube from -0.5 to 0.5) placed by this matrix,
    /// rows as axes and the last row as its place: half the diagonal of the box it is stretched to.
    /// </summary>
    public static float UnitRadius(in Matrix4x4 m) =>
        0.5f * MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared() + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
}
