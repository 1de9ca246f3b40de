using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Online;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Physics;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Fighters;

/// <summary>
/// A fighter a person controls. Its landed slap is resolved here: the struck fighter's reaction,
/// knock-out, victory, the last-chance rule, moods, crowd, sounds, looks and the damage, then
/// a wait until its own pose has settled before the turn passes.
/// </summary>
public sealed class Player : Fighter
{
    public SceneObject? Fire;
    public SceneObject? Fire1;
    public SceneObject? Helemet;
    public SceneObject? HelmetDummy;
    public SceneObject? enemy;
    public SceneObject? bonus;
    public Transform? HairsParent;
    public Transform? FaceParent;
    private List<SceneObject> hair = [];
    private List<SceneObject> playerface = [];
    private List<SceneObject> tooth = [];
    private NetworkView? PV;
    private SceneObject? bar;
    private bool oneTimeHit;
    public bool HelmetFlag;
    public static bool HappyFlag;

    /// <summary>The character this fighter was made as (its portrait's number).</summary>
    public int Character;

    /// <summary>Online: this fighter's slap has begun on this machine and its blow has not landed here yet.</summary>
    internal bool SlapUnderway;

    /// <summary>Longest wait for this machine's copy of a blow before the turn is given anyway.</summary>
    public const float BlowCatchUp = 10f;

    public const float FirstTaunt = 2f;
    public const float BonusGuardReset = 1.5f;

    private bool OfflineArena => World.FindFirst<Enemy>() is not null;

    internal IReadOnlyList<SceneObject> Hair => hair;
    internal IReadOnlyList<SceneObject> Faces => playerface;
    internal IReadOnlyList<SceneObject> Teeth => tooth;
    internal bool OneTimeHit => oneTimeHit;

    protected override void OnStart()
    {
        canvasmanager = World.FindFirst<CanvasManager>(includeInactive: true);
        oneTimeHit = false;
        var controller = World.FindFirst<GameController>(includeInactive: true);
        if (OfflineArena || !GameController.Online)
        {
            controller?.InstantiatePowerBar();
        }
        else
        {
            PV = SceneObject.Get<NetworkView>();
            var health = PV?.InstantiationData is { Length: > 0 } data ? Convert.ToInt32(data[0], System.Globalization.CultureInfo.InvariantCulture) : GlobalValues.PlayerHealth;
            if (PV is null || CorvexNewRoom.IsPlayerSide(PV))
            {
                GlobalValues.PlayerHealth = health;
                canvasmanager?.SetPlayerHealth();
            }
            else
            {
                GlobalValues.EnemyHealth = health;
                canvasmanager?.SetEnemyHealth();
            }
            if (PV is { IsMine: true })
            {
                PV.CallAll(nameof(SetPlayerTransforms));
                SetPlayerProperties();
            }
        }
        gamecontroller = controller;
        if (!GlobalValues.isBonus)
        {
            var p = World.Random.Range(4, 6);
            CallRepeating(nameof(Provoke), FirstTaunt, p);
        }
        hair = [];
        playerface = [];
        tooth = [];
        if (HairsParent is not null)
        {
            foreach (var child in HairsParent.Children)
            {
                if (NameContains("slapMAINhair", child)) hair.Add(child.SceneObject);
            }
        }
        if (FaceParent is not null)
        {
            foreach (var child in FaceParent.Children)
            {
                if (NameContains("slapMAINhead", child)) playerface.Add(child.SceneObject);
            }
        }
        if (HairsParent is not null)
        {
            foreach (var child in HairsParent.Children)
            {
                if (NameContains("toothMain", child)) tooth.Add(child.SceneObject);
            }
        }
        CallLater(nameof(SetEnemy), 2f);
        StartedUp = true;
    }

    protected override SceneObject? Opponent => enemy;

    protected override void SetHappy(bool on) => HappyFlag = on;

    /// <summary>True once the fighter's start has run (online: its health is taken from its data).</summary>
    internal bool StartedUp { get; private set; }

    public void SetEnemy()
    {
        if (GameController.Online)
        {
            foreach (var p in World.FindAll<Player>())
            {
                if (p != this) enemy = p.SceneObject;
            }
        }
        else
        {
            enemy = World.FindFirst<Enemy>()?.SceneObject;
        }
    }

    // The player side is the fighter of the room's master when the match began.
    private bool OwnerIsMaster => PV is null || CorvexNewRoom.IsPlayerSide(PV);

    public void SetPlayerProperties()
    {
        var controller = World.FindFirst<GameController>(includeInactive: true);
        if (OwnerIsMaster)
        {
            controller?.InstantiatePowerBar();
            controller?.SetTransFormP(SceneObject);
            return;
        }
        bar = controller?.InstantiatePowerBar();
        controller?.TapButton?.SetActive(false);
        canvasmanager?.HideButtons();
        bar?.SetActive(false);
        controller?.StartText?.SetActive(false);
        if (bar is not null)
        {
            var e = bar.Transform.LocalEulerAngles;
            bar.Transform.LocalEulerAngles = new Vector3(e.X, 360f - e.Y, e.Z);
        }
        Machine?.SetBool(WaitForSlap, true);
        controller?.SetTransFormE(SceneObject);
    }

    [RemoteCallable]
    public void SetPlayerTransforms()
    {
        if (PV is null) PV = SceneObject.Get<NetworkView>();
        if (PV is null || CorvexNewRoom.IsPlayerSide(PV)) return;
        SceneObject.Tag = "Enemy";
        Machine?.ResetTrigger(FighterVocabulary.Provoke);
        Machine?.SetBool(WaitForSlap, true);
    }

