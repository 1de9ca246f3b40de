/*
 * Checks what the player sees during and after a match: the coin total, turn captions, countdown,
 * knock-out slow motion, camera shake and result panels. Arena saves the settings and boots, Cues
 * finds the MatchCues behaviour, and most tests then slap from the centre and compare the cues
 * with GlobalValues and the world's clock. Lowering GlobalValues.EnemyHealth beforehand turns the
 * next slap into a knock-out. Where a single frame matters, the tests tick the world frame by
 * frame instead of running it for a span.
 */
using SlapDuel.Game.Content;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Game;

public sealed class MatchCuesTests
{
    /// <summary>
    /// ShownText takes precedence while it is set, as when a reward of 300 is still counting up;
    /// once it is null the label shows its Text.
    /// </summary>
    private static string Shown(Label label) => label.ShownText ?? label.Text;

    /// <summary>
    /// The values are saved before boot so that the arena starts with them. The reduce-motion key
    /// is written only when asked for, which leaves the default in place otherwise.
    /// </summary>
    private static TestGame Arena(int level = 1, int coins = 0, bool reduceMotion = false)
    {
        var game = new TestGame(prepare: s =>
        {
            s.SetInt("Level", level);
            s.SetInt("Coins", coins);
            if (reduceMotion) s.SetInt(GameFeel.ReduceMotionKey, 1);
        });
        game.BootIntoArena();
        return game;
    }

    private static MatchCues Cues(TestGame game) => game.World.FindFirst<MatchCues>()!;

