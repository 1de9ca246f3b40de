using SlapDuel.Game.Fighters;
using SlapDuel.Game.Online;
using SlapDuel.Game.State;

namespace SlapDuel.Game.Duel;

// Part of the match controller: a friend room's match as its watchers see it.
public sealed partial class GameController
{
    /// <summary>The state of the match as it stands, for a watcher who came in after it began: the turn is whose it is now.</summary>
    public const int DigestState = 3;

    // the newest state a watcher took on, and one that waits for both fighters to stand here
    private int _watchedBlow;
    private MatchDigest? _watchedPending;
    private bool _watchedPendingTurnIsNow;

    /// <summary>
    /// Both fighters stand here: each is the side its owner plays. A player's machine knew it from
    /// its own fighter; a watcher, whose fighters both came from the room in either order, may have
    /// been set up while only one was here.
    /// </summary>
    private void SidesBySpawn(List<Player> fighters)
    {
        foreach (var f in fighters)
        {
            if (f.CheckIfPlayerIsMasterClient()) player = f.SceneObject;
            else enemy = f.SceneObject;
        }
    }

    /// <summary>This machine watches the match: it plays nothing and sends nothing.</summary>
    private bool Watching => Online && WatchView.Watching(World);

    /// <summary>On the player's machine: someone came to watch; they get the match as it stands from the master.</summary>
    public void TellWatchers()
    {
        if (!Online || Watching || !_bothHere || MatchOver || !MineIsPlayerSide) return;
        var now = Snapshot(_blows, false, false);
        SendDigest(DigestState, now);
    }

    /// <summary>
    /// A watcher takes every player's word on the match as it comes: each machine's digest of the
    /// blow its fighter dealt, the master's heal and the state sent on arrival. The newest blow's
    /// word wins, and the master's heal over the slapper's for the same blow.
    /// </summary>
    private void Watched(int kind, MatchDigest digest)
    {
        if (kind is not (DigestCheck or DigestHeal or DigestState)) return;
        if (digest.Blow < _watchedBlow || (digest.Blow == _watchedBlow && kind != DigestHeal && _watchedBlow > 0)) return;
        _watchedBlow = digest.Blow;
        _watchedPending = digest;
        // a blow's digest names its slapper and comes once the turn has passed; the state names whose turn it is
        _watchedPendingTurnIsNow = kind == DigestState;
        TakeOnWatched();
    }

    /// <summary>On a watcher, once both fighters stand here: the state taken on shows (their start sets full health).</summary>
    internal void TakeOnWatched()
    {
        if (!_bothHere || _watchedPending is not { } truth) return;
        // a blow's word can come before that blow lands here: it waits for the blow, or its damage is dealt twice
        if (!_watchedPendingTurnIsNow && truth.Blow > _blows && _slapThisTurn) return;
        _watchedPending = null;
        // the match as it stands sets the count; a blow's word may come before that blow lands here
        if (_watchedPendingTurnIsNow) _blows = Math.Max(_blows, truth.Blow);
        var turnNow = _watchedPendingTurnIsNow ? truth.Slapper : truth.NextSlapper;
        if (GlobalValues.PlayerHealth == truth.PlayerHealth && GlobalValues.EnemyHealth == truth.EnemyHealth && WhoseTurn == turnNow) return;
        World.Log.Info("watching: taking on " + truth.Text);
        GlobalValues.PlayerHealth = Math.Max(0, truth.PlayerHealth);
        GlobalValues.EnemyHealth = Math.Max(0, truth.EnemyHealth);
        WhoseTurn = turnNow;
        var screen = Screen;
        screen?.ShowHealths();
        if (GlobalValues.PlayerHealth < 1 || GlobalValues.EnemyHealth < 1) screen?.EndOnlineAsTold(won: false);
    }
}
