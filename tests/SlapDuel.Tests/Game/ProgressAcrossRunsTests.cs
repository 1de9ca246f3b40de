/*
 * Plays one game up to a chosen point, leaves it there, and boots a second on the same
 * MemorySettings to see what survived. Only the settings object passes between the two runs, so
 * what the second one knows must have been saved before the first was left. Run() boots a game and
 * PlayOut() slaps until the match ends. Run() does not enter the world, so a test has to do that
 * itself before reading GlobalValues. When two games are alive, the second is entered before the
 * expected values are checked.
 */
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Settings;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Game;

/// <summary>The game closed at a step of the offline road and started again on the same saved settings.</summary>
public sealed class ProgressAcrossRunsTests
{
    /// <summary>
    /// The points at which the first run is left. KnockOutLanded comes before the match is declared
    /// over, while the two panel steps come after it.
    /// </summary>
    public enum Step { KnockOutLanded, WinPanelShown, LosePanelShown, HealthBought, FighterChosen }

    private static TestGame Run(MemorySettings settings, int seed = 5)
    {
        var game = new TestGame(seed: seed, settings: settings);
        game.BootIntoArena();
        return game;
    }

    /// <summary>
    /// Slaps whenever the turn allows it and lets time pass otherwise. A needle at 0 gives strong
    /// blows and 45 weak ones, which is how callers steer towards a win or a loss. The limit of 600
    /// seconds of world time keeps a match that does not end from hanging the test.
    /// </summary>
    private static void PlayOut(TestGame game, float needle)
    {
        while (!game.MatchOver && game.World.Time < 600)
        {
            if (game.CanSlap) game.SlapAt(needle);
            game.Run(0.05);
        }
    }

