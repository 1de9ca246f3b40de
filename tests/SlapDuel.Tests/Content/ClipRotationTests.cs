/*
 * Checks that rotations sampled as quaternions match the ones made from the sampled Euler angles.
 * Two tests compare Track.SampleRotation with EulerMath.FromEuler applied to Track.Sample, one
 * over the tracks of the game's state machines and one over hand-made keys. The third runs a duel
 * and compares the fighter's parts with the clip being played. All of them measure with Off and
 * share one tolerance.
 */
using System.Numerics;
using SlapDuel.Game.Content.Crowd;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using F = SlapDuel.Game.Content.Fighters.FighterAnimations;

namespace SlapDuel.Tests.Content;

/// <summary>Rotation keys made into quaternions with their clips give the poses the Euler angles gave.</summary>
public class ClipRotationTests
{
    // Float rounding of a unit quaternion made two ways: about a thousandth of a degree.
    private const float Tolerance = 2e-5f;

    /// <summary>
    /// Gives the largest difference in any component once both are unit length. A quaternion and
    /// its negation are the same rotation, so b is flipped when the dot product is negative;
    /// otherwise (0, 0, 0, 1) and (0, 0, 0, -1) would be 2 apart though they pose a part alike.
    /// </summary>
    private static float Off(Quaternion a, Quaternion b)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var d = a - b;
        return MathF.Max(MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)), MathF.Max(MathF.Abs(d.Z), MathF.Abs(d.W)));
    }

    public static TheoryData<string> Machines => new() { "player", "opponent", "crowd" };

    /// <summary>
    /// Any name but the first two gets the crowd's machine, so a new entry in Machines needs an arm
    /// here too.
    /// </summary>
    private static StateMachineDefinition Definition(string which) => which switch
    {
        "player" => F.Definition,
        "opponent" => F.OpponentDefinition,
        _ => CrowdAnimations.Definition,
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Every_rotation_track_samples_as_its_converted_angles(string which)
    {
        var tracks = 0;
        foreach (var state in Definition(which).States)
        {
            if (state.Clip is not { } clip) continue;
            foreach (var track in clip.Tracks)
            {
                if (track.Property != TrackProperty.Euler) continue;
                tracks++;
                var keys = track.Keys;
                // At and between the keys, before the first and past the last.
                var times = new List<float> { keys[0].Time - 0.1f, keys[^1].Time + 0.1f };
                for (var k = 0; k < keys.Length; k++)
                {
                    times.Add(keys[k].Time);
                    // The first key has no stretch before it. Keys at 0 and 1 add 0.3 and 0.5; the
                    // off-centre time matters because an easing symmetrical about the middle
                    // agrees with a straight line at 0.5.
                    if (k > 0) times.AddRange([keys[k - 1].Time + (keys[k].Time - keys[k - 1].Time) * 0.3f, (keys[k - 1].Time + keys[k].Time) * 0.5f]);
                }
                foreach (var t in times)
                {
                    // SampleRotation returns the angles and hands out the quaternion. The angles
                    // must equal Sample's exactly; the tolerance is for the quaternion alone.
                    var euler = track.SampleRotation(t, out var rotation);
                    var angles = track.Sample(t);
                    Assert.Equal(angles, euler);
                    var off = Off(rotation, EulerMath.FromEuler(angles));
                    Assert.True(off <= Tolerance, $"{state.Name}/{track.Target} at {t}: off by {off}");
                }
            }
        }
        // Without this, a machine with no Euler tracks would pass with nothing compared.
        Assert.True(tracks > 0);
    }

    /// <summary>
    /// The keys run from time 0 to 1, the span the test samples. In the turn from 0 to 350 degrees,
    /// interpolating the end rotations by the shortest path would go 10 degrees backwards instead
    /// of the long way the angles take.
    /// </summary>
    public static TheoryData<Key[]> Stretches => new()
    {
        // one angle alone, each axis, with others held; a long way round; several at once; none
        new[] { new Key(0, new Vector3(0, 0, 0)), new Key(1, new Vector3(0, 0, 90)) },
        new[] { new Key(0, new Vector3(10, 20, 30)), new Key(1, new Vector3(70, 20, 30)) },
        new[] { new Key(0, new Vector3(10, 20, 30)), new Key(1, new Vector3(10, -140, 30)) },
        new[] { new Key(0, new Vector3(-35, 200, 5)), new Key(1, new Vector3(-35, 200, 300)) },
        new[] { new Key(0, new Vector3(0, 0, 0)), new Key(1, new Vector3(0, 350, 0)) },
        new[] { new Key(0, new Vector3(10, 20, 30)), new Key(0.5f, new Vector3(40, -60, 90)), new Key(1, new Vector3(40, -60, 90)) },
        new[] { new Key(0, new Vector3(89, 0, 0)), new Key(1, new Vector3(89, 0, 120)) },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void A_stretch_turns_as_its_angles_do_eased_or_not(Key[] keys)
    {
        foreach (var smooth in new[] { true, false })
        {
            var track = new Track("Arm", TrackProperty.Euler, keys, smooth);
            // Takes 41 samples, 1/40 apart, with both ends included.
            for (var i = 0; i <= 40; i++)
            {
                var t = i / 40f;
                track.SampleRotation(t, out var rotation);
                var off = Off(rotation, EulerMath.FromEuler(track.Sample(t)));
                Assert.True(off <= Tolerance, $"at {t} (smooth {smooth}): off by {off}");
            }
        }
    }

    [Fact]
    public void A_fighter_standing_in_its_idle_poses_every_part_as_its_clip_says()
    {
        var duel = new Duel();
        var machine = duel.P;
        var root = duel.Player.Root.Transform;
        var checkedFrames = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            duel.World.Tick(1f / 60f);
            // Past any blend, the parts stand where the clip's angles put them.
            if (machine.StateTime < 0.5f) continue;
            var clip = machine.Definition.StateNamed(machine.CurrentState)!.Clip!;
            // The state's time can run past the clip's end. A looping clip wraps it, so 2.5 in a
            // clip of length 1 reads at 0.5; any other clip is read at its last moment.
            var time = clip.Loop ? machine.StateTime % clip.Length : Math.Min(machine.StateTime, clip.Length);
            foreach (var track in clip.Tracks)
            {
                if (track.Property != TrackProperty.Euler) continue;
                // An empty target means the root itself; anything else is a path below it.
                var part = track.Target.Length == 0 ? root : root.FindPath(track.Target)!;
                var off = Off(part.LocalRotation, EulerMath.FromEuler(track.Sample(time)));
                Assert.True(off <= Tolerance, $"{machine.CurrentState}/{track.Target}: off by {off}");
            }
            checkedFrames++;
        }
        // Early frames of a state are skipped, so this makes sure that enough of the 120 were
        // really compared.
        Assert.True(checkedFrames > 30);
    }
}
