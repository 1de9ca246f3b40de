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
}
