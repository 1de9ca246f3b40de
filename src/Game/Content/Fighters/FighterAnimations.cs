/*
 * Builds the animation state machine that fighters run on: its parameters, its states with their
 * clips, and the rows that lead from state to state. BuildClips makes the clips once, behind a
 * Lazy, and Create combines them with parameters and transitions into a new definition. The
 * helpers below Create each add one family of rows (victories, reactions, slaps, taunts, moods)
 * from a given state, and Create decides which states get which family. Two definitions are made
 * during static initialisation, so the order of the static members matters.
 */
using SlapDuel.Game.Fighters;
using SlapDuel.Platform.Animation;

namespace SlapDuel.Game.Content.Fighters;

/// <summary>
/// The fighters' state machine "Fighter": two idles, slaps picked by "SlapNumber" (and "SlapPower",
/// "IsBonusLevel"), moods after a slap, the two reactions, taunts, victories, the knock-out
/// flight and the helmet and extra-power looks. Every slap and mood ends in "WaitingForGetSlap".
/// </summary>
public static class FighterAnimations
{
    // The vocabulary the game's code names; one source for both.
    public const string WaitForSlap = FighterVocabulary.WaitForSlap;
    public const string Provoke = FighterVocabulary.Provoke;
    public const string ProvocationNumber = FighterVocabulary.ProvocationNumber;
    public const string StartSlap = FighterVocabulary.StartSlap;
    public const string SlapPower = FighterVocabulary.SlapPower;
    public const string SlapNumber = FighterVocabulary.SlapNumber;
    public const string StartGettingSlapped = FighterVocabulary.StartGettingSlapped;
    public const string GetSlappedNumber = FighterVocabulary.GetSlappedNumber;
    public const string HappyAfterSlapNumber = FighterVocabulary.HappyAfterSlapNumber;
    public const string SadAfterSlapNumber = FighterVocabulary.SadAfterSlapNumber;
    public const string IsOpponentDead = FighterVocabulary.IsOpponentDead;
    public const string VictoryNumber = FighterVocabulary.VictoryNumber;
    public const string Victory = FighterVocabulary.Victory;
    public const string Turn = FighterVocabulary.Turn;
    public const string IsBonusLevel = FighterVocabulary.IsBonusLevel;
    public const string Helmet = FighterVocabulary.Helmet;
    public const string ExtraPower = FighterVocabulary.ExtraPower;

    // States the game names.
    public const string ReadyForSlap = FighterVocabulary.ReadyForSlap;
    public const string WaitingForGetSlap = FighterVocabulary.WaitingForGetSlap;
    public const string NormalGetSlapped = FighterVocabulary.NormalGetSlapped;
    public const string MegaGetSlapped = FighterVocabulary.MegaGetSlapped;
    public const string Flying = FighterVocabulary.Flying;
    /// <summary>
    /// These two names are literals here, while the states above take theirs from
    /// FighterVocabulary.
    /// </summary>
    public const string PutOnHelmet = "PutOnHelmet";
    public const string PowerUp = "PowerUp";

    public const string SlapSwing = "SlapSwing";
    public const string SlapOverhead = "SlapOverhead";
    public const string SlapWindmill = "SlapWindmill";
    public const string SlapSpin = "SlapSpin";
    public const string SlapBonus = "SlapBonus";

    /// <summary>A power at or above this is a strong slap.</summary>
    public const float StrongPower = 0.85f;

    public static IReadOnlyList<string> SlapStates { get; } = [SlapSwing, SlapOverhead, SlapWindmill, SlapSpin, SlapBonus];
    /// <summary>
    /// In this list and the sad, taunt and victory lists, position carries meaning: BuildClips ties
    /// a clip to each index and the transition helpers tie a number range to it. Swapping two names
    /// therefore gives each name the other's clip and range.
    /// </summary>
    public static IReadOnlyList<string> HappyStates { get; } = ["HappyFistPump", "HappyDance", "HappyFlex"];
    public static IReadOnlyList<string> SadStates { get; } = ["SadShrug", "SadShakeHand", "SadFacepalm"];
    public static IReadOnlyList<string> TauntStates { get; } = ["TauntBeckon", "TauntChestThump", "TauntFacePull"];
    public static IReadOnlyList<string> VictoryStates { get; } = ["VictoryJump", "VictoryDance", "VictoryPunch"];
    public static IReadOnlyList<string> ReactionStates { get; } = [NormalGetSlapped, MegaGetSlapped];

