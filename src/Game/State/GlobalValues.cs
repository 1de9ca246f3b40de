using SlapDuel.Platform.Core;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Game.State;

/// <summary>
/// The state the whole game shares, as process-wide fields. Waking an object with this
/// behaviour reloads them from the saved settings.
/// </summary>
public sealed class GlobalValues : Behaviour
{
    public static int MinPower;
    public static int MaxPower;
    public static int Sound;
    public static int Vibrate;
    public static int Power;
    public static int Coins;
    public static int Level = 1;
    public static int PlayerHealth;
    public static int EnemyHealth;
    public static float PowerPercentage;
    public static GlobalValues? current;
    public static bool isBonus;
    public static int TurnLeft = 3;
    public static bool OneSlap;

    /// <summary>The saved settings every operation reads; set when the game's world is made.</summary>
    internal static ISavedSettings Store = new MemorySettings();

    /// <summary>Back to the values the process starts with; the one reset point for tests.</summary>
    public static void ResetProcessState(ISavedSettings store)
    {
        Store = store;
        MinPower = 0;
        MaxPower = 0;
        Sound = 0;
        Vibrate = 0;
        Power = 0;
        Coins = 0;
        Level = 1;
        PlayerHealth = 0;
        EnemyHealth = 0;
        PowerPercentage = 0f;
        current = null;
        isBonus = false;
        TurnLeft = 3;
        OneSlap = false;
    }

    protected override void OnWake()
    {
        Store = World.Services.Settings;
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

    /// <summary>Saved level × 25, plus 15 on a bonus level (judged on the level in memory) or 77 otherwise.</summary>
    public int GetEnemyHealth()
    {
        var saved = Store.GetInt(SavedKeys.Level, 1);
        return Saturating.Add(Saturating.Amount(saved, 25), (float)Level % 4f == 0f ? 15 : 77);
    }

    public int GetPlayerHealth() => Store.GetInt(SavedKeys.Health, 100);
    public int LevelNo() => Store.GetInt(SavedKeys.Level, 1);
    public int GetCoins() => Store.GetInt(SavedKeys.Coins, 0);
    public int GetMinPower() => Store.GetInt(SavedKeys.MinPower, 17);
    public int GetMaxPower() => Store.GetInt(SavedKeys.MaxPower, 35);
    public void SetCoins(int coin) => Store.SetInt(SavedKeys.Coins, coin);
}
