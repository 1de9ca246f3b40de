/*
 * Puts an online match through connection events and checks the cover, banner, ending panels,
 * coins and log lines that follow. Most tests start from Match(), which returns the game with its
 * ConnectionNotice. They raise a listener callback through Net.Tell, or end the connection through
 * Net.Gone, and then step the game with Run or RunUntil so the reaction has happened before the
 * asserts read it. Each test builds its own OnlineGame, so time scale, panels and settings are
 * read from that game's world and not from a neighbour's.
 */
using SlapDuel.Game.Online;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Online;

/// <summary>What a player sees when a connection drops during an online match.</summary>
public sealed class ConnectionNoticeTests
{
    /// <summary>
    /// Steps until the master may slap, with a limit of 5, so a test begins inside live play and
    /// not during the opening. The notice is looked up with inactive objects included, because it
    /// has nothing to show yet.
    /// </summary>
    private static (OnlineGame G, ConnectionNotice Notice) Match()
    {
        var g = new OnlineGame();
        g.ToArena(master: true);
        g.OtherFighterArrives();
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "the master never got its slap");
        return (g, g.World.FindFirst<ConnectionNotice>(includeInactive: true)!);
    }

    /// <summary>
    /// Image.Pivot is a fraction of the size, so subtracting Pivot * Size from the position gives
    /// the lower corner. A 100 x 40 image at (0, 0) with pivot (0.5, 0.5) spans (-50, -20) to (50,
    /// 20).
    /// </summary>
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Platform.Core.SceneObject obj)
    {
        var image = obj.Get<Platform.Ui.Image>()!;
        var at = new System.Numerics.Vector2(obj.Transform.Position.X, obj.Transform.Position.Y) - image.Pivot * image.Size;
        return (at, at + image.Size);
    }

    [Fact]
    public void A_lost_connection_freezes_the_match_behind_a_cover_until_it_is_back()
    {
        var (g, notice) = Match();
        g.Net.Tell(l => l.OnConnectionLost(20));
        g.Game.Run(0.1);
        Assert.True(g.Shown(notice.Cover));
        // The match stands still at scale 0, yet the countdown checked below keeps falling, so the
        // cover's seconds must not be driven by scaled time.
        Assert.Equal(0f, g.World.TimeScale);
        Assert.False(g.Game.TapButton!.Interactable);
        // Press() has to report failure as well: a tap made under the cover must not reach the
        // frozen match.
        Assert.False(g.Game.TapButton.Press());
        Assert.Equal("20 s to get back in", notice.CoverSeconds!.Text);
        // About 2.15 s have now passed since the loss, leaving 17.85, which is shown rounded up as
        // 18. The extra 0.05 keeps the reading clear of the exact second, where a small step error
        // could change the text.
        g.Game.Run(2.05);
        Assert.Equal("18 s to get back in", notice.CoverSeconds.Text);

        g.Net.Tell(l => l.OnReconnected());
        g.Game.Run(0.1);
        Assert.False(g.Shown(notice.Cover));
        Assert.Equal(1f, g.World.TimeScale);
        Assert.True(g.Game.TapButton.Interactable);
    }

    [Fact]
    public void A_connection_lost_after_the_knock_out_leaves_the_result_to_come_as_it_would()
    {
        // the relay was inside the other player's game, which closed as soon as its match ended
        var (g, notice) = Match();
        using var entered = g.World.Enter();
        var screen = g.Game.Screen!;
        // Power far above what the fight needs makes the single blow below end the match, so the
        // connection is lost while the win panel is still pending.
        GlobalValues.Power = 1000;
        screen.ReduceEnemyHealth(true);
        g.Game.Run(0.5);
        g.Net.Tell(l => l.OnConnectionLost(20));
        // With the 0.5 s already run, more than PanelDelay has passed since the blow. The panel
        // must be up by now although the loss arrived during its delay.
        g.Game.Run(CanvasManager.PanelDelay);
        Assert.False(g.Shown(notice.Cover));
        Assert.True(g.Shown(screen.CompletePanel));
        Assert.Equal(100, g.Game.Settings.GetInt(SavedKeys.Coins));
        // The final disconnect comes after the win is shown and paid. It must neither replace the
        // panel nor turn the win into a loss.
        g.Net.Tell(l => l.OnDisconnected("the relay went away"));
        g.Game.Run(0.5);
        Assert.True(g.Shown(screen.CompletePanel));
    }

    [Fact]
    public void The_other_players_drop_shows_its_seconds_and_the_match_goes_on()
    {
        var (g, notice) = Match();
        g.Net.Tell(l => l.OnPlayerAway(g.Net.Other, 20));
        g.Game.Run(0.1);
        Assert.True(g.Shown(notice.Banner));
        Assert.Equal(ConnectionNotice.OpponentReconnecting + " 20", notice.BannerText!.Text);
        Assert.Equal(1f, g.World.TimeScale);
        Assert.True(g.Game.TapButton!.Interactable);
        // After about 5.1 s, 14.9 remain and are rounded up to 15. Unlike under the cover, the
        // time scale stays at 1 and the tap button stays usable.
        g.Game.Run(5);
        Assert.Equal(ConnectionNotice.OpponentReconnecting + " 15", notice.BannerText.Text);
        // The banner covers none of what the match keeps showing at the top.
        var banner = Box(notice.Banner!);
        var cues = g.World.FindFirst<MatchCues>()!;
        foreach (var (name, label) in new[] { ("the player's turn caption", cues.PlayerCaption), ("the opponent's turn caption", cues.EnemyCaption), ("the coins", g.Game.Screen!.CoinsText) })
        {
            // The label's parent is measured, not the label, because Box needs an object that
            // carries an Image.
            var other = Box(label!.Transform.Parent!.SceneObject);
            // Two boxes overlap when each one starts before the other ends on both axes. The
            // comparisons are strict, so boxes that merely touch at an edge pass.
            Assert.False(banner.Min.X < other.Max.X && other.Min.X < banner.Max.X && banner.Min.Y < other.Max.Y && other.Min.Y < banner.Max.Y,
                $"the banner {banner} covers {name} {other}");
        }

        g.Net.Tell(l => l.OnPlayerBack(g.Net.Other));
        g.Game.Run(0.1);
        Assert.False(g.Shown(notice.Banner));
        Assert.Contains("opponent back", g.Game.Log.Lines);
    }

    [Fact]
    public void No_power_up_is_offered_while_the_other_player_is_away_and_the_offer_returns_with_it()
    {
        var (g, _) = Match();
        using var entered = g.World.Enter();
        var controller = g.World.FindFirst<SlapDuel.Game.Duel.GameController>()!;
        // Gives the player a stock of 3 before the buttons are set, so a hidden x2 later can't be
        // explained by having none left.
        g.Game.Settings.SetInt(SavedKeys.PowerCount, 3);
        controller.SetPowerButtons();
        g.Game.Run(0.1);
        Assert.True(g.Shown(controller.ExtraPowerBtn), "no x2 on this player's turn to start with");
        g.Net.Tell(l => l.OnPlayerAway(g.Net.Other, 20));
        g.Game.Run(0.1);
        Assert.False(g.Shown(controller.ExtraPowerBtn), "the x2 stays on offer while the other player may never come back");
        // Both refresh methods are called by hand while the other player is away, since a refresh
        // during the wait must not bring the offer back.
        controller.SetPowerButtons();
        controller.SetPowerUps();
        g.Game.Run(0.1);
        Assert.False(g.Shown(controller.ExtraPowerBtn) || g.Shown(controller.HelmetBtn), "a power-up came back while the other is away");
        g.Net.Tell(l => l.OnPlayerBack(g.Net.Other));
        g.Game.Run(0.1);
        Assert.True(g.Shown(controller.ExtraPowerBtn), "the x2 did not come back with the other player");
    }

    [Fact]
    public void The_other_players_seat_given_up_is_told_as_gone_not_as_back()
    {
        var (g, notice) = Match();
        g.Net.Tell(l => l.OnPlayerAway(g.Net.Other, 20));
        g.Game.Run(0.1);
        // The seat is given up without OnPlayerBack. The banner has to go in this case too, but
        // OpponentGone and the log line must tell it apart from a return.
        g.Net.OtherLeaves();
        g.Game.Run(0.1);
        Assert.False(g.Shown(notice.Banner));
        Assert.True(notice.OpponentGone);
        Assert.DoesNotContain("opponent back", g.Game.Log.Lines);
        Assert.Contains("opponent not back in time", g.Game.Log.Lines);
    }

    [Fact]
    public void A_connection_not_back_in_time_is_a_lost_match_told_why_then_the_menu_starts_plain()
    {
        var (g, notice) = Match();
        var screen = g.Game.Screen!;
        g.Net.Tell(l => l.OnConnectionLost(20));
        g.Game.Run(0.1);
        g.Net.Gone("could not get back into the room: no seat to take back");
        // The ending panel appears after its own delay, so the run covers that delay plus a 0.2 s
        // margin.
        g.Game.Run(CanvasManager.EndingPanelDelay + 0.2);
        Assert.False(g.Shown(notice.Cover));
        Assert.True(g.Shown(screen.FailPanel), "the cut-off player is not told it lost");
        Assert.Equal(CanvasManager.MatchLostTitle, screen.FailTitle!.Text);
        Assert.True(g.Shown(screen.FailReason!.SceneObject));
        // The text passed to Gone is not what the player reads: this cause is replaced by
        // MatchLostText, on the panel and in the log line alike.
        Assert.Equal(OnlineMenu.MatchLostText, screen.FailReason.Text);
        // A lost match still pays 50 coins, against the 100 checked for a win.
        Assert.Equal(50, g.Game.Settings.GetInt(SavedKeys.Coins));
        Assert.Contains("online match lost: " + OnlineMenu.MatchLostText, g.Game.Log.Lines);

        // PLAY AGAIN opens the online menu, ready for a new match.
        g.Press("BackToMenuButton");
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<OnlineMenu>() is { IsLive: true }, 5), "no online menu after the lost match");
        g.Game.Run(0.1);
        var menu = g.World.FindFirst<OnlineMenu>()!;
        Assert.True(g.Shown(menu.Choices), "the menu does not offer a new match");
        // The reason was already told on the fail panel, so the menu must not repeat it as a note.
        Assert.Null(menu.Note);
    }

    /// <summary>
    /// Causes the relay tells both machines of a match alike: the match ends on each with the same
    /// panel and reason, for the player whose connection was lost as for the one still there.
    /// </summary>
    [Theory]
    [InlineData(Platform.Network.NetworkCauses.EventsLost, CanvasManager.MatchInterruptedTitle, true)]
    [InlineData(Platform.Network.NetworkCauses.EventsLost, CanvasManager.MatchInterruptedTitle, false)]
    [InlineData(Platform.Network.NetworkCauses.ServiceStopped, CanvasManager.ServiceStoppedTitle, true)]
    [InlineData(Platform.Network.NetworkCauses.ServiceStopped, CanvasManager.ServiceStoppedTitle, false)]
    public void A_match_the_relay_cannot_carry_on_ends_alike_on_both_machines_saying_why(string cause, string title, bool ownConnectionLost)
    {
        var (g, notice) = Match();
        var screen = g.Game.Screen!;
        // Sets up one side of the same ending: the cover is up if this machine lost its
        // connection, the banner if the other player did. Both must be gone once the cause
        // arrives.
        if (ownConnectionLost) g.Net.Tell(l => l.OnConnectionLost(20));
        else g.Net.Tell(l => l.OnPlayerAway(g.Net.Players[^1], 20));
        g.Game.Run(0.1);
        g.Net.Gone(cause);
        g.Game.Run(CanvasManager.EndingPanelDelay + 0.2);
        Assert.False(g.Shown(notice.Cover));
        Assert.False(g.Shown(notice.Banner));
        Assert.True(g.Shown(screen.FailPanel), "no ending shown");
        Assert.Equal(title, screen.FailTitle!.Text);
        // These causes reach the panel word for word, unlike the failed return to the room, which
        // is reworded.
        Assert.Equal(cause, screen.FailReason!.Text);
        Assert.Contains("online match lost: " + cause, g.Game.Log.Lines);
    }

    [Fact]
    public void A_connection_not_back_in_time_before_the_match_began_ends_on_the_menu_saying_why()
    {
        var g = new OnlineGame();
        // OtherFighterArrives is not called, so no match is running that could be lost. The reason
        // therefore goes to the lobby's status text on the menu and not to a fail panel.
        g.ToArena(master: true);
        g.Net.Tell(l => l.OnConnectionLost(20));
        g.Game.Run(0.1);
        g.Net.Gone("could not get back into the room: no seat to take back");
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<OnlineMenu>() is { IsLive: true }, 5), "no online menu");
        g.Game.Run(0.1);
        Assert.Equal(OnlineMenu.MatchLostText, g.World.FindFirst<OnlineMenu>()!.Lobby!.LoadingStatus!.Text);
    }

    [Theory]
    [InlineData("LEAVE")]
    [InlineData("Esc")]
    public void The_cover_lets_the_player_give_up_and_leave(string how)
    {
        var (g, notice) = Match();
        using var entered = g.World.Enter();
        g.Net.Tell(l => l.OnConnectionLost(20));
        g.Game.Run(0.1);
        // The two ways out are the cover's own button and the panel's Close, called through IPanel
        // in place of a key press.
        if (how == "LEAVE") g.Press("ReconnectLeaveButton");
        else ((SlapDuel.Game.Screens.IPanel)notice).Close();
        g.Game.Run(0.2);
        Assert.False(g.Shown(notice.Cover));
        // Either request will do, since a leave or a plain disconnect both take the player out of
        // the room.
        Assert.Contains(g.Net.Requests, r => r.StartsWith("leave", StringComparison.Ordinal) || r == "disconnect");
    }
}