    /// <summary>Every operation a clip of the player-side machine calls.</summary>
    public static IReadOnlyList<string> EventNames { get; } =
    [
        FighterClips.SlapHit, FighterClips.StartResetSlapParameter, FighterClips.SetTransForm,
        FighterClips.OnFire, FighterClips.HelmetOn, FighterClips.SetHelmetParent,
    ];

    /// <summary>The operations a computer opponent answers to; its machine calls only these.</summary>
    public static IReadOnlyList<string> OpponentEventNames { get; } = [FighterClips.SlapHit, FighterClips.SetTransForm];

    /// <summary>
    /// Must stay above Definition: static initialisers run from top to bottom, and Create reads
    /// Clips.Value at once. The state lists BuildClips indexes must be set by then too.
    /// </summary>
    private static readonly Lazy<Built> Clips = new(BuildClips);

    /// <summary>The machine of a player's fighter (every event).</summary>
    public static StateMachineDefinition Definition { get; } = Create(EventNames);

    /// <summary>The same machine whose clips call only what a computer opponent answers to.</summary>
    public static StateMachineDefinition OpponentDefinition { get; } = Create(OpponentEventNames);

    /// <summary>Seconds from entering a slap state to its "SlapHit".</summary>
    public static float HitTime(string slapState) => Clips.Value.Hits[slapState];

    /// <summary>Length of a state's clip in seconds.</summary>
    public static float Length(StateMachineDefinition definition, string state) => definition.StateNamed(state)!.Clip!.Length;

    /// <summary>
    /// ByState covers all the states; Hits has entries for slaps alone, so HitTime throws for any
    /// other state name.
    /// </summary>
    private sealed record Built(Dictionary<string, Clip> ByState, Dictionary<string, float> Hits);

    /// <summary>
    /// First runs inside this class's static initialiser, through Definition. The Make delegates
    /// therefore call only FighterClips and Slap: a worker thread that read a static property of
    /// this class would wait for the initialiser, which is itself waiting for Parallel.For. The
    /// state names are read on the calling thread while the array is built.
    /// </summary>
    private static Built BuildClips()
    {
        // Each clip is fitted apart, on the threads at hand (each with a solver of its own); what a
        // clip comes out as does not hang on which was fitted before it. Slaps carry their hit time.
        (string State, Func<(Clip Clip, float? Hit)> Make)[] makers =
        [
            (ReadyForSlap, () => (FighterClips.ReadyLoop(), null)),
            (WaitingForGetSlap, () => (FighterClips.WaitingLoop(), null)),
            (SlapSwing, () => Slap(FighterClips.Swing())),
            (SlapOverhead, () => Slap(FighterClips.Overhead())),
            (SlapWindmill, () => Slap(FighterClips.Windmill())),
            (SlapSpin, () => Slap(FighterClips.Spin())),
            (SlapBonus, () => Slap(FighterClips.Bonus())),
            (HappyStates[0], () => (FighterClips.FistPump(), null)),
            (HappyStates[1], () => (FighterClips.Dance(), null)),
            (HappyStates[2], () => (FighterClips.Flex(), null)),
            (SadStates[0], () => (FighterClips.Shrug(), null)),
            (SadStates[1], () => (FighterClips.ShakeHand(), null)),
            (SadStates[2], () => (FighterClips.Facepalm(), null)),
            (TauntStates[0], () => (FighterClips.Beckon(), null)),
            (TauntStates[1], () => (FighterClips.ChestThump(), null)),
            (TauntStates[2], () => (FighterClips.FacePull(), null)),
            (VictoryStates[0], () => (FighterClips.VictoryJump(), null)),
            (VictoryStates[1], () => (FighterClips.VictoryDance(), null)),
            (VictoryStates[2], () => (FighterClips.VictoryPunch(), null)),
            (NormalGetSlapped, () => (FighterClips.Normal(), null)),
            (MegaGetSlapped, () => (FighterClips.Mega(), null)),
            (Flying, () => (FighterClips.Flying(), null)),
            (PutOnHelmet, () => (FighterClips.PutOnHelmet(), null)),
            (PowerUp, () => (FighterClips.PowerUp(), null)),
        ];
        var made = new (Clip Clip, float? Hit)[makers.Length];
        // Every worker writes only its own slot, so no lock is needed, and Parallel.For returns
        // once all slots are filled. The dictionaries are filled afterwards on one thread.
        Parallel.For(0, makers.Length, i => made[i] = makers[i].Make());

        // the states go in in this order, the machine's own
        var byState = new Dictionary<string, Clip>(StringComparer.Ordinal);
        var hits = new Dictionary<string, float>(StringComparer.Ordinal);
        for (var i = 0; i < makers.Length; i++)
        {
            byState[makers[i].State] = made[i].Clip;
            if (made[i].Hit is { } hit) hits[makers[i].State] = hit;
        }
        return new Built(byState, hits);
    }

