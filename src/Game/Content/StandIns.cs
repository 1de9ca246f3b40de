/*
 * Builds fighters, breakable targets and crowd members from primitive shapes, each with a state
 * machine steered through named parameters. Clips reach the moving parts by path from the object
 * that carries the machine, such as Rig/Torso/ArmR, so object names and nesting must change
 * together with the clips. Fighters share one definition, made by BuildDefinition on first use,
 * while Target and CrowdMember make a new one per call. In BuildDefinition the order in which
 * transitions are added matters, because several can hold at once.
 */
using System.Numerics;
using SlapDuel.Game.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Rendering;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Content;

/// <summary>
/// Plain figures with every named part and a complete state machine; used where the detailed
/// figures are not wanted (tests of the rules run on them just the same).
/// </summary>
internal static class StandIns
{
    public const float SlapLength = 1.0f;
    /// <summary>
    /// Time of the blow within the slap clip, used both for the arm's key and for the SlapHit event
    /// so that pose and hit coincide. It must stay between 0.45, the key before it, and SlapLength.
    /// </summary>
    public const float SlapBlow = 0.55f;

    private static StateMachineDefinition? _fighter;

    /// <summary>
    /// Built on the first read and then reused, so a change made to the returned definition would
    /// reach the fighters that share it.
    /// </summary>
    public static StateMachineDefinition FighterDefinition => _fighter ??= BuildDefinition();

    public static SceneObject Fighter(World world, Color shirt)
    {
        var root = world.Create("Fighter");
        var rig = world.Create("Rig", root);
        // Centred 0.44 below the rig and 0.88 tall, the legs reach from 0 down to -0.88. A root at
        // height 0.88, as at the arena spawns, therefore puts the feet on the floor.
        Part(world, "Legs", rig, new Vector3(0, -0.44f, 0), ShapeKind.Box, new Vector3(0.3f, 0.88f, 0.2f), Color.Hex(0x2B2D42));
        var torso = Part(world, "Torso", rig, new Vector3(0, 0.3f, 0), ShapeKind.Box, new Vector3(0.42f, 0.6f, 0.26f), shirt);
        var head = Part(world, "Head", torso, new Vector3(0, 0.48f, 0), ShapeKind.Sphere, new Vector3(0.3f), Color.Hex(0xF1C27D));
        // The hand and the flames hang from the arm, so the slap clip needs to turn just this one
        // object to swing them along.
        var arm = Part(world, "ArmR", torso, new Vector3(-0.26f, 0.22f, 0), ShapeKind.Box, new Vector3(0.1f, 0.1f, 0.1f), shirt);
        Part(world, "HandR", arm, new Vector3(0, -0.3f, 0.05f), ShapeKind.Sphere, new Vector3(0.11f), Color.Hex(0xF1C27D));
        var hairs = world.Create("HairsParent", head);
        // Four layers of hair, each 0.01 behind the one before; 0 and 1 start visible, 2 and 3
        // hidden.
        for (var i = 0; i < 4; i++)
        {
            var h = Part(world, "slapMAINhair" + i, hairs, new Vector3(0, 0.12f, -0.01f * i), ShapeKind.HemiSphere, new Vector3(0.31f, 0.12f, 0.31f), Color.Hex(0x4A2F1B));
            h.SetActive(i < 2);
        }
        // The teeth start hidden.
        for (var i = 0; i < 2; i++) Part(world, "toothMain" + i, hairs, new Vector3(0.03f * i, -0.08f, 0.15f), ShapeKind.Box, new Vector3(0.02f), Color.White).SetActive(false);
        var faces = world.Create("FaceParent", head);
        // The faces occupy the same spot, so just number 0 starts active.
        for (var i = 0; i < 3; i++) Part(world, "slapMAINhead" + i, faces, new Vector3(0, 0, 0.14f), ShapeKind.Box, new Vector3(0.12f, 0.03f, 0.02f), Color.Hex(0x3B1F1F)).SetActive(i == 0);
        var helmet = Part(world, "Helemet", head, new Vector3(0, 0.12f, 0), ShapeKind.HemiSphere, new Vector3(0.34f, 0.2f, 0.34f), Color.Hex(0xC0392B));
        var helmetDef = new StateMachineDefinition("Helmet");
        // The empty path addresses the helmet itself. The clip lowers it from 0.6 to 0.12, the
        // height at which it was placed.
        helmetDef.State("Drop", new Clip("Drop", 0.5f).Keys("", TrackProperty.Position, new Key(0, new Vector3(0, 0.6f, 0)), new Key(0.5f, new Vector3(0, 0.12f, 0))));
        helmet.Add(new StateMachine(helmetDef));
        helmet.SetActive(false);
        // Same place, size and colour as the helmet above, but without a state machine, so it can
        // take the helmet's place with no visible jump.
        Part(world, "HelmetDummy", head, new Vector3(0, 0.12f, 0), ShapeKind.HemiSphere, new Vector3(0.34f, 0.2f, 0.34f), Color.Hex(0xC0392B)).SetActive(false);
        var flames = world.Create("Flames", arm);
        Part(world, "Fire", flames, Vector3.Zero, ShapeKind.Cone, new Vector3(0.14f, 0.3f, 0.14f), Color.Hex(0xFF7A00), glow: 1f).SetActive(false);
        Part(world, "Fire1", flames, new Vector3(0, -0.2f, 0), ShapeKind.Cone, new Vector3(0.12f, 0.24f, 0.12f), Color.Hex(0xFFC400), glow: 1f).SetActive(false);
        for (var i = 0; i < 2; i++) world.Create("Sparks" + i, flames).Add(new ParticleEmitter { Burst = 18, StartColor = Color.Hex(0xFFB000), Gravity = 1f });
        // Goes on the root and not on the rig, because the clip paths begin with "Rig".
        root.Add(new StateMachine(FighterDefinition));
        return root;
    }

