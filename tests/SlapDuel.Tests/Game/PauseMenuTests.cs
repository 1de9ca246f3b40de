/*
 * Walks the pause menu with simulated keys and checks focus, clock and match state after each
 * step. Arena() boots a game and shows the focus ring, Press() sends a key and lets the ring catch
 * up, and the small readers below report the focused control, the pause screen and the needle's
 * angle. Offline, the menu stops world time and the needle with it; online, it only takes over the
 * keys while the match goes on. The tests move by focus order, so adding or reordering menu
 * buttons changes which control a sequence of keys reaches.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Services;

namespace SlapDuel.Tests.Game;

/// <summary>The pause menu, driven by keys as a player would.</summary>
public sealed class PauseMenuTests
{
    /// <summary>
    /// Ticks frames instead of waiting for world time, so that it also works while the match clock
    /// is stopped.
    /// </summary>
    private static void Press(TestGame game, Key key)
    {
        ((ScriptedInput)game.Services.Input).Press(key);
        // The key's frame, then long enough for a shown ring to catch up with what it changed.
        for (var i = 0; i < 4; i++) game.World.Tick(TestGame.Frame);
    }

    /// <summary>
    /// Gives null when nothing has the focus, so a comparison with a button's name fails with a
    /// readable message instead of throwing.
    /// </summary>
    private static string? Focused(TestGame game) => game.World.FindFirst<KeyboardFocus>()!.Current?.SceneObject.Name;

    private static PauseScreen Pause(TestGame game) => game.World.FindFirst<PauseScreen>()!;

    /// <summary>Into the arena with the focus ring shown, as in the window.</summary>
    private static TestGame Arena(TestGame game)
    {
        game.BootIntoArena();
        game.World.FindFirst<KeyboardFocus>()!.Shown = true;
        game.Run(0.1);
        return game;
    }

    /// <summary>
    /// The needle is the first child of the meter. Its angle is compared exactly: equal means that
    /// no swing took place, different means that the meter is running.
    /// </summary>
    private static float NeedleZ(TestGame game) => game.Meter!.SceneObject.Child(0)!.Transform.LocalEulerAngles.Z;

    [Fact]
    public void Esc_pauses_and_the_match_clock_stands_until_it_resumes()
    {
        var game = Arena(new TestGame(seed: 2));
        Press(game, Key.Escape);
        Assert.True(Pause(game).Paused);
        Assert.Equal("ResumeButton", Focused(game));

        // Time and angle are taken after the pausing key has been handled, so the 90 ticks that
        // follow must leave both untouched.
        var time = game.World.Time;
        var needle = NeedleZ(game);
        for (var i = 0; i < 90; i++) game.World.Tick(TestGame.Frame);
        Assert.Equal(time, game.World.Time);
        Assert.Equal(needle, NeedleZ(game));
        // The slap's key does not reach the control beneath the menu.
        Press(game, Key.Down);
        Assert.Equal("PauseSettingsButton", Focused(game));
        Press(game, Key.Up);
        Press(game, Key.Enter);
        Assert.False(Pause(game).Paused);
        // Enter on RESUME must not carry through to the slap button, which gets the focus back.
        // The player can still slap, so the turn was not spent.
        Assert.True(game.CanSlap);
        Assert.Equal("TapButton", Focused(game));
        game.Run(0.3);
        Assert.NotEqual(needle, NeedleZ(game));

        // Esc opens it again and closes it again; so does the pad's Start.
        Press(game, Key.Escape);
        Assert.True(Pause(game).Paused);
        Press(game, Key.Escape);
        Assert.False(Pause(game).Paused);
        Press(game, Key.Pause);
        Assert.True(Pause(game).Paused);
        Press(game, Key.Pause);
        Assert.False(Pause(game).Paused);
        Assert.Equal(1f, game.World.TimeScale);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]   // a bonus round: three slaps again at a whole target
    public void Restart_level_plays_the_same_level_again_in_the_same_arena_and_pays_nothing(int level)
    {
        var prepared = new TestGame(seed: 8, prepare: s =>
        {
            // Coins are seeded at 120 so that a payout for the restarted level would show. The
            // level is also written to GlobalValues before booting, so saved and live values
            // agree.
            s.SetInt(SavedKeys.Level, level);
            s.SetInt(SavedKeys.Coins, 120);
        });
        using var entered = prepared.World.Enter();
        GlobalValues.Level = level;
        var game = Arena(prepared);
        using var entered2 = game.World.Enter();
        // Scene, opponent and full enemy health are noted before the slap for comparison after the
        // restart. In the bonus round of level 4 there is no opponent, so the name is null and no
        // Enemy may be found.
        var arena = game.World.ActiveScene.Name;
        var opponent = game.Opponent?.SceneObject.Name;
        var fullOpponent = GlobalValues.EnemyHealth;
        game.SlapAt(0f);
        // Waits until the blow has landed and the turn has come back, so the restart has real
        // damage to undo.
        Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth < fullOpponent && game.CanSlap, 20), "the first exchange did not finish");

        Press(game, Key.Escape);
        // Focus starts on RESUME. One Down reaches the settings and the second reaches the restart
        // button.
        Press(game, Key.Down);
        Press(game, Key.Down);
        Assert.Equal("RestartLevelButton", Focused(game));
        Press(game, Key.Enter);
        // Scenes 1 to 5 are the arenas. Waiting for a live controller as well keeps the checks
        // from running while the scene is still being set up.
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index is >= 1 and <= 5 && game.Controller is { IsLive: true }, 10), "no arena after the restart");
        game.Run(0.1);

        Assert.Equal(arena, game.World.ActiveScene.Name);
        Assert.Equal(opponent, game.Opponent?.SceneObject.Name);
        Assert.Equal(level, game.Settings.GetInt(SavedKeys.Level));
        Assert.Equal(level, GlobalValues.Level);
        Assert.Equal(level % 4 == 0, GlobalValues.isBonus);
        if (GlobalValues.isBonus) Assert.Equal(3, GlobalValues.TurnLeft);
        Assert.Equal(120, game.Settings.GetInt(SavedKeys.Coins));
        Assert.Equal(fullOpponent, GlobalValues.EnemyHealth);
        Assert.Equal(1f, game.World.TimeScale);
        Assert.False(Pause(game).Paused);
        Assert.True(game.CanSlap);
        // Exactly one player, and one enemy only where there was one before, shows that the
        // restart leaves no fighters over from the first try.
        Assert.Single(game.World.FindAll<SlapDuel.Game.Fighters.Player>());
        Assert.Equal(opponent is null ? 0 : 1, game.World.FindAll<SlapDuel.Game.Fighters.Enemy>().Count);
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void Settings_open_over_the_paused_match_and_close_back_to_the_menu()
    {
        var game = Arena(new TestGame(seed: 5));
        Press(game, Key.Escape);
        Press(game, Key.Down);
        Press(game, Key.Enter);
        var time = game.World.Time;
        var panel = game.Screen!.SettingPanel!;
        // The panel slides on the wall clock while the match's stands still.
        for (var i = 0; i < 90; i++) game.World.Tick(TestGame.Frame);
        Assert.Equal(640f, panel.Transform.LocalPosition.X, 1f);
        Assert.Equal(time, game.World.Time);
        Assert.IsType<ScreenPanel>(Panels.TopOpen(game.World));
        // The ring is on the panel's first button, not on whichever came into view first as it slid in.
        Assert.Equal("SoundButton", Focused(game));

        // This Esc belongs to the settings panel alone. The match stays paused, its time does not
        // move, and the focus goes back to RESUME; only the next Esc resumes.
        Press(game, Key.Escape);
        for (var i = 0; i < 60; i++) game.World.Tick(TestGame.Frame);
        Assert.True(panel.Transform.LocalPosition.X < 0f, "the settings panel did not slide away");
        Assert.True(Pause(game).Paused);
        Assert.Equal(time, game.World.Time);
        Assert.Equal("ResumeButton", Focused(game));
        Press(game, Key.Escape);
        Assert.False(Pause(game).Paused);
    }

    [Fact]
    public void Quit_asks_the_host_to_close()
    {
        var game = Arena(new TestGame(seed: 5));
        Press(game, Key.Escape);
        // Stepping backwards from the first button wraps round to the last, which is QUIT. The
        // flag is checked before Space, so merely reaching the button must not ask for the close.
        Press(game, Key.BackTab);
        Assert.Equal("QuitButton", Focused(game));
        Assert.False(game.World.QuitRequested);
        Press(game, Key.Space);
        Assert.True(game.World.QuitRequested);
    }

    [Fact]
    public void Online_the_menu_covers_the_match_without_stopping_it_and_offers_no_restart()
    {
        var g = new Online.OnlineGame();
        // This game does not go through Arena(), so the keyboard focus is created and shown here,
        // before the match begins.
        KeyboardFocus.Create(g.World).Shown = true;
        g.ToArena(master: true);
        g.OtherFighterArrives();
        var game = g.Game;
        Assert.True(game.CanSlap);
        var needle = NeedleZ(game);

        Press(game, Key.Escape);
        Assert.True(Pause(game).Paused);
        Assert.Equal(1f, game.World.TimeScale);
        Assert.False(Pause(game).RestartButton!.ActiveSelf);
        var time = game.World.Time;
        // World time should advance by about 0.3; the check asks for more than 0.25 to leave room
        // for frame rounding.
        game.Run(0.3);
        Assert.True(game.World.Time > time + 0.25, "the online match's clock stopped");
        Assert.NotEqual(needle, NeedleZ(game));
        // The keys are the menu's while it covers the match: Down goes from RESUME to SETTINGS, past no RESTART.
        Press(game, Key.Down);
        Press(game, Key.Down);
        Assert.Equal("QuitButton", Focused(game));
        Press(game, Key.Escape);
        Assert.False(Pause(game).Paused);
    }

    [Fact]
    public void Once_a_side_is_down_Esc_no_longer_pauses()
    {
        // A maximum power of 400 lets one centred slap empty the enemy's health. Esc is then tried
        // twice, between the knock-out and the end of the match and again once the match is over,
        // because the two moments are separate states.
        var game = Arena(new TestGame(seed: 9, prepare: s => s.SetInt(SavedKeys.MaxPower, 400)));
        using var entered = game.World.Enter();
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth == 0, 10));
        Press(game, Key.Escape);
        Assert.False(Pause(game).Paused);
        Assert.True(game.RunUntil(() => game.MatchOver, 10));
        Press(game, Key.Escape);
        Assert.False(Pause(game).Paused);
    }
}
