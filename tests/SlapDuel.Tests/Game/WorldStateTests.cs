/*
 * Checks that the game's values belong to a World although they are read through static members
 * such as GlobalValues.Level. Entering a world makes the statics reach it until the scope is
 * disposed, and GameState.Of reads a given world whether or not it is entered. The tests run two
 * worlds side by side, nest their scopes, wake an object of one world inside the other, and use
 * the statics with no world entered.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Game;

/// <summary>Each world owns the game's values; the static members reach the world entered on this thread.</summary>
public sealed class WorldStateTests
{
    /// <summary>
    /// Every value is saved before the game is built. The two games of a test get different values,
    /// so a mix-up between worlds shows in the numbers.
    /// </summary>
    private static TestGame Game(int level, int coins, int health, int maxPower, int seed) => new(seed, prepare: s =>
    {
        s.SetInt(SavedKeys.Level, level);
        s.SetInt(SavedKeys.Coins, coins);
        s.SetInt(SavedKeys.Health, health);
        s.SetInt(SavedKeys.MaxPower, maxPower);
    });

    /// <summary>
    /// Enters the world just long enough to copy the four values out; the scope ends as the method
    /// returns, so two calls in a row can read two worlds.
    /// </summary>
    private static (int Level, int Coins, int PlayerHealth, int EnemyHealth) Values(TestGame game)
    {
        using var entered = game.World.Enter();
        return (GlobalValues.Level, GlobalValues.Coins, GlobalValues.PlayerHealth, GlobalValues.EnemyHealth);
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_their_own_values_and_each_saves_to_its_own_store()
    {
        // a strong player at level 3 who wins, a frail one at level 6 who loses, frame for frame side by side
        var a = Game(level: 3, coins: 120, health: 400, maxPower: 400, seed: 5);
        var b = Game(level: 6, coins: 40, health: 30, maxPower: 17, seed: 9);
        a.Boot();
        b.Boot();
        // The controller must be live as well as the scene being an arena, as an arena can be
        // active before its match has started.
        bool InArena(TestGame g) => g.Controller is { IsLive: true } && SceneIndex.IsArena(g.World.ActiveScene.Index);
        // Both worlds go one frame at a time in turn, so each runs between two frames of the other
        // and any shared value would be overwritten. The loop gives up after 600 frames.
        for (var i = 0; i < 600 && !(InArena(a) && InArena(b)); i++)
        {
            a.World.Tick(TestGame.Frame);
            b.World.Tick(TestGame.Frame);
        }
        Assert.True(InArena(a) && InArena(b), "both arenas did not start");
        // Neither level 3 nor level 6 is a bonus, so the opponents start with 3 * 25 + 77 = 152
        // and 6 * 25 + 77 = 227.
        Assert.Equal((3, 120, 400, 3 * 25 + 77), Values(a));
        Assert.Equal((6, 40, 30, 6 * 25 + 77), Values(b));

        for (var i = 0; i < 60 * 300 && !(a.MatchOver && b.MatchOver); i++)
        {
            if (a.CanSlap) a.SlapAt(0f);
            if (b.CanSlap) b.SlapAt(45f);
            a.World.Tick(TestGame.Frame);
            b.World.Tick(TestGame.Frame);
        }
        Assert.True(a.MatchOver && b.MatchOver, "the matches did not end");
        Assert.True(a.Screen!.CompletePanel!.ActiveSelf, "the strong player did not win");
        Assert.True(b.Screen!.FailPanel!.ActiveSelf, "the frail player did not lose");

        // a's win pays level 3's reward and saves level 4 in a's store; b's loss pays level 6's half into b's
        Assert.Equal((120 + 300, 4), (a.Settings.GetInt(SavedKeys.Coins), a.Settings.GetInt(SavedKeys.Level)));
        // Level 6's loss pays 6 * 50 = 300, as much as level 3's win at 3 * 100; the different
        // starting coins, 40 and 120, keep the two stores apart.
        Assert.Equal((40 + 300, 6), (b.Settings.GetInt(SavedKeys.Coins), b.Settings.GetInt(SavedKeys.Level)));
        var (_, _, aPlayer, aEnemy) = Values(a);
        var (_, _, bPlayer, bEnemy) = Values(b);
        Assert.Equal(0, aEnemy);
        Assert.Equal(0, bPlayer);
        // The winners must still have health, which would fail if a blow in one world also took
        // from the other.
        Assert.True(aPlayer > 0 && bEnemy > 0, $"a's fighter kept {aPlayer}, b's opponent kept {bEnemy}");
        Assert.Empty(a.Log.Errors);
        Assert.Empty(b.Log.Errors);
    }

    [Fact]
    public void Scopes_nest_and_a_frame_of_another_world_gives_the_entered_one_back()
    {
        var a = Game(level: 2, coins: 0, health: 100, maxPower: 35, seed: 1);
        var b = Game(level: 7, coins: 0, health: 100, maxPower: 35, seed: 2);
        a.Boot();
        b.Boot();
        using (a.World.Enter())
        {
            Assert.Same(a.World, World.Current);
            Assert.Equal(2, GlobalValues.Level);
            using (b.World.Enter())
            {
                Assert.Equal(7, GlobalValues.Level);
                // This goes to b, the innermost world entered; the check after the scope finds 99
                // there and 0 in a.
                GlobalValues.Coins = 99;
            }
            Assert.Equal(2, GlobalValues.Level);
            Assert.Equal((0, 99), (GlobalValues.Coins, GameState.Of(b.World).Coins));
            // The tick needs b as the current world while it runs and must put a back when it is
            // done, or the rest of a's code would work on b's values.
            b.World.Tick(TestGame.Frame);
            Assert.Same(a.World, World.Current);
        }
        // Nothing was entered before the outer scope, so its end must leave no world entered on
        // this thread.
        Assert.Null(World.Entered);
    }

    [Fact]
    public void An_object_made_in_one_world_while_another_is_entered_wakes_in_its_own()
    {
        // as the window's picture world builds a figure while the game's world runs its frame
        var a = Game(level: 2, coins: 10, health: 100, maxPower: 35, seed: 1);
        var b = Game(level: 7, coins: 70, health: 100, maxPower: 35, seed: 2);
        using var entered = a.World.Enter();
        // The wake-up runs inside Add while a is the entered world. Its use of the statics must
        // still land in b, the world that owns the new object.
        var woke = b.World.Create("GlobalValues").Add<GlobalValues>();
        Assert.Equal((7, 70), (GameState.Of(b.World).Level, GameState.Of(b.World).Coins));
        Assert.Same(woke, GameState.Of(b.World).Woken);
        // World a shows the starting values 1 and 0, not its saved 2 and 10, because nothing has
        // woken in it and b's wake-up did not touch it.
        Assert.Equal((1, 0), (GlobalValues.Level, GlobalValues.Coins));
        Assert.Null(GlobalValues.current);
        Assert.Same(a.World, World.Current);
    }

    [Fact]
    public void With_no_world_entered_the_game_state_is_refused_not_read_from_another_world()
    {
        var game = Game(level: 5, coins: 0, health: 100, maxPower: 35, seed: 3);
        game.Boot();
        // The exception is caught on the reader thread and handed over here, since one left
        // unhandled on a plain thread would end the test process.
        Exception? seen = null;
        // a thread of its own, on which no world was ever entered
        var reader = new Thread(() => seen = Record.Exception(() => GlobalValues.Level));
        reader.Start();
        // Join makes sure the reader has finished and that its result can be seen before it is
        // checked.
        reader.Join();
        var refused = Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains("no world is entered", refused.Message, StringComparison.Ordinal);
        // Writing is refused like reading, here on the test's own thread, which has entered no
        // world either.
        Assert.Throws<InvalidOperationException>(() => GameController.WhoseTurn = TurnOwner.Enemy);
    }
}