    /// <summary>
    /// The position is relative to the parent, so a part follows whatever moves its parent; the
    /// parent must therefore be created first.
    /// </summary>
    private static SceneObject Part(World world, string name, SceneObject parent, Vector3 at, ShapeKind kind, Vector3 size, Color color, float glow = 0f)
    {
        var obj = world.Create(name, parent);
        obj.Transform.LocalPosition = at;
        obj.Add(new Shape { Kind = kind, Size = size, Color = color, Glow = glow });
        return obj;
    }

    private static StateMachineDefinition BuildDefinition()
    {
        var d = new StateMachineDefinition("Fighter");
        // The names come from FighterVocabulary, and conditions below refer to the same constants.
        // Turn is the one parameter given a starting value, 1, which makes it true.
        d.Parameter(WaitForSlap, ParameterKind.Bool).Parameter(Provoke, ParameterKind.Trigger)
            .Parameter(ProvocationNumber, ParameterKind.Float).Parameter(StartSlap, ParameterKind.Trigger)
            .Parameter(SlapPower, ParameterKind.Float).Parameter(SlapNumber, ParameterKind.Float)
            .Parameter(StartGettingSlapped, ParameterKind.Bool).Parameter(GetSlappedNumber, ParameterKind.Float)
            .Parameter(HappyAfterSlapNumber, ParameterKind.Float).Parameter(SadAfterSlapNumber, ParameterKind.Float)
            .Parameter(IsOpponentDead, ParameterKind.Bool).Parameter(VictoryNumber, ParameterKind.Float)
            .Parameter(Victory, ParameterKind.Bool).Parameter(Turn, ParameterKind.Bool, 1f)
            .Parameter(IsBonusLevel, ParameterKind.Bool).Parameter(Helmet, ParameterKind.Bool)
            .Parameter(ExtraPower, ParameterKind.Bool);
        var idle = new Clip("Idle", 1f, loop: true).Keys("Rig", TrackProperty.Position, new Key(0, Vector3.Zero), new Key(0.5f, new Vector3(0, 0.01f, 0)), new Key(1f, Vector3.Zero));
        // Both waiting states play the same gentle bob and differ in the transitions that leave
        // them: WaitForSlap moves a ready fighter back to waiting, with no direct way in the other
        // direction.
        d.State(WaitingForGetSlap, idle);
        d.State(ReadyForSlap, idle);
        d.DefaultState = WaitingForGetSlap;
        var slap = new Clip("Slap", SlapLength)
            .Keys("Rig/Torso/ArmR", TrackProperty.Euler, new Key(0, Vector3.Zero), new Key(0.45f, new Vector3(0, 0, 120)), new Key(SlapBlow, new Vector3(-80, 0, 60)), new Key(SlapLength, Vector3.Zero))
            .Event(0.05f, "StartResetSlapParameter").Event(SlapBlow, "SlapHit");
        // The state's events call handlers by name, first StartResetSlapParameter at 0.05 s and
        // then SlapHit at the blow, so those names must match the methods that receive them.
        d.State("Slap", slap);
        d.State("Happy", new Clip("Happy", 0.6f));
        d.State("Sad", new Clip("Sad", 0.6f));
        // The head whips to 40 degrees within 0.1 s and settles at 10; the mega hit below does the
        // same at twice the angles over a longer clip. Both carry a ResetPosition behaviour.
        d.State(NormalGetSlapped, new Clip("Hit", 0.5f).Keys("Rig/Torso/Head", TrackProperty.Euler, new Key(0, Vector3.Zero), new Key(0.1f, new Vector3(0, 40, 0)), new Key(0.5f, new Vector3(0, 10, 0))), new ResetPosition());
        d.State(MegaGetSlapped, new Clip("MegaHit", 0.7f).Keys("Rig/Torso/Head", TrackProperty.Euler, new Key(0, Vector3.Zero), new Key(0.1f, new Vector3(0, 80, 0)), new Key(0.7f, new Vector3(0, 20, 0))), new ResetPosition());
        d.State("Taunt", new Clip("Taunt", 0.8f));
        // The helmet appears at the start and is attached at 0.6 s, before the clip ends at 0.7 s
        // and the exit transition can leave the state.
        d.State("PutOnHelmet", new Clip("PutOnHelmet", 0.7f).Event(0f, "HelmetOn").Event(0.6f, "SetHelmetParent"));
        d.State("PowerUp", new Clip("PowerUp", 0.6f).Event(0f, "OnFire"));
        d.State("Victory", new Clip("Victory", 1f, loop: true));
        // Rises 1 unit while moving back, then drops to 0.7 below the start, 1.8 behind it. No
        // transition below enters or leaves this state, so it has to be started directly by name.
        d.State(Flying, new Clip("Flying", 1.2f).Keys("Rig", TrackProperty.Position, new Key(0, Vector3.Zero), new Key(0.6f, new Vector3(0, 1f, -1f)), new Key(1.2f, new Vector3(0, -0.7f, -1.8f))));

        string[] idles = [WaitingForGetSlap, ReadyForSlap];
        // Winning beats everything but the flight.
        d.Transition(new TransitionDefinition { From = "Slap", To = "Victory", ExitTime = 1f, Conditions = [Condition.True(IsOpponentDead)] });
        // Added before the slap transitions, so a fighter who has won goes to Victory even if a
        // slap is requested at the same time.
        foreach (var s in new[] { WaitingForGetSlap, ReadyForSlap, "Taunt", "Happy", "Sad" })
        {
            d.Transition(new TransitionDefinition { From = s, To = "Victory", Conditions = [Condition.True(IsOpponentDead)] });
            d.Transition(new TransitionDefinition { From = s, To = "Victory", Conditions = [Condition.True(Victory)] });
        }
        foreach (var s in idles.Append("Taunt"))
        {
            d.Transition(new TransitionDefinition { From = s, To = "Slap", Conditions = [Condition.True(StartSlap)] });
            // Must precede the normal hit, whose condition is also true for a strong slap. The
            // limit sits just under 0.85 so that a power of exactly 0.85 passes the test: 0.85
            // gives a mega hit, 0.84 a normal one.
            d.Transition(new TransitionDefinition { From = s, To = MegaGetSlapped, Conditions = [Condition.True(StartGettingSlapped), Condition.Above(SlapPower, 0.8499f)] });
            d.Transition(new TransitionDefinition { From = s, To = NormalGetSlapped, Conditions = [Condition.True(StartGettingSlapped)] });
        }
        // Helmet, power-up and taunt start from the two idle states alone, and come after the slap
        // transitions so that a slap goes first.
        foreach (var s in idles)
        {
            d.Transition(new TransitionDefinition { From = s, To = "PutOnHelmet", Conditions = [Condition.True(Helmet)] });
            d.Transition(new TransitionDefinition { From = s, To = "PowerUp", Conditions = [Condition.True(ExtraPower)] });
            d.Transition(new TransitionDefinition { From = s, To = "Taunt", Conditions = [Condition.True(Provoke)] });
        }
        d.Transition(new TransitionDefinition { From = ReadyForSlap, To = WaitingForGetSlap, Conditions = [Condition.True(WaitForSlap)] });
        d.Transition(new TransitionDefinition { From = "Slap", To = "Happy", ExitTime = 1f, Conditions = [Condition.Above(HappyAfterSlapNumber, 0.05f)] });
        d.Transition(new TransitionDefinition { From = "Slap", To = "Sad", ExitTime = 1f, Conditions = [Condition.Above(SadAfterSlapNumber, 0.05f)] });
        // Has no condition beyond the finished clip, so it must stay behind Victory, Happy and
        // Sad; placed earlier, it would hide them. It is taken when both after-slap numbers are
        // 0.05 or less.
        d.Transition(new TransitionDefinition { From = "Slap", To = WaitingForGetSlap, ExitTime = 1f });
        d.Transition(new TransitionDefinition { From = "Happy", To = WaitingForGetSlap, ExitTime = 1f });
        d.Transition(new TransitionDefinition { From = "Sad", To = WaitingForGetSlap, ExitTime = 1f });
        foreach (var s in new[] { NormalGetSlapped, MegaGetSlapped })
        {
            // Waits for StartGettingSlapped to be cleared as well as for the clip to end. Without
            // that test the fighter would return to ready with the flag still set and be hit again
            // at once.
            d.Transition(new TransitionDefinition { From = s, To = ReadyForSlap, ExitTime = 1f, Conditions = [Condition.False(StartGettingSlapped)] });
        }
        foreach (var s in new[] { "Taunt", "PutOnHelmet", "PowerUp" })
        {
            // Tried before the unconditional exit below: a fighter told to wait goes back to
            // waiting, any other becomes ready to slap.
            d.Transition(new TransitionDefinition { From = s, To = WaitingForGetSlap, ExitTime = 1f, Conditions = [Condition.True(WaitForSlap)] });
            d.Transition(new TransitionDefinition { From = s, To = ReadyForSlap, ExitTime = 1f });
        }
        return d;
    }

