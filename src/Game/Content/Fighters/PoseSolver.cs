/*
 * Finds joint angles by trying them out on a real figure built in a private offscreen world. Apply
 * lays a pose on that figure, and Reach then turns a few joints step by step until a part is as
 * near its target as the search can get. Plant uses Reach for each leg and then Flat for each
 * foot, since the feet can only be levelled once the shins above them are settled. Every fit
 * leaves the figure moved, so poses are applied afresh before anything is measured, and an
 * instance must stay on one thread.
 */
using System.Numerics;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>
/// Fits joint angles on a reference figure: an arm that reaches a point, legs whose ankles stay
/// planted, feet held flat. Used once, when the clips are made.
/// </summary>
internal sealed class PoseSolver
{
    private readonly SceneObject _root;
    /// <summary>
    /// Holds null for a path the figure lacks, so a failed search is not repeated either.
    /// </summary>
    private readonly Dictionary<string, Transform?> _parts = new(StringComparer.Ordinal);

    public PoseSolver()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = PlatformServices.Offscreen(NullLog.Instance) });
        _root = FighterBuilder.BuildFigure(world, new FighterLook { Name = "Reference" }).Root;
    }

    /// <summary>This thread's solver: fitting moves its figure, so threads that fit at once each have their own.</summary>
    public static PoseSolver Shared => PerThread.Value!;
    /// <summary>
    /// The factory runs on a thread's first use of Shared and builds a whole world and figure, so
    /// that first call costs far more than later ones.
    /// </summary>
    private static readonly ThreadLocal<PoseSolver> PerThread = new(() => new PoseSolver());

    /// <summary>Ankle of a standing leg, in the root's axes.</summary>
    public static Vector3 Ankle(int side, float forward = 0f, float lift = 0f) =>
        new(side * 0.095f, -(FighterRig.ThighLength + FighterRig.ShinLength) + lift, forward);

    /// <summary>
    /// The rest channels go first, each taking the pose's value or falling back to rest, which
    /// clears what an earlier pose or trial left on those joints. The second pass adds channels the
    /// rest pose does not have.
    /// </summary>
    public void Apply(Pose pose)
    {
        foreach (var (path, property) in FighterRig.Rest.Channels) Write(pose, path, property);
        foreach (var (path, property) in pose.Channels) Write(pose, path, property);
    }

    private void Write(Pose pose, string path, TrackProperty property)
    {
        var t = Part(path);
        if (t is null) return;
        // Scale falls back to one, because zero would collapse the part and everything below it.
        var rest = FighterRig.Rest.Get(path, property, property == TrackProperty.Scale ? Vector3.One : Vector3.Zero);
        var v = pose.Get(path, property, rest);
        switch (property)
        {
            case TrackProperty.Position: t.LocalPosition = v; break;
            case TrackProperty.Euler: t.LocalEulerAngles = v; break;
            case TrackProperty.Scale: t.LocalScale = v; break;
        }
    }

    // Paths are looked up once; the reference figure never changes shape.
    private Transform? Part(string path)
    {
        if (!_parts.TryGetValue(path, out var t))
        {
            t = _root.Transform.FindPath(path);
            _parts[path] = t;
        }
        return t;
    }

    /// <summary>
    /// Leaves the figure standing in this pose. The path must exist on it.
    /// </summary>
    public Vector3 Where(Pose pose, string path)
    {
        Apply(pose);
        return Part(path)!.Position;
    }

    /// <summary>Moves the named angle components of the pose until <paramref name="effector"/> reaches the target.</summary>
    public Pose Reach(Pose pose, string effector, Vector3 target, params (string Path, int Axis)[] vars)
    {
        // Starting angles come from the pose, or from rest where it has no key.
        var values = vars.Select(v => Component(pose.Get(v.Path, TrackProperty.Euler, FighterRig.RestEuler(v.Path)), v.Axis)).ToArray();
        var start = values.ToArray();
        var effectorT = Part(effector)!;
        // The pose is laid on the figure once; each trial only turns the joints being solved.
        var joints = vars.Select(v => v.Path).Distinct(StringComparer.Ordinal).ToArray();
        var jointT = joints.Select(j => Part(j)!).ToArray();
        var jointBase = joints.Select(j => pose.Get(j, TrackProperty.Euler, FighterRig.RestEuler(j))).ToArray();
        // Several variables may turn one joint. For the left leg, LegL on axes 0 and 2 and ShinL
        // on axis 0 give two joints and the map 0, 0, 1.
        var jointOf = vars.Select(v => Array.IndexOf(joints, v.Path)).ToArray();
        var euler = new Vector3[joints.Length];
        Apply(pose);
        float Cost(float[] x)
        {
            // Every trial starts from the pose's own angles, so axes that are not being solved,
            // such as a leg's y, keep their value.
            jointBase.CopyTo(euler, 0);
            for (var i = 0; i < x.Length; i++)
            {
                ref var e = ref euler[jointOf[i]];
                switch (vars[i].Axis)
                {
                    case 0: e.X = x[i]; break;
                    case 1: e.Y = x[i]; break;
                    default: e.Z = x[i]; break;
                }
            }
            for (var j = 0; j < jointT.Length; j++) jointT[j].LocalEulerAngles = euler[j];
            var d = effectorT.Position - target;
            var reg = 0f;
            // The small penalty for leaving the start settles ties between poses that reach
            // equally well. Ten degrees off adds 100 * 2e-7 = 0.00002, as much as missing the
            // target by about 0.0045 units.
            for (var i = 0; i < x.Length; i++) reg += (x[i] - start[i]) * (x[i] - start[i]);
            return d.LengthSquared() + reg * 2e-7f;
        }
        var best = Cost(values);
        // The step halves from 16 degrees down to 0.0625, nine sizes in all: big steps cover
        // ground, small ones refine. Each size gets at most 40 rounds and ends early once no
        // single move helps.
        for (var step = 16f; step > 0.05f; step *= 0.5f)
        {
            for (var round = 0; round < 40; round++)
            {
                var improved = false;
                for (var i = 0; i < values.Length; i++)
                {
                    for (var sign = 0; sign < 2; sign++)
                    {
                        var dir = sign == 0 ? step : -step;
                        values[i] += dir;
                        var c = Cost(values);
                        // A move is kept only if it lowers the cost, so the result is never worse
                        // than the start; the break then skips the opposite direction. Otherwise
                        // the value is put back below.
                        if (c < best)
                        {
                            best = c;
                            improved = true;
                            break;
                        }
                        values[i] -= dir;
                    }
                }
                if (!improved) break;
            }
        }
        // The figure now stands in the last trial, not necessarily the best one, so the answer is
        // composed from the values and not read off the joints.
        return Compose(pose, vars, values);
    }

    /// <summary>Bends both legs so the ankles stay where given, and turns the feet flat (or tipped by <paramref name="toes"/>).</summary>
    public Pose Plant(Pose pose, Vector3 left, Vector3 right, float toes = 0f)
    {
        var p = Reach(pose, FighterRig.FootL, left, (FighterRig.LegL, 0), (FighterRig.LegL, 2), (FighterRig.ShinL, 0));
        // Works on the pose returned for the left leg, so both fits end up in the result.
        p = Reach(p, FighterRig.FootR, right, (FighterRig.LegR, 0), (FighterRig.LegR, 2), (FighterRig.ShinR, 0));
        var yaw = p.Get(FighterRig.Rig, TrackProperty.Euler, Vector3.Zero).Y;
        p = Flat(p, FighterRig.FootL, yaw, toes);
        return Flat(p, FighterRig.FootR, yaw, toes);
    }

    private Pose Flat(Pose pose, string foot, float yaw, float toes)
    {
        // The shin's rotation is read from the figure, so the pose has to be on it first.
        Apply(pose);
        var t = Part(foot)!;
        var parent = t.Parent!.Rotation;
        var wanted = EulerMath.FromEuler(new Vector3(toes, yaw, 0f));
        // Concatenate applies its first argument first, so this is the wanted rotation seen from
        // the shin. With thigh and shin pitched 30 degrees in total and no yaw or toes, the foot
        // gets -30.
        var local = Quaternion.Concatenate(wanted, Quaternion.Inverse(parent));
        var e = EulerMath.ToEuler(local);
        return pose.Rot(foot, Signed(e.X), Signed(e.Y), Signed(e.Z));
    }

    private static Pose Compose(Pose pose, (string Path, int Axis)[] vars, float[] values)
    {
        var p = pose;
        for (var i = 0; i < vars.Length; i++)
        {
            var (path, axis) = vars[i];
            // Reads from p, not from the pose passed in, so a second axis on the same joint does
            // not undo the first.
            var e = p.Get(path, TrackProperty.Euler, FighterRig.RestEuler(path));
            e = axis switch { 0 => e with { X = values[i] }, 1 => e with { Y = values[i] }, _ => e with { Z = values[i] } };
            p = p.Set(path, TrackProperty.Euler, e);
        }
        return p;
    }

    /// <summary>
    /// Axis numbers mean the same here, in Reach's cost and in Compose: 0 is x, 1 is y, anything
    /// else z.
    /// </summary>
    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    /// <summary>
    /// Turns 330 into -30, so a slight backward tilt stays a small number; 180 itself is left
    /// alone.
    /// </summary>
    private static float Signed(float a) => a > 180f ? a - 360f : a;
}
