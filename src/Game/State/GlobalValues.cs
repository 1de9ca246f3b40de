using SlapDuel.Platform.Core;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Game.State;

/// <summary>
/// The state the whole game shares, read and written as static members of this class. Each world
/// keeps its own (<see cref="GameState"/>); the members reach the one of the world whose frame is
/// running, and throw where no world is entered. Waking an object with this behaviour reloads
/// them from the saved settings.
/// </summary>
public sealed class GlobalValues : Behaviour
{
    private static GameState S => GameState.Current;

    public static int MinPower { get => S.MinPower; set => S.MinPower = value; }
    public static int MaxPower { get => S.MaxPower; set => S.MaxPower = value; }
    public static int Sound { get => S.Sound; set => S.Sound = value; }
    public static int Vibrate { get => S.Vibrate; set => S.Vibrate = value; }
    public static int Power { get => S.Power; set => S.Power = value; }
    public static int Coins { get => S.Coins; set => S.Coins = value; }
    public static int Level { get => S.Level; set => S.Level = value; }
    public static int PlayerHealth { get => S.PlayerHealth; set => S.PlayerHealth = value; }
    public static int EnemyHealth { get => S.EnemyHealth; set => S.EnemyHealth = value; }
    public static float PowerPercentage { get => S.PowerPercentage; set => S.PowerPercentage = value; }
    public static GlobalValues? current { get => S.Woken; set => S.Woken = value; }
    public static bool isBonus { get => S.IsBonus; set => S.IsBonus = value; }
    public static int TurnLeft { get => S.TurnLeft; set => S.TurnLeft = value; }
    public static bool OneSlap { get => S.OneSlap; set => S.OneSlap = value; }

    /// <summary>The saved settings every operation reads: the world's own.</summary>
    internal static ISavedSettings Store => S.Store;

    protected override void OnWake()
    {
        OneSlap = false;
        // The bonus decision looks at the level in memory, before it is reloaded.
        if (Level % 4 == 0)
        {
            TurnLeft = 3;
            isBonus = true;
        }
        else
        {
            isBonus = false;
        }
        if (!Store.HasKey(SavedKeys.Retry)) Store.SetString(SavedKeys.Retry, SavedKeys.Null);
        if (!Store.HasKey(SavedKeys.RetryScene)) Store.SetString(SavedKeys.RetryScene, SavedKeys.Null);
        current = this;
        EnemyHealth = GetEnemyHealth();
        PlayerHealth = GetPlayerHealth();
        Level = LevelNo();
        Coins = GetCoins();
        MinPower = GetMinPower();
        MaxPower = GetMaxPower();
    }

    // The operations work on this object's own world, wherever they are called from.
    private GameState Own => GameState.Of(World);

    /// <summary>Saved level × 25, plus 15 on a bonus level (judged on the level in memory) or 77 otherwise.</summary>
    public int GetEnemyHealth()
    {
        var saved = Own.Store.GetInt(SavedKeys.Level, 1);
        return Saturating.Add(Saturating.Amount(saved, 25), (float)Own.Level % 4f == 0f ? 15 : 77);
    }

    public int GetPlayerHealth() => Own.Store.GetInt(SavedKeys.Health, 100);
    public int LevelNo() => Own.Store.GetInt(SavedKeys.Level, 1);
    public int GetCoins() => Own.Store.GetInt(SavedKeys.Coins, 0);
    public int GetMinPower() => Own.Store.GetInt(SavedKeys.MinPower, 17);
    public int GetMaxPower() => Own.Store.GetInt(SavedKeys.MaxPower, 35);
    public void SetCoins(int coin) => Own.Store.SetInt(SavedKeys.Coins, coin);
}