    /// <summary>A breakable box target: child 0 is the shoved body; six pieces and an intact shell.</summary>
    public static SceneObject Target(World world, string name)
    {
        // The machine sits on the root and its clip turns "Body", so the physics body can be moved
        // while the root stays where it was placed.
        var root = world.Create(name);
        var def = new StateMachineDefinition("Target");
        def.State("Idle", null);
        def.State(Flying, new Clip("Flying", 1f).Keys("Body", TrackProperty.Euler, new Key(0, Vector3.Zero), new Key(1f, new Vector3(0, 0, 200))));
        root.Add(new StateMachine(def));
        var body = world.Create("Body", root);
        body.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        // Kinematic and without gravity, so the target hangs at height 1.2 until other code
        // releases it.
        body.Add(new RigidBody { IsKinematic = true, Mass = 40f, Drag = 2f, UseGravity = false, Radius = 0.3f });
        // Created before the pieces, which makes the shell child 0 of the body and the pieces
        // children 1 onward.
        var full = world.Create("Full", body);
        full.Add(new Shape { Kind = ShapeKind.Box, Size = new Vector3(0.42f, 0.42f, 0.42f), Color = Color.Hex(0xB5651D) });
        // A sandbag bursts into dust: its three pieces are particle emitters, kept inactive until
        // needed, and the early return leaves out the six solid blocks. Code that walks the pieces
        // must cope with either count.
        if (name == "SandBag")
        {
            for (var i = 0; i < 3; i++)
            {
                var effect = world.Create("Piece" + i, body);
                effect.Add(new ParticleEmitter { Burst = 30, StartColor = Color.Hex(0xE0C080) });
                effect.SetActive(false);
            }
            return root;
        }
        for (var i = 0; i < 6; i++)
        {
            var piece = world.Create("Piece" + i, body);
            // Two columns by three rows, with i / 2 as integer division: piece 0 lies at (-0.1,
            // -0.13) and piece 5 at (0.1, 0.13). The spacing leaves gaps of 0.01, and the stack of
            // about 0.39 by 0.38 stays hidden inside the 0.42 shell.
            piece.Transform.LocalPosition = new Vector3((i % 2 - 0.5f) * 0.2f, (i / 2 - 1) * 0.13f, 0);
            piece.Add(new Shape { Kind = ShapeKind.Box, Size = new Vector3(0.19f, 0.12f, 0.38f), Color = Color.Hex(0x9C4A1A) });
        }
        return root;
    }

