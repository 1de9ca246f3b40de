using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

/// <summary>
/// The one switch for movement a player may not want: the knock-out slow-down and the screen
/// shake both ask here, and do nothing while it is on.
/// </summary>
public static class GameFeel
{
    /// <summary>Saved setting: 1 turns shake and slow-downs off.</summary>
    public const string ReduceMotionKey = "ReduceMotion";

    public static bool ReduceMotion(World world) => world.Services.Settings.GetInt(ReduceMotionKey, 0) != 0;
}
