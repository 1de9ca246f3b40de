/*
 * Checks how the boot scene picks the arena to load: a name kept under "RetryScene" is used once
 * and the key is set back to "Null", while anything that names no arena leads to a random one.
 * Arenas are the scenes with index 1 to 5. Most tests run a whole TestGame through its boot, and
 * the last two build the routing objects by hand in scene 6.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Game;

public sealed class RoutingTests
{
    [Fact]
    public void A_remembered_arena_is_loaded_once_and_then_forgotten()
    {
        var game = new TestGame(prepare: s => s.SetString("RetryScene", "Circus"));
        game.Boot();
        game.World.Tick(TestGame.Frame);
        // The key is already reset after the first frame, and the arena is looked for only after a
        // second one.
        Assert.Equal("Null", game.Settings.GetString("RetryScene"));
        game.World.Tick(TestGame.Frame);
        Assert.Equal("Circus", game.World.ActiveScene.Name);
    }

    [Fact]
    public void Boots_without_a_remembered_arena_reach_every_arena_and_only_arenas()
    {
        var seen = new HashSet<int>();
        // The seed is the only thing that differs between the 60 boots, so the spread over the
        // five arenas comes from the random choice alone.
        for (var seed = 0; seed < 60; seed++)
        {
            var game = new TestGame(seed);
            game.Boot();
            game.World.Tick(TestGame.Frame);
            game.World.Tick(TestGame.Frame);
            var index = game.World.ActiveScene.Index;
            Assert.InRange(index, 1, 5);
            seen.Add(index);
        }
        // A HashSet has no set order, so the indices are sorted before they are compared.
        Assert.Equal([1, 2, 3, 4, 5], seen.Order());
    }

    [Theory]
    [InlineData("../../etc")]
    [InlineData("Boot")]
    [InlineData("OnlineMenu")]
    public void A_saved_arena_that_is_no_arena_falls_back_to_a_random_arena(string saved)
    {
        var game = new TestGame(prepare: s => s.SetString("RetryScene", saved));
        game.BootIntoArena();
        Assert.InRange(game.World.ActiveScene.Index, 1, 5);
        Assert.Equal("Null", game.Settings.GetString("RetryScene"));
        Assert.Single(game.World.FindAll<SlapDuel.Game.Fighters.Player>());
        Assert.NotNull(game.Opponent);
    }

    [Fact]
    public void Without_an_opponent_spawner_the_routing_object_only_persists()
    {
        var game = new TestGame();
        // Scene 6 lies outside the arena range, so still being in it after 0.1 seconds shows that
        // no arena was loaded.
        game.World.Boot(6);
        var travel = game.World.Create("DontDestroy");
        travel.Add(new DontDestroy());
        game.Run(0.1);
        Assert.Equal(6, game.World.ActiveScene.Index);
        Assert.True(travel.Persistent);
    }

    [Fact]
    public void The_boot_step_clears_a_loading_screen_carried_over_and_copes_without_a_router()
    {
        var game = new TestGame();
        game.World.Boot(6);
        var carried = game.World.Create("LoadCanvas");
        game.World.MarkPersistent(carried);
        game.World.Create("Load").Add<Load>();
        game.World.Tick(TestGame.Frame);
        Assert.True(carried.Destroyed);
        Assert.Null(game.World.FindFirst<Load>()!.Remembered);
    }
}
