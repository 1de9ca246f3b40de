/*
 * Checks that opening a panel, pausing or watching a helmet video holds an offline match and lets
 * it resume where it stood, while an online match runs on. InWindUp brings a match to the
 * opponent's turn, and Press works the panel buttons by name. A held match is recognised by
 * World.Time standing still while frames still run. GameController.Online and CurrentTurn are
 * static, so the one test that goes online has to set the flag back.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Game;

public sealed class PanelPauseTests
{
    /// <summary>
    /// Fails with the button's name if the object is missing, has no button or refuses the press,
    /// so a later check never runs on a panel that did not open.
    /// </summary>
    private static void Press(TestGame game, string name)
    {
        var button = game.World.FindByName(name)?.Get<Button>();
        Assert.True(button is not null && button.Press(), name + " did not take the press");
    }

    /// <summary>A match in the opponent's wind-up: the player's first slap has landed and the turn has passed.</summary>
    private static TestGame InWindUp()
    {
        var game = new TestGame(seed: 4);
        // The world is entered only until this method returns, so a caller that touches the static
        // state enters it again.
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // A slap at 45 degrees has the least power, which leaves the opponent standing to take its
        // turn.
        game.SlapAt(45f);
        Assert.True(game.RunUntil(() => GameController.CurrentTurn == "Enemy", 10));
        return game;
    }

    // A taunt due as the slapper gets back to its waiting pose takes it out of that pose on the
    // next step of its animation, even one of no time. The turn must pass all the same: whether the
    // match is held on that very frame or the frames come faster than the wait polls.
    [Theory]
    [InlineData(false, 60, 0)]
    [InlineData(true, 60, 0)]
    [InlineData(false, 144, 0)]
    [InlineData(false, 144, 1)]
    [InlineData(false, 240, 0)]
    [InlineData(false, 240, 1)]
    public void The_turn_passes_when_a_taunt_follows_the_slappers_return_at_once(bool heldOnThatFrame, int framesPerSecond, int phase)
    {
        var game = new TestGame(seed: 5);
        using var entered = game.World.Enter();
        game.BootIntoArena();
        game.Run(0.5);
        var health = GlobalValues.EnemyHealth;
        game.SlapAt(10f);
        Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth < health, 6), "the blow never landed");
        var fighter = game.Fighter!.SceneObject.Get<SlapDuel.Platform.Animation.StateMachine>()!;
        var dt = 1f / framesPerSecond;
        // Shifts the taunt by whole frames after the blow, so that it meets the turn's polling at
        // a different point.
        for (var i = 0; i < phase; i++) game.World.Tick(dt);
        fighter.SetTrigger(FighterVocabulary.Provoke);
        // The limit is counted in frames, so it is six seconds at each rate: 360 frames at 60 per
        // second, 1440 at 240.
        var frames = 0;
        while (!fighter.IsInState(FighterVocabulary.WaitingForGetSlap) && frames++ < 6 * framesPerSecond) game.World.Tick(dt);
        Assert.True(fighter.IsInState(FighterVocabulary.WaitingForGetSlap), "the slapper never got back to its waiting pose");
        var pause = game.World.FindFirst<PauseScreen>()!;
        if (heldOnThatFrame)
        {
            // The pause begins on the very frame on which the waiting pose was first seen, and 30
            // frames pass before the match resumes.
            pause.Pause();
            for (var i = 0; i < 30; i++) game.World.Tick(dt);
            pause.Resume();
        }
        // The world is run with the same frame length, because a change of rate here would hide
        // the timing under test.
        Assert.True(game.World.RunUntil(() => GameController.CurrentTurn == "Enemy", 4, dt), $"the turn stayed with the player; the fighter is in {fighter.CurrentState}");
        Assert.True(game.RunUntil(() => GlobalValues.PlayerHealth < 100, 8), "the opponent never slapped");
    }

    [Theory]
    [InlineData("SettingsButton", "CloseButton")]
    [InlineData("OnlineButton", "MPCloseButton")]
    public void A_side_panel_opened_during_the_wind_up_stops_the_match_until_it_closes(string opener, string closer)
    {
        var game = InWindUp();
        using var entered = game.World.Enter();
        var health = GlobalValues.PlayerHealth;
        Press(game, opener);
        var stoppedAt = game.World.Time;
        // Eight seconds would be ample for the wind-up to end in a slap, so unchanged time and
        // health show that it was held.
        game.Run(8);
        Assert.Equal(stoppedAt, game.World.Time);
        Assert.Equal(health, GlobalValues.PlayerHealth);
        // The buttons under the open panel must refuse presses too, or a slap or helmet could be
        // started in a stopped match.
        Assert.False(game.TapButton!.Press());
        Assert.False(game.Controller!.HelmetBtn!.Get<Button>()!.Press());
        Press(game, closer);
        Assert.True(game.RunUntil(() => GlobalValues.PlayerHealth < health, 5), "the wind-up did not go on");
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_settings_panel_slides_in_over_the_stopped_match()
    {
        var game = InWindUp();
        Press(game, "SettingsButton");
        // The match clock stands still here, so the slide must not depend on it.
        game.Run(1.5);
        var screen = game.Screen!;
        Assert.Equal(640f, screen.SettingPanel!.Transform.LocalPosition.X, 1);
        Assert.Equal(1f, screen.SettingPanel.Child(0)!.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Choosing_a_fighter_stops_the_match_and_goes_with_the_upgrades_at_the_first_slap()
    {
        var game = new TestGame(seed: 4);
        game.BootIntoArena();
        Press(game, "CharactersButton");
        var stoppedAt = game.World.Time;
        game.Run(4);
        Assert.Equal(stoppedAt, game.World.Time);
        Press(game, "DoneButton");
        game.Run(0.2);
        Assert.True(game.World.Time > stoppedAt);

        var multiplayer = game.Screen!.MPPanel!;
        // Taken before the first slap, since the button can no longer be found by name afterwards.
        var fighterSpot = game.World.FindByName("CharactersButton")!.Transform.LocalPosition;
        Assert.False(multiplayer.Find("MPHealthLaterNote")!.ActiveSelf);
        game.SlapAt(0f);
        game.Run(0.1);
        // The fighter choice and the upgrades are open only until the first slap, while the
        // settings stay reachable.
        Assert.Null(game.World.FindByName("CharactersButton"));
        Assert.False(multiplayer.Find("MPHealthButton")!.ActiveSelf);
        Assert.False(multiplayer.Find("MPPowerButton")!.ActiveSelf);
        Assert.NotNull(game.World.FindByName("SettingsButton"));
        // No holes are left: the online panel says where the upgrades went, and the online button
        // moves up into the fighter button's place in the side column.
        Assert.True(multiplayer.Find("MPHealthLaterNote")!.ActiveSelf);
        Assert.True(multiplayer.Find("MPPowerLaterNote")!.ActiveSelf);
        Assert.Equal(fighterSpot, game.World.FindByName("OnlineButton")!.Transform.LocalPosition);
    }

    [Fact]
    public void Online_the_panels_cover_the_match_and_it_goes_on()
    {
        var game = new TestGame(seed: 4);
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // The shared match cannot be stopped for one player, so the same panels must now leave the
        // clock running.
        GameController.Online = true;
        try
        {
            // The fighter panel comes last: closing it spawns an offline fighter.
            foreach (var (opener, closer) in new[] { ("SettingsButton", "CloseButton"), ("OnlineButton", "MPCloseButton"), ("CharactersButton", null) })
            {
                Press(game, opener);
                var at = game.World.Time;
                // long enough for a panel to come to rest and take presses
                for (var i = 0; i < 20; i++) game.World.Tick(TestGame.Frame);
                Assert.True(game.World.Time > at, opener + " stopped the shared match");
                Assert.True(game.TapButton!.Interactable);
                if (closer is not null) Press(game, closer);
            }
        }
        finally
        {
            // The flag is static and would carry over into later tests, so it is reset even when
            // an assertion fails.
            GameController.Online = false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_helmet_card_stops_the_wind_up_and_the_helmet_meets_the_slap_it_was_bought_for(bool watched)
    {
        var game = InWindUp();
        using var entered = game.World.Enter();
        var health = GlobalValues.PlayerHealth;
        game.Run(1);
        Assert.True(game.Controller!.HelmetBtn!.Get<Button>()!.Press());
        var stoppedAt = game.World.Time;
        // The press starts the video, and ten seconds without a report must move neither the clock
        // nor the health.
        game.Run(10);
        Assert.Equal(stoppedAt, game.World.Time);
        Assert.Equal(health, GlobalValues.PlayerHealth);

        game.Sponsor.FinishRewarded(watched);
        Assert.True(game.RunUntil(() => GlobalValues.PlayerHealth < health, 10), "the wind-up did not go on");
        // The opponent's power is random within the level's range, so the damage is checked
        // against its bounds. A helmet halves both in whole numbers, and an unfinished video
        // leaves them as they are.
        var (min, max) = Enemy.PowerRange(GlobalValues.Level);
        var damage = health - GlobalValues.PlayerHealth;
        if (watched) Assert.InRange(damage, min / 2, max / 2);
        else Assert.InRange(damage, min, max);
        // The helmet serves for one slap and is off again once that has landed.
        Assert.False(game.Opponent!.HelmetOnFlag);
    }
}
