using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Duel;

/// <summary>The match controller's power-ups: the helmet and the x2, offline through a rewarded video, online bought from stock and mirrored.</summary>
public sealed partial class GameController
{
    public void OfflineHelmet()
    {
        var sponsor = World.Services.Sponsor;
        if (!sponsor.IsRewardedVideoAvailable()) return;
        Panels.ShowRewarded(World, CompleteMethod);
        AdNum = 1;
    }

    public void OfflineExtraPower()
    {
        // Once the slap has started the button is on its way out: an x2 bought now would be
        // cleared at the hand-over before the next slap.
        if (_slapThisTurn) return;
        var sponsor = World.Services.Sponsor;
        if (!sponsor.IsRewardedVideoAvailable()) return;
        Panels.ShowRewarded(World, CompleteMethod);
        AdNum = 0;
    }

    public void OnlineHalmetOn()
    {
        // A second press while the button shrinks away would spend another helmet on the same slap;
        // one once the other's slap has started would be sent while it flies.
        // And only the player about to be slapped wears it, one a slap (the first comes off after
        // a while, and a second would be spent on the same slap).
        if (HelmetFlag || _helmetPressed || _slapThisTurn || MyTurn || Watching) return;
        if (PV is not null) PV.CallAll(nameof(HelmetOn));
        _helmetPressed = true;
        var settings = World.Services.Settings;
        settings.SetInt(SavedKeys.HelmetCount, settings.GetInt(SavedKeys.HelmetCount) - 1);
    }

    public void OnlineExtraPower()
    {
        // Armed already, or pressed as the button goes away with the slap (the hand-over would clear
        // it), or not this player's slap to double.
        if (PowerBarInstantiated?.Get<PowerBar>() is { ExtraPower: true } || _slapThisTurn || !MyTurn || Watching) return;
        if (PV is not null) PV.CallAll(nameof(ExtraPowerOn));
        var settings = World.Services.Settings;
        settings.SetInt(SavedKeys.PowerCount, settings.GetInt(SavedKeys.PowerCount) - 1);
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        if (SceneObject.Destroyed) return;
        World.Services.Sponsor.DebugWrite("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (!completed) return;
        if (AdNum == 1) HelmetOn();
        else if (AdNum == 0) ExtraPowerOn();
    }

    [RemoteCallable]
    public void HelmetOn()
    {
        World.Log.Info("Helmet are " + World.Services.Settings.GetInt(SavedKeys.HelmetCount));
        if (Online && _slapThisTurn)
        {
            // The slap has begun here: the slapping machine decided without it (and the machine
            // that sent it gives it back).
            World.Log.Info("a helmet came after the slap had begun; it does not count");
            return;
        }
        if (Online)
        {
            OtherUsed(playerSide: WhoseTurn == TurnOwner.Enemy, helmet: true);
            if (WhoseTurn == TurnOwner.Enemy)
            {
                var m = player.Machine();
                m?.ResetTrigger(Provoke);
                m?.SetBool(Helmet, true);
                if (enemy?.Get<Player>() is { } slapper) slapper.HelmetFlag = true;
            }
            else
            {
                var m = enemy.Machine();
                m?.ResetTrigger(Provoke);
                m?.SetBool(Helmet, true);
                if (player?.Get<Player>() is { } slapper) slapper.HelmetFlag = true;
            }
        }
        else
        {
            if (enemy?.Get<Enemy>() is { } computer) computer.HelmetOnFlag = true;
            var m = player.Machine();
            m?.ResetTrigger(Provoke);
            m?.SetBool(Helmet, true);
        }
        HelmetBtn.Machine()?.SetBool("Helmet", false);
        HelmetFlag = true;
        CallLater(nameof(HelmetOf), HelmetWear);
    }

    public void HelmetOf()
    {
        var fighter = !Online ? player : WhoseTurn == TurnOwner.Enemy ? player : enemy;
        fighter.Machine()?.SetBool(Helmet, false);
        HelmetFlag = false;
    }

    [RemoteCallable]
    public void ExtraPowerOn()
    {
        World.Log.Info("Power are " + World.Services.Settings.GetInt(SavedKeys.PowerCount));
        var meter = PowerBarInstantiated?.Get<PowerBar>();
        if (Online)
        {
            OtherUsed(playerSide: WhoseTurn == TurnOwner.Player, helmet: false);
            var slapper = WhoseTurn == TurnOwner.Player ? player : enemy;
            slapper.Machine()?.SetBool(ExtraPower, true);
            // Only the slapper's own meter doubles: the power reaches the other machine with the
            // slap. Armed there, it stayed for that player's next turn, which can begin a moment
            // before the hand-over clears it.
            if (slapper?.Get<NetworkView>() is not { IsMine: false }) meter?.IncreasePowerBar();
            ExtraPowerBtn.Machine()?.SetBool("Helmet", false);
        }
        else
        {
            player.Machine()?.SetBool(ExtraPower, true);
            meter?.IncreasePowerBar();
            // Armed until the slap: a second card would buy nothing more.
            ExtraPowerBtn.Machine()?.SetBool("Helmet", false);
        }
        CallLater(nameof(ExtraPowerOf), ExtraPowerLook);
        World.Log.Info("ExtraPOWER");
    }

    public void ExtraPowerOf()
    {
        var fighter = !Online ? player : WhoseTurn == TurnOwner.Player ? player : enemy;
        fighter.Machine()?.SetBool(ExtraPower, false);
    }

    [RemoteCallable]
    public void SetPowerUps()
    {
        // A call from the other machine can come before this controller's own start.
        PV ??= SceneObject.Get<NetworkView>();
        if (WhoseTurn != TurnOwner.Player || _opponentAway) return;
        var settings = World.Services.Settings;
        // the first slap is the player side's, which a rematch gives to the other machine than the room's maker
        var mine = !Online || MineIsPlayerSide;
        if (!mine && settings.GetInt(SavedKeys.HelmetCount) >= 1)
        {
            ExtraPowerBtn.Machine()?.SetBool("Helmet", false);
            HelmetBtn?.SetActive(true);
            HelmetBtn.Machine()?.SetBool("Helmet", true);
        }
        else if (settings.GetInt(SavedKeys.PowerCount) >= 1)
        {
            ExtraPowerBtn.Machine()?.SetBool("Helmet", true);
        }
    }
}
