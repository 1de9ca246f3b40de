/*
 * Checks what GlobalValues does as it wakes: it loads the saved values, creates the retry keys,
 * decides whether the round is a bonus and works out the opponent's health. Each test builds a
 * bare World over a memory store, enters it so that the static members reach it, and adds the
 * component. The bonus is decided from the level in memory before the load and the health from the
 * level after it, so several tests set both.
 */
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Tests.Game;

public sealed class WakeUpTests
{
    /// <summary>
    /// The store is filled before the world is built over it, so a waking component finds the saved
    /// values in place.
    /// </summary>
    private static (World World, MemorySettings Settings) Fresh(Action<MemorySettings>? prepare = null)
    {
        var settings = new MemorySettings();
        prepare?.Invoke(settings);
        return (new World(new WorldOptions { Seed = 3, Services = TestServices.Create(settings) }), settings);
    }

    /// <summary>
    /// Adding the component is enough to wake it; the tests read the results without running a
    /// frame.
    /// </summary>
    private static void Wake(World world) => world.Create("GlobalValues").Add<GlobalValues>();

    [Fact]
    public void A_first_start_loads_the_defaults_and_creates_the_retry_keys()
    {
        var (world, settings) = Fresh();
        using var entered = world.Enter();
        Wake(world);
        // The opponent's 102 is level 1 at 25 a level plus 77.
        Assert.Equal((1, 0, 100, 17, 35, 102, false), (GlobalValues.Level, GlobalValues.Coins, GlobalValues.PlayerHealth, GlobalValues.MinPower, GlobalValues.MaxPower, GlobalValues.EnemyHealth, GlobalValues.isBonus));
        Assert.Equal("Null", settings.GetString("Retry"));
        Assert.Equal("Null", settings.GetString("RetryScene"));
        Assert.Same(GlobalValues.current, world.FindFirst<GlobalValues>());
    }

    [Fact]
    public void A_bonus_level_in_memory_makes_a_bonus_round_with_three_slaps()
    {
        var (world, _) = Fresh(s => s.SetInt("Level", 4));
        using var entered = world.Enter();
        GlobalValues.Level = 4;
        // Starting from 0 shows that the 3 found later was set by the wake-up.
        GlobalValues.TurnLeft = 0;
        Wake(world);
        Assert.True(GlobalValues.isBonus);
        Assert.Equal(3, GlobalValues.TurnLeft);
        Assert.Equal(115, GlobalValues.EnemyHealth);
    }

    [Fact]
    public void A_saved_level_4_is_not_a_bonus_at_first_start_but_is_at_the_second_wake_up()
    {
        var (world, _) = Fresh(s => s.SetInt("Level", 4));
        using var entered = world.Enter();
        Wake(world);
        // Memory still holds level 1 when the first wake-up decides on the bonus; level 4 is
        // loaded after that. Health already follows the loaded level, 4 * 25 + 77 = 177, and the
        // second wake-up finds 4 in memory and gives 4 * 25 + 15 = 115.
        Assert.False(GlobalValues.isBonus);
        Assert.Equal(177, GlobalValues.EnemyHealth);
        Assert.Equal(4, GlobalValues.Level);
        Wake(world);
        Assert.True(GlobalValues.isBonus);
        Assert.Equal(115, GlobalValues.EnemyHealth);
    }

    [Fact]
    public void A_wake_up_after_a_bonus_round_keeps_the_slaps_it_left()
    {
        var (world, _) = Fresh(s => s.SetInt("Level", 5));
        using var entered = world.Enter();
        GlobalValues.Level = 5;
        // Level 5 is no bonus, so the wake-up must leave this 1 alone and not refill it to 3.
        GlobalValues.TurnLeft = 1;
        Wake(world);
        Assert.False(GlobalValues.isBonus);
        Assert.Equal(1, GlobalValues.TurnLeft);
    }

    [Theory]
    [InlineData(1, 102)]
    [InlineData(2, 127)]
    [InlineData(3, 152)]
    [InlineData(4, 115)]
    [InlineData(5, 202)]
    [InlineData(8, 215)]
    public void The_opponent_health_follows_the_level(int level, int health)
    {
        var (world, _) = Fresh(s => s.SetInt("Level", level));
        using var entered = world.Enter();
        // Without the level in memory the rows for 4 and 8 would miss the bonus: level 4 would
        // give 177 and not 115.
        GlobalValues.Level = level;
        Wake(world);
        Assert.Equal(health, GlobalValues.EnemyHealth);
    }

    [Fact]
    public void Set_coins_writes_the_store_but_not_the_copy_in_memory()
    {
        var (world, settings) = Fresh(s => s.SetInt("Coins", 10));
        using var entered = world.Enter();
        Wake(world);
        GlobalValues.current!.SetCoins(99);
        Assert.Equal(99, settings.GetInt("Coins"));
        // The copy in memory keeps what the wake-up loaded, so code that reads Coins after
        // SetCoins still sees 10.
        Assert.Equal(10, GlobalValues.Coins);
    }
}
