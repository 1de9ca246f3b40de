/*
 * Makes the fighters' clips from key poses. A pose starts from Rest, Ready or Guard; Pos, Rot and
 * Scl set joint values, and Stand, Lunge or the solver's Plant then bends the legs so that the
 * feet stay where they are put. ClipMaker strings the poses together at times in seconds and adds
 * named events. The slap methods also let the solver put the palm on a target, and return the
 * moment of contact with the clip. Slaps, moods and taunts begin and end on Ready or Guard, the
 * poses of the two idles.
 */
using System.Numerics;
using SlapDuel.Platform.Animation;
using static SlapDuel.Game.Content.Fighters.FighterRig;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>Every clip of the fighters' machine, made once from key poses.</summary>
internal static class FighterClips
{
    /// <summary>
    /// FighterAnimations lists these names in EventNames and OpponentEventNames, and its Filter
    /// drops any event not listed, without notice. A new event therefore needs an entry there as
    /// well as an Event call in a clip.
    /// </summary>
    public const string SlapHit = "SlapHit";
    public const string StartResetSlapParameter = "StartResetSlapParameter";
    public const string OnFire = "OnFire";
    public const string HelmetOn = "HelmetOn";
    public const string SetHelmetParent = "SetHelmetParent";
    public const string SetTransForm = "SetTransForm";

    /// <summary>Where the slapping palm meets the opponent's cheek, in the slapper's root axes.</summary>
    public static readonly Vector3 CheekTarget = new(-0.08f, 0.69f, 0.87f);
    /// <summary>Where it meets a bonus target standing at the table.</summary>
    public static readonly Vector3 BonusTarget = new(-0.03f, 0.6f, 0.31f);

    /// <summary>
    /// A property rather than a field, so the static poses below can use it while the type
    /// initialises, wherever it is declared.
    /// </summary>
    private static PoseSolver S => PoseSolver.Shared;

    /// <summary>
    /// Solves the legs for the pose it is given, with the left ankle at frontStep and the right at
    /// backStep. It has to come after any change to Rig: moving the body without solving again
    /// would drag the feet along, which is why poses derived from Ready or Guard are wrapped once
    /// more.
    /// </summary>
    private static Pose Stand(Pose p, float frontStep = 0.03f, float backStep = -0.04f) =>
        S.Plant(p, PoseSolver.Ankle(+1, frontStep), PoseSolver.Ankle(-1, backStep));

    /// <summary>
    /// Many poses are derived from shared ones, so the code counts on Pos, Rot and Scl to return a
    /// new pose and leave the old one as it was. Setting a joint again replaces its earlier value.
    /// </summary>
    private static Pose R() => Rest;

    // ----- the two idles -----

    public static Pose Ready { get; } = Stand(R()
        .Pos(Rig, 0, -0.015f, 0).Rot(Torso, -3, 8, 0).Rot(Head, 0, -8, 0)
        .Rot(ArmR, -12, 0, -16).Rot(ForearmR, -35, 0, 0).Rot(HandR, 0, -20, 0)
        .Rot(ArmL, -8, 0, 14).Rot(ForearmL, -30, 0, 0));

    /// <summary>
    /// Moods and reactions start from this pose and slaps return to it, so a change here moves the
    /// ends of all those clips together with the waiting idle.
    /// </summary>
    public static Pose Guard { get; } = Stand(R()
        .Pos(Rig, 0, -0.03f, 0).Rot(Torso, 8, 0, 0).Rot(Head, -6, 0, 0)
        .Rot(ArmR, -40, 18, -14).Rot(ForearmR, -100, 0, 0)
        .Rot(ArmL, -40, -18, 14).Rot(ForearmL, -100, 0, 0));

    /// <summary>
    /// A loop has to end on the pose it starts with, or it would jump at each round: here Ready at
    /// 0 and again at 1.6, the full length.
    /// </summary>
    public static Clip ReadyLoop() => new ClipMaker("ReadyForSlap", 1.6f, Rest, loop: true)
        .At(0f, Ready)
        .At(0.8f, Stand(Ready.Pos(Rig, 0, -0.04f, 0).Rot(Torso, 0, 10, 0).Rot(ForearmR, -50, 0, 0).Rot(HandR, 0, -10, 15).Rot(Head, 3, -4, 3)))
        .At(1.6f, Ready)
        .Build();

    /// <summary>
    /// Rig shifts by 0.012 to either side while Stand holds the feet, so the weight moves from leg
    /// to leg and the fighter doesn't slide.
    /// </summary>
    public static Clip WaitingLoop() => new ClipMaker("WaitingForGetSlap", 1.4f, Rest, loop: true)
        .At(0f, Guard)
        .At(0.35f, Stand(Guard.Pos(Rig, 0.012f, -0.035f, 0).Rot(Head, -6, 7, 2).Rot(Torso, 9, 3, 0)))
        .At(0.7f, Guard)
        .At(1.05f, Stand(Guard.Pos(Rig, -0.012f, -0.035f, 0).Rot(Head, -6, -7, -2).Rot(Torso, 9, -3, 0)))
        .At(1.4f, Guard)
        .Build();

    // ----- slaps -----

    private static Pose Contact(Pose body, Vector3 target, Vector3 armGuess, float elbowGuess)
    {
        // The guesses only give the solver its start. It then varies three arm angles and the
        // elbow to bring HandR to the target; four angles for three coordinates allow many
        // answers, and the guess steers towards one of them. Rig and torso must be final by now,
        // since turning them later moves the hand off the target.
        var p = body.Rot(ArmR, armGuess.X, armGuess.Y, armGuess.Z).Rot(ForearmR, elbowGuess, 0, 0);
        return S.Reach(p, HandR, target, (ArmR, 0), (ArmR, 1), (ArmR, 2), (ForearmR, 0));
    }

    /// <summary>
    /// The left foot goes 0.24 forward and the right 0.08 back, to carry a body that moves about
    /// 0.14 to the front at contact. It may follow Contact, because the arm doesn't hang on the
    /// legs.
    /// </summary>
    private static Pose Lunge(Pose p) => S.Plant(p, PoseSolver.Ankle(+1, 0.24f) + new Vector3(0.02f, 0, 0), PoseSolver.Ankle(-1, -0.08f));

