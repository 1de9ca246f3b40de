using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Game.State;

/// <summary>Every key the game keeps in the saved settings.</summary>
public static class SavedKeys
{
    public const string Coins = "Coins";
    public const string Level = "Level";
    public const string Health = "Health";
    public const string MaxPower = "MaxPower";
    public const string MinPower = "MinPower";
    public const string IncHealth = "IncHealth";
    public const string IncPower = "IncPower";
    public const string HelmetCount = "HelmetCount";
    public const string PowerCount = "PowerCount";
    public const string Selected = "Selected";
    public const string PlayerPrefix = "Player";
    public const string Sound = "Sound";
    public const string Vibrate = "Vibrate";
    public const string Retry = "Retry";
    public const string RetryScene = "RetryScene";
    /// <summary>1 when the player asked for a slower meter (a timing assist).</summary>
    public const string SlowMeter = "SlowMeter";
    /// <summary>Loudness of the game's sounds in percent, 100 when never set.</summary>
    public const string Volume = "Volume";

    /// <summary>The marker for "no value" in "Retry" and "RetryScene".</summary>
    public const string Null = "Null";

    public static string Unlocked(int character) => PlayerPrefix + character.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The least value each count may hold: a stock or a balance is never below none, and the
    // level and the upgrade numbers count from 1.
    private static readonly (string Key, int Least)[] s_least =
    [
        (Coins, 0), (HelmetCount, 0), (PowerCount, 0), (Level, 1), (IncHealth, 1), (IncPower, 1),
    ];

    /// <summary>
    /// A saved count below what any game reaches (coins −500, level 0) reads as its least value
    /// from now on; the log names the key once, and every other value stays as saved.
    /// </summary>
    public static void MendOutOfRange(ISavedSettings settings, ILog log)
    {
        foreach (var (key, least) in s_least)
        {
            if (!settings.HasKey(key)) continue;
            var value = settings.GetInt(key, least);
            if (value >= least) continue;
            log.Error($"saved \"{key}\" is {value}, below any the game reaches; it reads {least}");
            settings.SetInt(key, least);
        }
    }
}
