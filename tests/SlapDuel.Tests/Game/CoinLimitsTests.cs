using SlapDuel.Game.State;

namespace SlapDuel.Tests.Game;

/// <summary>A hand-edited settings file with coins near the top or an absurd level: nothing wraps.</summary>
public sealed class CoinLimitsTests
{
    public enum Road { Win, FiveFold, HealthUpgrade }

    [Theory]
    // Coins and level in the file; the coins and level (or upgrade price) afterwards.
    [InlineData(Road.Win, 2147483600, 5, int.MaxValue, 6)]
    [InlineData(Road.Win, 0, 30_000_000, int.MaxValue, 30_000_001)]
    [InlineData(Road.Win, 1000, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(Road.FiveFold, 2147483000, 5, int.MaxValue, 6)]
    // An upgrade level whose price is past the top is out of reach, not a negative price that pays.
    [InlineData(Road.HealthUpgrade, 100, 50_000_000, 100, 50_000_000)]
    public void Rewards_and_prices_stop_at_the_top_instead_of_wrapping(Road road, int coins, int level, int coinsAfter, int after)
    {
        var game = new TestGame(prepare: s =>
        {
            s.SetInt(SavedKeys.Coins, coins);
            s.SetInt(SavedKeys.Level, level);
            if (road == Road.HealthUpgrade) s.SetInt(SavedKeys.IncHealth, level);
        });
        using var entered = game.World.Enter();
        GlobalValues.Level = level;
        game.BootIntoArena();
        if (road == Road.HealthUpgrade)
        {
            game.Screen!.IncreaseHealth();
            Assert.Equal(after, game.Settings.GetInt(SavedKeys.IncHealth));
        }
        else
        {
            GlobalValues.EnemyHealth = 1;
            GlobalValues.Power = 30;
            game.Screen!.ReduceEnemyHealth(true);
            game.Run(3.1);
            if (road == Road.FiveFold)
            {
                game.Screen.Get5x();
                game.Sponsor.FinishRewarded(true);
            }
            Assert.Equal(after, game.Settings.GetInt(SavedKeys.Level));
        }
        Assert.Equal(coinsAfter, game.Settings.GetInt(SavedKeys.Coins));
    }
}