    /// <summary>The classic forehand: the body turns away, then whips round through the cheek.</summary>
    public static (Clip Clip, float Hit) Swing()
    {
        // Serves as the time of the contact key, of the SlapHit event and of the returned value,
        // so the three can't drift apart. When changing it, keep it after the tense key at 0.6 and
        // keep hit + 0.05 before the follow-through at 0.98.
        const float hit = 0.72f;
        var windup = Stand(R()
            .Pos(Rig, 0, -0.035f, -0.05f).Rot(Rig, -4, -22, 0).Rot(Torso, -6, -30, 6)
            .Rot(Neck, 0, 10, 0).Rot(Head, 4, 32, -4)
            .Rot(ArmR, -80, -125, -25).Rot(ForearmR, -45, 0, 0).Rot(HandR, 0, -35, 0)
            .Rot(ArmL, -70, 35, 10).Rot(ForearmL, -30, 0, 0), 0.04f, -0.06f);
        // Goes a little further the same way as windup, Rig from -22 to -26 and torso from -30 to
        // -34, so the body is still loading up when the strike starts.
        var tense = Stand(windup.Pos(Rig, 0, -0.045f, -0.06f).Rot(Rig, -4, -26, 0).Rot(Torso, -6, -34, 7)
            .Rot(ArmR, -86, -132, -25).Rot(ForearmR, -55, 0, 0), 0.04f, -0.06f);
        var body = R()
            .Pos(Rig, 0, -0.05f, 0.14f).Rot(Rig, 6, 12, 0).Rot(Torso, 14, 22, -4)
            .Rot(Neck, 0, -8, 0).Rot(Head, -10, -22, 0)
            .Rot(ArmL, 15, 0, 35).Rot(ForearmL, -40, 0, 0).Rot(HandR, 0, 0, -10);
        var contact = Lunge(Contact(body, CheekTarget, new Vector3(-95, -10, -10), -10));
        // Changes only wrist and torso, which leaves the planted legs valid without solving again.
        var hold = contact.Rot(HandR, 0, 8, -10).Rot(Torso, 15, 25, -4);
        var follow = Lunge(R()
            .Pos(Rig, 0, -0.06f, 0.15f).Rot(Rig, 8, 30, 0).Rot(Torso, 16, 40, -6)
            .Rot(Neck, 0, -10, 0).Rot(Head, -8, -40, 0)
            .Rot(ArmR, -80, 70, -10).Rot(ForearmR, -30, 0, 0).Rot(HandR, 0, 20, 0)
            .Rot(ArmL, 20, 0, 40).Rot(ForearmL, -40, 0, 0));
        // The wind-up takes 0.6 seconds and the strike from tense to contact only 0.12. The clip
        // ends on Guard because a mood or WaitingForGetSlap follows unless a victory is due.
        var clip = new ClipMaker("SlapSwing", 1.7f, Rest)
            .At(0f, Ready).At(0.5f, windup, Ease.Out).At(0.6f, tense).At(hit, contact, Ease.InCubic)
            .At(hit + 0.05f, hold, Ease.Out).At(0.98f, follow, Ease.Out).At(1.7f, Guard)
            .Event(0.02f, StartResetSlapParameter).Event(hit, SlapHit)
            .Build();
        return (clip, hit);
    }

    /// <summary>Up on the toes, the hand high behind the head, then down across the cheek.</summary>
    public static (Clip Clip, float Hit) Overhead()
    {
        const float hit = 0.78f;
        // Plant is called directly because Stand can't lift the ankles. Here both are raised by
        // 0.03 and the toes are given 20, which puts the fighter on tiptoe; tense goes on to 0.035
        // and 24.
        var windup = S.Plant(R()
            .Pos(Rig, 0, 0.015f, -0.04f).Rot(Rig, -6, -15, 0).Rot(Torso, -14, -20, 8)
            .Rot(Neck, -4, 6, 0).Rot(Head, 8, 18, 0)
            .Rot(ArmR, -30, -20, -160).Rot(ForearmR, -70, 0, 0).Rot(HandR, 0, -30, 0)
            .Rot(ArmL, -60, 30, 20).Rot(ForearmL, -25, 0, 0),
            PoseSolver.Ankle(+1, 0.04f, 0.03f), PoseSolver.Ankle(-1, -0.06f, 0.03f), toes: 20f);
        var tense = S.Plant(windup.Pos(Rig, 0, 0.02f, -0.05f).Rot(Torso, -17, -22, 9).Rot(ArmR, -26, -24, -166).Rot(ForearmR, -80, 0, 0),
            PoseSolver.Ankle(+1, 0.04f, 0.035f), PoseSolver.Ankle(-1, -0.06f, 0.035f), toes: 24f);
        var body = R()
            .Pos(Rig, 0, -0.06f, 0.15f).Rot(Rig, 10, 8, 0).Rot(Torso, 20, 15, -8)
            .Rot(Neck, 0, -6, 0).Rot(Head, -14, -15, 0)
            .Rot(ArmL, 25, 0, 30).Rot(ForearmL, -45, 0, 0).Rot(HandR, 0, 0, -20);
        // Same target as in Swing, but the arm's guess has a roll of -35 instead of -10, so the
        // solver starts from a different arm position.
        var contact = Lunge(Contact(body, CheekTarget, new Vector3(-105, -5, -35), -8));
        var hold = contact.Rot(Torso, 22, 18, -9).Rot(HandR, 0, 10, -20);
        var follow = Lunge(R()
            .Pos(Rig, 0, -0.08f, 0.16f).Rot(Rig, 14, 15, 0).Rot(Torso, 28, 25, -10)
            .Rot(Head, -20, -25, 0)
            .Rot(ArmR, -40, 50, -10).Rot(ForearmR, -20, 0, 0)
            .Rot(ArmL, 30, 0, 40).Rot(ForearmL, -40, 0, 0));
        var clip = new ClipMaker("SlapOverhead", 1.8f, Rest)
            .At(0f, Ready).At(0.52f, windup, Ease.Out).At(0.62f, tense).At(hit, contact, Ease.InCubic)
            .At(hit + 0.05f, hold, Ease.Out).At(1.05f, follow, Ease.Out).At(1.8f, Guard)
            .Event(0.02f, StartResetSlapParameter).Event(hit, SlapHit)
            .Build();
        return (clip, hit);
    }

