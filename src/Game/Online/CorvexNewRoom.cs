using System.Globalization;
using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Game.Online;

/// <summary>
/// The room keeper: counts the players, lets the master client start the match 2 seconds after the
/// second player came in, closes the room, loads the same arena on both clients, spawns this
/// client's fighter there, and hands the win to the player who stays when the other one leaves.
/// It travels from the online menu into the arena.
/// </summary>
public sealed class CorvexNewRoom : NetworkListener
{
    /// <summary>The room keeper of the world entered on this thread.</summary>
    public static CorvexNewRoom? instance { get => GameState.Current.RoomKeeper; set => GameState.Current.RoomKeeper = value; }
    private int currentSceneToLoad = 999;
    private NetPlayer[] corvexPlayers = [];
    public int playersInRoom;
    public int currentScene;
    public SceneObject? Player;
    public SceneObject? ScreenTimerToShow;

    public const float StartDelay = 2f;
    public const int FirstArena = 1;
    public const int LastArena = 4;
    public const string FighterFolder = "MultiPlayerPlayer";

    /// <summary>How long the other player's lost connection is waited for before the match has begun.</summary>
    public const float StartAwaySeconds = 3f;
    /// <summary>Said on the online menu when the other player went before the match began.</summary>
    public const string PartnerGoneText = "The other player left before the match began";

    /// <summary>The actor whose fighter is the player side of the match under way; 0 before one has begun.
    /// It is fixed when the arena loads, so a change of master client later does not swap the sides.</summary>
    public static int MatchMaster { get => GameState.Current.MatchMaster; set => GameState.Current.MatchMaster = value; }

    /// <summary>The online matches begun in this room so far, counted alike on every machine of it.</summary>
    public static int MatchNumber { get => GameState.Current.MatchNumber; set => GameState.Current.MatchNumber = value; }

    /// <summary>A rematch was agreed and its arena is loading: the side that slapped second slaps first.</summary>
    internal bool RematchPending { get; set; }

    private bool _inArena;

    internal IReadOnlyList<NetPlayer> Players => corvexPlayers;

    protected override void OnWake()
    {
        if (instance is not null && instance != this && !instance.SceneObject.Destroyed) World.Destroy(instance.SceneObject);
        instance = this;
        World.MarkPersistent(SceneObject);
        World.SceneLoaded += OnSceneFinishedLoading;
    }

    protected override void OnDestroy()
    {
        World.SceneLoaded -= OnSceneFinishedLoading;
        if (instance == this) instance = null;
    }

    private void CountPlayers()
    {
        corvexPlayers = [.. Network.Players];
        playersInRoom = corvexPlayers.Length;
    }

    public override void OnRoomJoined()
    {
        // a new room counts its own matches: a rematch is asked by the number both players know it by
        MatchNumber = 0;
        MatchMaster = 0;
        GameState.Current.MatchesWatched = 0;
        CountPlayers();
        World.Log.Info("Player in room are " + Num(playersInRoom));
        if (Network.IsWatching)
        {
            // a watcher starts nothing: it follows the master's arena when the match begins
            ScreenTimerToShow?.SetActive(false);
            World.Log.Info("watching room " + Network.RoomName);
            return;
        }
        if (!Network.IsMasterClient)
        {
            ScreenTimerToShow?.SetActive(false);
            return;
        }
        if (playersInRoom == 1)
        {
            ScreenTimerToShow?.SetActive(true);
        }
        else
        {
            StartGame();
            ScreenTimerToShow?.SetActive(false);
        }
    }

    public override void OnPlayerEntered(NetPlayer player)
    {
        CountPlayers();
        var network = Network;
        if (!network.IsMasterClient) return;
        if (playersInRoom != 1)
        {
            CallLater(nameof(StartGame), StartDelay);
            network.SetRoomOpen(false);
            World.Log.Info("PlayersInRoom" + Num(playersInRoom));
        }
        else
        {
            ScreenTimerToShow?.SetActive(true);
        }
    }

    public void StartGame()
    {
        var network = Network;
        // A start that fell due after the other player left, or on a client that is no longer master, loads nothing.
        if (!network.InRoom || !network.IsMasterClient || network.Players.Count < 2) return;
        currentSceneToLoad = World.Random.Range(FirstArena, LastArena + 1);
        network.LoadSceneForRoom(currentSceneToLoad);
        ScreenTimerToShow?.SetActive(false);
    }

