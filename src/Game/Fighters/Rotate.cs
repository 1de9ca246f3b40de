using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Fighters;

/// <summary>A prop that spins about its vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    private Vector3 angle;

    public const float DegreesPerSecond = 100f;

    protected override void OnStart() => angle = SignedEuler(Transform.LocalEulerAngles);

    protected override void OnFrame()
    {
        angle.Y += World.DeltaTime * DegreesPerSecond;
        Transform.LocalEulerAngles = angle;
    }

    /// <summary>
    /// X and Z above 180 become their negative equivalents, so 350 gives -10; exactly 180 stays.
    /// </summary>
    private static Vector3 SignedEuler(Vector3 e) => new(e.X > 180f ? e.X - 360f : e.X, e.Y, e.Z > 180f ? e.Z - 360f : e.Z);
}