    /// <summary>The arm circles like a windmill, then comes down over the top onto the cheek.</summary>
    public static (Clip Clip, float Hit) Windmill()
    {
        const float hit = 0.8f;
        var body = R()
            .Pos(Rig, 0, -0.05f, 0.13f).Rot(Rig, 6, 10, 0).Rot(Torso, 18, 18, -5)
            .Rot(Neck, 0, -6, 0).Rot(Head, -12, -18, 0)
            .Rot(ArmL, 20, 0, 35).Rot(ForearmL, -40, 0, 0).Rot(HandR, 0, 0, -15);
        var contactSolved = Contact(body, CheekTarget, new Vector3(-100, -5, -25), -8);
        // The solved arm angle is read back so that two full turns can be added. The circles leave
        // the arm at 530 degrees; if the solved X stays near its guess of -100, contact lies at
        // 620 and the arm goes on turning the same way. Without the 720 it would whirl back
        // through 630 degrees.
        var c = contactSolved.Get(ArmR, TrackProperty.Euler, Vector3.Zero);
        var contact = Lunge(contactSolved.Rot(ArmR, c.X + 720f, c.Y, c.Z));
        // armX is the total turn so far, not an angle within one circle. bob lowers the body and
        // leans the torso with it: 0.02 puts Rig at -0.05 and the torso at 8 degrees.
        Pose Circle(float armX, float bob) => Stand(R()
            .Pos(Rig, 0, -0.03f - bob, -0.02f).Rot(Rig, 0, -10, 0).Rot(Torso, 4 + bob * 200f, -14, 4)
            .Rot(Head, -2, 14, 0)
            .Rot(ArmR, armX, 0, -22).Rot(ForearmR, -15, 0, 0)
            .Rot(ArmL, -60, 30, 20).Rot(ForearmL, -30, 0, 0), 0.04f, -0.06f);
        var follow = Lunge(R()
            .Pos(Rig, 0, -0.07f, 0.15f).Rot(Rig, 12, 22, 0).Rot(Torso, 24, 30, -8)
            .Rot(Head, -16, -30, 0)
            .Rot(ArmR, c.X + 720f + 55f, c.Y + 25f, c.Z).Rot(ForearmR, -20, 0, 0)
            .Rot(ArmL, 25, 0, 40).Rot(ForearmL, -40, 0, 0));
        // Guard with the two turns kept on the arm: -40 becomes 680, close to the follow-through's
        // 675 for a solved X of -100, so the arm doesn't unwind at the end.
        var guard = Guard.Rot(ArmR, -40 + 720f, 18, -14);
        // The arm covers 180 degrees in each of the first two steps of 0.14 seconds, 140 in the
        // third and just 30 in the fourth, a short hang before the strike.
        var clip = new ClipMaker("SlapWindmill", 1.9f, Rest)
            .At(0f, Ready).At(0.1f, Circle(0f, 0f)).At(0.24f, Circle(180f, 0.02f), Ease.Linear).At(0.38f, Circle(360f, 0f), Ease.Linear)
            .At(0.52f, Circle(500f, 0.02f), Ease.Linear).At(0.66f, Circle(530f, 0.03f), Ease.Out).At(hit, contact, Ease.InCubic)
            .At(hit + 0.05f, contact.Rot(Torso, 19, 21, -5), Ease.Out).At(1.05f, follow, Ease.Out).At(1.9f, guard)
            .Event(0.02f, StartResetSlapParameter).Event(hit, SlapHit)
            .Build();
        return (clip, hit);
    }

    /// <summary>The strong one: a full turn on the spot with the arm flung out, into the cheek.</summary>
    public static (Clip Clip, float Hit) Spin()
    {
        const float hit = 0.86f;
        // Rig's yaw runs on through the clip without wrapping: -70, -78, 250, 372, 395 and at last
        // 360. 372 faces the same way as 12, the yaw at contact in Swing, so the same cheek target
        // fits.
        var windup = Stand(R()
            .Pos(Rig, 0, -0.04f, -0.03f).Rot(Rig, 0, -70, 0).Rot(Torso, -4, -25, 5)
            .Rot(Head, 0, 45, 0)
            .Rot(ArmR, -5, 0, -85).Rot(ForearmR, -10, 0, 0)
            .Rot(ArmL, -10, 0, 60).Rot(ForearmL, -30, 0, 0), 0.03f, -0.05f);
        var crouch = Stand(windup.Pos(Rig, 0, -0.07f, -0.03f).Rot(Rig, 0, -78, 0), 0.03f, -0.05f);
        // Both feet are off the floor, so the legs are posed by hand and not planted.
        var air = R()
            .Pos(Rig, 0, 0.05f, 0.06f).Rot(Rig, 0, 250, 0).Rot(Torso, 4, -10, 4)
            .Rot(ArmR, -5, 0, -95).Rot(ForearmR, -5, 0, 0).Rot(ArmL, -10, 0, 70).Rot(ForearmL, -40, 0, 0)
            .Rot(LegL, -35, 0, 0).Rot(ShinL, 55, 0, 0).Rot(LegR, -20, 0, 0).Rot(ShinR, 45, 0, 0);
        var body = R()
            .Pos(Rig, 0, -0.05f, 0.15f).Rot(Rig, 8, 372, 0).Rot(Torso, 14, 20, -4)
            .Rot(Neck, 0, -8, 0).Rot(Head, -10, -20, 0)
            .Rot(ArmL, 15, 0, 45).Rot(ForearmL, -40, 0, 0).Rot(HandR, 0, 0, -10);
        var contact = Lunge(Contact(body, CheekTarget, new Vector3(-95, -20, -15), -8));
        var follow = Lunge(R()
            .Pos(Rig, 0, -0.07f, 0.16f).Rot(Rig, 10, 395, 0).Rot(Torso, 16, 40, -6)
            .Rot(Head, -8, -40, 0)
            .Rot(ArmR, -80, 70, -10).Rot(ForearmR, -30, 0, 0)
            .Rot(ArmL, 20, 0, 45).Rot(ForearmL, -40, 0, 0));
        // The last key turns Guard by 360 instead of 0, or the body would spin back during the
        // final 0.8 seconds. A whole turn leaves the feet where Guard planted them, so nothing has
        // to be solved again.
        var clip = new ClipMaker("SlapSpin", 1.9f, Rest)
            .At(0f, Ready).At(0.35f, windup, Ease.Out).At(0.45f, crouch).At(0.7f, air, Ease.In).At(hit, contact, Ease.Linear)
            .At(hit + 0.05f, contact.Rot(Torso, 15, 24, -4), Ease.Out).At(1.1f, follow, Ease.Out)
            .At(1.9f, Guard.Rot(Rig, 0, 360, 0))
            .Event(0.02f, StartResetSlapParameter).Event(hit, SlapHit)
            .Build();
        return (clip, hit);
    }

