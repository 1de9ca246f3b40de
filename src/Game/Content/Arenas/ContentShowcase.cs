/*
 * Sets up a viewing scene for the game's content without its rules. Build places a camera, then an
 * arena with a cheering crowd or a bare room, and then one of three casts: a lineup of all
 * fighters, a player with a bonus target, or a player facing an opponent. In the last two,
 * behaviours added to the objects play a short script read from the shared ShowcaseOptions.
 * ShowcaseFighter starts the slap and passes the hit to the other fighter, while ShowcaseTarget
 * breaks its target on a timer and does not wait for the hit.
 */
using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content.Arenas;

/// <summary>What the content showcase puts on stage.</summary>
public sealed record ShowcaseOptions
{
    /// <summary>Arena 1..5, or 0 for a bare floor and table.</summary>
    public int Arena { get; init; } = 1;
    /// <summary>
    /// Position in FighterLooks.Players. Build clamps it, so a number too high picks the last
    /// player and a negative one the first.
    /// </summary>
    public int Player { get; init; }
    /// <summary>
    /// Key into FighterLooks.Opponents, read only when neither Lineup nor Target is set. Unlike
    /// Player it is not clamped or replaced, so it must exist there.
    /// </summary>
    public string Opponent { get; init; } = "Tav1";
    /// <summary>A bonus target's name instead of the opponent, or null.</summary>
    public string? Target { get; init; }
    /// <summary>Seconds after start when the player slaps; negative for never.</summary>
    public float SlapAt { get; init; } = -1f;
    public float SlapNumber { get; init; } = 0.3f;
    public float SlapPower { get; init; } = 0.9f;
    /// <summary>A state either fighter enters at start ("Player:Flying", "Opponent:TauntFacePull").</summary>
    public string? Enter { get; init; }
    /// <summary>
    /// Applies to the opponent only, so it has no effect with a target or a lineup.
    /// </summary>
    public bool Battered { get; init; }
    /// <summary>"front" (the match camera), "faces", "left", "right" (close-ups) or "wide".</summary>
    public string Camera { get; init; } = "front";
    /// <summary>Lines up every player character and opponent instead of a duel.</summary>
    public bool Lineup { get; init; }
}

/// <summary>A scene for looking at the content: fighters, crowd, targets and arenas, no game rules.</summary>
public static class ContentShowcase
{
    /// <summary>
    /// Lineup takes precedence over Target, and Target over Opponent, because the first two return
    /// early.
    /// </summary>
    public static void Build(World world, ShowcaseOptions o)
    {
        var cam = world.Create("Main Camera");
        // "left" looks at the opponent's place, x = 0.5, and "right" at the player's. An unknown
        // name falls through to the front view.
        var (eye, target) = o.Camera switch
        {
            "faces" => (new Vector3(0f, 1.62f, -1.1f), new Vector3(0f, 1.55f, 0f)),
            "left" => (new Vector3(-0.05f, 1.66f, -0.3f), new Vector3(0.5f, 1.6f, 0.03f)),
            "right" => (new Vector3(0.05f, 1.66f, -0.3f), new Vector3(-0.5f, 1.6f, 0.03f)),
            "wide" => (new Vector3(0f, 2.6f, -5.5f), new Vector3(0f, 1.1f, 1f)),
            "lineup" => (new Vector3(0f, 1.45f, -4.4f), new Vector3(0f, 1.05f, 0f)),
            _ => (new Vector3(0f, 1.5f, -2.6f), new Vector3(0f, 1.2f, 0f)),
        };
        // "front" is the default, so a lineup with no camera chosen gets the wider lineup view; a
        // named close-up or "wide" is kept.
        if (o.Lineup && o.Camera == "front") (eye, target) = (new Vector3(0f, 1.45f, -4.4f), new Vector3(0f, 1.05f, 0f));
        cam.Transform.LocalPosition = eye;
        var d = target - eye;
        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        // Looking down is a positive pitch, hence the minus sign. The front view drops 0.3 over
        // 2.6 m, which gives about 6.6 degrees.
        var pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
        cam.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0f);
        cam.Add(new CameraView { FieldOfView = 45f });

