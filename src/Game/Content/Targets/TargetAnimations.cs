/*
 * Makes and caches one state machine definition per target name. For looks the name up under a
 * lock and calls Create on a miss, so later targets of that name share the same definition object.
 * The clips move the node at "Body/Visual", with positions written in the body's axes.
 */
using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Game.Content.Targets;

/// <summary>The bonus targets' machines: an idle, and "Flying", where what is left tumbles off the stage.</summary>
public static class TargetAnimations
{
    public const string Idle = "Idle";
    public const string Flying = "Flying";

    private static readonly Dictionary<string, StateMachineDefinition> Made = new(StringComparer.Ordinal);

    public static StateMachineDefinition For(string name)
    {
        lock (Made)
        {
            if (!Made.TryGetValue(name, out var def)) Made[name] = def = Create(name);
            return def;
        }
    }

    private static StateMachineDefinition Create(string name)
    {
        var hanging = name is "SandBag";
        // Must equal where BonusTargets leaves Visual, 1.37 for the hanging bag and 0.6 otherwise,
        // or the first key would make the target jump.
        var rest = new Vector3(0f, hanging ? 2.22f - BonusTargets.Height / 2f : BonusTargets.FaceHeight - BonusTargets.Height / 2f, 0f);
        // A height of 0.18 above the floor, seen from a body centre at 0.85, is -0.67.
        var floor = 0.18f - BonusTargets.Height / 2f;
        const string v = "Body/Visual";
        var basePose = new Pose().Pos(v, rest.X, rest.Y, rest.Z).Rot(v, 0, 0, 0);
        var def = new StateMachineDefinition("BonusTarget");
        if (hanging)
        {
            def.State(Idle, new ClipMaker(Idle, 3f, basePose, loop: true)
                .At(0f, basePose.Rot(v, 0, 0, 2)).At(1.5f, basePose.Rot(v, 0, 0, -2)).At(3f, basePose.Rot(v, 0, 0, 2))
                .Build());
        }
        else
        {
            def.State(Idle, null);
        }
        // -720 is two full turns and ends upright; -630 is a quarter turn less, so the long bag
        // ends on its side.
        var end = hanging ? -630f : -720f;
        var flight = new ClipMaker(Flying, 2.4f, basePose)
            .At(0f, basePose)
            .At(0.25f, basePose.Pos(v, 0.3f, rest.Y + 0.5f, 0.1f).Rot(v, 0, 90, -120), Ease.Out)
            .At(0.6f, basePose.Pos(v, 1.3f, rest.Y + 0.8f, 0.3f).Rot(v, 0, 200, -330), Ease.Linear)
            .At(1.05f, basePose.Pos(v, 2.4f, floor, 0.45f).Rot(v, 0, 300, -630), Ease.In)
            .At(1.25f, basePose.Pos(v, 2.6f, floor + 0.12f, 0.5f).Rot(v, 0, 320, end + 40f), Ease.Out)
            .At(1.45f, basePose.Pos(v, 2.7f, floor, 0.52f).Rot(v, 0, 330, end), Ease.In)
            .At(2.4f, basePose.Pos(v, 2.75f, floor, 0.53f).Rot(v, 0, 330, end))
            .Build();
        // No transition leads here, so whoever owns the machine must start this state itself.
        def.State(Flying, flight);
        def.DefaultState = Idle;
        return def;
    }
}