    /// <summary>A close forehand for a target standing where the table is.</summary>
    public static (Clip Clip, float Hit) Bonus()
    {
        const float hit = 0.62f;
        var windup = Stand(R()
            .Pos(Rig, 0, -0.035f, -0.05f).Rot(Rig, -3, -25, 0).Rot(Torso, -5, -30, 6)
            .Rot(Head, 4, 35, -4)
            .Rot(ArmR, -75, -125, -20).Rot(ForearmR, -60, 0, 0).Rot(HandR, 0, -35, 0)
            .Rot(ArmL, -60, 30, 10).Rot(ForearmL, -40, 0, 0));
        var body = R()
            .Pos(Rig, 0, -0.035f, 0.02f).Rot(Rig, 4, 10, 0).Rot(Torso, 8, 22, -3)
            .Rot(Head, -6, -20, 0)
            .Rot(ArmL, 15, 0, 35).Rot(ForearmL, -40, 0, 0).Rot(HandR, 0, 0, -10);
        // BonusTarget is 0.31 in front of the slapper where the cheek is 0.87. So the body moves
        // up only 0.02, a short step replaces Lunge, and the elbow guess of -40 starts from a bent
        // arm.
        var contact = Stand(Contact(body, BonusTarget, new Vector3(-80, -10, -10), -40), 0.1f, -0.06f);
        var follow = Stand(R()
            .Pos(Rig, 0, -0.045f, 0.03f).Rot(Rig, 6, 28, 0).Rot(Torso, 12, 40, -5)
            .Rot(Head, -6, -40, 0)
            .Rot(ArmR, -70, 75, -10).Rot(ForearmR, -40, 0, 0)
            .Rot(ArmL, 20, 0, 40).Rot(ForearmL, -40, 0, 0), 0.1f, -0.06f);
        var clip = new ClipMaker("SlapBonus", 1.5f, Rest)
            .At(0f, Ready).At(0.45f, windup, Ease.Out).At(0.52f, windup.Rot(ArmR, -80, -130, -20)).At(hit, contact, Ease.InCubic)
            .At(hit + 0.05f, contact.Rot(Torso, 9, 25, -3), Ease.Out).At(0.85f, follow, Ease.Out).At(1.5f, Guard)
            .Event(0.02f, StartResetSlapParameter).Event(hit, SlapHit)
            .Build();
        return (clip, hit);
    }

    // ----- moods after a slap -----

    public static Clip FistPump()
    {
        var up = Stand(Guard.Pos(Rig, 0, -0.02f, 0).Rot(Torso, -6, 10, 0).Rot(Head, -10, 0, 0)
            .Rot(ArmR, -70, 25, -25).Rot(ForearmR, -125, 0, 0).Rot(HandR, 0, 0, 0));
        var down = Stand(up.Pos(Rig, 0, -0.07f, 0).Rot(Torso, 14, 10, 0).Rot(Head, 8, 0, 0)
            .Rot(ArmR, -15, 15, -18).Rot(ForearmR, -115, 0, 0));
        // Two pumps, then the arm goes straight up at 0.92; that pose changes only the arm of up,
        // so its legs stay planted. The three happy clips call SetTransForm at 0.05, while the sad
        // ones carry no events.
        return new ClipMaker("HappyFistPump", 1.4f, Rest)
            .At(0f, Guard).At(0.2f, up, Ease.Out).At(0.38f, down, Ease.In).At(0.55f, up, Ease.Out).At(0.72f, down, Ease.In)
            .At(0.92f, up.Rot(ArmR, 0, 0, -165).Rot(ForearmR, -10, 0, 0), Ease.OutBack).At(1.4f, Guard)
            .Event(0.05f, SetTransForm)
            .Build();
    }

    public static Clip Dance()
    {
        var a = Stand(R().Pos(Rig, 0.03f, -0.03f, 0).Rot(Rig, 0, 12, -6).Rot(Torso, 0, 0, 8).Rot(Head, 0, -10, -10)
            .Rot(ArmR, 0, 0, -155).Rot(ForearmR, -5, 0, 0).Rot(ArmL, -20, -30, 35).Rot(ForearmL, -90, 0, 0));
        var b = Stand(R().Pos(Rig, -0.03f, -0.06f, 0).Rot(Rig, 0, -12, 6).Rot(Torso, 6, 0, -8).Rot(Head, 0, 10, 10)
            .Rot(ArmR, -55, 45, -25).Rot(ForearmR, -10, 0, 0).Rot(ArmL, -20, -30, 35).Rot(ForearmL, -90, 0, 0));
        // The two poses lean to opposite sides and alternate every 0.25 seconds. The last one is
        // at 1.25, which leaves 0.55 seconds to settle into Guard.
        return new ClipMaker("HappyDance", 1.8f, Rest)
            .At(0f, Guard).At(0.25f, a).At(0.5f, b).At(0.75f, a).At(1.0f, b).At(1.25f, a).At(1.8f, Guard)
            .Event(0.05f, SetTransForm)
            .Build();
    }