    /// <summary>A crowd member with the crowd's parameters.</summary>
    public static SceneObject CrowdMember(World world, int seed)
    {
        var root = world.Create("Fan" + seed);
        // Steps the colour by seed and masks it to 24 bits: seed 1 gives 0x5284B6, while seed 7
        // runs past 24 bits and wraps to 0x0DA030. The offset of 0.6 is half the height, so the
        // cylinder stands on its origin.
        root.Add(new Shape { Kind = ShapeKind.Cylinder, Size = new Vector3(0.3f, 1.2f, 0.3f), Color = Color.Hex((uint)(0x335577 + seed * 0x1F2F3F) & 0xFFFFFF), Offset = new Vector3(0, 0.6f, 0) });
        var def = new StateMachineDefinition("Crowd")
            .Parameter("ShouldCheer", ParameterKind.Trigger).Parameter("CheeringNumber", ParameterKind.Float)
            .Parameter("Applause", ParameterKind.Trigger).Parameter("ApplauseNumber", ParameterKind.Float)
            .Parameter("Victory", ParameterKind.Trigger).Parameter("VictoryNumber", ParameterKind.Float)
            .Parameter("Defeat", ParameterKind.Trigger).Parameter("DefeatNumber", ParameterKind.Float);
        // States without a clip: the machine changes state as told, but the figure does not move.
        def.State("Idle", null);
        def.State("Cheer", null);
        def.State("Victory", null);
        def.State("Defeat", null);
        def.Transition(new TransitionDefinition { From = "Idle", To = "Cheer", Conditions = [Condition.True("ShouldCheer")] });
        // Victory and Defeat name no starting state, so unlike Cheer they are not tied to Idle and
        // can interrupt cheering.
        def.Transition(new TransitionDefinition { To = "Victory", Conditions = [Condition.True("Victory")] });
        def.Transition(new TransitionDefinition { To = "Defeat", Conditions = [Condition.True("Defeat")] });
        root.Add(new StateMachine(def));
        return root;
    }
}