    /// <summary>
    /// Widens the hit time to a nullable, so slap makers fit the same delegate type as clips that
    /// have no hit.
    /// </summary>
    private static (Clip, float?) Slap((Clip Clip, float Hit) made) => (made.Clip, made.Hit);

    /// <summary>A fresh definition whose clips keep only the events named in <paramref name="events"/>.</summary>
    public static StateMachineDefinition Create(IReadOnlyList<string> events)
    {
        var clips = Clips.Value.ByState;
        var def = new StateMachineDefinition("Fighter")
            .Parameter(WaitForSlap, ParameterKind.Bool)
            .Parameter(Provoke, ParameterKind.Trigger)
            .Parameter(ProvocationNumber, ParameterKind.Float)
            .Parameter(StartSlap, ParameterKind.Trigger)
            .Parameter(SlapPower, ParameterKind.Float)
            .Parameter(SlapNumber, ParameterKind.Float)
            .Parameter(StartGettingSlapped, ParameterKind.Bool)
            .Parameter(GetSlappedNumber, ParameterKind.Float)
            .Parameter(HappyAfterSlapNumber, ParameterKind.Float)
            .Parameter(SadAfterSlapNumber, ParameterKind.Float)
            .Parameter(IsOpponentDead, ParameterKind.Bool)
            .Parameter(VictoryNumber, ParameterKind.Float)
            .Parameter(Victory, ParameterKind.Bool)
            .Parameter(Turn, ParameterKind.Bool, 1f)
            .Parameter(IsBonusLevel, ParameterKind.Bool)
            .Parameter(Helmet, ParameterKind.Bool)
            .Parameter(ExtraPower, ParameterKind.Bool);
        // The ready state goes in first, and the loop skips it so that it isn't added twice.
        def.State(ReadyForSlap, Filter(clips[ReadyForSlap], events));
        foreach (var (name, clip) in clips)
        {
            if (name != ReadyForSlap) def.State(name, Filter(clip, events));
        }
        def.DefaultState = ReadyForSlap;

        string[] idles = [ReadyForSlap, WaitingForGetSlap];
        string[] looks = [PutOnHelmet, PowerUp];

        // Both idles can break into a victory, reaction, slap, look or taunt; these rows have no
        // exit time, so they need not wait for the idle clip.
        foreach (var idle in idles)
        {
            VictoryFrom(def, idle, null);
            ReactionsFrom(def, idle);
            SlapsFrom(def, idle);
            Go(def, idle, PutOnHelmet, null, 0.1f, Condition.True(Helmet));
            Go(def, idle, PowerUp, null, 0.1f, Condition.True(ExtraPower));
            TauntsFrom(def, idle);
        }
        // No row leads straight back from waiting to ready. A fighter returns through a reaction,
        // a taunt or a look, so after slapping it normally waits, is struck, and is then ready
        // again.
        Go(def, ReadyForSlap, WaitingForGetSlap, null, 0.15f, Condition.True(WaitForSlap));

        foreach (var taunt in TauntStates)
        {
            VictoryFrom(def, taunt, null);
            ReactionsFrom(def, taunt);
            SlapsFrom(def, taunt);
            // With WaitForSlap true, this row and the unconditional one below it both hold at the
            // clip's end, so the guarded row is added first.
            Go(def, taunt, WaitingForGetSlap, 1f, 0.12f, Condition.True(WaitForSlap));
            Go(def, taunt, ReadyForSlap, 1f, 0.12f);
        }

        // A look is left for an idle only once its own flag is false. If it could leave with the
        // flag still set, the idle's row would send it straight back into the look.
        foreach (var look in looks)
        {
            var flag = look == PutOnHelmet ? Helmet : ExtraPower;
            VictoryFrom(def, look, null);
            ReactionsFrom(def, look);
            SlapsFrom(def, look);
            Go(def, look, WaitingForGetSlap, 1f, 0.12f, Condition.False(flag), Condition.True(WaitForSlap));
            Go(def, look, ReadyForSlap, 1f, 0.12f, Condition.False(flag), Condition.False(WaitForSlap));
        }

        // Victory has exit time 1 here, so a win doesn't cut the swing short. The moods come next,
        // and the last row, without conditions, catches a slap with no mood number set. There are
        // no reaction rows: a fighter can't be struck out of its own slap or the mood after it.
        foreach (var slap in SlapStates)
        {
            VictoryFrom(def, slap, 1f);
            Pick(def, slap, HappyAfterSlapNumber, HappyStates, 1f);
            Pick(def, slap, SadAfterSlapNumber, SadStates, 1f);
            Go(def, slap, WaitingForGetSlap, 1f, 0.1f);
        }

        foreach (var mood in HappyStates.Concat(SadStates))
        {
            VictoryFrom(def, mood, null);
            Go(def, mood, WaitingForGetSlap, 1f, 0.1f);
        }

        // StartGettingSlapped is a Bool, not a trigger, so it must be cleared before the fighter
        // can go back to ready; otherwise the ready state would start the reaction again.
        foreach (var reaction in ReactionStates)
        {
            VictoryFrom(def, reaction, null);
            Go(def, reaction, ReadyForSlap, 1f, 0.12f, Condition.False(StartGettingSlapped));
        }
        // The victory states have no rows out, and Flying has none in or out, so the transitions
        // alone neither start the flight nor end a victory.
        return def;
    }

