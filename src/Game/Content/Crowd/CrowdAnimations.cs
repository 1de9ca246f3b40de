/*
 * Builds the state machine that moves a crowd figure, with its clips made in code from whole-body
 * poses. Create runs once, on the first read of Definition, and CrowdBuilder hands that definition
 * to the figures it builds. Poses start from Rest, Loop and Once turn them into clips through
 * ClipMaker, and Go and Any join the states. Callers drive it by parameter: a trigger says what
 * happens and its paired number picks the variant.
 */
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Game.Content.Crowd;

/// <summary>
/// The crowd's machine "Crowd": idle; cheering loops picked by "CheeringNumber"; applause picked by
/// "ApplauseNumber" that goes back to cheering; victory jumps and defeat slumps that loop.
/// </summary>
public static class CrowdAnimations
{
    public const string ShouldCheer = "ShouldCheer";
    public const string CheeringNumber = "CheeringNumber";
    public const string Applause = "Applause";
    public const string ApplauseNumber = "ApplauseNumber";
    public const string Victory = "Victory";
    public const string VictoryNumber = "VictoryNumber";
    public const string Defeat = "Defeat";
    public const string DefeatNumber = "DefeatNumber";

    public const string Idle = "Idle";
    /// <summary>
    /// Position in these lists matters: Create ties motions and number ranges to them by index, so
    /// reordering the names changes which motion a name plays.
    /// </summary>
    public static IReadOnlyList<string> CheerStates { get; } = ["CheerBounce", "CheerClap", "CheerWave"];
    public static IReadOnlyList<string> ApplauseStates { get; } = ["ApplauseClap", "ApplauseStand", "ApplauseWhistle"];
    public static IReadOnlyList<string> VictoryStates { get; } = ["VictoryJump", "VictoryWave"];
    public static IReadOnlyList<string> DefeatStates { get; } = ["DefeatHands", "DefeatSlump"];

    /// <summary>
    /// Paths run by node name from the figure's root and must match the names CrowdBuilder gives
    /// its nodes.
    /// </summary>
    private const string Body = "Body";
    private const string Head = "Body/Head";
    private const string ArmL = "Body/ArmL";
    private const string ArmR = "Body/ArmR";
    private const string ForeL = "Body/ArmL/ForearmL";
    private const string ForeR = "Body/ArmR/ForearmR";
    private const float Hip = CrowdBuilder.HipHeight;

    /// <summary>
    /// Lazy puts off Create until Definition is read, after the static initializers have run. Rest
    /// is initialized below this field, so calling Create directly here would find it null.
    /// </summary>
    private static readonly Lazy<StateMachineDefinition> Made = new(Create);

    public static StateMachineDefinition Definition => Made.Value;

    /// <summary>
    /// Names all seven channels the clips use. The other poses are copies with some values changed,
    /// so each clip writes all seven and no joint keeps an angle from the state before.
    /// </summary>
    private static Pose Rest { get; } = new Pose()
        .Pos(Body, 0, Hip, 0).Rot(Body, 0, 0, 0).Rot(Head, 0, 0, 0)
        .Rot(ArmL, 0, 0, CrowdBuilder.RestRoll).Rot(ArmR, 0, 0, -CrowdBuilder.RestRoll)
        .Rot(ForeL, 0, 0, 0).Rot(ForeR, 0, 0, 0);

    /// <summary>
    /// The offset counts from the hip, not the floor: Up(0.2f) puts the body at 0.62 + 0.2 = 0.82.
    /// </summary>
    private static Pose Up(float y) => Rest.Pos(Body, 0, Hip + y, 0);

    /// <summary>
    /// Callers give the same pose as first and last key, so the wrap shows no jump.
    /// </summary>
    private static Clip Loop(string name, float length, params (float T, Pose P)[] keys)
    {
        var m = new ClipMaker(name, length, Rest, loop: true);
        foreach (var (t, p) in keys) m.At(t, p);
        return m.Build();
    }

    private static Clip Once(string name, float length, params (float T, Pose P)[] keys)
    {
        var m = new ClipMaker(name, length, Rest);
        foreach (var (t, p) in keys) m.At(t, p);
        return m.Build();
    }

