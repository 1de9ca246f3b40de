using System.Numerics;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Game.Duel;

/// <summary>
/// The match controller: whose turn it is, the slap control, the hand-over after each slap,
/// the opponent's wind-up and the return of the slap control.
/// </summary>
public sealed partial class GameController : Behaviour
{
    public const float SetUpRetry = 2f;
    public const float OpponentWindUp = 3f;
    public const float SlapControlReturn = 1f;
    public const float OnlineAnimDelay = 1f;
    public const float PowerButtonsDelay = 1.5f;
    public const float HelmetWear = 2f;
    public const float ExtraPowerLook = 1f;
    public static readonly Vector3 OnlineEnemySpawn = new(0.5f, 0.88f, 0.03f);

    private const string MyTurnTrue = "My Turn True";
    private const string MyTurnFalse = "My Turn False";

    public SceneObject? StartText;
    public Template? PowerBar;
    public SceneObject? TapButton;
    public SceneObject? HelmetBtn;
    public SceneObject? ExtraPowerBtn;
    public SceneObject? SlapButton;
    public SceneObject? PowerBarInstantiated;
    public SceneObject? PlayerSpawnpoint;
    public SceneObject? EnemySpawnPoint;
    public SceneObject? bonus;
    public SceneObject? player;
    public SceneObject? enemy;
    /// <summary>Whose slap comes next: the player side's fighter or its opponent.</summary>
    public static TurnOwner WhoseTurn { get => GameState.Current.WhoseTurn; set => GameState.Current.WhoseTurn = value; }

    /// <summary>Whose turn it is, as the log lines and the wire name it: "Player" or "Enemy".</summary>
    public static string CurrentTurn
    {
        get => WhoseTurn == TurnOwner.Player ? "Player" : "Enemy";
        set => WhoseTurn = value switch
        {
            "Player" => TurnOwner.Player,
            "Enemy" => TurnOwner.Enemy,
            _ => throw new ArgumentException($"no such turn: \"{value}\"", nameof(value)),
        };
    }

    /// <summary>The slap is over: the other side slaps next.</summary>
    public static void PassTurn() => WhoseTurn = WhoseTurn == TurnOwner.Player ? TurnOwner.Enemy : TurnOwner.Player;
    public static bool Online { get => GameState.Current.Online; set => GameState.Current.Online = value; }
    public bool turn = true;
    public bool EnemySet;
    public NetworkView? PV;
    public List<Player> allPlayer = [];
    public bool CheckIfFunctionCallByUser;
    // This turn's slap has started (online on either machine); the hand-over clears it.
    private bool _slapThisTurn;

    /// <summary>A slap of this turn has started and the turn has not passed yet.</summary>
    public bool SlapFlying => _slapThisTurn;
    // Online: the fighter whose slap came last, and an x2 offer waiting for this machine's turn to come.
    private SceneObject? _lastSlapper;
    private bool _extraPowerOnTurn;
    public bool HelmetFlag;
    public int AdNum;
    /// <summary>Online: shown, with the slap control away, until both fighters are here.</summary>
    public SceneObject? WaitingForOpponent;

    private CanvasManager? Screen => World.FindFirst<CanvasManager>();

    /// <summary>True once a result panel is open or on its way: no wind-up starts and no slap lands.</summary>
    public bool MatchOver => Screen is { ResultDue: true };

    protected override void OnStart() => SetUp();

    /// <summary>The set-up; repeats every 2 seconds until the player's fighter exists.</summary>
    public void SetUp()
    {
        PV = SceneObject.Get<NetworkView>();
        WhoseTurn = TurnOwner.Player;
        if (World.FindFirst<Player>() is null)
        {
            CancelCall(nameof(SetUp));
            CallLater(nameof(SetUp), SetUpRetry);
            return;
        }
        if (!Online)
        {
            player = World.FindFirst<Player>()!.SceneObject;
        }
        else
        {
            allPlayer = World.FindAll<Player>();
            World.Log.Info(allPlayer.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var p in allPlayer)
            {
                if (p.CheckIfPlayerIsMasterClient())
                {
                    player = p.SceneObject;
                }
                else
                {
                    if (EnemySpawn is { } spawn) spawn.Transform.Position = OnlineEnemySpawn;
                    enemy = p.SceneObject;
                    enemy.Machine()?.SetBool(WaitForSlap, true);
                    enemy.Tag = "Enemy";
                }
            }
        }
        var settings = World.Services.Settings;
        if (Online)
        {
            if (PV is not null) PV.CallAll(nameof(SetPowerUps));
            // the x2 is for the first slap, the master's
            if (settings.GetInt(SavedKeys.PowerCount) > 0 && MineIsPlayerSide) ExtraPowerBtn?.SetActive(true);
        }
        // Every match begins with at least two of each power-up; stock earned beyond that is kept.
        var power = settings.GetInt(SavedKeys.PowerCount);
        var helmets = settings.GetInt(SavedKeys.HelmetCount);
        if (power < 2) settings.SetInt(SavedKeys.PowerCount, 2);
        if (helmets < 2) settings.SetInt(SavedKeys.HelmetCount, 2);
        World.Log.Info("Power are " + settings.GetInt(SavedKeys.PowerCount));
        World.Log.Info("Helmet are " + settings.GetInt(SavedKeys.HelmetCount));
        // the other machine learns this one's stock before the first slap can land
        if (Online) SendDigest(DigestStock, Snapshot(_blows, false, false));
    }