    /// <summary>
    /// Five health is less than a centre slap takes, and health stops at 0 instead of going
    /// negative, so waiting for exactly 0 marks the landing.
    /// </summary>
    private static void WinWithNextSlap(TestGame game)
    {
        GlobalValues.EnemyHealth = 5;
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth == 0, 5), "the slap never landed");
    }

    // The HUD follows what is saved, whatever GlobalValues.Coins holds after each road.
    public static TheoryData<string, int> CoinRoads => new()
    {
        { "win", 120 + 100 },
        { "x5 after a win", -1 },
        { "purchase", 120 - 50 },
    };

    [Theory]
    [MemberData(nameof(CoinRoads))]
    public void The_coins_on_the_screen_are_the_saved_total(string road, int saved)
    {
        var game = Arena(coins: 120);
        using var entered = game.World.Enter();
        switch (road)
        {
            case "win":
                WinWithNextSlap(game);
                // The win has been saved as 220, yet GlobalValues.Coins still holds 120. A HUD
                // that read the static value would show the wrong total here.
                Assert.Equal(120, GlobalValues.Coins);
                // The HUD gets a moment to pick up the saved total before it is compared.
                game.Run(0.1);
                break;
            case "x5 after a win":
                WinWithNextSlap(game);
                Assert.True(game.RunUntil(() => game.Screen!.CompletePanel!.ActiveSelf, 6));
                Assert.True(game.Screen!.CompletePanel!.Find("Card/Get5xButton")!.Get<Button>()!.Press());
                // The next level's arena is up before the video reports back.
                Assert.True(game.RunUntil(() => GlobalValues.Level == 2 && game.Screen is { IsLive: true } && game.Controller is { IsLive: true }, 10));
                game.Sponsor.FinishRewarded(true);
                game.Run(0.1);
                // The expected total is taken from the settings here. It must exceed 220, the 120
                // at the start plus the plain win's 100, or the video paid nothing.
                saved = game.Settings.GetInt("Coins");
                Assert.True(saved > 220, "the five-fold reward was not paid");
                break;
            case "purchase":
                // The upgrade costs 50 coins, so 120 falls to 70 both in the settings and on the
                // screen.
                game.Screen!.IncreaseHealth();
                game.Run(0.1);
                break;
        }
        Assert.Equal(saved, game.Settings.GetInt("Coins"));
        Assert.Equal(saved.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(game.Screen!.CoinsText!));
    }

    [Fact]
    public void The_turn_caption_follows_the_slapper_and_counts_down_to_the_opponents_slap()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var cues = Cues(game);
        game.Run(0.1);
        Assert.Equal(MatchCues.YourTurnText, cues.PlayerCaption!.Text);
        Assert.True(cues.PlayerCaption.IsLive);
        Assert.False(cues.EnemyCaption!.IsLive);
        Assert.True(cues.PlayerGlow!.Alpha > 0f);
        Assert.True(cues.EnemyDim!.Alpha > 0f);

        game.SlapAt(0f);
        // the slap flies: the turn is spent, though it passes only when the blow has settled
        game.Run(0.2);
        Assert.Equal("Player", GameController.CurrentTurn);
        // The caption may stay live if its text is empty, since either way nothing is shown.
        Assert.False(cues.PlayerCaption.IsLive && cues.PlayerCaption.Text.Length > 0, "YOUR TURN after the slap");
        Assert.True(game.RunUntil(() => GameController.CurrentTurn == "Enemy", 10));
        // Collects each caption once, in order, by comparing it with the last one added.
        var seen = new List<string>();
        // NaN means not seen yet; it ends the loop once the slap has started and keeps the first
        // moment recorded for each event.
        var slapStarted = double.NaN;
        var countGone = double.NaN;
        var opponent = game.Opponent!.SceneObject.Get<SlapDuel.Platform.Animation.StateMachine>()!;
        while (double.IsNaN(slapStarted) && game.World.Time < 30)
        {
            game.Run(TestGame.Frame);
            if (cues.EnemyCaption.IsLive && (seen.Count == 0 || seen[^1] != cues.EnemyCaption.Text)) seen.Add(cues.EnemyCaption.Text);
            // The countdown is also inactive before it first appears, so its end counts only after
            // a caption has been seen.
            if (double.IsNaN(countGone) && seen.Count > 0 && !cues.Countdown!.ActiveSelf) countGone = game.World.Time;
            // A positive SlapPower parameter on the opponent's machine marks the frame on which
            // the slap begins.
            if (opponent.GetFloat("SlapPower") > 0f) slapStarted = game.World.Time;
        }
        Assert.Equal(["MASTER KENJI SLAPS IN 3", "MASTER KENJI SLAPS IN 2", "MASTER KENJI SLAPS IN 1", "MASTER KENJI'S TURN"], seen.Take(4));
        // The count runs out on the frame the slap begins, not before.
        Assert.Equal(slapStarted, countGone, 3);
        Assert.False(cues.PlayerCaption.IsLive);
        Assert.True(cues.EnemyGlow!.Alpha > 0f);
    }

    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("OnlineButton")]
    [InlineData("CharactersButton")]
    public void The_first_match_hint_does_not_show_through_an_open_panel(string opener)
    {
        var game = Arena();
        var hint = game.Controller!.StartText!;
        game.Run(0.1);
        // The hint must be fully visible first, otherwise the check after opening the panel would
        // pass without proving anything.
        Assert.True(hint.ActiveInHierarchy && hint.Get<Image>()!.Alpha > 0.99f);
        Assert.True(game.World.FindByName(opener)!.Get<Button>()!.Press());
        game.Run(0.1);
        // Hiding the hint by deactivating it or by fading it to zero both count.
        Assert.False(hint.ActiveInHierarchy && hint.Get<Image>()!.Alpha > 0f, "the hint showed over " + opener);
    }

    [Fact]
    public void A_helmet_starts_the_count_again_from_three()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        var cues = Cues(game);
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => GameController.CurrentTurn == "Enemy", 10));
        // Two seconds into the three-second count the number has gone from 3 through 2 to 1, so a
        // return to 3 can only be a restart.
        game.Run(2.0);
        Assert.Equal("1", cues.CountdownNumber!.Text);
        game.Controller!.HelmetOn();
        Assert.True(game.RunUntil(() => cues.CountdownNumber.Text == "3", 2));
        Assert.True(cues.Countdown!.ActiveSelf);
    }

    /// <summary>
    /// Runs the same knock-out with and without reduced motion. The panel's delay, the caption and
    /// the reward count must hold in both; only the slow motion differs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_knock_out_slows_the_figures_shows_its_caption_then_the_panel_counts_the_reward_up(bool reduceMotion)
    {
        var game = Arena(level: 3, reduceMotion: reduceMotion);
        using var entered = game.World.Enter();
        var cues = Cues(game);
        GlobalValues.EnemyHealth = 5;
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth == 0, 5));
        var blowAt = game.World.Time;
        // Starts at normal speed and keeps the minimum, so it stays at 1 if the figures are never
        // slowed.
        var slowest = 1f;
        var captionUntil = blowAt;
        var screen = game.Screen!;
        while (!screen.CompletePanel!.ActiveSelf && game.World.Time < blowAt + 5)
        {
            // Single frames are needed here so that neither the slowest moment nor the caption's
            // last frame is stepped over.
            game.World.Tick(TestGame.Frame);
            slowest = MathF.Min(slowest, game.World.MotionScale);
            // The slow motion goes through MotionScale alone. TimeScale stays at 1, so the world's
            // clock, and with it the panel's delay, is not stretched.
            Assert.Equal(1f, game.World.TimeScale);
            if (cues.KnockOut!.IsLive) captionUntil = game.World.Time;
        }
        var panelAt = game.World.Time;
        Assert.Equal(CanvasManager.PanelDelay, panelAt - blowAt, 1);
        Assert.True(captionUntil < panelAt, "the K.O. caption still showed as the panel opened");
        Assert.True(captionUntil - blowAt > 1.5, "the K.O. caption was too short to read");
        Assert.Equal(MatchCues.KnockOutText, cues.KnockOut!.Text);
        if (reduceMotion)
        {
            Assert.Equal(1f, slowest);
        }
        else
        {
            Assert.Equal(MatchCues.KnockOutSpeed, slowest, 3);
        }
        // Normal speed is back by the time the panel opens.
        Assert.Equal(1f, game.World.MotionScale);

        var reward = screen.CompleteRewardText!;
        // Text holds the final reward at once, 300 for level 3, while the count runs in ShownText.
        Assert.Equal("300", reward.Text);
        var counted = new List<int>();
        for (var i = 0; i < 90; i++)
        {
            // The value is read before the tick, so the first entry is what the panel shows as it
            // opens, which must be 0.
            counted.Add(int.Parse(Shown(reward), System.Globalization.CultureInfo.InvariantCulture));
            game.World.Tick(TestGame.Frame);
        }
        Assert.Equal(0, counted[0]);
        Assert.Equal(300, counted[^1]);
        // Clearing ShownText ends the count and hands the label back to its real Text.
        Assert.Null(reward.ShownText);
        // Pairs each reading with the next one, so a single step downwards fails the test.
        Assert.True(counted.Zip(counted.Skip(1)).All(p => p.First <= p.Second), "the count went down");
        Assert.True(counted.Distinct().Count() > 10, "the reward jumped instead of counting");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blow_shakes_the_camera_for_a_moment_unless_motion_is_reduced(bool reduceMotion)
    {
        var game = Arena(reduceMotion: reduceMotion);
        using var entered = game.World.Enter();
        var camera = game.World.FindFirst<SlapDuel.Platform.Rendering.CameraView>()!;
        var rest = camera.LookAtOffset;
        game.SlapAt(0f);
        // SlapAt only launches the slap, so this is still the health before the blow, and the
        // first drop below it marks the landing.
        var health = GlobalValues.EnemyHealth;
        Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth < health, 5), "the slap never landed");
        var widest = 0f;
        for (var i = 0; i < 10; i++)
        {
            game.World.Tick(TestGame.Frame);
            // The offset swings about its rest position, so the largest distance over ten frames
            // is kept instead of one reading that might fall near zero.
            widest = MathF.Max(widest, (camera.LookAtOffset - rest).Length());
        }
        if (reduceMotion) Assert.Equal(0f, widest);
        else Assert.InRange(widest, 0.001f, MatchCues.KnockOutShake);
        game.Run(MatchCues.ShakeSeconds + 0.1);
        // The offset must return to exactly its rest value, or repeated blows would make the
        // camera drift.
        Assert.Equal(rest, camera.LookAtOffset);
    }

    [Fact]
    public void A_pause_holds_the_slow_motion_and_the_pause_keeps_its_stopped_clock()
    {
        var game = Arena();
        using var entered = game.World.Enter();
        GlobalValues.EnemyHealth = 5;
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => GlobalValues.EnemyHealth == 0, 5));
        // One more frame after the blow lets the slow motion begin before the pause is set.
        game.World.Tick(TestGame.Frame);
        Assert.True(Cues(game).SlowingDown);
        game.World.TimeScale = 0f;
        // With the clock stopped, 120 frames must neither use up the slow motion nor write a
        // running TimeScale over the pause.
        for (var i = 0; i < 120; i++) game.World.Tick(TestGame.Frame);
        Assert.Equal(0f, game.World.TimeScale);
        Assert.True(Cues(game).SlowingDown);
        game.World.TimeScale = 1f;
        Assert.True(game.RunUntil(() => !Cues(game).SlowingDown, 1));
        Assert.Equal(1f, game.World.MotionScale);
    }

    /// <summary>
    /// Level 4 is a bonus round. A MaxPower of 35 leaves the target standing and 60 breaks it, yet
    /// both lead to level 5.
    /// </summary>
    [Theory]
    [InlineData(35, BonusDressing.SurvivedTitle, 5)]
    [InlineData(60, BonusDressing.SmashedTitle, 5)]
    public void A_bonus_round_panel_says_how_the_target_fared_and_its_one_button_goes_to_the_next_level(int maxPower, string title, int nextLevel)
    {
        var game = new TestGame(prepare: s =>
        {
            s.SetInt("Level", 4);
            s.SetInt("MaxPower", maxPower);
        });
        using var entered = game.World.Enter();
        game.BootIntoArena();
        Assert.True(GlobalValues.isBonus);
        while (game.World.Time < 60 && !game.MatchOver)
        {
            if (game.CanSlap) game.SlapAt(0f);
            game.Run(0.05);
        }
        var screen = game.Screen!;
        // The result decides which of the two panels opens, so the test takes the active one and
        // lets the title tell the cases apart.
        var panel = screen.FailPanel!.ActiveSelf ? screen.FailPanel : screen.CompletePanel!;
        Assert.Equal(title, panel.Find("Card/Title")!.Get<Label>()!.Text);
        var all = new List<Button>();
        panel.GetAllInChildren(all);
        var buttons = all.Where(b => b.IsLive).ToList();
        // Single throws unless exactly one live button carries the caption, so a missing or
        // doubled button fails here.
        var next = buttons.Single(b => b.SceneObject.Find("Caption")!.Get<Label>()!.Text == BonusDressing.NextLevelCaption);
        // Only the fail panel is held to one live button in all; the complete panel may show
        // others beside it.
        if (panel == screen.FailPanel) Assert.Single(buttons);
        Assert.True(next.Press());
        Assert.Equal(nextLevel, game.Settings.GetInt("Level"));
    }
}
