namespace SlapDuel.Protocol;

/// <summary>The names an online duel puts on the wire: remote calls, room kinds, lobby and filter.</summary>
public static class GameNames
{
    // remote calls, by the exact name of the operation they run
    public const string SetPlayerTransforms = "SetPlayerTransforms";
    public const string SetPlayerTurn = "setPlayerTurn";
    public const string SetPowerUps = "SetPowerUps";
    public const string SlapPlayer = "SlapPlayer";
    public const string SyncSlapPower = "SyncSlapPower";
    public const string ResetBothPlayers = "ResetAnimationAndTransformOfBothPlayer";
    public const string HelmetOn = "HelmetOn";
    public const string ExtraPowerOn = "ExtraPowerOn";
    // the game's own, beside those: what the slapping machine drew for its slap, and the state
    // of the match after each blow, which the other machine checks against its own
    public const string SyncSlapChoices = "SyncSlapChoices";
    public const string SyncMatchDigest = "SyncMatchDigest";

    public static readonly string[] RemoteCalls =
    [
        SetPlayerTransforms, SetPlayerTurn, SetPowerUps, SlapPlayer,
        SyncSlapPower, ResetBothPlayers, HelmetOn, ExtraPowerOn,
        SyncSlapChoices, SyncMatchDigest,
    ];

    /// <summary>Custom room property marking a random-match room (value 1).</summary>
    public const string RandomRoomKey = "C0";
    /// <summary>Custom room property marking a friend room (value 1).</summary>
    public const string FriendRoomKey = "C1";
    /// <summary>The lobby random-match and friend rooms live in; it filters by expression.</summary>
    public const string MainLobby = "MainLobby";
    /// <summary>The random-match filter, filled in with the integer 1.</summary>
    public const string RandomRoomFilterFormat = "C0 = {0}";

    /// <summary>Template folder of the fighters spawned for an online duel.</summary>
    public const string OnlineFighterFolder = "MultiPlayerPlayer";

    /// <summary>The match controller's view id in every arena scene.</summary>
    public const int MatchControllerViewId = 1;
}
