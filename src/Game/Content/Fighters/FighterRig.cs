using System.Numerics;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>Paths of a fighter's animated parts below its root, and the pose they are built in.</summary>
public static class FighterRig
{
    public const string Rig = "Rig";
    public const string Torso = "Rig/Torso";
    public const string Neck = Torso + "/Neck";
    public const string Head = Neck + "/Head";
    public const string CheekL = Head + "/CheekL";
    public const string CheekR = Head + "/CheekR";
    public const string Tongue = Head + "/Tongue";
    /// <summary>The tongue's scale while it is tucked in.</summary>
    public const float TongueIn = 0.01f;
    public const string ArmR = Torso + "/ArmR";
    public const string ForearmR = ArmR + "/ForearmR";
    public const string HandR = ForearmR + "/HandR";
    public const string ArmL = Torso + "/ArmL";
    public const string ForearmL = ArmL + "/ForearmL";
    public const string HandL = ForearmL + "/HandL";
    public const string LegR = "Rig/LegR";
    public const string ShinR = LegR + "/ShinR";
    public const string FootR = ShinR + "/FootR";
    public const string LegL = "Rig/LegL";
    public const string ShinL = LegL + "/ShinL";
    public const string FootL = ShinL + "/FootL";

    /// <summary>Height of the hips above the floor; the root's origin.</summary>
    public const float HipHeight = 0.88f;
    public const float ThighLength = 0.42f;
    public const float ShinLength = 0.38f;
    public const float UpperArm = 0.28f;
    public const float Forearm = 0.25f;
    /// <summary>From the wrist to the middle of the palm, where HandR's origin sits.</summary>
    public const float PalmReach = 0.06f;
    /// <summary>Head centre above the neck joint.</summary>
    public const float HeadCentre = 0.12f;

    public const float ArmRestRoll = 8f;
    public const float ElbowRest = -10f;

    /// <summary>The pose every part is built in; clips go back to it for what they leave unkeyed.</summary>
    public static Pose Rest { get; } = new Pose()
        .Pos(Rig, 0, 0, 0).Rot(Rig, 0, 0, 0)
        .Rot(Torso, 0, 0, 0).Rot(Neck, 0, 0, 0).Rot(Head, 0, 0, 0)
        .Rot(ArmR, 0, 0, -ArmRestRoll).Rot(ArmL, 0, 0, ArmRestRoll)
        .Rot(ForearmR, ElbowRest, 0, 0).Rot(ForearmL, ElbowRest, 0, 0)
        .Rot(HandR, 0, 0, 0).Rot(HandL, 0, 0, 0)
        .Rot(LegR, 0, 0, 0).Rot(LegL, 0, 0, 0).Rot(ShinR, 0, 0, 0).Rot(ShinL, 0, 0, 0)
        .Rot(FootR, 0, 0, 0).Rot(FootL, 0, 0, 0)
        .Scl(CheekL, 1, 1, 1).Scl(CheekR, 1, 1, 1).Scl(Tongue, TongueIn, TongueIn, TongueIn);

    internal static Vector3 RestEuler(string path) => Rest.Get(path, TrackProperty.Euler, Vector3.Zero);
}