    public static Clip Flex()
    {
        var flex = Stand(R().Pos(Rig, 0, -0.03f, 0).Rot(Torso, -8, 0, 0).Rot(Head, -8, 0, 0)
            .Rot(ArmR, -85, -90, 0).Rot(ForearmR, -95, 0, 0).Rot(ArmL, -85, 90, 0).Rot(ForearmL, -95, 0, 0));
        // Only this pose puffs the cheeks to 1.15. flex doesn't set them, so they shrink back each
        // time the clip returns to it.
        var squeeze = Stand(flex.Pos(Rig, 0, -0.05f, 0).Rot(Torso, -11, 0, 0).Rot(ForearmR, -118, 0, 0).Rot(ForearmL, -118, 0, 0)
            .Scl(CheekL, 1.15f, 1.15f, 1.15f).Scl(CheekR, 1.15f, 1.15f, 1.15f));
        return new ClipMaker("HappyFlex", 1.6f, Rest)
            .At(0f, Guard).At(0.3f, flex, Ease.OutBack).At(0.55f, squeeze).At(0.75f, flex).At(0.95f, squeeze).At(1.15f, flex).At(1.6f, Guard)
            .Event(0.05f, SetTransForm)
            .Build();
    }

    public static Clip Shrug()
    {
        var shrug = Stand(R().Pos(Rig, 0, -0.01f, 0).Rot(Torso, -2, 0, 0).Rot(Head, 2, 0, 14)
            .Rot(ArmR, -20, 35, -40).Rot(ForearmR, -85, 0, 0).Rot(HandR, 0, 0, -50)
            .Rot(ArmL, -20, -35, 40).Rot(ForearmL, -85, 0, 0).Rot(HandL, 0, 0, 50));
        return new ClipMaker("SadShrug", 1.4f, Rest)
            .At(0f, Guard).At(0.35f, shrug, Ease.OutBack).At(0.75f, shrug.Rot(Head, 4, 0, -10)).At(1.4f, Guard)
            .Build();
    }

    public static Clip ShakeHand()
    {
        var hurt = Stand(R().Pos(Rig, 0, -0.05f, 0).Rot(Torso, 14, 12, 0).Rot(Head, 18, 18, 0)
            .Rot(ArmR, -50, 40, -10).Rot(ForearmR, -100, 0, 0)
            .Rot(ArmL, -50, -30, 12).Rot(ForearmL, -90, 0, 0));
        var m = new ClipMaker("SadShakeHand", 1.6f, Rest).At(0f, Guard).At(0.22f, hurt, Ease.Out);
        // Six keys from 0.32 to 0.82, with wrist and elbow flipping between even and odd steps.
        // They have to end before hurt returns at 1.0: an eighth would land at 1.02.
        for (var i = 0; i < 6; i++)
        {
            var t = 0.32f + i * 0.1f;
            m.At(t, hurt.Rot(HandR, 0, 0, i % 2 == 0 ? 45 : -45).Rot(ForearmR, i % 2 == 0 ? -110 : -90, 0, 0), Ease.InOut);
        }
        return m.At(1.0f, hurt).At(1.6f, Guard).Build();
    }

    public static Clip Facepalm()
    {
        var palm = Stand(R().Pos(Rig, 0, -0.04f, 0).Rot(Torso, 10, 0, 0).Rot(Head, 22, 0, 0)
            .Rot(ArmL, -62, -28, 8).Rot(ForearmL, -132, 0, 0).Rot(HandL, 0, 0, 0)
            .Rot(ArmR, 0, 0, -10).Rot(ForearmR, -15, 0, 0));
        // The arms hang on the torso and not on the head, so the head turns by 10 degrees each way
        // behind a hand that stays still.
        return new ClipMaker("SadFacepalm", 1.6f, Rest)
            .At(0f, Guard).At(0.35f, palm, Ease.Out).At(0.7f, palm.Rot(Head, 22, -10, 0)).At(0.95f, palm.Rot(Head, 22, 10, 0))
            .At(1.1f, palm).At(1.6f, Guard)
            .Build();
    }

    // ----- taunts -----

    public static Clip Beckon()
    {
        var reach = Stand(Ready.Rot(Torso, -5, -12, 0).Rot(Head, -6, 0, 12)
            .Rot(ArmL, -80, -10, 10).Rot(ForearmL, -15, 0, 0).Rot(HandL, 0, 0, 80)
            .Rot(ArmR, -15, -35, -40).Rot(ForearmR, -100, 0, 0));
        var m = new ClipMaker("TauntBeckon", 1.6f, Rest).At(0f, Ready).At(0.25f, reach, Ease.Out);
        // Three curls at 0.42, 0.72 and 1.02, each opened again 0.15 seconds later. The last opens
        // at 1.17, well before Ready at 1.6.
        for (var i = 0; i < 3; i++)
        {
            var t = 0.42f + i * 0.3f;
            m.At(t, reach.Rot(ForearmL, -95, 0, 0).Rot(Head, -6, 0, 16)).At(t + 0.15f, reach);
        }
        return m.At(1.6f, Ready).Build();
    }

