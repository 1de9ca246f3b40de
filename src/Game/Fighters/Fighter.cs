using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;

namespace SlapDuel.Game.Fighters;

/// <summary>
/// What the player's fighter and the computer opponent do alike: the return to their spot, the
/// flags their slap clips raise, and the shove of the struck fighter's loose piece. The clips
/// call these by name; the named-operation look-up finds them on this base.
/// </summary>
public abstract class Fighter : Behaviour
{
    protected GameController? gamecontroller;
    protected CanvasManager? canvasmanager;
    /// <summary>Set while this fighter's landed slap is being resolved, so it resolves once.</summary>
    protected bool Onetime;
    protected bool diedAnimationPlayed;
    /// <summary>Raised at the blow; the match controller keeps the struck fighter facing the slapper meanwhile.</summary>
    public bool flag;
    /// <summary>Up from 1 s until 3 s after this fighter's blow.</summary>
    public bool Slapflag { get; private set; }

    protected StateMachine? Machine => SceneObject.Get<StateMachine>();
    protected GameController? Controller => gamecontroller ?? World.FindFirst<GameController>();

    /// <summary>The fighter this one slaps.</summary>
    protected abstract SceneObject? Opponent { get; }

    /// <summary>Raises or lowers this side's happy flag, which keeps the match controller putting the fighter back on its spot.</summary>
    protected abstract void SetHappy(bool on);

    /// <summary>Back to its spot while it stands idle.</summary>
    public abstract void SetTransForm1();

    /// <summary>Each round of the wait after this fighter's blow, before its 0.01 s pause.</summary>
    private protected abstract void WhileSettling();

    /// <summary>This fighter is back in its waiting pose after its blow: the turn goes on.</summary>
    private protected abstract void Settled();

    /// <summary>How many times this fighter's machine has entered its waiting pose.</summary>
    internal int WaitingEntries;

    /// <summary>Starts the wait after this fighter's blow (one a blow, used again for the next).</summary>
    protected void WaitForAnimation()
    {
        var wait = World.Sequences.Rent<SettleAfterBlow>();
        wait.Fighter = this;
        wait.EntriesAtBlow = WaitingEntries;
        StartSequence(wait);
    }

    /// <summary>
    /// Polls every 0.01 s, about once a frame, until the slapper is back in its waiting pose. One
    /// sequence loops where each check could start a fresh one: the same steps and timing.
    /// </summary>
    private sealed class SettleAfterBlow() : Routine(nameof(WaitForAnimation))
    {
        public Fighter? Fighter;
        public int EntriesAtBlow;

        protected override bool Next(int stage)
        {
            var f = Fighter!;
            // A taunt can take the fighter out of the pose before a poll sees it (a held match still
            // steps the machine; frames can come faster than the polls): having entered it counts.
            if (stage > 0 && f.Machine is { } m && (m.IsInState(FighterVocabulary.WaitingForGetSlap) || f.WaitingEntries != EntriesAtBlow))
            {
                f.Settled();
                return false;
            }
            f.WhileSettling();
            Current = Wait.Seconds(0.01);
            return true;
        }

        protected override void Clear() => Fighter = null;
    }

    protected override void OnFrame()
    {
        if (SceneObject.InIdleState()) SetTransForm1();
    }

    public void SetTransForm()
    {
        SetHappy(true);
        Controller?.SetTransForm();
        CallLater(nameof(ResetHappy), 1f);
    }

    public void ResetHappy() => SetHappy(false);

    public void OnFLag()
    {
        Slapflag = true;
        CallLater(nameof(OffFlag), 2f);
    }

    public void OffFlag() => Slapflag = false;

    public void AddForceAtAngle(float force, float angle) =>
        Opponent?.Child(0)?.Get<RigidBody>()?.AddForce(Bonus.ForceAt(force, angle));

    /// <summary>A taunt from this fighter's spot, unless the opponent is still reeling from a blow.</summary>
    protected void Taunt(SceneObject? opponent)
    {
        if (opponent.Machine() is { } vm && vm.GetFloat(FighterVocabulary.SlapPower) > 0f) return;
        Controller?.SetPositionsAndRotations();
        var own = Machine;
        own?.SetFloat(FighterVocabulary.ProvocationNumber, FighterVocabulary.RandomTenth(World.Random, 80));
        own?.SetTrigger(FighterVocabulary.Provoke);
        own?.SetBool(FighterVocabulary.WaitForSlap, false);
    }

    /// <summary>Stops the knocked-out fighter (or bonus target) and sends it flying if it can fly, once a match.</summary>
    protected void SendFlying(SceneObject? victim)
    {
        if (diedAnimationPlayed) return;
        var vm = victim.Machine();
        if (vm is not null)
        {
            vm.StopPlayback();
            if (vm.Definition.HasState(FighterVocabulary.Flying)) vm.EnterState(FighterVocabulary.Flying);
        }
        diedAnimationPlayed = true;
    }

    /// <summary>Starts a fighter's victory: the given machine's pose (drawn up to the spread, unless given) and the opponent-down flag.</summary>
    protected void Celebrate(StateMachine? winner, int spread, int? drawn = null)
    {
        winner?.SetFloat(FighterVocabulary.VictoryNumber, drawn is { } k ? FighterVocabulary.TenthOf(k) : FighterVocabulary.RandomTenth(World.Random, spread));
        winner?.SetBool(FighterVocabulary.IsOpponentDead, true);
    }

    /// <summary>
    /// A blow that lands without a knock-out: the struck fighter reels by the slap's power, and
    /// this one looks pleased after a hard slap (the crowd on its side applauds) or sorry after a soft one.
    /// </summary>
    protected void AfterLandedBlow(StateMachine? victim, int crowdSide, bool cheer, int? drawnMood = null)
    {
        var own = Machine;
        victim?.SetBool(FighterVocabulary.StartGettingSlapped, true);
        victim?.SetFloat(FighterVocabulary.SlapPower, GlobalValues.PowerPercentage);
        var tenth = drawnMood is { } k ? FighterVocabulary.TenthOf(k) : FighterVocabulary.RandomTenth(World.Random, 90);
        if (GlobalValues.PowerPercentage >= 0.85)
        {
            own?.SetFloat(FighterVocabulary.HappyAfterSlapNumber, tenth);
            if (cheer) World.FindFirst<SoundManager>()?.Cheer();
            Audience.Applaud(World, crowdSide);
        }
        else
        {
            own?.SetFloat(FighterVocabulary.SadAfterSlapNumber, tenth);
        }
    }

    /// <summary>True when the transform's object name begins with the prefix, letter case ignored.</summary>
    public static bool NameContains(string prefix, Transform t) =>
        t.SceneObject.Name.StartsWith(prefix, StringComparison.CurrentCultureIgnoreCase);
}
