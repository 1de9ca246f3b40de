using SlapDuel.Game.Duel;
using SlapDuel.Game.Online;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Game.State;

/// <summary>
/// What the game keeps for the length of a run, one set per world: the values behind
/// <see cref="GlobalValues"/>, whose turn it is, the fighters' happy flags, whether the match is
/// online, and the online objects that outlive their scene. Two worlds in one process (two
/// machines in a test, a replay beside a game) each have their own.
/// </summary>
public sealed class GameState
{
    private GameState(World world) => Store = world.Services.Settings;

    /// <summary>The state of the world entered on this thread (<see cref="World.Current"/>); throws when none is.</summary>
    public static GameState Current => Of(World.Current);

    public static GameState Of(World world) => world.Owned(static w => new GameState(w));

    /// <summary>The saved settings every <see cref="GlobalValues"/> operation reads: the world's own.</summary>
    public ISavedSettings Store { get; }

    public int MinPower;
    public int MaxPower;
    public int Sound;
    public int Vibrate;
    public int Power;
    public int Coins;
    public int Level = 1;
    public int PlayerHealth;
    public int EnemyHealth;
    public float PowerPercentage;
    /// <summary>The <see cref="GlobalValues"/> object that woke last.</summary>
    public GlobalValues? Woken;
    public bool IsBonus;
    public int TurnLeft = 3;
    public bool OneSlap;

    /// <summary>Whose turn it is to slap.</summary>
    public TurnOwner WhoseTurn = TurnOwner.Player;
    public bool Online;
    /// <summary>Set by the host for soak runs; never in a player's game.</summary>
    public PlantedFault Fault;
    public bool PlayerHappy;
    public bool EnemyHappy;
    /// <summary>The quick start has asked for a room.</summary>
    public bool QuickStartOnline;

    public NetworkManager? Network;
    public CorvexLobby? Lobby;
    public CorvexNewRoom? RoomKeeper;
    public GameManagerMultiPlayer? MultiPlayer;
    /// <summary>The actor whose fighter is the player side of the match under way; 0 before one has begun.</summary>
    public int MatchMaster;
    /// <summary>The online matches begun in this room so far, counted alike on every machine of it.</summary>
    public int MatchNumber;
    /// <summary>The matches of this room a watcher has seen end.</summary>
    public int MatchesWatched;
}