    public static Clip ChestThump()
    {
        var fists = Stand(Ready.Rot(Torso, -8, 0, 0).Rot(Head, -14, 0, 0)
            .Rot(ArmR, -38, 42, -10).Rot(ForearmR, -132, 0, 0).Rot(ArmL, -38, -42, 10).Rot(ForearmL, -132, 0, 0));
        var hitR = Stand(fists.Rot(Torso, -2, 4, 0).Rot(ArmR, -32, 50, -10).Rot(ForearmR, -140, 0, 0));
        var hitL = Stand(fists.Rot(Torso, -2, -4, 0).Rot(ArmL, -32, -50, 10).Rot(ForearmL, -140, 0, 0));
        var m = new ClipMaker("TauntChestThump", 1.6f, Rest).At(0f, Ready).At(0.22f, fists, Ease.Out);
        // Right, left, right, left at 0.36, 0.56, 0.76 and 0.96, with both fists back in place 0.1
        // later. The last return at 1.06 has to come before the closing pose at 1.2.
        for (var i = 0; i < 4; i++)
        {
            var t = 0.36f + i * 0.2f;
            m.At(t, i % 2 == 0 ? hitR : hitL, Ease.In).At(t + 0.1f, fists, Ease.Out);
        }
        return m.At(1.2f, fists.Rot(Head, -24, 0, 0).Rot(Torso, -12, 0, 0)).At(1.6f, Ready).Build();
    }

    public static Clip FacePull()
    {
        // Sets the tongue's scale to 1, which the Ready keys at either end don't do. The keys from
        // 0.25 to 1.25 all derive from this pose, so the tongue stays out between them.
        var pull = Stand(Ready.Rot(Torso, 6, 0, 0).Rot(Head, 4, 0, 0)
            .Rot(ArmR, -85, -90, 0).Rot(ForearmR, -150, 0, 0).Rot(HandR, 0, 0, 0)
            .Rot(ArmL, -85, 90, 0).Rot(ForearmL, -150, 0, 0).Rot(HandL, 0, 0, 0)
            .Scl(Head + "/Tongue", 1, 1, 1));
        var m = new ClipMaker("TauntFacePull", 1.6f, Rest).At(0f, Ready).At(0.25f, pull, Ease.Out);
        for (var i = 0; i < 4; i++)
        {
            var t = 0.4f + i * 0.2f;
            var s = i % 2 == 0 ? 1f : -1f;
            m.At(t, pull.Rot(Head, 4, 0, 12 * s).Rot(HandR, 0, 30 * s, 0).Rot(HandL, 0, -30 * s, 0).Rot(Torso, 6, 0, 5 * s));
        }
        return m.At(1.25f, pull).At(1.6f, Ready).Build();
    }

    // ----- victories (loops) -----

    public static Clip VictoryJump()
    {
        var crouch = Stand(R().Pos(Rig, 0, -0.09f, 0).Rot(Torso, 10, 0, 0).Rot(Head, -10, 0, 0)
            .Rot(ArmR, 0, 0, -150).Rot(ForearmR, -20, 0, 0).Rot(ArmL, 0, 0, 150).Rot(ForearmL, -20, 0, 0));
        // Not planted, because Rig is 0.2 up and the feet have to leave the floor. push is the
        // planted pose on either side of the leap, for take-off at 0.12 and landing at 0.5.
        var apex = R().Pos(Rig, 0, 0.2f, 0).Rot(Torso, -6, 0, 0).Rot(Head, -18, 0, 0)
            .Rot(ArmR, 0, 0, -165).Rot(ForearmR, -5, 0, 0).Rot(ArmL, 0, 0, 165).Rot(ForearmL, -5, 0, 0)
            .Rot(LegL, -20, 0, 4).Rot(ShinL, 35, 0, 0).Rot(LegR, -10, 0, -4).Rot(ShinR, 30, 0, 0).Rot(FootL, 20, 0, 0).Rot(FootR, 20, 0, 0);
        var push = Stand(crouch.Pos(Rig, 0, -0.02f, 0).Rot(Torso, 0, 0, 0));
        // The machine has no way out of a victory state, so the three victory clips loop, each
        // ending on the pose it starts with.
        return new ClipMaker("VictoryJump", 1.0f, Rest, loop: true)
            .At(0f, crouch).At(0.12f, push, Ease.In).At(0.32f, apex, Ease.Out).At(0.5f, push, Ease.In).At(0.64f, crouch, Ease.Out).At(1.0f, crouch)
            .Build();
    }

    public static Clip VictoryDance()
    {
        var a = Stand(R().Pos(Rig, 0.04f, -0.04f, 0).Rot(Rig, 0, 20, -5).Rot(Torso, -4, 0, 8).Rot(Head, -10, -15, -8)
            .Rot(ArmR, 0, 0, -160).Rot(ForearmR, -15, 0, 0).Rot(ArmL, -30, -20, 60).Rot(ForearmL, -80, 0, 0));
        var b = Stand(R().Pos(Rig, -0.04f, -0.07f, 0).Rot(Rig, 0, -20, 5).Rot(Torso, -4, 0, -8).Rot(Head, -10, 15, 8)
            .Rot(ArmR, -30, 20, -60).Rot(ForearmR, -80, 0, 0).Rot(ArmL, 0, 0, 160).Rot(ForearmL, -15, 0, 0));
        return new ClipMaker("VictoryDance", 1.6f, Rest, loop: true)
            .At(0f, a).At(0.4f, b).At(0.8f, a).At(1.2f, b).At(1.6f, a)
            .Build();
    }

    public static Clip VictoryPunch()
    {
        var low = Stand(R().Pos(Rig, 0, -0.05f, 0).Rot(Torso, 4, 0, 0).Rot(Head, -12, 0, 0)
            .Rot(ArmR, -30, 30, -20).Rot(ForearmR, -120, 0, 0).Rot(ArmL, -30, -30, 20).Rot(ForearmL, -120, 0, 0));
        var r = Stand(low.Pos(Rig, 0, -0.01f, 0).Rot(Torso, -6, -10, 4).Rot(ArmR, 0, 0, -170).Rot(ForearmR, -5, 0, 0));
        var l = Stand(low.Pos(Rig, 0, -0.01f, 0).Rot(Torso, -6, 10, -4).Rot(ArmL, 0, 0, 170).Rot(ForearmL, -5, 0, 0));
        // The punch at 1.0 adds the left arm to the right-hand pose, so the round closes with both
        // arms up.
        return new ClipMaker("VictoryPunch", 1.2f, Rest, loop: true)
            .At(0f, low).At(0.2f, r, Ease.Out).At(0.4f, low).At(0.6f, l, Ease.Out).At(0.8f, low).At(1.0f, r.Rot(ArmL, 0, 0, 170).Rot(ForearmL, -5, 0, 0), Ease.Out).At(1.2f, low)
            .Build();
    }

