using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Game;

/// <summary>The game played with keys alone, through the input the desktop feeds (no clicks, no direct presses).</summary>
public sealed class KeyboardPlayTests
{
    private static void Press(TestGame game, Key key)
    {
        ((ScriptedInput)game.Services.Input).Press(key);
        // The key's frame, then long enough for a shown ring to catch up with what it changed.
        for (var i = 0; i < 4; i++) game.World.Tick(TestGame.Frame);
    }

    private static KeyboardFocus Focus(TestGame game) => game.World.FindFirst<KeyboardFocus>()!;

    /// <summary>Into the arena with the focus ring shown, as in the window.</summary>
    private static TestGame Shown(TestGame game)
    {
        game.BootIntoArena();
        Focus(game).Shown = true;
        game.Run(0.1);
        return game;
    }

    private static string? Focused(TestGame game) => Focus(game).Current?.SceneObject.Name;

    // The needle's reading in degrees either side of straight up.
    private static float Needle(TestGame game)
    {
        var z = game.Meter!.SceneObject.Child(0)!.Transform.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>Tabs until the named button has the focus; false when the ring went round without finding it.</summary>
    private static bool TabTo(TestGame game, string name)
    {
        for (var i = 0; i < 20 && Focused(game) != name; i++) Press(game, Key.Tab);
        return Focused(game) == name;
    }

    // Shown: as in the window, where the ring follows the screen. Not shown: a world nobody
    // sees, which works the focus out only when a key comes; the keys must do the same there.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_whole_match_from_the_first_slap_to_the_next_level_on_the_keyboard(bool shown)
    {
        var game = new TestGame(seed: 11, prepare: s =>
        {
            s.SetInt(SavedKeys.MaxPower, 60);
            s.SetInt(SavedKeys.Health, 300);
            s.SetInt(SavedKeys.Coins, 80);
        });
        using var entered = game.World.Enter();
        game.Boot();
        Focus(game).Shown = shown;
        Assert.True(game.RunUntil(() => game.Controller is { IsLive: true } && game.World.ActiveScene.Index is >= 1 and <= 5, 10));
        game.Run(0.1);
        if (shown) Assert.Equal("TapButton", Focused(game));

        // Buy health before the first slap: Tab to it, Enter; the ring then goes back to SLAP.
        Assert.True(TabTo(game, "HealthIncButton"), "Tab never reached the health upgrade");
        Press(game, Key.Enter);
        Assert.Equal(30, game.Settings.GetInt(SavedKeys.Coins));
        Assert.Equal(2, game.Settings.GetInt(SavedKeys.IncHealth));
        Assert.Equal("TapButton", Focused(game));

        // Slap with Enter when the needle swings through the green, as a player watching it would.
        var slaps = 0;
        while (!game.MatchOver && game.World.Time < 300)
        {
            if (game.CanSlap && MathF.Abs(Needle(game)) < 6f)
            {
                Press(game, Key.Enter);
                slaps++;
            }
            game.World.Tick(TestGame.Frame);
        }
        Assert.True(game.Screen!.CompletePanel!.ActiveSelf, "the keyboard player did not win");
        Assert.True(slaps >= 2, "the match should take more than one turn");

        // The win panel's forward choice has the focus: Enter goes on to level 2.
        if (shown) Assert.True(game.RunUntil(() => Focused(game) == "NextButton", 2), $"focus on {Focused(game)} over the win panel");
        Assert.True(game.RunUntil(() => game.MatchOver && game.Screen!.CompletePanel!.ActiveSelf, 5));
        Press(game, Key.Enter);
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index is >= 1 and <= 5 && game.Controller is { IsLive: true } && GlobalValues.Level == 2, 10), "level 2 never started");
        Assert.Equal(2, game.Settings.GetInt(SavedKeys.Level));
        Assert.Equal(30 + 100, game.Settings.GetInt(SavedKeys.Coins));
        game.Run(0.2);
        if (shown) Assert.Equal("TapButton", Focused(game));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void Space_restarts_the_swing_and_Enter_slaps_wherever_the_ring_was_left()
    {
        var game = Shown(new TestGame(seed: 4, prepare: s => s.SetInt(SavedKeys.Coins, 0)));
        using var entered = game.World.Enter();
        game.Run(0.4);
        var before = Needle(game);
        Press(game, Key.Space);
        Assert.True(MathF.Abs(before - -62f) > 20f && MathF.Abs(Needle(game) - -62f) < 10f, $"Space did not restart the swing (needle {before} then {Needle(game)})");
        Assert.Equal("TapButton", Focused(game));

        // Moving the ring onto an upgrade nobody can afford and pressing it: nothing bought, the ring returns, Enter slaps.
        Assert.True(TabTo(game, "PowerIncButton"));
        Press(game, Key.Space);
        Assert.Equal("PowerIncButton", Focused(game));
        Press(game, Key.Enter);
        Assert.Equal("TapButton", Focused(game));
        Press(game, Key.Enter);
        Assert.False(game.CanSlap);
        Assert.True(game.RunUntil(() => GameController.CurrentTurn == "Enemy", 5), "Enter did not slap");
    }

