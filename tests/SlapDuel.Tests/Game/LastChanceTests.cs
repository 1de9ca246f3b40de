/*
 * Plays matches through TestGame and checks what a rewarded video grants: one more slap after a
 * loss, or five times the coins after a win. LostMatch scripts the defeat that the last-chance
 * tests start from, while the five-fold test wins at once by setting GlobalValues directly. The
 * video has no outcome until a test calls Sponsor.FinishRewarded, so each test picks both the
 * moment and the result. Tests enter the game's world before they touch the static GlobalValues.
 */
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Game;

public sealed class LastChanceTests
{
    private static TestGame LostMatch(int maxPower)
    {
        // The settings go in before boot because the match reads them as it starts. Only 20 health
        // makes the player fall quickly.
        var game = new TestGame(seed: 3, prepare: s =>
        {
            s.SetInt("Health", 20);
            s.SetInt("MaxPower", maxPower);
        });
        game.BootIntoArena();
        // The 200 seconds of game time only bound the loop. If they run out, no fail panel is open
        // and the assertion below stops the test.
        while (!game.MatchOver && game.World.Time < 200)
        {
            // At 45 degrees the needle is past the point where power bottoms out, so these slaps
            // stay weak and the opponent survives to win.
            if (game.CanSlap) game.SlapAt(45f);
            game.Run(0.05);
        }
        Assert.True(game.Screen!.FailPanel!.ActiveSelf);
        return game;
    }

    /// <summary>
    /// Both cases lose first with weak slaps and then hit once from the centre, which gives the
    /// full MaxPower: 400 finishes the opponent, 35 does not.
    /// </summary>
    [Theory]
    [InlineData(400, true)]
    [InlineData(35, false)]
    public void One_more_slap_after_a_watched_video_wins_or_ends_on_the_final_lose_panel(int maxPower, bool wins)
    {
        var game = LostMatch(maxPower);
        using var entered = game.World.Enter();
        var screen = game.Screen!;
        // Read after the loss, so the 100 checked below is the win's reward alone, whatever the
        // lost match paid.
        var coinsAfterLoss = game.Settings.GetInt("Coins");
        Assert.True(screen.onebutton!.Get<Button>()!.Press());
        game.Sponsor.FinishRewarded(completed: true);
        Assert.True(GlobalValues.OneSlap);
        Assert.False(screen.FailPanel!.ActiveSelf);
        Assert.True(game.RunUntil(() => game.CanSlap, 10), "the last-chance slap was never offered");
        game.Run(0.1);
        var caption = game.World.FindFirst<SlapDuel.Game.Screens.MatchCues>()!.PlayerCaption!;
        Assert.True(caption.IsLive && caption.Text == SlapDuel.Game.Screens.MatchCues.YourTurnText, $"the one more slap's turn is not named (\"{caption.Text}\")");
        game.SlapAt(0f);
        if (wins)
        {
            Assert.True(game.RunUntil(() => screen.CompletePanel!.ActiveSelf, 10));
            Assert.Equal(coinsAfterLoss + 100, game.Settings.GetInt("Coins"));
        }
        else
        {
            // The panel was seen closed after the video, so this waits for its second opening and
            // cannot be satisfied by the first one.
            Assert.True(game.RunUntil(() => screen.FailPanel!.ActiveSelf, 10));
            Assert.False(GlobalValues.OneSlap);
            Assert.True(screen.Restartbutton!.ActiveSelf);
            // Neither the video nor its refusal is offered a second time; restarting is the way on
            // from here.
            Assert.False(screen.onebutton!.ActiveSelf);
            Assert.False(screen.nothanksbutton!.ActiveSelf);
        }
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void After_a_failed_last_chance_slap_nobody_winds_up_slaps_or_taunts()
    {
        var game = LostMatch(35);
        using var entered = game.World.Enter();
        var screen = game.Screen!;
        screen.PlusOne();
        game.Sponsor.FinishRewarded(completed: true);
        Assert.True(game.RunUntil(() => game.CanSlap, 10));
        game.SlapAt(0f);
        Assert.True(game.RunUntil(() => screen.FailPanel!.ActiveSelf, 10));
        var seen = new HashSet<string>();
        // 200 steps of 0.05 seconds watch the ended match for ten seconds, long enough for a
        // leftover wind-up or taunt to show itself.
        for (var t = 0; t < 200; t++)
        {
            game.Run(0.05);
            // The prefix tells the two machines apart, so a state name that both use is still
            // charged to the right fighter below.
            seen.Add("opponent " + game.Opponent!.SceneObject.Get<StateMachine>()!.CurrentState);
            seen.Add("player " + game.Fighter!.SceneObject.Get<StateMachine>()!.CurrentState);
            Assert.False(game.CanSlap, "slap offered");
            Assert.False(game.Controller!.HelmetBtn!.Get<StateMachine>()!.GetBool("Helmet"), "helmet offered");
        }
        Assert.DoesNotContain(seen, s => s.StartsWith("opponent Slap", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, s => s.StartsWith("player Taunt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_closed_early_grants_nothing()
    {
        var game = LostMatch(35);
        using var entered = game.World.Enter();
        game.Screen!.PlusOne();
        game.Sponsor.FinishRewarded(completed: false);
        Assert.False(GlobalValues.OneSlap);
        Assert.True(game.Screen.FailPanel!.ActiveSelf);
    }
}

public sealed class FiveFoldRewardTests
{
    /// <summary>
    /// The flag reportsInNextMatch moves the sponsor's report from before the scene change to after
    /// the next arena is up. An unfinished video leaves the plain 500.
    /// </summary>
    [Theory]
    // Five times the base reward of the won level-5 match, however late the video reports back.
    [InlineData(true, true, 5 * 500)]
    [InlineData(true, false, 5 * 500)]
    [InlineData(false, true, 500)]
    public void A_five_fold_video_moves_on_at_once_and_pays_when_it_completes(bool completed, bool reportsInNextMatch, int coins)
    {
        var game = new TestGame(prepare: s => s.SetInt("Level", 5));
        using var entered = game.World.Enter();
        GlobalValues.Level = 5;
        game.BootIntoArena();
        GlobalValues.Level = 5;
        // With one health left, a single call with power 30 wins the match without playing a slap.
        GlobalValues.EnemyHealth = 1;
        GlobalValues.Power = 30;
        game.Screen!.ReduceEnemyHealth(true);
        game.Run(3.1);
        game.Screen.Get5x();
        // The level is already saved as 6 before the sponsor has reported, so the player does not
        // wait for the video's result.
        Assert.Equal(6, game.Settings.GetInt("Level"));
        if (!reportsInNextMatch) game.Sponsor.FinishRewarded(completed);
        // Scene 0 must be seen first and then an arena (scenes 1 to 5) at level 6, which proves
        // that the old match was really left.
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index == 0, 5));
        Assert.True(game.RunUntil(() => game.World.ActiveScene.Index is >= 1 and <= 5 && game.Controller is { IsLive: true } && GlobalValues.Level == 6, 10));
        if (reportsInNextMatch) game.Sponsor.FinishRewarded(completed);
        Assert.Equal(coins, game.Settings.GetInt("Coins"));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Screen!.CoinsText!.Text);
    }
}