    // ----- being slapped -----

    public static Clip Normal()
    {
        // CheekL is the struck side: CheekTarget has x -0.08 in the slapper's axes, which is the
        // left, +x, of an opponent facing the slapper. The first three poses are not planted;
        // stagger puts the feet down again further back.
        var snap = R().Pos(Rig, -0.05f, -0.02f, -0.04f).Rot(Rig, -4, -8, 6).Rot(Torso, -4, -16, 10)
            .Rot(Neck, 0, -18, 6).Rot(Head, -8, -58, 22)
            .Rot(ArmL, -30, 0, 45).Rot(ForearmL, -40, 0, 0).Rot(ArmR, -20, 0, -50).Rot(ForearmR, -40, 0, 0)
            .Scl(CheekL, 1.55f, 0.7f, 1.4f);
        // The cheek springs back and forth with shrinking swings: its width goes 1.55, 0.8, 1.2,
        // 0.95 while its height goes the opposite way. From sway on, the poses no longer set it.
        var over = snap.Pos(Rig, -0.08f, -0.025f, -0.06f).Rot(Head, -6, -66, 26).Scl(CheekL, 0.8f, 1.25f, 0.85f);
        var back = snap.Rot(Head, -4, -48, 18).Scl(CheekL, 1.2f, 0.9f, 1.15f);
        var stagger = Stand(snap.Pos(Rig, -0.1f, -0.04f, -0.09f).Rot(Rig, -2, -6, 8).Rot(Head, 0, -32, 12)
            .Scl(CheekL, 0.95f, 1.05f, 0.95f), -0.02f, -0.12f);
        var sway = Stand(R().Pos(Rig, -0.06f, -0.04f, -0.06f).Rot(Rig, 0, -2, -4).Rot(Torso, 6, -6, -3)
            .Rot(Head, 6, -10, -14).Rot(ArmL, -5, 0, 20).Rot(ForearmL, -25, 0, 0).Rot(ArmR, -5, 0, -22).Rot(ForearmR, -25, 0, 0), -0.02f, -0.12f);
        var dazed = Stand(R().Pos(Rig, -0.03f, -0.04f, -0.03f).Rot(Torso, 8, 0, 3).Rot(Neck, 4, 0, 0).Rot(Head, 10, -4, 10)
            .Rot(ArmL, 0, 0, 12).Rot(ForearmL, -20, 0, 0).Rot(ArmR, 0, 0, -12).Rot(ForearmR, -20, 0, 0), 0f, -0.08f);
        // Ends on dazed and not on an idle pose, so the machine's blend to ReadyForSlap does the
        // rest. While StartGettingSlapped is still set, the fighter stays in this state.
        return new ClipMaker("NormalGetSlapped", 1.5f, Rest)
            .At(0f, Guard).At(0.06f, snap, Ease.Out).At(0.13f, over, Ease.Out).At(0.22f, back).At(0.34f, stagger)
            .At(0.58f, sway).At(0.82f, dazed.Rot(Head, 8, 8, 12)).At(1.06f, dazed.Rot(Head, 6, -6, -10)).At(1.5f, dazed)
            .Build();
    }

    public static Clip Mega()
    {
        var flung = R().Rot(Torso, -6, -14, 12).Rot(Head, -10, -70, 28)
            .Rot(ArmL, 0, 0, 100).Rot(ForearmL, -20, 0, 0).Rot(ArmR, 0, 0, -110).Rot(ForearmR, -20, 0, 0)
            .Rot(LegL, -25, 0, 10).Rot(ShinL, 40, 0, 0).Rot(LegR, 10, 0, -10).Rot(ShinR, 30, 0, 0);
        var snap = flung.Pos(Rig, -0.05f, 0.02f, -0.05f).Rot(Rig, 0, -25, 8).Scl(CheekL, 1.75f, 0.6f, 1.5f);
        var spin1 = flung.Pos(Rig, -0.1f, 0.13f, -0.12f).Rot(Rig, 0, -200, 10).Rot(Head, -5, -40, 20).Scl(CheekL, 0.75f, 1.3f, 0.8f);
        var spin2 = flung.Pos(Rig, -0.14f, 0.1f, -0.16f).Rot(Rig, 0, -330, -5).Rot(Head, 0, -20, 10).Scl(CheekL, 1.25f, 0.85f, 1.2f);
        // Puts the feet back on the floor, with the torso rolled against the hips. yaw counts on
        // from the spin: the calls swing about -360 by 25, 10, 6, 4, 2 and 2 degrees and settle on
        // -360, so the fighter ends facing front without turning back.
        Pose Dizzy(float yaw, float roll, float headYaw, float headRoll, float y) => Stand(R()
            .Pos(Rig, -0.08f, y, -0.08f).Rot(Rig, 0, yaw, roll).Rot(Torso, 10, 0, -roll)
            .Rot(Head, 12, headYaw, headRoll)
            .Rot(ArmL, -5, 0, 25).Rot(ForearmL, -30, 0, 0).Rot(ArmR, -5, 0, -25).Rot(ForearmR, -30, 0, 0), 0.02f, -0.08f);
        return new ClipMaker("MegaGetSlapped", 2.2f, Rest)
            .At(0f, Guard).At(0.05f, snap, Ease.Out).At(0.17f, spin1, Ease.Linear).At(0.3f, spin2, Ease.Linear)
            .At(0.45f, Dizzy(-385, 6, 10, 12, -0.05f), Ease.Out).At(0.7f, Dizzy(-350, -8, -15, -14, -0.1f))
            .At(0.95f, Dizzy(-366, 6, 14, 14, -0.08f)).At(1.2f, Dizzy(-356, -5, -12, -12, -0.07f))
            .At(1.5f, Dizzy(-362, 4, 10, 10, -0.06f)).At(1.8f, Dizzy(-358, -3, -8, -8, -0.05f))
            .At(2.2f, Stand(Dizzy(-360, 0, 4, 8, -0.04f).Pos(Rig, -0.03f, -0.04f, -0.03f), 0f, -0.06f))
            .Build();
    }