    private static StateMachineDefinition Create()
    {
        // A trigger and its number are tested on the same transition, so the number has to be set
        // by the time the trigger is seen.
        var def = new StateMachineDefinition("Crowd")
            .Parameter(ShouldCheer, ParameterKind.Trigger)
            .Parameter(CheeringNumber, ParameterKind.Float)
            .Parameter(Applause, ParameterKind.Trigger)
            .Parameter(ApplauseNumber, ParameterKind.Float)
            .Parameter(Victory, ParameterKind.Trigger)
            .Parameter(VictoryNumber, ParameterKind.Float)
            .Parameter(Defeat, ParameterKind.Trigger)
            .Parameter(DefeatNumber, ParameterKind.Float);

        var idleB = Rest.Pos(Body, 0, Hip + 0.006f, 0).Rot(Head, 3, 6, 0);
        def.State(Idle, Loop(Idle, 2.4f, (0f, Rest), (1.2f, idleB), (2.4f, Rest)));

        // Arms hang straight down at roll 0, so 150 lifts them up and outwards. Left and right
        // take opposite signs.
        var armsV = Up(0f).Rot(ArmR, 0, 0, -150).Rot(ArmL, 0, 0, 150);
        def.State(CheerStates[0], Loop(CheerStates[0], 0.6f,
            (0f, armsV.Pos(Body, 0, Hip - 0.03f, 0)), (0.3f, armsV.Pos(Body, 0, Hip + 0.1f, 0).Rot(Head, -12, 0, 0)), (0.6f, armsV.Pos(Body, 0, Hip - 0.03f, 0))));
        var clapOpen = Up(0f).Rot(ArmR, 0, 0, -160).Rot(ForeR, 0, 0, -25).Rot(ArmL, 0, 0, 160).Rot(ForeL, 0, 0, 25).Rot(Head, -10, 0, 0);
        var clapShut = clapOpen.Rot(ArmR, 0, 0, -172).Rot(ForeR, 0, 0, -10).Rot(ArmL, 0, 0, 172).Rot(ForeL, 0, 0, 10);
        def.State(CheerStates[1], Loop(CheerStates[1], 0.5f, (0f, clapOpen), (0.25f, clapShut), (0.5f, clapOpen)));
        var wave = Up(0f).Rot(ArmR, 0, 0, -150).Rot(ForeR, 0, 0, 0).Rot(Body, 0, 0, 3);
        def.State(CheerStates[2], Loop(CheerStates[2], 1.2f,
            (0f, wave), (0.3f, wave.Rot(ArmR, 0, 0, -120).Rot(ForeR, 0, 0, 35).Rot(Body, 0, 0, -3).Rot(Head, 0, 0, -6)),
            (0.6f, wave), (0.9f, wave.Rot(ArmR, 0, 0, -120).Rot(ForeR, 0, 0, 35).Rot(Body, 0, 0, -3).Rot(Head, 0, 0, -6)), (1.2f, wave)));

        var chestOpen = Up(0f).Rot(ArmR, -70, 35, 0).Rot(ForeR, -60, 0, 0).Rot(ArmL, -70, -35, 0).Rot(ForeL, -60, 0, 0);
        var chestShut = chestOpen.Rot(ArmR, -70, 55, 0).Rot(ArmL, -70, -55, 0);
        def.State(ApplauseStates[0], Once(ApplauseStates[0], 1.6f, Claps(chestOpen, chestShut, 1.6f, 0.2f)));
        def.State(ApplauseStates[1], Once(ApplauseStates[1], 1.6f,
            Claps(clapOpen.Pos(Body, 0, Hip + 0.06f, 0), clapShut.Pos(Body, 0, Hip - 0.02f, 0), 1.6f, 0.2f)));
        var whistle = Up(0f).Rot(ArmR, -40, 40, 0).Rot(ForeR, -140, 0, 0).Rot(ArmL, 0, 0, 150).Rot(Head, -8, 0, 0);
        def.State(ApplauseStates[2], Once(ApplauseStates[2], 1.6f,
            (0f, Rest), (0.2f, whistle), (0.5f, whistle.Rot(ArmL, 0, 0, 125).Rot(ForeL, 0, 0, -30)), (0.8f, whistle),
            (1.1f, whistle.Rot(ArmL, 0, 0, 125).Rot(ForeL, 0, 0, -30)), (1.6f, whistle)));

        var jumpLow = armsV.Pos(Body, 0, Hip - 0.05f, 0);
        var jumpHigh = Up(0.2f).Rot(ArmR, 0, 0, -165).Rot(ArmL, 0, 0, 165).Rot(Head, -15, 0, 0);
        def.State(VictoryStates[0], Loop(VictoryStates[0], 0.7f, (0f, jumpLow), (0.35f, jumpHigh), (0.7f, jumpLow)));
        var waveL = jumpLow.Rot(ArmL, 0, 0, 130).Rot(ForeL, 0, 0, -40).Rot(ArmR, 0, 0, -170);
        def.State(VictoryStates[1], Loop(VictoryStates[1], 1.0f,
            (0f, jumpLow), (0.25f, jumpHigh.Rot(Body, 0, 20, 0)), (0.5f, waveL), (0.75f, jumpHigh.Rot(Body, 0, -20, 0)), (1.0f, jumpLow)));

        var hands = Rest.Rot(ArmR, 0, 0, -150).Rot(ForeR, 0, 0, -100).Rot(ArmL, 0, 0, 150).Rot(ForeL, 0, 0, 100).Rot(Head, 10, 0, 0);
        def.State(DefeatStates[0], Loop(DefeatStates[0], 2f, (0f, hands), (1f, hands.Rot(Head, 12, 15, 6).Rot(Body, 4, 0, 2)), (2f, hands)));
        var slump = Rest.Pos(Body, 0, Hip - 0.04f, 0).Rot(Body, 18, 0, 0).Rot(Head, 28, 0, 0).Rot(ArmR, 10, 0, -4).Rot(ArmL, 10, 0, 4);
        def.State(DefeatStates[1], Loop(DefeatStates[1], 2.4f, (0f, slump), (1.2f, slump.Rot(Head, 24, -12, 0).Rot(Body, 16, 0, -2)), (2.4f, slump)));
        def.DefaultState = Idle;

        // Results first, from anywhere.
        Any(def, VictoryStates[0], Condition.True(Victory), Condition.Below(VictoryNumber, 0.25f));
        // Stepping 0.25 down by one float lets a strict Above accept 0.25 itself, so the two
        // ranges meet without a gap: 0.2 jumps, 0.25 waves.
        Any(def, VictoryStates[1], Condition.True(Victory), Condition.Above(VictoryNumber, MathF.BitDecrement(0.25f)));
        Any(def, DefeatStates[0], Condition.True(Defeat), Condition.Below(DefeatNumber, 0.25f));
        Any(def, DefeatStates[1], Condition.True(Defeat), Condition.Above(DefeatNumber, MathF.BitDecrement(0.25f)));

        // Idle, cheer and applause states are the sources. An applause state is its own source
        // too, so a new trigger can restart it. Victory and defeat are left out, so applause
        // cannot pull a figure out of a result.
        foreach (var from in CheerStates.Concat(ApplauseStates).Prepend(Idle))
        {
            // For example, 0.1 claps at the chest, 0.17 claps overhead and 0.34 whistles.
            Go(def, from, ApplauseStates[0], null, Condition.True(Applause), Condition.Below(ApplauseNumber, 0.17f));
            Go(def, from, ApplauseStates[1], null, Condition.True(Applause), Condition.Above(ApplauseNumber, MathF.BitDecrement(0.17f)), Condition.Below(ApplauseNumber, 0.34f));
            Go(def, from, ApplauseStates[2], null, Condition.True(Applause), Condition.Above(ApplauseNumber, MathF.BitDecrement(0.34f)));
        }
        // Cheer states get no transition back to idle, so cheering lasts until applause or a
        // result takes over.
        CheersFrom(def, Idle, null, Condition.True(ShouldCheer));
        foreach (var a in ApplauseStates)
        {
            // No trigger is needed after applause, as CheeringNumber alone picks the cheer. The
            // idle transition has no condition and so also takes 0.05 or less, which no cheer
            // accepts.
            CheersFrom(def, a, 1f);
            Go(def, a, Idle, 1f);
        }
        return def;
    }

