using System.Globalization;
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Replay;

/// <summary>
/// The values of a world's <see cref="GameState"/> that carry from one match into the next (the
/// level in memory decides a bonus round before the saved one is read; the room counts its
/// matches and its keeper knows a rematch is loading): kept by a recording as its match begins
/// and put back before it plays.
/// </summary>
public static class ProcessState
{
    private static readonly (string Name, Func<GameState, string> Get, Action<GameState, string> Set)[] s_values =
    [
        Int("MinPower", static s => s.MinPower, static (s, v) => s.MinPower = v),
        Int("MaxPower", static s => s.MaxPower, static (s, v) => s.MaxPower = v),
        Int("Sound", static s => s.Sound, static (s, v) => s.Sound = v),
        Int("Vibrate", static s => s.Vibrate, static (s, v) => s.Vibrate = v),
        Int("Power", static s => s.Power, static (s, v) => s.Power = v),
        Int("Coins", static s => s.Coins, static (s, v) => s.Coins = v),
        Int("Level", static s => s.Level, static (s, v) => s.Level = v),
        Int("PlayerHealth", static s => s.PlayerHealth, static (s, v) => s.PlayerHealth = v),
        Int("EnemyHealth", static s => s.EnemyHealth, static (s, v) => s.EnemyHealth = v),
        Int("TurnLeft", static s => s.TurnLeft, static (s, v) => s.TurnLeft = v),
        Int("MatchMaster", static s => s.MatchMaster, static (s, v) => s.MatchMaster = v),
        Int("MatchNumber", static s => s.MatchNumber, static (s, v) => s.MatchNumber = v),
        Int("MatchesWatched", static s => s.MatchesWatched, static (s, v) => s.MatchesWatched = v),
        ("PowerPercentage", static s => s.PowerPercentage.ToString("R", CultureInfo.InvariantCulture), static (s, v) => s.PowerPercentage = float.Parse(v, CultureInfo.InvariantCulture)),
        Bool("isBonus", static s => s.IsBonus, static (s, v) => s.IsBonus = v),
        Bool("OneSlap", static s => s.OneSlap, static (s, v) => s.OneSlap = v),
        Bool("PlayerHappy", static s => s.PlayerHappy, static (s, v) => s.PlayerHappy = v),
        Bool("EnemyHappy", static s => s.EnemyHappy, static (s, v) => s.EnemyHappy = v),
        Bool("Online", static s => s.Online, static (s, v) => s.Online = v),
        Bool("QuickStartOnline", static s => s.QuickStartOnline, static (s, v) => s.QuickStartOnline = v),
        Bool("RematchPending", static s => s.RoomKeeper?.RematchPending ?? false, static (s, v) =>
        {
            if (s.RoomKeeper is { } keeper) keeper.RematchPending = v;
        }),
        ("CurrentTurn", static s => s.WhoseTurn == TurnOwner.Player ? "Player" : "Enemy", static (s, v) => s.WhoseTurn = v == "Enemy" ? TurnOwner.Enemy : TurnOwner.Player),
    ];

    public static Dictionary<string, string> Capture(World world)
    {
        var state = GameState.Of(world);
        return s_values.ToDictionary(v => v.Name, v => v.Get(state), StringComparer.Ordinal);
    }

    /// <summary>Puts back what <see cref="Capture"/> kept; a name this build does not know is passed over.</summary>
    public static void Restore(World world, IReadOnlyDictionary<string, string> values)
    {
        var state = GameState.Of(world);
        foreach (var (name, _, set) in s_values)
        {
            if (values.TryGetValue(name, out var value)) set(state, value);
        }
    }

    private static (string, Func<GameState, string>, Action<GameState, string>) Int(string name, Func<GameState, int> get, Action<GameState, int> set) =>
        (name, s => get(s).ToString(CultureInfo.InvariantCulture), (s, v) => set(s, int.Parse(v, CultureInfo.InvariantCulture)));

    private static (string, Func<GameState, string>, Action<GameState, string>) Bool(string name, Func<GameState, bool> get, Action<GameState, bool> set) =>
        (name, s => get(s) ? "1" : "0", (s, v) => set(s, v == "1"));
}