    /// <summary>Knocked out: launched backwards and up with a spin, onto the floor flat on the back.</summary>
    public static Clip Flying()
    {
        var limp = R().Rot(ArmR, 0, 0, -80).Rot(ArmL, 0, 0, 80).Rot(ForearmR, -30, 0, 0).Rot(ForearmL, -30, 0, 0)
            .Rot(LegL, -20, 0, 15).Rot(LegR, -5, 0, -15).Rot(ShinL, 30, 0, 0).Rot(ShinR, 15, 0, 0);
        var lying = limp.Rot(Head, -10, -35, 0).Rot(LegL, -8, 0, 18).Rot(LegR, 0, 0, -14).Rot(ShinL, 12, 0, 0).Rot(ShinR, 4, 0, 0);
        // Rig pitches to -450, a full backward turn plus the quarter that lays the fighter on the
        // back. Its height gives the bounces: -0.72 on landing, up to -0.6, down to -0.76, up to
        // -0.73 and to rest at -0.76. As no transition leaves Flying, the end has to be a pose
        // that can stay; after 1.45 only the head still moves.
        return new ClipMaker("Flying", 2.2f, Rest)
            .At(0f, Guard)
            .At(0.08f, R().Pos(Rig, 0, 0.06f, -0.12f).Rot(Rig, -22, -20, 10).Rot(Head, -30, -60, 20)
                .Rot(ArmR, 0, 0, -120).Rot(ArmL, 0, 0, 120).Scl(CheekL, 1.8f, 0.6f, 1.5f), Ease.Out)
            .At(0.45f, limp.Pos(Rig, 0, 1.1f, -0.9f).Rot(Rig, -200, -180, 20).Rot(Head, -20, 0, 0), Ease.Out)
            .At(0.9f, lying.Pos(Rig, 0, -0.72f, -1.75f).Rot(Rig, -450, -360, 0), Ease.In)
            .At(1.02f, lying.Pos(Rig, 0, -0.6f, -1.85f).Rot(Rig, -442, -360, 6), Ease.Out)
            .At(1.16f, lying.Pos(Rig, 0, -0.76f, -1.9f).Rot(Rig, -450, -360, 0), Ease.In)
            .At(1.3f, lying.Pos(Rig, 0, -0.73f, -1.92f).Rot(Rig, -448, -360, 2), Ease.Out)
            .At(1.45f, lying.Pos(Rig, 0, -0.76f, -1.93f).Rot(Rig, -450, -360, 0), Ease.In)
            .At(2.2f, lying.Pos(Rig, 0, -0.76f, -1.93f).Rot(Rig, -450, -360, 0).Rot(Head, -10, -40, 0))
            .Build();
    }

    // ----- looks -----

    public static Clip PutOnHelmet()
    {
        var look = Stand(Guard.Rot(Head, -28, 0, 0).Rot(Torso, -4, 0, 0));
        var duck = Stand(Guard.Pos(Rig, 0, -0.08f, 0).Rot(Torso, 12, 0, 0).Rot(Head, 14, 0, 0)
            .Scl(CheekL, 1.2f, 0.85f, 1.2f).Scl(CheekR, 1.2f, 0.85f, 1.2f));
        var knock = Stand(Guard.Rot(Head, -4, 0, 0).Rot(ArmR, -20, 20, -150).Rot(ForearmR, -95, 0, 0)
            .Rot(ArmL, -70, -10, 10).Rot(ForearmL, -90, 0, 0).Rot(HandL, 0, 0, 90));
        var tap = Stand(knock.Rot(ForearmR, -110, 0, 0).Rot(Head, 2, 0, 0));
        // SetHelmetParent fires at HelmetAnimations.DropLength instead of a number of its own, so
        // it follows a change to that length, which must stay within 1.15 seconds for the event to
        // be reached. The knocking starts at 0.65.
        return new ClipMaker("PutOnHelmet", 1.15f, Rest)
            .At(0f, Guard).At(0.18f, look, Ease.Out).At(0.3f, duck, Ease.In).At(0.45f, Guard).At(0.65f, knock)
            .At(0.75f, tap).At(0.85f, knock).At(1.15f, Guard)
            .Event(0f, HelmetOn).Event(HelmetAnimations.DropLength, SetHelmetParent)
            .Build();
    }

    public static Clip PowerUp()
    {
        var charge = Stand(R().Pos(Rig, 0, -0.08f, 0).Rot(Torso, 12, 0, 0).Rot(Head, -10, 0, 0)
            .Rot(ArmR, -85, -90, 0).Rot(ForearmR, -100, 0, 0).Rot(ArmL, -85, 90, 0).Rot(ForearmL, -100, 0, 0), 0.06f, -0.06f);
        var raise = Stand(R().Pos(Rig, 0, -0.01f, 0).Rot(Torso, -8, 0, 0).Rot(Head, -20, 10, 0)
            .Rot(ArmR, 0, 0, -170).Rot(ForearmR, -8, 0, 0).Rot(HandR, 0, 30, 0)
            .Rot(ArmL, -30, -20, 30).Rot(ForearmL, -100, 0, 0));
        // OnFire is called right at the start, before the charge. The keys at 0.3 and 0.38 change
        // only the torso, for a shiver. Like PutOnHelmet, the clip ends on an idle pose, because
        // the state is held until its flag is cleared.
        return new ClipMaker("PowerUp", 1.0f, Rest)
            .At(0f, Ready).At(0.22f, charge, Ease.Out).At(0.3f, charge.Rot(Torso, 14, 0, 2)).At(0.38f, charge.Rot(Torso, 12, 0, -2))
            .At(0.55f, raise, Ease.OutBack).At(0.72f, raise.Rot(HandR, 0, -30, 0)).At(1.0f, Ready)
            .Event(0f, OnFire)
            .Build();
    }
}