    // Heard on every scene load while the keeper lives and is enabled.
    private void OnSceneFinishedLoading(SceneInfo scene)
    {
        if (!IsLive) return;
        currentScene = scene.Index;
        _inArena = false;
        var network = Network;
        if (!network.InRoom || !SceneIndex.IsArena(scene.Index)) return;
        _inArena = true;
        var before = MatchMaster;
        MatchMaster = network.MasterClient?.ActorNumber ?? 0;
        if (RematchPending && before != 0)
        {
            // the side that slapped second last time slaps first now
            foreach (var p in network.Players)
            {
                if (p.ActorNumber != before) MatchMaster = p.ActorNumber;
            }
        }
        RematchPending = false;
        MatchNumber++;
        World.Log.Info("online: match " + Num(MatchNumber) + ", player " + Num(MatchMaster) + " slaps first");
        var watching = network.IsWatching;
        if (!watching && network.LocalPlayer is { } me && MatchMaster != 0 && me.ActorNumber != MatchMaster) OnlineSides.OwnSideOnLeft(World);
        // Online matches are never bonus rounds, whatever the level.
        GlobalValues.isBonus = false;
        if (!watching) CreatePlayer();
        GameManagerMultiPlayer.instance?.SetGameCanvas();
        StartMatchController();
        World.Log.Info("Scene Loaded");
    }

    private void CreatePlayer()
    {
        var selected = World.Services.Settings.GetInt(SavedKeys.Selected);
        var path = FighterFolder + "/Player" + Num(selected);
        if (!World.Templates.Has(path))
        {
            World.Log.Error($"no online fighter {Num(selected)}; fighting with character 0");
            path = FighterFolder + "/Player0";
        }
        // with whether this side slaps first: a watcher who came after the room's first match cannot tell it from the room
        var first = Network.LocalPlayer is { } me && me.ActorNumber == MatchMaster ? 1 : 0;
        Player = Network.Spawn(path, Transform.Position, Quaternion.Identity, 0, [GlobalValues.PlayerHealth, first]);
    }

    /// <summary>
    /// On a watcher, as a fighter arrives: the side that slaps first is the one its spawn says, not
    /// the room's maker as the arena's load guessed, which a rematch since the watcher came in has swapped.
    /// </summary>
    internal static void SidesFromSpawn(World world, NetworkView view)
    {
        var network = world.Services.Network;
        if (!network.IsWatching || view.InstantiationData is not [_, int first, ..]) return;
        var master = 0;
        foreach (var p in network.Players)
        {
            if ((p.ActorNumber == view.OwnerActor) == (first != 0)) master = p.ActorNumber;
        }
        if (master == 0 || master == MatchMaster) return;
        MatchMaster = master;
        world.Log.Info("watching: player " + Num(master) + " slaps first");
    }

    // As the offline spawner does once its opponent exists; the upgrade buttons go at once, since
    // a purchase now would change one machine's health and not the other's.
    private void StartMatchController()
    {
        World.FindFirst<CanvasManager>()?.UseOnlinePanels();
        World.FindFirst<GameController>(includeInactive: true)?.SceneObject.SetActive(true);
    }

    public override void OnPlayerLeft(NetPlayer player)
    {
        CountPlayers();
        var network = Network;
        if (!_inArena)
        {
            // Gone before the arena loaded: no match, no win. Back to waiting, in a room open again.
            CancelCall(nameof(StartGame));
            if (network.InRoom && network.IsMasterClient)
            {
                network.SetRoomOpen(true);
                ScreenTimerToShow?.SetActive(true);
            }
            World.Log.Info("Player left before the match began; waiting for another");
            return;
        }
        var screen = World.FindFirst<CanvasManager>();
        if (network.IsWatching)
        {
            WatcherSawLeave(player, screen);
            return;
        }
        if (!MatchBegun)
        {
            // In the arena, but the other fighter never came: no match was played, so none is won.
            if (screen is not { OnlineResultDecided: true }) PartnerGone();
            return;
        }
        if (GlobalValues.PlayerHealth < 1 || GlobalValues.EnemyHealth < 1 || screen is { OnlineResultDecided: true } or { ResultDue: true }) return;
        if (Player is { Destroyed: false } own && own.Machine() is { } machine)
        {
            var k = World.Random.Range(0, 21);
            machine.SetBool(FighterVocabulary.IsOpponentDead, true);
            machine.SetFloat(FighterVocabulary.VictoryNumber, FighterVocabulary.HundredthsToTenth(k));
            machine.SetBool(FighterVocabulary.Victory, true);
        }
        screen?.OpponentLeft();
        World.Log.Info("Player has jst left");
    }

