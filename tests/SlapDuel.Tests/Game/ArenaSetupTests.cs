/*
 * Boots whole games through TestGame and checks the state a match starts in: who stands where,
 * whose turn it is, which icons are shown and which saved values were used. Tests that need saved
 * progress pass a prepare callback, which fills the settings before the arena is booted. The
 * second class checks that each arena supplies the match screen with its parts, and that leaving
 * online play covers the screen until another arena is up.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Game;

public sealed class ArenaSetupTests
{
    [Fact]
    public void The_arena_places_both_fighters_and_starts_the_match()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var world = game.World;
        var fighter = game.Fighter!.SceneObject;
        var opponent = game.Opponent!.SceneObject;
        Assert.Null(fighter.Transform.Parent);
        Assert.Null(opponent.Transform.Parent);
        Assert.Equal("Player", fighter.Name);
        // The arena's own first opponent is named after the first three letters of the scene plus
        // "1", so a scene called Tavern gives "Tav1".
        Assert.Equal(world.ActiveScene.Name[..3] + "1", opponent.Name);
        Assert.Equal(world.FindByName("PlayerSpawnPoint")!.Transform.Position, fighter.Transform.Position);
        Assert.Equal(world.FindByName("EnemySpawnPoint")!.Transform.Position, opponent.Transform.Position);
        Assert.True(opponent.Get<Platform.Animation.StateMachine>()!.GetBool("WaitForSlap"));
        Assert.False(GlobalValues.isBonus);
        Assert.Equal("Player", GameController.CurrentTurn);
        Assert.True(game.CanSlap);
        Assert.Equal("profilepicture/" + opponent.Name, game.Screen!.EnemyIcon!.Sprite!.Path);
        Assert.Equal("player/skinprofilepictures/player0", world.FindFirst<PlayerController>()!.PlayerIcon!.Sprite!.Path);
        Assert.Equal("LEVEL1", game.Screen.LevelNo!.Text);
    }

    [Fact]
    public void A_retry_brings_back_the_stored_opponent_and_forgets_it()
    {
        var game = new TestGame(prepare: s =>
        {
            s.SetString("Retry", "Cir1");
            s.SetString("RetryScene", "Tavern");
        });
        // Both keys matter: RetryScene picks the arena and Retry picks who stands in it. "Cir1"
        // does not carry Tavern's own prefix, so it can only have come from the saved value.
        game.BootIntoArena();
        Assert.Equal("Tavern", game.World.ActiveScene.Name);
        Assert.Equal("Cir1", game.Opponent!.SceneObject.Name);
        // Forgetting is stored as the text "Null", not by removing the key.
        Assert.Equal("Null", game.Settings.GetString("Retry"));
    }

    [Fact]
    public void A_stored_opponent_that_does_not_exist_is_replaced_by_the_arena_own()
    {
        var game = new TestGame(prepare: s => s.SetString("Retry", "Nobody"));
        game.BootIntoArena();
        Assert.Equal(game.World.ActiveScene.Name[..3] + "1", game.Opponent!.SceneObject.Name);
    }

    /// <summary>
    /// Two is a floor, not a gift: 0 and 1 are raised to 2, while 2, 3 and 5 stay as they are. The
    /// raised counts are written back to the settings.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2)]
    [InlineData(1, 2, 2, 2)]
    [InlineData(5, 3, 5, 3)]
    public void Every_match_starts_with_at_least_two_of_each_power_up(int power, int helmets, int powerAfter, int helmetsAfter)
    {
        var game = new TestGame(prepare: s =>
        {
            s.SetInt("PowerCount", power);
            s.SetInt("HelmetCount", helmets);
        });
        game.BootIntoArena();
        Assert.Equal(powerAfter, game.Settings.GetInt("PowerCount"));
        Assert.Equal(helmetsAfter, game.Settings.GetInt("HelmetCount"));
        Assert.Contains("Power are " + powerAfter, game.Log.Lines);
        Assert.Contains("Helmet are " + helmetsAfter, game.Log.Lines);
    }

    /// <summary>
    /// One value lies past the last character and one below the first, so both ends of the range
    /// are covered.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_saved_character_that_does_not_exist_falls_back_to_character_0_icon_and_all(int saved)
    {
        var game = new TestGame(prepare: s => s.SetInt("Selected", saved));
        game.BootIntoArena();
        Assert.Equal("player/skinprofilepictures/player0", game.World.FindFirst<PlayerController>()!.PlayerIcon!.Sprite?.Path);
        Assert.NotNull(game.Fighter);
    }

    [Fact]
    public void A_saved_character_chooses_the_fighter_and_its_icon()
    {
        var game = new TestGame(prepare: s => s.SetInt("Selected", 3));
        game.BootIntoArena();
        Assert.Equal("player/skinprofilepictures/player3", game.World.FindFirst<PlayerController>()!.PlayerIcon!.Sprite!.Path);
        // A second game without a saved character gives the looks to compare against.
        var other = new TestGame();
        other.BootIntoArena();
        Assert.NotEqual(Colours(other.Fighter!.SceneObject), Colours(game.Fighter!.SceneObject));
    }

    /// <summary>The colours a fighter is made of, part by part: another character looks different.</summary>
    private static string Colours(Platform.Core.SceneObject fighter)
    {
        // Inactive children are included, so hidden parts count as well. The colours are joined in
        // the order the shapes are found, so two fighters compare equal only if they match part
        // for part.
        var shapes = new List<Platform.Rendering.Shape>();
        fighter.GetAllInChildren(shapes, includeInactive: true);
        return string.Join(",", shapes.Select(s => s.Color.Packed));
    }
}

public sealed class MatchScreenWiringTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_arena_provides_every_part_of_the_match_screen(int arena)
    {
        var game = new TestGame();
        game.World.Boot(arena);
        game.World.Tick(TestGame.Frame);
        var screen = game.World.FindFirst<CanvasManager>()!;
        // Reflection picks up the fields, so a reference field added to CanvasManager later is
        // checked without touching this test. Fields of value types are skipped. A failure lists
        // the names of the empty ones.
        var missing = typeof(CanvasManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.GetValue(screen) is null)
            .Select(f => f.Name);
        Assert.Empty(missing);
        // The covers are there but wait for their moment.
        Assert.All(new[] { screen.LoadingPanel, screen.LoadingPanel2, screen.LoadingPanel3, screen.SlapPanel }, c => Assert.False(c!.ActiveSelf));
    }

    [Fact]
    public void Leaving_online_play_shows_the_leaving_cover()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // The old screen is kept for the last check. The scene index alone could already be in
        // range for the arena being left, so only a different screen object shows that a new arena
        // has loaded.
        var screen = game.Screen!;
        screen.LoadOflineGame();
        Assert.True(screen.LoadingPanel2!.ActiveInHierarchy);
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index is >= 1 and <= 5 && game.Screen != screen, 10));
    }
}