    [Fact]
    public void H_takes_the_helmet_in_the_wind_up_without_moving_the_ring_and_nothing_under_a_panel()
    {
        var game = Shown(new TestGame(seed: 6));
        using var entered = game.World.Enter();
        game.SlapAt(20f);
        Assert.True(game.RunUntil(() => GameController.CurrentTurn == "Enemy" && game.Controller!.HelmetBtn!.ActiveInHierarchy, 10), "no helmet in the wind-up");
        game.Run(0.5);
        Press(game, Key.PowerUp);
        Assert.Equal(1, game.Sponsor.PendingRewarded);
        Assert.Null(Focus(game).Current);

        // Under an open panel the key does nothing.
        game.Sponsor.FinishRewarded(false);
        game.Run(0.1);
        Assert.True(game.World.FindByName("SettingsButton")?.Get<Button>()?.Press());
        game.Run(0.5);
        var shown = game.Sponsor.RewardedShown;
        Press(game, Key.PowerUp);
        Assert.Equal(shown, game.Sponsor.RewardedShown);
    }

    [Fact]
    public void During_the_opponents_turn_nothing_has_the_ring_until_a_key_moves_it()
    {
        var game = Shown(new TestGame(seed: 6));
        using var entered = game.World.Enter();
        game.SlapAt(20f);
        Assert.True(game.RunUntil(() => GameController.CurrentTurn == "Enemy" && !game.CanSlap, 10));
        game.Run(0.1);
        Assert.Null(Focus(game).Current);
        // Mashing Enter opens nothing.
        Press(game, Key.Enter);
        Assert.Null(Panels.TopOpen(game.World));
        Press(game, Key.Down);
        Assert.NotNull(Focus(game).Current);
        Assert.True(Focus(game).Current!.Hovered, "the focused button does not show the hover look");
        Assert.Single(game.World.FindAll<Button>(), b => b.Hovered);
    }

    [Fact]
    public void The_online_menu_by_keys_a_friend_room_id_typed_without_a_click_and_Esc_to_step_back()
    {
        var g = new Online.OnlineGame();
        KeyboardFocus.Create(g.World).Shown = true;
        g.Game.Run(0.05);
        // The ring is on the way forward before any key, as on every screen.
        Assert.Equal("RandomMatchButton", Focused(g.Game));
        Press(g.Game, Key.Down);
        Assert.Equal("FriendRoomButton", Focused(g.Game));
        Press(g.Game, Key.Enter);
        g.Net.Connected();
        g.Game.Run(0.05);
        g.Net.LobbyJoined();
        g.Game.Run(0.1);

        // The id field takes typing at once (the host types into the focused field); Enter joins.
        var field = g.Lobby.RoomName!;
        Assert.True(field.Focused, "the room id field does not take typing");
        foreach (var c in "4711") field.Type(c);
        Assert.Equal("JoinButton", Focused(g.Game));
        Press(g.Game, Key.Enter);
        Assert.Contains("join 4711", g.Net.Requests);

        // Esc steps back: CANCEL while it shows.
        Press(g.Game, Key.Escape);
        Assert.True(g.Game.RunUntil(() => g.World.ActiveScene.Index == SceneIndex.OnlineMenu && g.Live("RandomMatchButton") is not null, 5), "Esc did not cancel back to the menu's choices");
    }
}
