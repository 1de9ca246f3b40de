/*
 * Plays the computer opponent's slaps and the taunts between them. Slap draws a power from the
 * level's range into the shared GlobalValues and starts the slap in the state machine; the slap
 * clip then calls SlapHit, which reads that power to choose a knock-out or a reaction. The wait
 * started there calls WhileSettling each round and Settled once, where the turn passes on. Slap
 * must come before SlapHit, and Onetime stays up from the blow until Settled.
 */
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
public sealed class Enemy : Fighter
{
    private SceneObject? enemy;
    public bool HelmetOnFlag;
    /// <summary>
    /// Kept in the current game state and not in the fighter, so it is reached without an instance.
    /// </summary>
    public static bool HappyFlag { get => GameState.Current.EnemyHappy; set => GameState.Current.EnemyHappy = value; }

    /// <summary>The lowest and highest power of the opponent's slap at a level.</summary>
    public static (int Min, int Max) PowerRange(int level) => (Saturating.Add(Saturating.Amount(3, level), 17), Saturating.Add(Saturating.Amount(7, level), 34));

    protected override void OnStart()
    {
        gamecontroller = World.FindFirst<GameController>(includeInactive: true);
        // The upper bound is exclusive, so this is 4 or 5, drawn once for all of this fighter's
        // taunts.
        var p = World.Random.Range(4, 6);
        CallRepeating(nameof(Provoke), Player.FirstTaunt, p);
        canvasmanager = World.FindFirst<CanvasManager>(includeInactive: true);
    }

    /// <summary>
    /// Looks the player up again once the kept fighter is destroyed, as a respawn does.
    /// </summary>
    private SceneObject? Victim => enemy is { Destroyed: false } ? enemy : enemy = World.FindFirst<Player>()?.SceneObject;

    protected override SceneObject? Opponent => Victim;

    protected override void SetHappy(bool on) => HappyFlag = on;

    /// <summary>The player's fighter was spawned again; this one is slapped from now on.</summary>
    public void NewVictim(SceneObject fighter) => enemy = fighter;

    public void Slap()
    {
        var victim = Victim;
        var (min, max) = PowerRange(GlobalValues.Level);
        // Adding 1 makes the highest power reachable; the saturating add keeps it from wrapping.
        GlobalValues.Power = World.Random.Range(min, Saturating.Add(max, 1));
        if (HelmetOnFlag)
        {
            // Halved before the share is taken, so the reaction follows the weaker slap; 41
            // becomes 20. The flag serves one slap.
            GlobalValues.Power /= 2;
            HelmetOnFlag = false;
        }
        GlobalValues.PowerPercentage = (float)GlobalValues.Power / GlobalValues.MaxPower;
        var vm = victim.Machine();
        // Written in full because this class's own Provoke method hides the imported name.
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
        // A repeated clip event stops here, so one slap cannot take health twice.
        if (Onetime) return;
        Onetime = true;
        var victim = Victim;
        var victimPlayer = victim?.Get<Player>();
        victimPlayer?.HelmetOf();
        var vm = victim.Machine();
        vm?.ResetTrigger(FighterVocabulary.Provoke);
        vm?.SetFloat(GetSlappedNumber, RandomTenth(World.Random, 70));
        // Decided on the health before ReducePlayerHealth is called below.
        var knockOut = BlowRules.KnocksOut(GlobalValues.PlayerHealth, GlobalValues.Power);
        if (knockOut)
        {
            SendFlying(World.FindByTag("Player"));
            Celebrate(Machine, 110);
            World.FindFirst<SoundManager>()?.Lose();
            Audience.ShowDefeat(World);
        }
        else
        {
            Machine?.ResetTrigger(StartSlap);
            AfterLandedBlow(vm, crowdSide: 0, cheer: false);
        }
        World.FindFirst<SoundManager>()?.Slap();
        WaitForAnimation();
        canvasmanager?.ReducePlayerHealth(true);
        victimPlayer?.changePlayerFaceAndHairs();
    }

    // Each round sets the victim's "WaitForSlap" again, as a fresh start of the wait would.
    private protected override void WhileSettling()
    {
        Victim.Machine()?.SetBool(WaitForSlap, false);
        flag = true;
    }

    private protected override void Settled()
    {
        // Taunt refuses while the victim's SlapPower is above 0, so clearing it lets this fighter
        // taunt again.
        Victim.Machine()?.SetFloat(SlapPower, 0f);
        Onetime = false;
        // Passed before AfterSlap, which therefore runs with the new turn owner.
        GameController.PassTurn();
        World.Log.Info("turn: " + GameController.CurrentTurn);
        Controller?.AfterSlap();
    }

    public void Provoke()
    {
        if (canvasmanager is { ResultDue: true }) return;
        Taunt(Victim);
    }

    /// <summary>The opponent's looks never change with its health; the ratio is computed and left.</summary>
    public void changePlayerFaceAndHairs()
    {
        var full = GlobalValues.current?.GetEnemyHealth() ?? 1;
        _ = (float)GlobalValues.EnemyHealth / full;
    }

    public override void SetTransForm1() => (gamecontroller ??= World.FindFirst<GameController>())?.SetTransFormE(null);
}
