using System.Globalization;

namespace SlapDuel.Game.Duel;

/// <summary>
/// The state of an online match right after a blow, as one machine sees it: both healths, whose
/// slap it was, the blow's number, each side's helmet and x2 stock, and whether a helmet halved
/// the blow and an x2 doubled it. The two machines work it out after every blow and compare.
/// A stock this machine has not been told yet is <see cref="Unknown"/> and compares with anything.
/// </summary>
public readonly record struct MatchDigest(
    int Blow, int PlayerHealth, int EnemyHealth, int Turn,
    int MasterHelmets, int MasterX2, int OtherHelmets, int OtherX2,
    bool HelmetOn, bool X2Armed)
{
    public const int Unknown = -1;
    /// <summary>The turn field: the master's fighter (the player side) slapped, or the other one.</summary>
    public const int PlayerTurn = 0;
    public const int EnemyTurn = 1;

    public static int TurnOf(TurnOwner slapper) => slapper == TurnOwner.Player ? PlayerTurn : EnemyTurn;

    /// <summary>The side whose slap this blow was.</summary>
    public TurnOwner Slapper => Turn == PlayerTurn ? TurnOwner.Player : TurnOwner.Enemy;

    /// <summary>The side that slaps next once this blow's turn has passed.</summary>
    public TurnOwner NextSlapper => Turn == PlayerTurn ? TurnOwner.Enemy : TurnOwner.Player;

    public string TurnName => Turn == PlayerTurn ? "Player" : "Enemy";

    public int Flags => (HelmetOn ? 1 : 0) | (X2Armed ? 2 : 0);

    public static MatchDigest FromWire(int blow, int playerHealth, int enemyHealth, int turn, int masterHelmets, int masterX2, int otherHelmets, int otherX2, int flags) =>
        new(blow, playerHealth, enemyHealth, turn == PlayerTurn ? PlayerTurn : EnemyTurn, Stock(masterHelmets), Stock(masterX2), Stock(otherHelmets), Stock(otherX2), (flags & 1) != 0, (flags & 2) != 0);

    private static int Stock(int n) => n < 0 ? Unknown : n;

    public object[] Args(int kind) => [kind, Blow, PlayerHealth, EnemyHealth, Turn, MasterHelmets, MasterX2, OtherHelmets, OtherX2, Flags];

    public bool AgreesWith(MatchDigest other) =>
        Blow == other.Blow && PlayerHealth == other.PlayerHealth && EnemyHealth == other.EnemyHealth && Turn == other.Turn
        && SameStock(MasterHelmets, other.MasterHelmets) && SameStock(MasterX2, other.MasterX2)
        && SameStock(OtherHelmets, other.OtherHelmets) && SameStock(OtherX2, other.OtherX2)
        && HelmetOn == other.HelmetOn && X2Armed == other.X2Armed;

    private static bool SameStock(int a, int b) => a == Unknown || b == Unknown || a == b;

    public string Text => string.Create(CultureInfo.InvariantCulture,
        $"blow {Blow}: health {PlayerHealth}/{EnemyHealth}, {TurnName} slapped, helmets {Show(MasterHelmets)}/{Show(OtherHelmets)}, x2 {Show(MasterX2)}/{Show(OtherX2)}, helmet {(HelmetOn ? "on" : "off")}, x2 {(X2Armed ? "armed" : "off")}");

    private static string Show(int n) => n == Unknown ? "?" : n.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => Text;
}
