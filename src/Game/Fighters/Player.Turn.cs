using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Fighters;

/// <summary>The wait until the slapper's pose has settled, then the turn passes (online, on every machine).</summary>
public sealed partial class Player
{
    private protected override void WhileSettling() => flag = true;

    private protected override void Settled()
    {
        flag = false;
        enemy.Machine()?.SetFloat(SlapPower, 0f);
        Onetime = false;
        if (OfflineArena)
        {
            GameController.PassTurn();
            World.Log.Info("turn: " + GameController.CurrentTurn);
        }
        else if (PV is { IsMine: true })
        {
            PV.CallAll(nameof(setPlayerTurn));
            Controller?.SendOwnDigest();
        }
        Controller?.AfterSlap();
    }

    [RemoteCallable]
    public void setPlayerTurn()
    {
        GameController.PassTurn();
        World.Log.Info("turn: " + GameController.CurrentTurn);
        var controller = gamecontroller ?? World.FindFirst<GameController>();
        controller?.TurnPassed();
        if (PV is null) PV = SceneObject.Get<NetworkView>();
        if (PV is { IsMine: true })
        {
            controller?.TapButton?.SetActive(false);
            CallRepeating(nameof(Provoke), FirstTaunt, World.Random.Range(5, 7));
        }
        else if (SlapUnderway || flag)
        {
            // A slower machine hears the turn pass before its own copy of this fighter's slap is
            // over: the control comes back once it is (its hand-over steps have run here), not
            // while the blow is on its way or the slapper is still getting back.
            StartSequence(GiveTurnWhenSettled(controller));
        }
        else
        {
            GiveTurn(controller);
        }
    }

    private void GiveTurn(GameController? controller)
    {
        controller?.TapButton?.SetActive(true);
        controller?.TurnCameHere();
        // The turn comes to this machine's own fighter: its meter shows, even for the second player.
        foreach (var other in World.FindAll<Player>())
        {
            if (other != this) other.SetBtnsToActive();
        }
    }

    private IEnumerator<Wait> GiveTurnWhenSettled(GameController? controller)
    {
        var giveUpAt = World.Time + BlowCatchUp;
        while ((SlapUnderway || flag) && World.Time < giveUpAt) yield return Wait.NextFrame;
        GiveTurn(controller);
    }

    public void Provoke()
    {
        if (GlobalValues.isBonus || canvasmanager is { ResultDue: true }) return;
        if (!GameController.Online)
        {
            if (World.FindFirst<AIController>() is null) return;
            enemy ??= World.FindFirst<Enemy>()?.SceneObject;
        }
        Taunt(enemy);
    }
}
