using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Duel;

/// <summary>A fault planted on purpose, to show that the match digests find what goes wrong.</summary>
public enum PlantedFault
{
    None,
    /// <summary>The machine that is not the master takes one point more from every third blow.</summary>
    Diverge,
    /// <summary>The same, and a disagreement found is logged but not healed.</summary>
    DivergeUnhealed,
}

// Part of the match controller: online, the two machines prove after every blow that they agree.
public sealed partial class GameController
{
    /// <summary>What a match digest call says.</summary>
    public const int DigestCheck = 0;
    /// <summary>Only the sender's own stock is news: at the start, after a purchase, after a heal.</summary>
    public const int DigestStock = 1;
    /// <summary>The master's digest for a blow the other machine saw differently: the truth.</summary>
    public const int DigestHeal = 2;

    /// <summary>Set by the host for soak runs; never in a player's game.</summary>
    public static PlantedFault Fault { get => GameState.Current.Fault; set => GameState.Current.Fault = value; }

    private readonly Dictionary<int, MatchDigest> _ownDigests = [];
    private readonly Dictionary<int, (MatchDigest Digest, int Kind)> _theirDigests = [];
    private int _blows;
    private int _handOvers;
    private int _digestSentFor;
    private bool _sendingDigest;
    private int _otherHelmets = MatchDigest.Unknown;
    private int _otherX2 = MatchDigest.Unknown;

    /// <summary>Blows this machine found the other saw differently, and blows whose state it took on from the master.</summary>
    internal int Disagreements { get; private set; }
    internal int Healed { get; private set; }

    /// <summary>The digest of the last blow here.</summary>
    internal MatchDigest? LastDigest => _ownDigests.TryGetValue(_blows, out var d) ? d : null;

    // The master's fighter is the player side; this machine's own side is the one its fighter stands on.
    internal bool MineIsPlayerSide
    {
        get
        {
            foreach (var p in World.FindAll<Player>())
            {
                if (p.SceneObject.Get<NetworkView>() is { IsMine: true }) return p.CheckIfPlayerIsMasterClient();
            }
            return PV is { IsMine: true };
        }
    }

    /// <summary>Online: the fighter whose turn it is to slap is this machine's own.</summary>
    private bool MyTurn => (WhoseTurn == TurnOwner.Player) == MineIsPlayerSide;

    private MatchDigest Snapshot(int blow, bool halved, bool doubled, TurnOwner? slapper = null)
    {
        var settings = World.Services.Settings;
        var (helmets, x2) = (settings.GetInt(SavedKeys.HelmetCount), settings.GetInt(SavedKeys.PowerCount));
        // a watcher holds no stock of its own in the match
        if (Watching) (helmets, x2) = (MatchDigest.Unknown, MatchDigest.Unknown);
        var master = MineIsPlayerSide;
        var turn = MatchDigest.TurnOf(slapper ?? WhoseTurn);
        return new MatchDigest(blow, GlobalValues.PlayerHealth, GlobalValues.EnemyHealth, turn,
            master ? helmets : _otherHelmets, master ? x2 : _otherX2,
            master ? _otherHelmets : helmets, master ? _otherX2 : x2,
            halved, doubled);
    }

    private void SendDigest(int kind, MatchDigest digest)
    {
        if (PV is null) return;
        _sendingDigest = true;
        try
        {
            PV.CallAll(nameof(SyncMatchDigest), digest.Args(kind));
        }
        finally
        {
            _sendingDigest = false;
        }
    }

    /// <summary>Online: this machine's stock is news to the other (the match began, or a purchase).</summary>
    public void TellStock()
    {
        if (Online && _bothHere && !MatchOver) SendDigest(DigestStock, Snapshot(_blows, false, false));
    }

    /// <summary>
    /// Online: a blow has landed here and its damage is done. Its digest is kept for the other
    /// machine's; a knock-out by this machine's own fighter sends it at once, as no hand-over follows.
    /// </summary>
    internal void BlowLanded(bool halved, bool ownFighter, TurnOwner slapper)
    {
        if (!Online) return;
        _blows++;
        var doubled = Choices?.Doubled ?? false;
        if (Fault != PlantedFault.None && !MineIsPlayerSide && _blows % 3 == 0) PlantDivergence();
        // named by the fighter whose blow it is: the slapper's hand-over can come before its blow lands here
        var digest = Snapshot(_blows, halved, doubled, slapper);
        _ownDigests[_blows] = digest;
        World.Log.Info("match digest " + digest.Text);
        if (ownFighter && MatchOver) SendOwnDigest();
        if (Watching) TakeOnWatched();
        Compare(_blows);
    }

