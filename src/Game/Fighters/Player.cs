/*
 * Starts a person-controlled fighter and holds its looks and arena side. OnStart splits by mode:
 * offline it only asks for the power bar, while online it reads health and side through the
 * network view, and the owning machine also runs SetPlayerTransforms across the copies and
 * SetPlayerProperties for its own controls. Both modes then collect the hair, face and tooth parts
 * and schedule the search for the opponent. The battered look draws on those collected parts, and
 * SetBtnsToActive on the bar kept at start-up, so both count on OnStart having run.
 */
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
/// A fighter a person controls: its start-up (online, its side and health from its spawn data),
/// its looks, fire and helmet. Its landed slap and the hand-over of the turn live in their own parts.
/// </summary>
public sealed partial class Player : Fighter
{
    public SceneObject? Fire;
    public SceneObject? Fire1;
    public SceneObject? Helemet;
    public SceneObject? HelmetDummy;
    public SceneObject? enemy;
    public SceneObject? bonus;
    public Transform? HairsParent;
    public Transform? FaceParent;
    /// <summary>
    /// Filled by OnStart in child order; changePlayerFaceAndHairs picks parts by index, so
    /// reordering the children changes which ones it shows.
    /// </summary>
    private List<SceneObject> hair = [];
    private List<SceneObject> playerface = [];
    private List<SceneObject> tooth = [];
    /// <summary>
    /// Stays null offline, where OnStart never fetches it. Online, remote calls fetch it themselves
    /// if it is still null.
    /// </summary>
    private NetworkView? PV;
    /// <summary>
    /// Kept only for this machine's own fighter when it is not on the player side; otherwise null,
    /// which makes the bar calls do nothing.
    /// </summary>
    private SceneObject? bar;
    private bool oneTimeHit;
    public bool HelmetFlag;
    /// <summary>
    /// Static, but backed by GameState.Current, so all Player instances under one state share a
    /// single value.
    /// </summary>
    public static bool HappyFlag { get => GameState.Current.PlayerHappy; set => GameState.Current.PlayerHappy = value; }

    /// <summary>The character this fighter was made as (its portrait's number).</summary>
    public int Character;

    /// <summary>Online: this fighter's slap has begun on this machine and its blow has not landed here yet.</summary>
    internal bool SlapUnderway;

    /// <summary>Longest wait for this machine's copy of a blow before the turn is given anyway.</summary>
    public const float BlowCatchUp = 10f;

    public const float FirstTaunt = 2f;
    public const float BonusGuardReset = 1.5f;

    /// <summary>
    /// Decided by whether an Enemy exists in the world, and searched for again at each read.
    /// </summary>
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
            if (PV is not null) CorvexNewRoom.SidesFromSpawn(World, PV);
            // The first spawn value is the health, so data starting with 80 gives 80; with missing
            // or empty data the current GlobalValues.PlayerHealth is used. This runs for both
            // fighters' copies, so each machine fills in both sides.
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
            // Only the owner announces the stance and arranges controls; a remote copy must not
            // touch this machine's buttons.
            if (PV is { IsMine: true })
            {
                PV.CallAll(nameof(SetPlayerTransforms));
                SetPlayerProperties();
            }
        }
        gamecontroller = controller;
        if (!GlobalValues.isBonus)
        {
            // The upper bound is exclusive, so p is 4 or 5. With 4, taunts fall due 2, 6 and 10
            // seconds after the start.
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
        // The teeth hang under the hair parent, not the face parent, hence a second pass over the
        // same children.
        if (HairsParent is not null)
        {
            foreach (var child in HairsParent.Children)
            {
                if (NameContains("toothMain", child)) tooth.Add(child.SceneObject);
            }
        }
        CallLater(nameof(SetEnemy), 2f);
        // Set last, so whoever sees it true finds health and the part lists ready.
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
                // Online the opponent is the other Player; should there be several, the last one
                // found wins.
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
        // OnStart assigns gamecontroller only after this call, so the controller is looked up
        // here.
        var controller = World.FindFirst<GameController>(includeInactive: true);
        if (OwnerIsMaster)
        {
            controller?.InstantiatePowerBar();
            controller?.SetTransFormP(SceneObject);
            return;
        }
        // The second side starts by waiting: its bar, start text and buttons are hidden until
        // GiveTurn reaches SetBtnsToActive.
        bar = controller?.InstantiatePowerBar();
        controller?.TapButton?.SetActive(false);
        canvasmanager?.HideButtons();
        bar?.SetActive(false);
        controller?.StartText?.SetActive(false);
        if (bar is not null)
        {
            var e = bar.Transform.LocalEulerAngles;
            // Mirrors the bar's yaw for the other side: 30 degrees becomes 330.
            bar.Transform.LocalEulerAngles = new Vector3(e.X, 360f - e.Y, e.Z);
        }
        Machine?.SetBool(WaitForSlap, true);
        controller?.SetTransFormE(SceneObject);
    }

    /// <summary>
    /// Runs on every machine's copy but changes only a fighter off the player side. The trigger's
    /// name is qualified because this class's own Provoke method hides the imported one.
    /// </summary>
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
        // A missing view answers false here, whereas OwnerIsMaster counts a missing view as the
        // player side.
        var view = SceneObject.Get<NetworkView>();
        return view is not null && CorvexNewRoom.IsPlayerSide(view);
    }

    public void SetBtnsToActive()
    {
        // GiveTurn calls this on each fighter except the one that just slapped; the test narrows
        // it to this machine's own second-side fighter.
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
        // Without a network view the fighter always takes the player place; online its side
        // decides, not which machine is asking.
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

    /// <summary>The battered look at a quarter of full health or less.</summary>
    public void changePlayerFaceAndHairs()
    {
        var full = GlobalValues.current?.GetPlayerHealth() ?? 100;
        // The cast keeps the fraction: with full health 100, 25 gives 0.25 and changes the look,
        // while 26 leaves it alone.
        var r = (float)GlobalValues.PlayerHealth / full;
        if (r > 0.25f) return;
        // No hair collected means no battered look. Otherwise the fixed indexes need at least four
        // hair parts and three faces.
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
            // Plays the two siblings right after Fire1: at index 3 those are 4 and 5, or fewer if
            // the parent runs out of children.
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
            // SetHelmetParent disables this state machine, so putting the helmet on again must
            // rebind and enable it.
            m.Rebind();
            m.Enabled = true;
        }
    }

    public void SetHelmetParent()
    {
        // Swaps the animated helmet for the dummy, so just one of them shows.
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
