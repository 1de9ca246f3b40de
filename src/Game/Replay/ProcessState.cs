using System.Globalization;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;

namespace SlapDuel.Game.Replay;

/// <summary>
/// The game's process-wide values that carry from one match into the next (the level in memory
/// decides a bonus round before the saved one is read): kept by a recording as its match begins
/// and put back before it plays.
/// </summary>
public static class ProcessState
{
    private static readonly (string Name, Func<string> Get, Action<string> Set)[] s_values =
    [
        Int(nameof(GlobalValues.MinPower), () => GlobalValues.MinPower, v => GlobalValues.MinPower = v),
        Int(nameof(GlobalValues.MaxPower), () => GlobalValues.MaxPower, v => GlobalValues.MaxPower = v),
        Int(nameof(GlobalValues.Sound), () => GlobalValues.Sound, v => GlobalValues.Sound = v),
        Int(nameof(GlobalValues.Vibrate), () => GlobalValues.Vibrate, v => GlobalValues.Vibrate = v),
        Int(nameof(GlobalValues.Power), () => GlobalValues.Power, v => GlobalValues.Power = v),
        Int(nameof(GlobalValues.Coins), () => GlobalValues.Coins, v => GlobalValues.Coins = v),
        Int(nameof(GlobalValues.Level), () => GlobalValues.Level, v => GlobalValues.Level = v),
        Int(nameof(GlobalValues.PlayerHealth), () => GlobalValues.PlayerHealth, v => GlobalValues.PlayerHealth = v),
        Int(nameof(GlobalValues.EnemyHealth), () => GlobalValues.EnemyHealth, v => GlobalValues.EnemyHealth = v),
        Int(nameof(GlobalValues.TurnLeft), () => GlobalValues.TurnLeft, v => GlobalValues.TurnLeft = v),
        ("PowerPercentage", () => GlobalValues.PowerPercentage.ToString("R", CultureInfo.InvariantCulture), v => GlobalValues.PowerPercentage = float.Parse(v, CultureInfo.InvariantCulture)),
        Bool(nameof(GlobalValues.isBonus), () => GlobalValues.isBonus, v => GlobalValues.isBonus = v),
        Bool(nameof(GlobalValues.OneSlap), () => GlobalValues.OneSlap, v => GlobalValues.OneSlap = v),
        Bool("PlayerHappy", () => Player.HappyFlag, v => Player.HappyFlag = v),
        Bool("EnemyHappy", () => Enemy.HappyFlag, v => Enemy.HappyFlag = v),
        Bool(nameof(GameController.Online), () => GameController.Online, v => GameController.Online = v),
        (nameof(GameController.CurrentTurn), () => GameController.CurrentTurn, v => GameController.CurrentTurn = v),
    ];

    public static Dictionary<string, string> Capture() => s_values.ToDictionary(static v => v.Name, static v => v.Get(), StringComparer.Ordinal);

    /// <summary>Puts back what <see cref="Capture"/> kept; a name this build does not know is passed over.</summary>
    public static void Restore(IReadOnlyDictionary<string, string> state)
    {
        foreach (var (name, _, set) in s_values)
        {
            if (state.TryGetValue(name, out var value)) set(value);
        }
    }

    private static (string, Func<string>, Action<string>) Int(string name, Func<int> get, Action<int> set) =>
        (name, () => get().ToString(CultureInfo.InvariantCulture), v => set(int.Parse(v, CultureInfo.InvariantCulture)));

    private static (string, Func<string>, Action<string>) Bool(string name, Func<bool> get, Action<bool> set) =>
        (name, () => get() ? "1" : "0", v => set(v == "1"));
}