    /// <summary>
    /// The period runs from open to shut, so a full clap takes two of them. With length 1.6 and
    /// period 0.2, seven beats fall at 0.15, 0.35 and so on to 1.35, framed by Rest at 0 and open
    /// at 1.6.
    /// </summary>
    private static (float, Pose)[] Claps(Pose open, Pose shut, float length, float period)
    {
        var keys = new List<(float, Pose)> { (0f, Rest) };
        // The list already holds Rest, so the first beat sees a count of 1 and opens; the next
        // sees 2 and shuts. The 0.1 margin keeps the last beat clear of the closing key.
        for (var t = 0.15f; t < length - 0.1f; t += period) keys.Add((t, keys.Count % 2 == 1 ? open : shut));
        keys.Add((length, open));
        return keys.ToArray();
    }

    /// <summary>
    /// Numbers above 0.05 and under 0.25 bounce, 0.25 up to 0.45 clap, and 0.45 or more wave. The
    /// extra conditions are added to all three.
    /// </summary>
    private static void CheersFrom(StateMachineDefinition def, string from, float? exit, params Condition[] extra)
    {
        Go(def, from, CheerStates[0], exit, [.. extra, Condition.Above(CheeringNumber, 0.05f), Condition.Below(CheeringNumber, 0.25f)]);
        Go(def, from, CheerStates[1], exit, [.. extra, Condition.Above(CheeringNumber, MathF.BitDecrement(0.25f)), Condition.Below(CheeringNumber, 0.45f)]);
        Go(def, from, CheerStates[2], exit, [.. extra, Condition.Above(CheeringNumber, MathF.BitDecrement(0.45f))]);
    }

    private static void Go(StateMachineDefinition def, string from, string to, float? exit, params Condition[] conditions) =>
        def.Transition(new TransitionDefinition { From = from, To = to, ExitTime = exit, Blend = 0.15f, Conditions = conditions });

    /// <summary>
    /// A null From makes the transition start from any state, which is how results interrupt
    /// cheering or applause.
    /// </summary>
    private static void Any(StateMachineDefinition def, string to, params Condition[] conditions) =>
        def.Transition(new TransitionDefinition { From = null, To = to, Blend = 0.15f, Conditions = conditions });

}