    // One point more off the struck side, short of a knock-out.
    private void PlantDivergence()
    {
        if (WhoseTurn == TurnOwner.Player && GlobalValues.EnemyHealth > 1) GlobalValues.EnemyHealth--;
        else if (WhoseTurn != TurnOwner.Player && GlobalValues.PlayerHealth > 1) GlobalValues.PlayerHealth--;
        else return;
        Screen?.ShowHealths();
    }

    /// <summary>Online: the hand-over of this machine's own fighter's slap carries its digest.</summary>
    internal void SendOwnDigest()
    {
        if (_digestSentFor == _blows || !_ownDigests.TryGetValue(_blows, out var digest)) return;
        _digestSentFor = _blows;
        SendDigest(DigestCheck, digest);
    }

    /// <summary>The turn passed here (once a blow).</summary>
    internal void TurnPassed() => _handOvers++;

    /// <summary>The other machine's digest of a blow, or news of its stock.</summary>
    [RemoteCallable]
    public void SyncMatchDigest(int kind, int blow, int playerHealth, int enemyHealth, int turn, int masterHelmets, int masterX2, int otherHelmets, int otherX2, int flags)
    {
        if (_sendingDigest || !Online) return;
        PV ??= SceneObject.Get<NetworkView>();
        var digest = MatchDigest.FromWire(blow, playerHealth, enemyHealth, turn, masterHelmets, masterX2, otherHelmets, otherX2, flags);
        if (Watching)
        {
            if (blow >= 0 && blow <= _blows + 1000) Watched(kind, digest);
            return;
        }
        var masterSent = !MineIsPlayerSide;
        if (kind == DigestStock)
        {
            (_otherHelmets, _otherX2) = masterSent ? (digest.MasterHelmets, digest.MasterX2) : (digest.OtherHelmets, digest.OtherX2);
            return;
        }
        if (kind is not (DigestCheck or DigestHeal) || blow < 1 || blow > _blows + 1000) return;
        // only the master's word heals
        if (kind == DigestHeal && !masterSent) return;
        _theirDigests[blow] = (digest, kind);
        Compare(blow);
    }

    private void Compare(int blow)
    {
        if (!_ownDigests.TryGetValue(blow, out var own) || !_theirDigests.Remove(blow, out var theirs)) return;
        if (own.AgreesWith(theirs.Digest)) return;
        if (MineIsPlayerSide)
        {
            Disagreements++;
            World.Log.Info($"match digests differ after blow {blow}: here {own.Text}; other machine {theirs.Digest.Text}; the other machine takes this one");
            SendDigest(DigestHeal, own);
            return;
        }
        if (theirs.Kind == DigestCheck) Disagreements++;
        if (Fault == PlantedFault.DivergeUnhealed)
        {
            World.Log.Info($"match digests differ after blow {blow}: here {own.Text}; master {theirs.Digest.Text}; left as it is");
            return;
        }
        World.Log.Info($"match digests differ after blow {blow}: here {own.Text}; master {theirs.Digest.Text}; taking the master's");
        TakeOn(theirs.Digest);
        Healed++;
        TellStock();
    }

    // The master's state becomes this machine's: health bars, its stock, the turn.
    private void TakeOn(MatchDigest truth)
    {
        _ownDigests[truth.Blow] = truth;
        World.Log.Info("match digest " + truth.Text);
        GlobalValues.PlayerHealth = Math.Max(0, truth.PlayerHealth);
        GlobalValues.EnemyHealth = Math.Max(0, truth.EnemyHealth);
        (_otherHelmets, _otherX2) = (truth.MasterHelmets, truth.MasterX2);
        // the digest names the blow's slapper; once the turn has passed here, it is the other's turn
        var passed = _handOvers >= truth.Blow;
        WhoseTurn = passed ? truth.NextSlapper : truth.Slapper;
        var screen = Screen;
        screen?.ShowHealths();
        if (GlobalValues.PlayerHealth < 1 || GlobalValues.EnemyHealth < 1)
        {
            var ownEmptied = MineIsPlayerSide ? GlobalValues.PlayerHealth < 1 : GlobalValues.EnemyHealth < 1;
            screen?.EndOnlineAsTold(won: !ownEmptied);
        }
    }

    // A use of a power-up by the other machine's side lowers the stock this machine keeps for it.
    private void OtherUsed(bool playerSide, bool helmet)
    {
        if (playerSide == MineIsPlayerSide) return;
        if (helmet && _otherHelmets > 0) _otherHelmets--;
        if (!helmet && _otherX2 > 0) _otherX2--;
    }
}