    public bool CheckIfPlayerIsMasterClient()
    {
        var view = SceneObject.Get<NetworkView>();
        return view is not null && CorvexNewRoom.IsPlayerSide(view);
    }

    public void SetBtnsToActive()
    {
        if (PV is { IsMine: true } && !CorvexNewRoom.IsPlayerSide(PV))
        {
            bar?.SetActive(true);
            World.FindFirst<GameController>(includeInactive: true)?.StartText?.SetActive(true);
        }
    }

    public override void SetTransForm1()
    {
        var controller = gamecontroller ??= World.FindFirst<GameController>();
        if (controller is null) return;
        if (OfflineArena || PV is null)
        {
            controller.SetTransFormP(SceneObject);
        }
        else if (CorvexNewRoom.IsPlayerSide(PV))
        {
            controller.SetTransFormP(SceneObject);
        }
        else
        {
            controller.SetTransFormE(SceneObject);
        }
    }

    /// <summary>Called by the slap clip at the blow.</summary>
    public void SlapHit() => SlapHitToSync();

    [RemoteCallable]
    public void SlapHitToSync()
    {
        flag = true;
        if (Onetime) return;
        Onetime = true;
        SlapUnderway = false;
        OfFire();
        var online = GameController.Online;
        var halved = online && HelmetFlag;
        if (online)
        {
            if (HelmetFlag)
            {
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
        victimMachine?.SetFloat(GetSlappedNumber, drawn is { } d ? SlapChoices.Tenth(d.Reaction) : RandomTenth(World.Random, 70));

        var offlineArena = OfflineArena;
        var networked = !offlineArena && PV is not null;
        var h = GlobalValues.EnemyHealth;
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
            World.FindFirst<SoundManager>()?.Lose();
            Audience.ShowDefeat(World);
            Celebrate(victimMachine, 110, drawn?.Victory);
            canvasmanager?.LosePanel();
        }
        else
        {
            own?.ResetTrigger(StartSlap);
            own?.SetBool(StartGettingSlapped, false);
            AfterLandedBlow(victimMachine, crowdSide: 1, cheer: true, drawn?.Mood);
        }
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
            Controller?.BlowLanded(halved, mine);
        }
        World.FindFirst<SoundManager>()?.Slap();
    }

    private void BonusBranch()
    {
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
        if (GlobalValues.TurnLeft < 1) own?.ResetTrigger(StartSlap);
        if (GlobalValues.TurnLeft < 1 && GlobalValues.EnemyHealth > 0) canvasmanager?.BonusRoundLost();
        CallLater(nameof(OneTrue), BonusGuardReset);
    }

    /// <summary>Makes the one-hit guard ready for the next bonus slap, and gives the slap control back while slaps remain.</summary>
    public void OneTrue()
    {
        Onetime = false;
        if (GlobalValues.isBonus && GlobalValues.TurnLeft >= 1 && GlobalValues.EnemyHealth > 0)
        {
            Controller?.TapButton?.SetActive(true);
        }
    }

    private protected override void WhileSettling() => flag = true;

    private protected override void Settled()
    {
        flag = false;
        enemy.Machine()?.SetFloat(SlapPower, 0f);
        Onetime = false;
        if (OfflineArena)
        {
            GameController.CurrentTurn = GameController.CurrentTurn == "Player" ? "Enemy" : "Player";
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
        GameController.CurrentTurn = GameController.CurrentTurn == "Player" ? "Enemy" : "Player";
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

    /// <summary>The battered look at a quarter of full health or less.</summary>
    public void changePlayerFaceAndHairs()
    {
        var full = GlobalValues.current?.GetPlayerHealth() ?? 100;
        var r = (float)GlobalValues.PlayerHealth / full;
        if (r > 0.25f) return;
        if (hair.Count == 0) return;
        hair[0].SetActive(false);
        playerface[0].SetActive(false);
        hair[1].SetActive(false);
        hair[2].SetActive(true);
        hair[3].SetActive(true);
        playerface[1].SetActive(false);
        playerface[2].SetActive(true);
        foreach (var t in tooth) t.SetActive(true);
    }

    public void OnFire()
    {
        var parent = Fire1?.Transform.Parent;
        if (parent is not null && Fire1 is not null)
        {
            var index = Fire1.Transform.SiblingIndex;
            for (var i = index + 1; i <= index + 2 && i < parent.ChildCount; i++)
            {
                parent.GetChild(i).SceneObject.Get<ParticleEmitter>()?.Play();
            }
        }
        CallLater(nameof(FirePlay), 0.25f);
    }

    public void FirePlay()
    {
        Fire?.SetActive(true);
        Fire1?.SetActive(true);
    }

    public void OfFire()
    {
        Fire?.SetActive(false);
        Fire1?.SetActive(false);
    }

    public void HelmetOn()
    {
        if (Helemet is null) return;
        Helemet.SetActive(true);
        var m = Helemet.Get<StateMachine>();
        if (m is not null)
        {
            m.Rebind();
            m.Enabled = true;
        }
    }

    public void SetHelmetParent()
    {
        Helemet?.SetActive(false);
        HelmetDummy?.SetActive(true);
        var m = Helemet?.Get<StateMachine>();
        if (m is not null) m.Enabled = false;
    }

    public void HelmetOf()
    {
        HelmetDummy?.SetActive(false);
        Helemet?.SetActive(false);
    }

    public void StartResetSlapParameter() => oneTimeHit = false;
}