    protected override void OnFrame()
    {
        World.Log.Info(TapButton is { ActiveInHierarchy: true } ? MyTurnTrue : MyTurnFalse);
        if (Online) HoldUntilBothFighters();
        if (Online && enemy is not null && allPlayer.Count == 1 && !EnemySet)
        {
            if (EnemySpawn is { } spawn) spawn.Transform.Position = OnlineEnemySpawn;
            enemy.Machine()?.SetBool(WaitForSlap, true);
            enemy.Tag = "Enemy";
            EnemySet = true;
        }
        var playerFighter = player?.Get<Player>();
        if (playerFighter is { flag: true } && enemy is not null && !InReaction(enemy))
        {
            enemy.Transform.EulerAngles = new Vector3(0f, -90f, 0f);
        }
        var opponentFlag = enemy?.Get<Enemy>()?.flag ?? enemy?.Get<Player>()?.flag ?? false;
        if (opponentFlag && player is not null && !InReaction(player))
        {
            player.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        }
        if (Enemy.HappyFlag) Placement.PlaceIf(enemy, EnemySpawn, Placement.Always);
        if (Player.HappyFlag) Placement.PlaceIf(player, PlayerSpawn, Placement.Always);
    }

    private static void ClearStruck(SceneObject? fighter)
    {
        var m = fighter.Machine();
        if (m is null || !m.GetBool(StartGettingSlapped)) return;
        m.SetBool(StartGettingSlapped, false);
        m.SetBool(WaitForSlap, false);
    }

    private static bool InReaction(SceneObject fighter)
    {
        var m = fighter.Machine();
        return m is not null && (m.IsInState(MegaGetSlapped) || m.IsInState(NormalGetSlapped) || m.IsInState(Flying));
    }

    /// <summary>The slap control.</summary>
    public void Slap()
    {
        if (MatchOver || Watching) return;
        if (!Online)
        {
            SlapPlayer();
            return;
        }
        CheckIfFunctionCallByUser = true;
        if (PV is not null) PV.CallAll(nameof(SlapPlayer));
    }

