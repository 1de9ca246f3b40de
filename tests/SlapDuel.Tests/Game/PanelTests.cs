/*
 * Drives a fully booted game through its arena panels and checks what each press saves, shows and
 * plays. A test seeds the saved settings through TestGame's prepare callback, boots into the
 * arena, finds a panel or screen in the world, calls its handlers or presses its buttons, and
 * ticks the world when the result needs a frame or a slide to finish. Results are read in three
 * places that have to agree: the saved settings, the static GlobalValues and the labels or images
 * on screen. Tests that touch GlobalValues or GameController.CurrentTurn keep World.Enter() open
 * for as long as they use them. Tests about remembered choices boot a second game on the first
 * one's settings.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Audio;

namespace SlapDuel.Tests.Game;

public sealed class PanelTests
{
    [Fact]
    public void A_health_upgrade_costs_fifty_and_a_second_one_without_the_coins_is_refused()
    {
        // 60 coins pay for one upgrade at 50 and leave 10. That purchase lifts full health from
        // 100 to 129, takes the counter to 2 and raises the next price to 100, so the second press
        // has to fail.
        var game = new TestGame(prepare: s => s.SetInt("Coins", 60));
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var screen = game.Screen!;
        screen.IncreaseHealth();
        Assert.Equal((129, 2, 10), (game.Settings.GetInt("Health"), game.Settings.GetInt("IncHealth"), game.Settings.GetInt("Coins")));
        Assert.Equal("HEALTH(2)", screen.IncreaseHealthText!.Text);
        Assert.Equal("100", screen.IncHealthText!.Text);
        Assert.Equal(129, screen.PlayerHealthSlider!.Max);
        // The slider's value rises along with its maximum, because this fighter has not been hit
        // yet and stays at full health.
        Assert.Equal(129, screen.PlayerHealthSlider.Value);
        var face = screen.HealthIncButton!.Get<Platform.Ui.Image>()!;
        var power = screen.PowerIncButton!.Get<Platform.Ui.Image>()!;
        var greenFace = face.Color;
        // The colour is kept before the frames run, since the button faces are only checked for
        // grey after the world has ticked.
        game.Run(0.1);
        // 10 coins reach neither upgrade: both are greyed, and a press says why it does nothing
        Assert.NotEqual(greenFace, face.Color);
        Assert.Equal(face.Color, power.Color);
        // The note is looked up while still hidden, so the later checks show that the refused
        // press is what brings it up.
        var note = screen.UpgradeNotes[0].SceneObject;
        Assert.False(note.ActiveSelf);
        screen.IncreaseHealth();
        Assert.Equal(10, game.Settings.GetInt("Coins"));
        Assert.Equal(129, game.Settings.GetInt("Health"));
        Assert.True(note.ActiveSelf);
        Assert.Equal(CanvasManager.NotEnoughCoinsText, note.Get<Platform.Ui.Label>()!.Text);
        // A tenth of a second past the note's own display time, so that the check does not fall on
        // the very frame where it goes away.
        game.Run(CanvasManager.NotEnoughCoinsSeconds + 0.1);
        Assert.False(note.ActiveSelf);
        // Saved and live coins are raised together to keep the two in step. The next frames must
        // then give back exactly the green kept earlier, without any press.
        game.Settings.SetInt("Coins", 500);
        GlobalValues.Coins = 500;
        game.Run(0.1);
        Assert.Equal(greenFace, face.Color);
    }

    [Fact]
    public void Exactly_enough_coins_buy_a_power_upgrade_and_the_meter_shows_it()
    {
        // The price equals the purse here, which pins the edge of the comparison: 50 coins for a
        // price of 50 must buy, and must leave 0 rather than be refused.
        var game = new TestGame(prepare: s => s.SetInt("Coins", 50));
        using var entered = game.World.Enter();
        game.BootIntoArena();
        game.Screen!.IncreasePower();
        Assert.Equal(46, game.Settings.GetInt("MaxPower"));
        Assert.Equal(46, GlobalValues.MaxPower);
        Assert.Equal(0, game.Settings.GetInt("Coins"));
        // The meter's label is read without running a frame, so the purchase itself has to refresh
        // it.
        Assert.Equal("46", game.Meter!.PowerText!.Text);
    }

    [Fact]
    public void Choosing_a_locked_character_unlocks_it_and_closing_the_panel_brings_it_into_the_arena()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // The search includes inactive objects because the selection panel may be closed at this
        // point, and an ordinary search could miss it.
        var selection = game.World.FindFirst<PlayerSelection>(includeInactive: true)!;
        selection.ClothButton();
        game.World.Tick(TestGame.Frame);
        // Opening the panel is enough to have character 0 saved as owned and shown as the current
        // one, before anything is chosen.
        Assert.Equal(1, game.Settings.GetInt("Player0"));
        Assert.True(selection.Players[0].ActiveSelf);
        selection.SelectPlayer(3);
        Assert.Equal(1, game.Settings.GetInt("Player3"));
        Assert.Equal(3, game.Settings.GetInt("Selected"));
        // Compares the whole row of previews with a row that is true only at index 3, so a preview
        // left on from the earlier choice fails as surely as a missing one.
        Assert.Equal(Enumerable.Range(0, selection.Players.Length).Select(i => i == 3), selection.Players.Select(p => p.ActiveSelf));
        Assert.Same(selection.Selected, selection.Buttons[3].Get<Platform.Ui.Image>()!.Sprite);
        Assert.False(selection.Buttons[3].Child(1)!.ActiveSelf);
        // The fighter is read again after the panel closes, because closing swaps in a new scene
        // object. Code that holds on to the old reference would keep looking at the fighter that
        // was replaced.
        var before = game.Fighter!.SceneObject;
        selection.ClosePanel();
        game.Run(0.1);
        var after = game.Fighter!.SceneObject;
        Assert.NotSame(before, after);
        Assert.Equal(game.World.FindByName("PlayerSpawnPoint")!.Transform.Position, after.Transform.Position);
        Assert.Equal("player/skinprofilepictures/player3", game.World.FindFirst<PlayerController>()!.PlayerIcon!.Sprite!.Path);
        // No coins were seeded, so a balance still at 0 shows that the unlock neither needs nor
        // takes any.
        Assert.Equal(0, game.Settings.GetInt("Coins"));
    }

    [Fact]
    public void The_sound_toggle_silences_every_sound_and_a_second_tap_restores_it()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        var audio = (RecordingAudioOut)game.Services.Audio;
        settings.SetSound();
        // The saved flag is inverted: 1 means sound off and 0 means sound on.
        Assert.Equal(1, game.Settings.GetInt("Sound"));
        Assert.Equal(1, GlobalValues.Sound);
        // Counted after muting, since booting and the tap may already have played something. Only
        // the difference from here on matters: none for two muted sounds, then exactly one for the
        // slap after the second tap.
        var played = audio.Played.Count;
        var sounds = game.World.FindFirst<SoundManager>()!;
        sounds.Slap();
        sounds.Win();
        Assert.Equal(played, audio.Played.Count);
        settings.SetSound();
        Assert.Equal(0, game.Settings.GetInt("Sound"));
        sounds.Slap();
        Assert.Equal(played + 1, audio.Played.Count);
    }

    [Fact]
    public void A_saved_sound_off_is_applied_when_the_arena_starts()
    {
        // Starts with sound already off, so nothing taps the toggle. Both the live value and the
        // button's picture, entry 1 of the pair, must come from the saved setting alone.
        var game = new TestGame(prepare: s => s.SetInt("Sound", 1));
        using var entered = game.World.Enter();
        game.BootIntoArena();
        Assert.Equal(1, GlobalValues.Sound);
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        Assert.Same(settings.Sound[1], settings.SoundButton!.SceneObject.Get<Platform.Ui.Image>()!.Sprite);
    }

    [Theory]
    [InlineData("https://store.test/slapduel", "https://store.test/privacy", "")]
    [InlineData(null, null, SettingsPanel.NoPrivacyPolicy)]
    [InlineData("file:///etc/passwd", "javascript:alert(1)", SettingsPanel.NoPrivacyPolicy)]
    public void Settings_links_open_the_build_s_addresses_or_say_they_are_not_available(string? store, string? privacy, string note)
    {
        // The rows cover usable web addresses, no addresses at all, and addresses with other
        // schemes. Only the first row may reach the share sheet; the third must be turned down
        // just like a missing address.
        var game = new TestGame();
        game.BootIntoArena();
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        // A test build is made without addresses.
        Assert.Null(settings.StorePage);
        settings.StorePage = store;
        settings.PrivacyPolicy = privacy;
        settings.RateUs();
        // Both links write to the same label, so the store's message has to be read before
        // Privacy() replaces it. Only the null row checks it; the final check sees just the
        // privacy result.
        if (store is null) Assert.Equal(SettingsPanel.NoStorePage, settings.LinkNote!.Text);
        settings.Privacy();
        var opened = ((Platform.Services.RecordingShareSheet)game.Services.Urls).Opened;
        // The order counts too: the store page was asked for first, so it must be first in the
        // record. An empty expected note doubles as the sign that both addresses should have
        // opened.
        Assert.Equal(note == "" ? [store!, privacy!] : [], opened);
        Assert.Equal(note, settings.LinkNote!.Text);
    }
}

public sealed class PauseTests
{
    [Fact]
    public void Esc_pauses_the_match_clock_and_a_second_esc_resumes_it()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var input = (Platform.Services.ScriptedInput)game.Services.Input;
        input.Press(Platform.Services.Key.Escape);
        game.World.Tick(TestGame.Frame);
        var pause = game.World.FindFirst<PauseScreen>()!;
        Assert.True(pause.Paused);
        // Press() reports whether the button took the press, so false means that a tap cannot
        // start a slap while paused.
        Assert.False(game.TapButton!.Press());
        var handOverAt = game.World.Time;
        // Ticking goes on for 600 frames, yet world time must be exactly equal afterwards. Even
        // one frame's worth of drift would let the turn run out behind the menu.
        for (var i = 0; i < 600; i++) game.World.Tick(TestGame.Frame);
        Assert.Equal(handOverAt, game.World.Time);
        Assert.Equal("Player", SlapDuel.Game.Duel.GameController.CurrentTurn);
        input.Press(Platform.Services.Key.Escape);
        game.World.Tick(TestGame.Frame);
        Assert.False(pause.Paused);
        // A turn that passes to the enemy after resuming proves that the match truly runs again
        // and not merely that the pause flag was cleared.
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => SlapDuel.Game.Duel.GameController.CurrentTurn == "Enemy", 10));
    }

    // reduce motion, frames after the press of SETTINGS, whether RATE US (low on the panel) takes a press then
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(false, 12, false)]
    [InlineData(false, 19, true)]
    [InlineData(true, 1, true)]
    public void The_settings_panel_takes_presses_only_once_it_is_in_place_within_a_third_of_a_second(bool reduceMotion, int frames, bool taken)
    {
        // Without reduced motion the panel slides, so presses are refused at 1 and 12 frames and
        // taken at 19. With it, the panel is in place after a single frame.
        var game = new TestGame(prepare: s => s.SetInt(GameFeel.ReduceMotionKey, reduceMotion ? 1 : 0));
        game.BootIntoArena();
        Assert.True(game.World.FindByName("SettingsButton")!.Get<Platform.Ui.Button>()!.Press());
        var rate = game.World.FindByName("RateButton")!.Get<Platform.Ui.Button>()!;
        var smooth = game.World.FindByName("AntialiasButton")!.Get<Platform.Ui.Button>()!;
        for (var i = 0; i < frames; i++) game.World.Tick(TestGame.Frame);
        // Remembers whether smooth edges had been saved before RATE US is pressed. The press must
        // not change that, so a button passing under the pointer during the slide cannot be set
        // off by mistake.
        var antialias = game.Settings.HasKey(DisplayChoices.AntialiasKey);
        Assert.Equal(taken, rate.Press());
        // Two buttons are checked so that the panel counts as settled as a whole, and so that
        // InPlace agrees with what Press() reported.
        Assert.Equal(taken, rate.InPlace && smooth.InPlace);
        Assert.Equal(antialias, game.Settings.HasKey(DisplayChoices.AntialiasKey));
    }

    [Fact]
    public void Esc_closes_the_topmost_open_panel_first_and_pauses_only_when_none_is_open()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var input = (Platform.Services.ScriptedInput)game.Services.Input;
        var screen = game.Screen!;
        var selection = game.World.FindFirst<PlayerSelection>(includeInactive: true)!;
        var pause = game.World.FindFirst<PauseScreen>()!;
        screen.SettingsOnAnimations();
        // Gives the settings panel time to slide in before the character panel opens over it, so
        // that two panels are open when the first Esc arrives.
        game.Run(0.6);
        selection.ClothButton();
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            input.Press(Platform.Services.Key.Escape);
            game.World.Tick(TestGame.Frame);
            // One snapshot for each Esc, with slots for character panel, settings and pause. The
            // four presses close the character panel, close settings, pause and resume, which
            // reads as "|set|", "||", "||paused", "||".
            seen.Add($"{(selection.SelectioonPanel!.ActiveSelf ? "who" : "")}|{(screen.SettingsShown ? "set" : "")}|{(pause.Paused ? "paused" : "")}");
        }
        // The settings panel is still sliding away when Esc comes again: that Esc pauses.
        Assert.Equal(["|set|", "||", "||paused", "||"], seen);
    }

    // The canvas keeps its 16:9 shape; a wider window shows past its edges, so what is put away
    // just past an edge shows (and takes clicks) there.
    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(3840, 1080)]
    public void Put_away_panels_and_buttons_are_out_of_sight_beside_the_canvas_of_a_wide_window(int width, int height)
    {
        var game = new TestGame(seed: 4);
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var screen = game.Screen!;
        // Opens and closes the settings, then plays a weak slap, so the sweep below meets panels
        // and buttons where play has put them away and not only where they started out.
        screen.SettingsOnAnimations();
        game.Run(1.2);
        screen.SettingsAnimations();
        game.Run(1.2);
        game.SlapAt(45f);
        game.Run(1.5);

        // Margin is the width of one side strip in canvas units. For 2560 by 1080 the scale is
        // 1.5, the canvas fills 1920 pixels, and the 320 left on each side become about 213 units;
        // for 3840 the strip is 640 units.
        var (scale, offset) = Platform.Ui.UiSystem.Letterbox(width, height);
        var margin = offset.X / scale;
        Assert.True(margin > 100, "the window is not wider than the canvas");
        var seen = new HashSet<string>();
        // Probes both strips on a grid of 8 units, starting 4 in from the edge. Something thinner
        // than 8 units could fall between two probes.
        for (var x = 4f; x < margin; x += 8f)
        {
            for (var y = 4f; y < 720f; y += 8f)
            {
                foreach (var px in new[] { -x, 1280f + x })
                {
                    // Names go into a set, so a failure lists each offending object once instead
                    // of once for every probe that hit it.
                    if (game.World.Ui.HitTest(new System.Numerics.Vector2(px, y)) is { } hit) seen.Add(hit.SceneObject.Name);
                }
            }
        }
        Assert.Empty(seen);
    }

    [Fact]
    public void A_panel_that_holds_the_match_keeps_the_clock_stopped_until_it_closes_too()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var world = game.World;
        var input = (Platform.Services.ScriptedInput)game.Services.Input;
        var open = false;
        world.Create("Holding").Add(new ScreenPanel
        {
            Shown = () => open,
            Hide = () => { open = false; Panels.ApplyHold(world); },
            BackOrder = Panels.SettingsOrder,
            HoldsMatch = true,
        });
        void Esc()
        {
            input.Press(Platform.Services.Key.Escape);
            world.Tick(TestGame.Frame);
        }
        open = true;
        Panels.ApplyHold(world);
        Assert.Equal(0f, world.TimeScale);
        Assert.False(game.TapButton!.Press());
        // With nothing else holding the match, closing the panel restarts the clock. The next Esc
        // finds no open panel and therefore pauses.
        Esc();
        Assert.Equal(1f, world.TimeScale);
        Esc();
        Assert.True(world.FindFirst<PauseScreen>()!.Paused);
        // Opens the panel over a paused match, giving the clock two holders. The first Esc closes
        // only the panel and time stays at 0; the second ends the pause, and only then does time
        // return to 1.
        open = true;
        Panels.ApplyHold(world);
        Esc();
        Assert.False(open);
        Assert.Equal(0f, world.TimeScale);
        Esc();
        Assert.Equal(1f, world.TimeScale);
        Assert.True(game.TapButton.Interactable);
    }
}

public sealed class TimingAssistTests
{
    [Fact]
    public void The_slow_meter_switch_slows_the_swing_and_is_remembered()
    {
        var game = new TestGame();
        game.BootIntoArena();
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        Assert.Equal(1f, game.Meter!._animation!.Speed);
        settings.SetSlowMeter();
        Assert.Equal(1, game.Settings.GetInt("SlowMeter"));
        Assert.Equal(PowerBar.SlowSwing, game.Meter._animation.Speed);
        // A second game on the same settings object stands for the next start. Its meter must be
        // slow from boot, with no switch touched, and the switch must still lead back to normal
        // speed.
        var again = new TestGame(settings: game.Settings);
        again.BootIntoArena();
        Assert.Equal(PowerBar.SlowSwing, again.Meter!._animation!.Speed);
        again.World.FindFirst<SettingsPanel>(includeInactive: true)!.SetSlowMeter();
        Assert.Equal(1f, again.Meter._animation.Speed);
    }
}

public sealed class VolumeTests
{
    // saved volume (null: never set), presses of − and +, what is saved and shown after
    [Fact]
    public void Without_a_sound_device_the_settings_say_the_game_is_silent()
    {
        // With silent audio the volume still steps from the default 100 to 90 and is saved, but
        // the label keeps saying that there is no device instead of showing a percentage.
        var game = new TestGame(audio: new Platform.Audio.SilentAudio());
        game.BootIntoArena();
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        Assert.Equal(SettingsPanel.NoSoundDeviceText, settings.VolumeText!.Text);
        Assert.True(settings.VolumeDownButton!.Press());
        Assert.Equal(90, game.Settings.GetInt("Volume", 100));
        Assert.Equal(SettingsPanel.NoSoundDeviceText, settings.VolumeText.Text);
    }

    [Theory]
    [InlineData(null, "-", 90)]
    [InlineData(null, "+", 100)]
    [InlineData(null, "---", 70)]
    [InlineData(30, "---", 0)]
    [InlineData(0, "-", 0)]
    [InlineData(0, "+", 10)]
    [InlineData(75, "-", 70)]
    [InlineData(75, "+", 80)]
    [InlineData(250, "-", 90)]
    [InlineData(95, "++", 100)]
    public void Minus_and_plus_step_the_volume_by_tenths_and_the_sounds_follow(int? saved, string presses, int expected)
    {
        // Steps land on multiples of ten instead of moving by a fixed ten: 75 goes down to 70 or
        // up to 80. An out-of-range 250 counts as 100 first, so one minus gives 90. With 95, the
        // first plus reaches 100 and the second stays there.
        var game = new TestGame(prepare: s =>
        {
            if (saved is { } v) s.SetInt("Volume", v);
        });
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        // A press is taken even at the ends of the range. Minus at 0 returns true and leaves the
        // volume at 0.
        foreach (var p in presses) Assert.True((p == '-' ? settings.VolumeDownButton : settings.VolumeUpButton)!.Press());
        Assert.Equal(expected, game.Settings.GetInt("Volume", 100));
        Assert.Equal($"VOLUME {expected}%", settings.VolumeText!.Text);
        Assert.Equal(expected, settings.VolumeBar!.Value);

        var sounds = game.World.FindFirst<SoundManager>()!;
        sounds.Slap();
        // The played volume is the slap's own loudness scaled by the setting, so 70 gives seven
        // tenths of SlapLoudness. It is compared to three decimals because both sides are floating
        // point.
        Assert.Equal(SoundManager.SlapLoudness * expected / 100f, sounds.SceneObject.Get<SoundSource>()!.Volume, 3);
    }
}

public sealed class SmoothEdgesTests
{
    // saved (null: never set), what the row says, then what one press saves, says, and the window makes of it on a software renderer
    [Theory]
    [InlineData(null, "SMOOTH EDGES: AUTO", 1, "SMOOTH EDGES: ON", true)]
    [InlineData(1, "SMOOTH EDGES: ON", 0, "SMOOTH EDGES: OFF", false)]
    [InlineData(0, "SMOOTH EDGES: OFF", -1, "SMOOTH EDGES: AUTO", false)]
    [InlineData(7, "SMOOTH EDGES: AUTO", 1, "SMOOTH EDGES: ON", true)]
    public void The_row_steps_auto_on_off_and_the_window_takes_what_it_saved(int? saved, string shown, int next, string then, bool multisample)
    {
        // One press moves along the ring auto (-1), on (1), off (0) and back to auto. An unknown
        // saved value such as 7 reads as auto, so its next step is on.
        var game = new TestGame(prepare: s =>
        {
            if (saved is { } v) s.SetInt(DisplayChoices.AntialiasKey, v);
        });
        game.BootIntoArena();
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        var caption = settings.AntialiasButton!.SceneObject.Find("Caption")!.Get<Platform.Ui.Label>()!;
        Assert.Equal(shown, caption.Text);
        Assert.Equal("", settings.AntialiasNote!.Text);

        Assert.True(settings.AntialiasButton.Press());
        Assert.Equal(next, game.Settings.GetInt(DisplayChoices.AntialiasKey));
        Assert.Equal(then, caption.Text);
        // the window chooses before it opens: the row says when a change shows
        Assert.Equal(DisplayChoices.NextStartNote, settings.AntialiasNote.Text);
        // The saved number is turned into the renderer's own choice, so the numbers in the
        // settings and in that enum have to stay matched. On this software renderer only an
        // explicit on gives multisampling; auto does not.
        var choice = (SlapDuel.DesktopKit.Rendering.Antialias)game.Settings.GetInt(DisplayChoices.AntialiasKey, DisplayChoices.AntialiasAuto);
        Assert.Equal(multisample, SlapDuel.DesktopKit.Rendering.Graphics.Multisample(choice, "llvmpipe (LLVM 15.0.6, 256 bits)"));
    }
}

public sealed class ReduceMotionTests
{
    [Fact]
    public void The_switch_is_remembered_and_takes_the_knock_out_slow_down_away()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var settings = game.World.FindFirst<SettingsPanel>(includeInactive: true)!;
        var caption = settings.ReduceMotionButton!.SceneObject.Find("Caption")!.Get<Platform.Ui.Label>()!;
        Assert.Equal("REDUCE MOTION: OFF", caption.Text);
        Assert.True(settings.ReduceMotionButton.Press());
        Assert.Equal(1, game.Settings.GetInt(GameFeel.ReduceMotionKey));
        Assert.Equal("REDUCE MOTION: ON", caption.Text);

        // The next run starts with it on, and the deciding blow runs at full speed.
        var again = new TestGame(settings: game.Settings);
        using var entered2 = again.World.Enter();
        again.BootIntoArena();
        var shown = again.World.FindFirst<SettingsPanel>(includeInactive: true)!.ReduceMotionButton!.SceneObject.Find("Caption")!.Get<Platform.Ui.Label>()!;
        Assert.Equal("REDUCE MOTION: ON", shown.Text);
        // Leaves the opponent 5 health so that a single slap decides the match. It is set after
        // the second world is entered, so that it reaches the second game and not the first.
        GlobalValues.EnemyHealth = 5;
        again.SlapAt(0f);
        Assert.True(again.RunUntil(() => GlobalValues.EnemyHealth == 0, 5));
        // A short wait after the knock-out, at a moment when a slow-down would show. Motion must
        // still run at a scale of 1.
        again.Run(0.1);
        Assert.False(again.World.FindFirst<MatchCues>()!.SlowingDown);
        Assert.Equal(1f, again.World.MotionScale);

        // Calls the handler directly instead of pressing the button, and the caption fetched
        // earlier must follow, so the label is updated in place.
        again.World.FindFirst<SettingsPanel>(includeInactive: true)!.SetReduceMotion();
        Assert.Equal(0, again.Settings.GetInt(GameFeel.ReduceMotionKey));
        Assert.Equal("REDUCE MOTION: OFF", shown.Text);
    }
}

public sealed class MultiplayerPanelTests
{
    [Fact]
    public void The_multiplayer_panel_shows_the_stock_the_match_started_with()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // Opening the panel hides the dynamic canvas and closing it must bring that back, or the
        // player would return to an arena without its controls.
        game.Screen!.MPOpenPanel();
        Assert.Equal("2", game.Screen.MPHelmetCount!.Text);
        Assert.Equal("2", game.Screen.MPPowerSlapCount!.Text);
        Assert.False(game.Screen.DynamicCanv!.ActiveSelf);
        game.Screen.MPClosePanel();
        Assert.True(game.Screen.DynamicCanv.ActiveSelf);
    }
}

public sealed class HealthUpgradeTests
{
    [Theory]
    [InlineData(0, 129, 129)]
    [InlineData(30, 129, 70)]
    [InlineData(100, 129, 0)]
    public void A_health_upgrade_grows_the_saved_full_health_and_never_heals(int hitBefore, int savedFull, int healthAfter)
    {
        var game = new TestGame(prepare: s => s.SetInt("Coins", 60));
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // Places the fighter at a chosen point below the full 100 before buying. An unhurt fighter
        // moves up to the new 129, one at 70 stays at 70, and one at 0 stays down, while the saved
        // full health becomes 129 in each case.
        GlobalValues.PlayerHealth = 100 - hitBefore;
        game.Screen!.IncreaseHealth();
        Assert.Equal(savedFull, game.Settings.GetInt("Health"));
        Assert.Equal(healthAfter, GlobalValues.PlayerHealth);
        Assert.Equal(10, game.Settings.GetInt("Coins"));
    }
}