    /// <summary>
    /// A null exit time lets the row fire at any point of the clip. The conditions must hold
    /// together; an either-or needs a row for each case, as in VictoryFrom.
    /// </summary>
    private static void Go(StateMachineDefinition def, string from, string to, float? exitTime, float blend, params Condition[] conditions) =>
        def.Transition(new TransitionDefinition { From = from, To = to, ExitTime = exitTime, Blend = blend, Conditions = conditions });

    /// <summary>
    /// Turns the strict Above into "at or above" by comparing with the next smaller float. Bands
    /// then meet without gap or overlap: a SlapNumber of exactly 0.85 fails Below 0.85 and passes
    /// AtLeast 0.85, giving SlapOverhead.
    /// </summary>
    private static Condition AtLeast(string parameter, float value) => Condition.Above(parameter, MathF.BitDecrement(value));

    /// <summary>
    /// Either flag alone is enough, so each gets its own three rows. VictoryNumber picks the
    /// variant: 0.2 gives the first, 0.5 the second, 0.75 the third.
    /// </summary>
    private static void VictoryFrom(StateMachineDefinition def, string from, float? exitTime)
    {
        foreach (var flag in new[] { IsOpponentDead, Victory })
        {
            Go(def, from, VictoryStates[0], exitTime, 0.12f, Condition.True(flag), Condition.Below(VictoryNumber, 0.35f));
            Go(def, from, VictoryStates[1], exitTime, 0.12f, Condition.True(flag), AtLeast(VictoryNumber, 0.35f), Condition.Below(VictoryNumber, 0.75f));
            Go(def, from, VictoryStates[2], exitTime, 0.12f, Condition.True(flag), AtLeast(VictoryNumber, 0.75f));
        }
    }