        if (o.Arena is >= 1 and <= 5)
        {
            var arena = ArenaLooks.Build(world, o.Arena);
            // A bonus target is shown without the duel table: here it is hidden after the build,
            // and in the bare room it is not built.
            if (o.Target is not null) arena.Table.SetActive(false);
            var seed = 0;
            foreach (var spot in arena.CrowdSpots)
            {
                var member = Crowd.CrowdBuilder.Build(world, seed++);
                member.Transform.LocalPosition = spot.Position;
                member.Transform.LocalEulerAngles = new Vector3(0f, spot.Yaw, 0f);
                var m = member.Get<StateMachine>()!;
                m.SetTrigger("ShouldCheer");
                // seed has already been raised by the line that builds the member, so the first
                // gets 0.2, and the values then run 0.3, 0.4, 0.5, 0.1 and repeat.
                m.SetFloat("CheeringNumber", 0.1f * (1 + seed % 5));
            }
        }
        else
        {
            var sun = world.Create("Sun");
            sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
            sun.Add(new LightSource { Directional = true, Intensity = 1f });
            world.Create("Room").Add<Atmosphere>();
            var floor = world.Create("Floor");
            floor.Add(new Shape { Kind = ShapeKind.Plane, Size = new Vector3(12f, 1f, 12f), Color = Color.Hex(0x6B4F3A) });
            if (o.Target is null) ArenaProps.Table(world, floor, Color.Hex(0x8B5A2B), Color.Hex(0x5A3A1E));
        }

        if (o.Lineup)
        {
            var looks = FighterLooks.Players.Concat(FighterLooks.Opponents.Values).ToList();
            for (var i = 0; i < looks.Count; i++)
            {
                var f = FighterBuilder.Build(world, looks[i]);
                // Centres the row on x = 0 whatever the count: five looks would stand from 1.24
                // down to -1.24. Alternate fighters stand 0.6 m further back, so close neighbours
                // don't overlap as much.
                f.Transform.LocalPosition = new Vector3((i - (looks.Count - 1) / 2f) * -0.62f, 0.88f, i % 2 == 0 ? 0.9f : 0.3f);
                f.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            }
            return;
        }

        var player = FighterBuilder.BuildParts(world, FighterLooks.Players[Math.Clamp(o.Player, 0, FighterLooks.Players.Count - 1)]);
        player.Root.Transform.LocalPosition = new Vector3(-0.5f, 0.88f, 0.03f);
        player.Root.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        player.Root.Add(new ShowcaseFighter(o, player, isPlayer: true));

        if (o.Target is not null)
        {
            var t = Targets.BonusTargets.Build(world, o.Target);
            t.Root.Add(new ShowcaseTarget(t, o));
            // Other stays null on this path, so the player's SlapHit has no fighter to pass the
            // hit to.
            player.Machine.SetBool(FighterAnimations.IsBonusLevel, true);
            return;
        }
        var opponent = FighterBuilder.BuildParts(world, FighterLooks.Opponents[o.Opponent], FighterAnimations.OpponentDefinition);
        opponent.Root.Transform.LocalPosition = new Vector3(0.5f, 0.88f, 0.03f);
        opponent.Root.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        opponent.Root.Add(new ShowcaseFighter(o, opponent, isPlayer: false));
        // Only the player gets a partner, since only the player slaps.
        player.Root.Get<ShowcaseFighter>()!.Other = opponent;
    }
}

/// <summary>Answers a fighter's clip events and plays the showcase's script.</summary>
public sealed class ShowcaseFighter(ShowcaseOptions options, FighterParts parts, bool isPlayer) : Behaviour
{
    /// <summary>
    /// Makes the slap happen once; without it OnFrame would start a new one each frame after
    /// SlapAt.
    /// </summary>
    private bool _slapped;
    public FighterParts? Other { get; set; }

    protected override void OnStart()
    {
        var m = parts.Machine;
        if (!isPlayer) m.SetBool(FighterAnimations.WaitForSlap, true);
        if (options.Battered && !isPlayer) Batter(parts);
        // Text that doesn't split into exactly two parts is ignored. Any name other than "Player"
        // means the opponent. The helmet and power-up states are reached by setting a parameter,
        // the rest by entering the state directly.
        if (options.Enter is { } enter && enter.Split(':') is [var who, var state] && (who == "Player") == isPlayer)
        {
            if (state == FighterAnimations.PutOnHelmet) m.SetBool(FighterAnimations.Helmet, true);
            else if (state == FighterAnimations.PowerUp) m.SetBool(FighterAnimations.ExtraPower, true);
            else m.EnterState(state);
        }
    }

    protected override void OnFrame()
    {
        if (!isPlayer || _slapped || options.SlapAt < 0f || World.Time < options.SlapAt) return;
        _slapped = true;
        var m = parts.Machine;
        m.SetTrigger(FighterAnimations.StartSlap);
        m.SetFloat(FighterAnimations.SlapPower, options.SlapPower);
        m.SetFloat(FighterAnimations.SlapNumber, options.SlapNumber);
    }