    [RemoteCallable]
    public void SlapPlayer()
    {
        SlapButton.Machine()?.SetBool("On", false);
        ExtraPowerBtn.Machine()?.SetBool("Helmet", false);
        var meter = PowerBarInstantiated?.Get<PowerBar>();
        var ownSlap = CheckIfFunctionCallByUser;
        CheckIfFunctionCallByUser = false;
        if (Online && !ownSlap)
        {
            // The other player's slap has started: as offline, the helmet's offer ends with the
            // wind-up. One sent now could reach the slapper's machine after its blow had landed
            // there at full power while this machine halved it.
            HelmetBtn.Machine()?.SetBool("Helmet", false);
        }

        SceneObject? slapper;
        if (GlobalValues.isBonus && !Online)
        {
            bonus ??= World.FindFirst<Bonus>()?.SceneObject;
            player.Machine()?.SetBool(IsBonusLevel, true);
            // One bonus slap at a time: the control comes back when the slap has been counted.
            TapButton?.SetActive(false);
            slapper = player;
        }
        else if (Online)
        {
            SceneObject? target;
            string followUp;
            if (WhoseTurn == TurnOwner.Player)
            {
                slapper = player;
                target = enemy;
                followUp = nameof(SetEnemyAnim);
            }
            else
            {
                slapper = enemy;
                target = player;
                followUp = nameof(SetPlayerAnim);
            }
            var s = slapper.Machine();
            s?.ResetTrigger(Provoke);
            s?.SetBool(Turn, false);
            var t = target.Machine();
            t?.ResetTrigger(Provoke);
            t?.SetBool(WaitForSlap, true);
            if (slapper?.Get<Player>() is { } underway) underway.SlapUnderway = true;
            CallLater(followUp, OnlineAnimDelay);
            TapButton?.SetActive(false);
            _slapThisTurn = true;
            _lastSlapper = slapper;
            _extraPowerOnTurn = false;
        }
        else
        {
            enemy ??= World.FindFirst<Enemy>()?.SceneObject;
            var s = player.Machine();
            s?.ResetTrigger(Provoke);
            s?.SetBool(Turn, false);
            var t = enemy.Machine();
            t?.ResetTrigger(Provoke);
            t?.SetBool(WaitForSlap, true);
            TapButton?.SetActive(false);
            slapper = player;
            _slapThisTurn = true;
        }

        if (!Online || PV is null)
        {
            meter?.StopBar();
            Choices = null;
            StartSlapAnimation(slapper, World.Random.Range(0, SlapChoices.ClipSpread + 1), GlobalValues.PowerPercentage);
        }
        else
        {
            // Online the slap plays once its power and its drawn choices are here: at once on the
            // machine whose player slapped, with the calls that follow this one on the other.
            _awaitingChoices = slapper;
            if (ownSlap)
            {
                // a helmet that reaches this machine from now on comes too late for this slap
                var halved = slapper?.Get<Player>()?.HelmetFlag ?? false;
                var doubled = meter?.ExtraPower ?? false;
                var power = meter?.StopBar() ?? GlobalValues.Power;
                PV.CallAll(nameof(SyncSlapPower), power);
                var c = SlapChoices.Draw(World.Random, GlobalValues.PowerPercentage, halved, doubled);
                PV.CallAll(nameof(SyncSlapChoices), c.Args);
            }
        }
        StartText?.SetActive(false);
        Screen?.HideButtons();
    }

    private static void StartSlapAnimation(SceneObject? slapper, int clip, float powerPercentage)
    {
        var sm = slapper.Machine();
        if (sm is null) return;
        sm.SetTrigger(StartSlap);
        sm.SetFloat(SlapPower, powerPercentage);
        sm.SetFloat(SlapNumber, SlapChoices.Tenth(clip));
    }

    public void SetPlayerAnim() => player.Machine()?.SetBool(WaitForSlap, false);

    public void SetEnemyAnim() => enemy.Machine()?.SetBool(WaitForSlap, false);

    /// <summary>Runs when the slapper is back in its waiting pose; the caller has flipped the turn.</summary>
    public void AfterSlap()
    {
        if (MatchOver) return;
        _slapThisTurn = false;
        _extraPowerOnTurn = false;
        _helmetPressed = false;
        if (enemy is null && World.FindFirst<Enemy>() is { } e) enemy = e.SceneObject;
        turn = !turn;
        World.FindFirst<CameraController>()?.SceneObject.Machine()?.SetBool("Turn", turn);
        if (Online)
        {
            // The struck fighter leaves its reaction only once these are clear, as offline.
            ClearStruck(player);
            ClearStruck(enemy);
            CallLater(nameof(SetPowerButtons), PowerButtonsDelay);
            if (PV is not null) PV.CallAll(nameof(ResetAnimationAndTransformOfBothPlayer));
            return;
        }
        if (WhoseTurn == TurnOwner.Enemy)
        {
            var m = enemy.Machine();
            m?.SetBool(StartGettingSlapped, false);
            m?.SetBool(WaitForSlap, false);
            WaitForAISlap();
            HelmetBtn?.SetActive(true);
            HelmetBtn.Machine()?.SetBool("Helmet", true);
        }
        else
        {
            ExtraPowerBtn.Machine()?.SetBool("Helmet", true);
            TurnButtonOn();
            var m = player.Machine();
            m?.SetBool(StartGettingSlapped, false);
            m?.SetBool(WaitForSlap, false);
        }
        ResetAnimationAndTransformOfBothPlayer();
    }

    [RemoteCallable]
    public void ResetAnimationAndTransformOfBothPlayer()
    {
        ClearSlapNumbers(player);
        ClearSlapNumbers(enemy);
        SetPositionsAndRotations();
        var meter = PowerBarInstantiated?.Get<PowerBar>();
        if (meter is not null) meter.ExtraPower = false;
    }