    // A player left the match a watcher follows: the other one has it, and the watcher is told so.
    private void WatcherSawLeave(NetPlayer player, CanvasManager? screen)
    {
        if (!MatchBegun || screen is { OnlineResultDecided: true } or { ResultDue: true }) return;
        if (GlobalValues.PlayerHealth < 1 || GlobalValues.EnemyHealth < 1) return;
        World.FindFirst<GameController>(includeInactive: true)?.EndOnlineMatch();
        World.FindFirst<WatchView>()?.MatchOver(playerSideWon: player.ActorNumber != MatchMaster, otherLeft: true);
    }

    /// <summary>
    /// Both players asked for a rematch: the master loads the same arena again for the room, and on
    /// every machine the next match begins with the other side slapping first. Each player's fighter
    /// comes back at its own full health; rewards are paid per match as ever.
    /// </summary>
    public void Rematch()
    {
        var network = Network;
        if (!_inArena || !network.InRoom || RematchPending) return;
        RematchPending = true;
        World.Log.Info("online: rematch agreed");
        GlobalValues.PlayerHealth = GlobalValues.current?.GetPlayerHealth() ?? World.Services.Settings.GetInt(SavedKeys.Health, 100);
        // Agreed while the ask that did it still runs here, before it has gone out: a load sent now
        // would reach the other machine first, which would then begin the next match without it.
        if (network.IsMasterClient) CallLater(nameof(LoadRematch), 0f);
    }

    /// <summary>The master's load of the rematch's arena, once the ask that agreed it has been sent.</summary>
    public void LoadRematch()
    {
        var network = Network;
        if (_inArena && network.InRoom && network.IsMasterClient) network.LoadSceneForRoom(currentScene);
    }

    /// <summary>Both fighters stood in the arena: from then on a departure hands over the match.</summary>
    private bool MatchBegun => _inArena && World.FindFirst<GameController>() is { BothFightersHere: true };

    // Before the match has begun a dropped partner has a few seconds, not the match's whole window.
    public override void OnPlayerAway(NetPlayer player, float secondsLeft)
    {
        if (MatchBegun) return;
        World.Log.Info("the other player's connection dropped before the match began");
        CancelCall(nameof(PartnerGone));
        CallLater(nameof(PartnerGone), StartAwaySeconds);
        // No arena is loaded for a player who may not be there to fight in it.
        if (!_inArena && IsCallPending(nameof(StartGame)))
        {
            CancelCall(nameof(StartGame));
            _startHeld = true;
        }
    }

    public override void OnPlayerBack(NetPlayer player)
    {
        CancelCall(nameof(PartnerGone));
        if (!_startHeld) return;
        _startHeld = false;
        if (!_inArena && Network.IsMasterClient) CallLater(nameof(StartGame), StartDelay);
    }

    private bool _startHeld;

    /// <summary>The other player is gone before the match began: this one hears so on a fresh online menu.</summary>
    public void PartnerGone()
    {
        CancelCall(nameof(PartnerGone));
        CancelCall(nameof(StartGame));
        var network = Network;
        if (MatchBegun || !network.InRoom || _leaving) return;
        _leaving = true;
        World.Log.Info("online: " + PartnerGoneText);
        if (NetworkManager._Instance is { } connector) connector.MenuNote = PartnerGoneText;
        if (World.FindFirst<OnlineMenu>() is { } menu) menu.Cancel();
        else if (World.FindFirst<CanvasManager>() is { } screen) screen.CloseFriendPanel();
    }

    private bool _leaving;

    /// <summary>True when the view's fighter is the player side of the match under way.</summary>
    public static bool IsPlayerSide(NetworkView view) =>
        view.OwnerActor == 0 || (MatchMaster != 0 ? view.OwnerActor == MatchMaster : view.OwnerIsMasterClient);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