    [Theory]
    // Level, coins and full health the next run starts with.
    [InlineData(Step.KnockOutLanded, 3, 250, 400)]
    [InlineData(Step.WinPanelShown, 3, 250, 400)]
    [InlineData(Step.LosePanelShown, 2, 150, 40)]
    [InlineData(Step.HealthBought, 2, 0, 429)]
    [InlineData(Step.FighterChosen, 2, 50, 400)]
    public void The_next_run_starts_where_this_one_was_closed(Step step, int level, int coins, int fullHealth)
    {
        // From level 2 with 50 coins, a win leads to level 3 and 250 coins, a loss to the same
        // level and 150. The health upgrade spends the 50 and lifts 400 to 429; choosing a fighter
        // costs nothing.
        var settings = new MemorySettings();
        settings.SetInt(SavedKeys.Level, 2);
        settings.SetInt(SavedKeys.Coins, 50);
        // The losing case starts with little power and health so that weak slaps cannot win. The
        // others have enough power for one centred blow to end the match.
        settings.SetInt(SavedKeys.MaxPower, step == Step.LosePanelShown ? 20 : 300);
        settings.SetInt(SavedKeys.Health, step == Step.LosePanelShown ? 40 : 400);
        var game = Run(settings);
        using var entered = game.World.Enter();
        switch (step)
        {
            case Step.KnockOutLanded:
                game.SlapAt(0f);
                Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth == 0, 10));
                // The enemy is down but the match is not over yet. The expected row equals that of
                // the win panel, so reward and level must already be saved at the blow.
                Assert.False(game.MatchOver);
                break;
            case Step.WinPanelShown:
            case Step.LosePanelShown:
                PlayOut(game, step == Step.WinPanelShown ? 0f : 45f);
                // One check serves both outcomes: the complete panel is active after a win and
                // must not be after a loss.
                Assert.Equal(step == Step.WinPanelShown, game.Screen!.CompletePanel!.ActiveSelf);
                break;
            case Step.HealthBought:
                game.Screen!.IncreaseHealth();
                break;
            case Step.FighterChosen:
                var selection = game.World.FindFirst<PlayerSelection>(includeInactive: true)!;
                selection.ClothButton();
                selection.SelectPlayer(2);
                selection.ClosePanel();
                break;
        }

        // The next run uses another seed, so the values it shows cannot depend on repeating the
        // first run's random choices.
        var next = Run(settings, seed: 6);
        using var entered2 = next.World.Enter();
        Assert.Equal(level, GlobalValues.Level);
        Assert.Equal("LEVEL" + level, next.Screen!.LevelNo!.Text);
        Assert.Equal(coins, GlobalValues.Coins);
        Assert.Equal(fullHealth, GlobalValues.PlayerHealth);
        Assert.Equal(step == Step.FighterChosen ? 2 : 0, settings.GetInt(SavedKeys.Selected));
        Assert.True(next.CanSlap);
        Assert.Empty(next.Log.Errors);
    }

    [Fact]
    public void A_win_at_level_3_closed_on_its_panel_leads_the_next_run_into_the_bonus_round()
    {
        var settings = new MemorySettings();
        settings.SetInt(SavedKeys.Level, 3);
        settings.SetInt(SavedKeys.MaxPower, 300);
        // Winning level 3 saves level 4, and the next run must build a bonus round from that
        // number alone.
        PlayOut(Run(settings), 0f);
        var next = Run(settings, seed: 6);
        using var entered = next.World.Enter();
        Assert.Equal(4, GlobalValues.Level);
        Assert.True(GlobalValues.isBonus);
        Assert.NotNull(next.World.FindFirst<SlapDuel.Game.Fighters.Bonus>());
    }

    [Fact]
    public void A_win_closed_on_its_panel_and_then_moved_on_from_is_one_level_not_two()
    {
        var settings = new MemorySettings();
        settings.SetInt(SavedKeys.MaxPower, 300);
        var game = Run(settings);
        using var entered = game.World.Enter();
        PlayOut(game, 0f);
        // The win has already saved level 2. Pressing NEXT must move on to that level without
        // adding another, or the result would be 3.
        Assert.True(game.World.FindByName("NextButton")!.Get<Button>()!.Press());
        // The old arena also has a valid scene index, so the wait asks in addition for a live
        // controller and a match that is not over.
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index is >= 1 and <= 5 && game.Controller is { IsLive: true } && !game.MatchOver, 10));
        Assert.Equal(2, GlobalValues.Level);
        Assert.Equal(2, settings.GetInt(SavedKeys.Level));
    }

    [Fact]
    public void Saved_counts_below_any_the_game_reaches_read_as_their_least_and_the_rest_stay()
    {
        var settings = new MemorySettings();
        // Coins below zero become 0, while level and upgrade counters below one become 1. Values
        // within range, such as 4 for IncPower and 260 for health, pass through unchanged.
        settings.SetInt(SavedKeys.Coins, -500);
        settings.SetInt(SavedKeys.Level, -3);
        settings.SetInt(SavedKeys.PowerCount, int.MinValue);
        settings.SetInt(SavedKeys.HelmetCount, 1);
        settings.SetInt(SavedKeys.IncHealth, 0);
        settings.SetInt(SavedKeys.IncPower, 4);
        settings.SetInt(SavedKeys.Health, 260);
        var game = Run(settings);
        using var entered = game.World.Enter();
        Assert.Equal((0, 1, 260), (GlobalValues.Coins, GlobalValues.Level, GlobalValues.PlayerHealth));
        Assert.Equal("LEVEL1", game.Screen!.LevelNo!.Text);
        Assert.Equal("HEALTH(1)", game.Screen.IncreaseHealthText!.Text);
        Assert.Equal("POWER(4)", game.Screen.IncreasePowerText!.Text);
        // the match has set its stocks again; the mended counts are saved
        Assert.Equal((0, 1, 1, 2), (settings.GetInt(SavedKeys.Coins), settings.GetInt(SavedKeys.Level), settings.GetInt(SavedKeys.IncHealth), settings.GetInt(SavedKeys.PowerCount)));
        // Each mended key must be logged exactly once, so a repair repeated on later reads would
        // fail here. The keys that were already valid must not be mentioned.
        foreach (var key in new[] { "Coins", "Level", "PowerCount", "IncHealth" })
        {
            Assert.Single(game.Log.Errors, e => e.Contains($"saved \"{key}\" is", StringComparison.Ordinal));
        }
        Assert.DoesNotContain(game.Log.Errors, e => e.Contains("HelmetCount", StringComparison.Ordinal) || e.Contains("IncPower", StringComparison.Ordinal));
    }
}