    private static void ClearSlapNumbers(SceneObject? fighter)
    {
        var m = fighter.Machine();
        if (m is null) return;
        m.SetFloat(SlapNumber, 0f);
        m.SetFloat(SlapPower, 0f);
        m.SetFloat(GetSlappedNumber, 0f);
        m.SetFloat(HappyAfterSlapNumber, 0f);
        m.SetFloat(SadAfterSlapNumber, 0f);
    }

    /// <summary>When the computer opponent's slap is due, in world time; NaN outside its wind-up.</summary>
    public double SlapDueAt { get; private set; } = double.NaN;

    private Action? _windUpOver;
    private Action? _slapControlBack;

    private void WaitForAISlap()
    {
        // The wait's first step: taken only when the wait can start at all.
        if (IsLive) SlapDueAt = enemy?.Get<Enemy>() is not null ? World.Time + OpponentWindUp : double.NaN;
        StartSequence(World.Sequences.Rent<Delay>().Set(nameof(WaitForAISlap), OpponentWindUp, _windUpOver ??= WindUpOver));
    }

    private void WindUpOver()
    {
        if (HelmetFlag)
        {
            WaitForAISlap();
            return;
        }
        SlapDueAt = double.NaN;
        HelmetBtn.Machine()?.SetBool("Helmet", false);
        if (MatchOver) return;
        if (enemy?.Get<Enemy>() is { } computer)
        {
            computer.Slap();
        }
        else if (enemy?.Get<Player>() is { } other)
        {
            other.SetBtnsToActive();
            var m = player.Machine();
            m?.ResetTrigger(Provoke);
            m?.SetBool(WaitForSlap, true);
        }
    }

    private void TurnButtonOn() =>
        StartSequence(World.Sequences.Rent<Delay>().Set(nameof(TurnButtonOn), SlapControlReturn, _slapControlBack ??= SlapControlBack));

    private void SlapControlBack()
    {
        if (MatchOver) return;
        TapButton?.SetActive(true);
        World.Log.Info("Eneyies turn in local game");
    }

    // ----- the power meter -----

    public SceneObject? InstantiatePowerBar()
    {
        // One meter a match: a fighter spawned again keeps the one already swinging.
        if (PowerBarInstantiated is { Destroyed: false } existing) return existing;
        if (PowerBar is null) return null;
        var copy = World.Instantiate(PowerBar.Path, SceneObject.Transform.Parent?.SceneObject, keepWorld: true);
        PowerBarInstantiated = copy;
        var rig = World.FindFirst<CameraController>();
        if (rig is not null) rig.PowerBar = copy;
        return copy;
    }

    /// <summary>The player's fighter was spawned again: the match, its opponent and the camera go on with the new one.</summary>
    public void FighterReplaced(SceneObject fighter)
    {
        player = fighter;
        World.FindFirst<Enemy>()?.NewVictim(fighter);
    }

    // ----- placement -----

    private SceneObject? PlayerSpawn => PlayerSpawnpoint ??= World.FindByName(Placement.PlayerSpawn);
    private SceneObject? EnemySpawn => EnemySpawnPoint ??= World.FindByName(Placement.EnemySpawn);

    /// <summary>Puts each fighter that stands idle back on its spot (the opponent stays put in a bonus round).</summary>
    public void SetPositionsAndRotations()
    {
        if (!GlobalValues.isBonus) PlaceOpponent(null, Placement.Idle);
        PlacePlayer(null, Placement.Idle);
    }

    public void SetTransForm()
    {
        PlaceOpponent(null, Placement.Animated);
        PlacePlayer(null, Placement.Animated);
    }

    public void SetTransFormP(SceneObject? playerGO) => PlacePlayer(playerGO, Placement.Animated);

    public void SetTransFormE(SceneObject? EnemyGO) => PlaceOpponent(EnemyGO, Placement.Animated);

    private void PlacePlayer(SceneObject? fighter, Func<SceneObject, bool> when)
    {
        player ??= fighter ?? World.FindFirst<Player>()?.SceneObject;
        Placement.PlaceIf(player, PlayerSpawn, when);
    }

    private void PlaceOpponent(SceneObject? fighter, Func<SceneObject, bool> when)
    {
        enemy ??= fighter ?? World.FindFirst<Enemy>()?.SceneObject;
        Placement.PlaceIf(enemy, EnemySpawn, when);
    }
}
