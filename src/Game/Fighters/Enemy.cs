using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Fighters;

/// <summary>The computer opponent: decides its slap's power, resolves its landed slap, taunts.</summary>
public sealed class Enemy : Behaviour
{
    private SceneObject? enemy;
    private GameController? gamecontroller;
    private bool Onetime;
    public int Health = 100;
    private bool diedAnimationPlayed;
    private CanvasManager? canvasmanager;
    private bool Slapflag;
    public bool flag;
    private int count = 0;
    public bool HelmetOnFlag;
    public static bool HappyFlag;

    private StateMachine? Machine => SceneObject.Get<StateMachine>();

    internal bool ReactionRunning => Onetime;
    internal bool SlapFlagForTests => Slapflag;
    internal int Count => count;

    /// <summary>The lowest and highest power of the opponent's slap at a level.</summary>
    public static (int Min, int Max) PowerRange(int level) => (3 * level + 17, 7 * level + 34);

    protected override void OnStart()
    {
        gamecontroller = World.FindFirst<GameController>(includeInactive: true);
        var p = World.Random.Range(4, 6);
        CallRepeating(nameof(Provoke), Player.FirstTaunt, p);
        canvasmanager = World.FindFirst<CanvasManager>(includeInactive: true);
    }

    private SceneObject? Victim => enemy is { Destroyed: false } ? enemy : enemy = World.FindFirst<Player>()?.SceneObject;

    /// <summary>The player's fighter was spawned again; this one is slapped from now on.</summary>
    public void NewVictim(SceneObject fighter) => enemy = fighter;

    public void Slap()
    {
        var victim = Victim;
        var (min, max) = PowerRange(GlobalValues.Level);
        GlobalValues.Power = World.Random.Range(min, max + 1);
        if (HelmetOnFlag)
        {
            GlobalValues.Power /= 2;
            HelmetOnFlag = false;
        }
        GlobalValues.PowerPercentage = (float)GlobalValues.Power / GlobalValues.MaxPower;
        var vm = victim.Machine();
        vm?.ResetTrigger(FighterVocabulary.Provoke);
        vm?.SetBool(WaitForSlap, true);
        var own = Machine;
        own?.SetFloat(SlapNumber, RandomTenth(World.Random, 250));
        own?.SetTrigger(StartSlap);
        own?.SetFloat(SlapPower, GlobalValues.PowerPercentage);
    }

    /// <summary>Called by the slap clip at the blow.</summary>
    public void SlapHit()
    {
        flag = true;
        CallLater(nameof(OnFLag), 1f);
        if (Onetime) return;
        Onetime = true;
        var victim = Victim;
        var victimPlayer = victim?.Get<Player>();
        victimPlayer?.HelmetOf();
        var vm = victim.Machine();
        vm?.ResetTrigger(FighterVocabulary.Provoke);
        vm?.SetFloat(GetSlappedNumber, RandomTenth(World.Random, 70));
        var knockOut = GlobalValues.PlayerHealth - GlobalValues.Power <= 0;
        if (knockOut && !diedAnimationPlayed)
        {
            var flying = World.FindByTag("Player").Machine();
            if (flying is not null)
            {
                flying.StopPlayback();
                flying.EnterState(Flying);
            }
            diedAnimationPlayed = true;
        }
        var own = Machine;
        if (knockOut)
        {
            own?.SetFloat(VictoryNumber, RandomTenth(World.Random, 110));
            own?.SetBool(IsOpponentDead, true);
            World.FindFirst<SoundManager>()?.Lose();
            Audience.ShowDefeat(World);
        }
        else
        {
            own?.ResetTrigger(StartSlap);
            vm?.SetBool(StartGettingSlapped, true);
            vm?.SetFloat(SlapPower, GlobalValues.PowerPercentage);
            var tenth = RandomTenth(World.Random, 90);
            if (GlobalValues.PowerPercentage >= 0.85)
            {
                own?.SetFloat(HappyAfterSlapNumber, tenth);
                Audience.Applaud(World, 0);
            }
            else
            {
                own?.SetFloat(SadAfterSlapNumber, tenth);
            }
        }
        World.FindFirst<SoundManager>()?.Slap();
        StartSequence(WaitForAnimation());
        canvasmanager?.ReducePlayerHealth(true);
        victimPlayer?.changePlayerFaceAndHairs();
    }

    // Polls until the opponent is back in its waiting pose; each round sets the victim's
    // "WaitForSlap" again, as a fresh start of the sequence would.
    private IEnumerator<Wait> WaitForAnimation()
    {
        while (true)
        {
            Victim.Machine()?.SetBool(WaitForSlap, false);
            flag = true;
            yield return Wait.Seconds(0.01);
            if (Machine is { } m && m.IsInState(WaitingForGetSlap)) break;
        }
        Victim.Machine()?.SetFloat(SlapPower, 0f);
        Onetime = false;
        GameController.CurrentTurn = GameController.CurrentTurn == "Player" ? "Enemy" : "Player";
        (gamecontroller ?? World.FindFirst<GameController>())?.AfterSlap();
    }

    public void Provoke()
    {
        if (canvasmanager is { ResultDue: true }) return;
        var victim = Victim;
        if (victim.Machine() is { } vm && vm.GetFloat(SlapPower) > 0f) return;
        (gamecontroller ?? World.FindFirst<GameController>())?.SetPositionsAndRotations();
        var own = Machine;
        own?.SetFloat(ProvocationNumber, RandomTenth(World.Random, 80));
        own?.SetTrigger(FighterVocabulary.Provoke);
        own?.SetBool(WaitForSlap, false);
    }

    /// <summary>The opponent's looks never change with its health; the ratio is computed and left.</summary>
    public void changePlayerFaceAndHairs()
    {
        var full = GlobalValues.current?.GetEnemyHealth() ?? 1;
        _ = (float)GlobalValues.EnemyHealth / full;
    }

    protected override void OnFrame()
    {
        if (SceneObject.InIdleState()) SetTransForm1();
    }

    public void SetTransForm1() => (gamecontroller ??= World.FindFirst<GameController>())?.SetTransFormE(null);

    public void SetTransForm()
    {
        HappyFlag = true;
        (gamecontroller ?? World.FindFirst<GameController>())?.SetTransForm();
        CallLater(nameof(ResetHappy), 1f);
    }

    public void ResetHappy() => HappyFlag = false;

    public void OnFLag()
    {
        Slapflag = true;
        CallLater(nameof(OffFlag), 2f);
    }

    public void OffFlag() => Slapflag = false;

    public void AddForceAtAngle(float force, float angle) =>
        Victim?.Child(0)?.Get<RigidBody>()?.AddForce(Bonus.ForceAt(force, angle));

    public static bool NameContains(string prefix, Transform t) => Player.NameContains(prefix, t);
}