    /// <summary>
    /// SlapPower is read from the struck fighter's own machine, so the blow's power must be set
    /// there along with StartGettingSlapped. A power of 0.85 gives MegaGetSlapped, 0.84
    /// NormalGetSlapped.
    /// </summary>
    private static void ReactionsFrom(StateMachineDefinition def, string from)
    {
        Go(def, from, MegaGetSlapped, null, 0.04f, Condition.True(StartGettingSlapped), AtLeast(SlapPower, StrongPower));
        Go(def, from, NormalGetSlapped, null, 0.04f, Condition.True(StartGettingSlapped), Condition.Below(SlapPower, StrongPower));
    }

    /// <summary>
    /// IsBonusLevel overrides both numbers. Otherwise SlapNumber picks the slap, and SlapPower
    /// counts only from 1.7 up: 1.2 gives SlapOverhead at any power, while 2.0 gives SlapWindmill
    /// at power 0.5 and SlapSpin at 0.9.
    /// </summary>
    private static void SlapsFrom(StateMachineDefinition def, string from)
    {
        Go(def, from, SlapBonus, null, 0.1f, Condition.True(StartSlap), Condition.True(IsBonusLevel));
        Go(def, from, SlapSwing, null, 0.1f, Condition.True(StartSlap), Condition.False(IsBonusLevel), Condition.Below(SlapNumber, 0.85f));
        Go(def, from, SlapOverhead, null, 0.1f, Condition.True(StartSlap), Condition.False(IsBonusLevel),
            AtLeast(SlapNumber, 0.85f), Condition.Below(SlapNumber, 1.7f));
        Go(def, from, SlapWindmill, null, 0.1f, Condition.True(StartSlap), Condition.False(IsBonusLevel),
            AtLeast(SlapNumber, 1.7f), Condition.Below(SlapPower, StrongPower));
        Go(def, from, SlapSpin, null, 0.1f, Condition.True(StartSlap), Condition.False(IsBonusLevel),
            AtLeast(SlapNumber, 1.7f), AtLeast(SlapPower, StrongPower));
    }

    /// <summary>
    /// Unlike a mood, a taunt has no "none" value: a ProvocationNumber of 0 still picks the first
    /// one.
    /// </summary>
    private static void TauntsFrom(StateMachineDefinition def, string from)
    {
        Go(def, from, TauntStates[0], null, 0.12f, Condition.True(Provoke), Condition.Below(ProvocationNumber, 0.25f));
        Go(def, from, TauntStates[1], null, 0.12f, Condition.True(Provoke), AtLeast(ProvocationNumber, 0.25f), Condition.Below(ProvocationNumber, 0.55f));
        Go(def, from, TauntStates[2], null, 0.12f, Condition.True(Provoke), AtLeast(ProvocationNumber, 0.55f));
    }

    // A mood number above 0.05 picks one of three variants by thirds.
    private static void Pick(StateMachineDefinition def, string from, string number, IReadOnlyList<string> states, float exitTime)
    {
        // A number of 0.05 or less matches none of the three rows, which is how a slap goes
        // without this mood; 0.5 picks the second state.
        Go(def, from, states[0], exitTime, 0.1f, Condition.Above(number, 0.05f), Condition.Below(number, 0.35f));
        Go(def, from, states[1], exitTime, 0.1f, AtLeast(number, 0.35f), Condition.Below(number, 0.65f));
        Go(def, from, states[2], exitTime, 0.1f, AtLeast(number, 0.65f));
    }

    /// <summary>
    /// Returns the shared clip itself when no event has to go, which includes a clip without
    /// events, so several definitions can hold the same Clip object. Otherwise it builds a copy,
    /// because removing events in place would also take them from the other machine.
    /// </summary>
    private static Clip Filter(Clip clip, IReadOnlyList<string> events)
    {
        if (clip.Events.All(e => events.Contains(e.Operation))) return clip;
        var copy = new Clip(clip.Name, clip.Length, clip.Loop);
        foreach (var t in clip.Tracks) copy.Add(t);
        foreach (var e in clip.Events)
        {
            if (events.Contains(e.Operation)) copy.Event(e.Time, e.Operation);
        }
        return copy;
    }
}