    /// <summary>
    /// Passes the slap's power to the partner, if there is one, and puts out the flames that OnFire
    /// lit.
    /// </summary>
    public void SlapHit()
    {
        parts.Machine.SetFloat(FighterAnimations.HappyAfterSlapNumber, 0.5f);
        if (Other is { } o)
        {
            o.Machine.SetBool(FighterAnimations.StartGettingSlapped, true);
            o.Machine.SetFloat(FighterAnimations.SlapPower, options.SlapPower);
        }
        parts.Fire.SetActive(false);
        parts.Fire1.SetActive(false);
    }

    public void StartResetSlapParameter() { }
    public void SetTransForm() { }

    public void OnFire()
    {
        var flames = parts.Fire1.Transform.Parent!;
        // Emitters are found by position, as the third and fourth children beside Fire1, so
        // reordering those children changes what plays. A child with no emitter is passed over.
        flames.GetChild(2).SceneObject.Get<Platform.Physics.ParticleEmitter>()?.Play();
        flames.GetChild(3).SceneObject.Get<Platform.Physics.ParticleEmitter>()?.Play();
        parts.Fire.SetActive(true);
        parts.Fire1.SetActive(true);
    }

    public void HelmetOn()
    {
        parts.Helemet.SetActive(true);
        // The helmet has a state machine of its own, apart from the fighter's.
        var m = parts.Helemet.Get<StateMachine>()!;
        m.Rebind();
        m.Enabled = true;
    }

    /// <summary>
    /// Nothing changes parent here: the animated helmet is hidden and HelmetDummy shown in its
    /// place.
    /// </summary>
    public void SetHelmetParent()
    {
        parts.Helemet.SetActive(false);
        parts.HelmetDummy.SetActive(true);
    }

    private static void Batter(FighterParts p)
    {
        var hairs = p.HairsParent.Transform;
        for (var i = 0; i < hairs.ChildCount; i++)
        {
            var c = hairs.GetChild(i).SceneObject;
            // Works by child name: two hair pieces and the pieces starting with "toothMain" stay
            // visible and the rest are hidden. Renaming a part changes the battered look.
            c.SetActive(c.Name is "slapMAINhair2" or "slapMAINhair3" || c.Name.StartsWith("toothMain", StringComparison.Ordinal));
        }
        var faces = p.FaceParent.Transform;
        // Faces go by position: only the third child is left on.
        for (var i = 0; i < faces.ChildCount; i++) faces.GetChild(i).SceneObject.SetActive(i == 2);
    }
}

/// <summary>Breaks a bonus target in stages on a timer, the way the game's slaps do.</summary>
public sealed class ShowcaseTarget(Targets.BonusTarget target, ShowcaseOptions options) : Behaviour
{
    /// <summary>
    /// Stages already played, from 0 to 3.
    /// </summary>
    private int _stage;

    protected override void OnFrame()
    {
        // With SlapAt = 1 the stages fall at 1.6, 2.8 and 4.0 seconds. A negative SlapAt gives a
        // time that is never reached.
        var due = options.SlapAt < 0f ? float.MaxValue : options.SlapAt + 0.6f + _stage * 1.2f;
        if (World.Time < due || _stage >= 3) return;
        _stage++;
        target.Full.SetActive(false);
        var sand = target.Root.Name == "SandBag";
        if (sand)
        {
            // The sandbag shows one effect per stage and needs at least three small objects. It
            // returns before the pushes and the Flying state below.
            var fx = target.SmallObjects[_stage - 1];
            fx.SetActive(true);
            fx.Get<Platform.Physics.ParticleEmitter>()?.Play();
            return;
        }
        // Pushes the first 2, then the first 6, then all pieces. Counting restarts at 0, so early
        // pieces are pushed again, and the body added the first time is reused.
        var count = _stage == 1 ? 2 : _stage == 2 ? 6 : target.SmallObjects.Count;
        for (var i = 0; i < count; i++)
        {
            var piece = target.SmallObjects[i];
            var body = piece.Get<Platform.Physics.RigidBody>() ?? piece.Add(new Platform.Physics.RigidBody());
            body.AddForce(new Vector3(-200f, 0f, 0f));
        }
        if (_stage == 3) target.Root.Get<StateMachine>()!.EnterState("Flying");
    }
}
