/*
 * Resolves the player fighter's slap at the moment it lands, offline, online or in a bonus round.
 * SlapHitToSync raises the Onetime guard, halves the power for an online helmet, then either hands
 * an offline bonus slap to BonusBranch or picks knock-out, last-chance loss or ordinary reaction.
 * Health is reduced only after that choice, since the knock-out test needs the health before the
 * blow. Ordinary slaps end in WaitForAnimation; bonus slaps have no such wait, and OneTrue lowers
 * the guard after a delay.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Fighters;

/// <summary>
/// A landed slap: the struck fighter's reaction, knock-out, victory, the last-chance rule, moods,
/// crowd, sounds, looks and the damage; in a bonus round, the slap counted against the target.
/// </summary>
public sealed partial class Player
{
    /// <summary>Called by the slap clip at the blow.</summary>
    public void SlapHit() => SlapHitToSync();

    [RemoteCallable]
    public void SlapHitToSync()
    {
        flag = true;
        // The clip event and a remote call can both reach this method; whichever comes second
        // changes nothing but flag.
        if (Onetime) return;
        Onetime = true;
        SlapUnderway = false;
        OfFire();
        var online = GameController.Online;
        // Remembered here because HelmetFlag is lowered just below, while BlowLanded needs the
        // answer at the end.
        var halved = online && HelmetFlag;
        if (online)
        {
            if (HelmetFlag)
            {
                // Must come before the knock-out test: a power of 50 against a health of 30
                // becomes 25 and no longer counts as 50.
                GlobalValues.Power /= 2;
                HelmetFlag = false;
            }
            if (enemy is null) SetEnemy();
            if (enemy is not null)
            {
                enemy.Machine()?.ResetTrigger(FighterVocabulary.Provoke);
                enemy.Get<Player>()?.HelmetOf();
            }
        }
        // Leaves before the turn logic, so a bonus slap neither starts the wait nor reports a blow
        // to the controller.
        if (GlobalValues.isBonus && !online)
        {
            BonusBranch();
            World.FindFirst<SoundManager>()?.Slap();
            return;
        }
        CallLater(nameof(OnFLag), 1f);
        if (enemy is null) SetEnemy();
        // online, what the slapping machine drew for this slap
        var drawn = online ? Controller?.Choices : null;
        var victimMachine = enemy.Machine();
        victimMachine?.ResetTrigger(FighterVocabulary.Provoke);
        // Online the drawn number is used so both machines show the same reaction, for example 70
        // gives 0.7; with no drawn choices a local random one serves.
        victimMachine?.SetFloat(GetSlappedNumber, drawn is { } d ? SlapChoices.Tenth(d.Reaction) : RandomTenth(World.Random, 70));

        var offlineArena = OfflineArena;
        var networked = !offlineArena && PV is not null;
        var h = GlobalValues.EnemyHealth;
        // The master's fighter is the player side on both machines, so its slap strikes
        // EnemyHealth and the joiner's slap strikes PlayerHealth, whichever machine runs this.
        if (networked) h = OwnerIsMaster ? GlobalValues.EnemyHealth : GlobalValues.PlayerHealth;
        var knockOut = BlowRules.KnocksOut(h, GlobalValues.Power);
        var own = Machine;
        if (knockOut)
        {
            SendFlying(offlineArena ? World.FindByTag("Enemy") : enemy);
            Celebrate(own, 110, drawn?.Victory);
            World.FindFirst<SoundManager>()?.Win();
            Audience.CheerVictory(World);
        }
        else if (GlobalValues.OneSlap)
        {
            // With OneSlap set, a slap that fails to knock out loses the match, so the struck
            // fighter is the one that celebrates.
            World.FindFirst<SoundManager>()?.Lose();
            Audience.ShowDefeat(World);
            Celebrate(victimMachine, 110, drawn?.Victory);
            canvasmanager?.LosePanel();
        }
        else
        {
            own?.ResetTrigger(StartSlap);
            own?.SetBool(StartGettingSlapped, false);
            // The 1 is the lowest applause draw, giving 0.01 to 0.49.
            AfterLandedBlow(victimMachine, crowdSide: 1, cheer: true, drawn?.Mood);
        }
        // Started after a knock-out too, not just after an ordinary blow.
        WaitForAnimation();
        if (offlineArena)
        {
            enemy?.Get<Enemy>()?.changePlayerFaceAndHairs();
        }
        else if (enemy?.Get<Player>() is { } other)
        {
            other.changePlayerFaceAndHairs();
        }
        if (offlineArena)
        {
            canvasmanager?.ReduceEnemyHealth(true);
        }
        else if (PV is not null)
        {
            var mine = PV.IsMine;
            if (OwnerIsMaster) canvasmanager?.ReduceEnemyHealth(mine);
            else canvasmanager?.ReducePlayerHealth(mine);
            // Reported after the health call, so the controller hears of the blow once it has been
            // handed to the canvas.
            Controller?.BlowLanded(halved, mine, OwnerIsMaster ? TurnOwner.Player : TurnOwner.Enemy);
        }
        World.FindFirst<SoundManager>()?.Slap();
    }

    private void BonusBranch()
    {
        // Counted first, so the checks further down see the slaps left after this one.
        GlobalValues.TurnLeft--;
        bonus ??= World.FindFirst<Bonus>()?.SceneObject;
        var own = Machine;
        own?.ResetTrigger(StartSlap);
        var meter = World.FindFirst<PowerBar>()?.SceneObject;
        if (meter is not null)
        {
            meter.SetActive(false);
            meter.SetActive(true);
        }
        // The bonus target's health is held in EnemyHealth, read here before the reduction.
        var finished = BlowRules.KnocksOut(GlobalValues.EnemyHealth, GlobalValues.Power);
        if (finished)
        {
            SendFlying(World.FindByTag("Enemy"));
            Celebrate(own, 20);
            World.FindFirst<SoundManager>()?.Win();
            Audience.CheerVictory(World);
        }
        else if (GlobalValues.PowerPercentage >= 0.85)
        {
            own?.SetFloat(HappyAfterSlapNumber, RandomTenth(World.Random, 50));
            World.FindFirst<SoundManager>()?.Cheer();
            Audience.Applaud(World, 1);
        }
        else
        {
            own?.SetFloat(SadAfterSlapNumber, RandomTenth(World.Random, 90));
        }
        canvasmanager?.ReduceEnemyHealth(true);
        canvasmanager?.SlapsLeft();
        bonus?.Get<Bonus>()?.Slap();
        // On the last slap this drops a start trigger that may have been set since the first
        // reset.
        if (GlobalValues.TurnLeft < 1) own?.ResetTrigger(StartSlap);
        // Checked after the reduction: when TurnLeft falls from 1 to 0, the round is lost only if
        // the target still has health, so a knock-out with the last slap is no loss.
        if (GlobalValues.TurnLeft < 1 && GlobalValues.EnemyHealth > 0) canvasmanager?.BonusRoundLost();
        // Scheduled by name; until it runs, Onetime turns further hits away.
        CallLater(nameof(OneTrue), BonusGuardReset);
    }

    /// <summary>Makes the one-hit guard ready for the next bonus slap, and gives the slap control back while slaps remain.</summary>
    public void OneTrue()
    {
        Onetime = false;
        // A target knocked out with slaps to spare does not bring the button back.
        if (GlobalValues.isBonus && GlobalValues.TurnLeft >= 1 && GlobalValues.EnemyHealth > 0)
        {
            Controller?.TapButton?.SetActive(true);
        }
    }
}
