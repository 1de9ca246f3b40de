/*
 * Plays an online match up to the master's first slap, raises network events by hand through
 * g.Net, and checks how the notice, the time scale and the tap button respond. Each test starts
 * from Match(), tells the listeners of one event, then runs the game a little so the change can
 * reach the screen before it asserts. Losing the player's own link stops time behind a cover,
 * while the other player's drop only shows a banner. The tests touch static game state such as
 * GlobalValues, so the class sits in a shared collection, which xUnit does not run in parallel
 * with itself.
 */
using SlapDuel.Game.Online;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Online;

/// <summary>What a player sees when a connection drops during an online match.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ConnectionNoticeTests
{
    /// <summary>
    /// Enters the arena as master before the other fighter arrives, then runs until a slap is
    /// allowed, for at most 5 seconds of game time. The notice is looked up among inactive objects
    /// too, because nothing has dropped yet and it may be hidden.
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
    /// The position is where the pivot sits, so taking off pivot times size gives the lower corner.
    /// A 200 by 40 image with pivot (0.5, 0.5) at (300, 500) spans (200, 480) to (400, 520). Scale
    /// and rotation are not considered, and the object must carry an Image.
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
        Assert.Equal(0f, g.World.TimeScale);
        Assert.False(g.Game.TapButton!.Interactable);
        Assert.False(g.Game.TapButton.Press());
        Assert.Equal("20 s to get back in", notice.CoverSeconds!.Text);
        // With the 0.1 already run, 2.15 of the 20 seconds are gone and 17.85 remain, shown as 18,
        // so the fraction is not simply cut off. The countdown must move while TimeScale is 0, so
        // it cannot depend on scaled time.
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
        var screen = g.Game.Screen!;
        // Enough power for one hit to end the match; the value is static and outlives this game
        // object.
        GlobalValues.Power = 1000;
        screen.ReduceEnemyHealth(true);
        g.Game.Run(0.5);
        g.Net.Tell(l => l.OnConnectionLost(20));
        // A full PanelDelay on top of the 0.5 run since the hit takes the game past the moment the
        // result is due. The panel and the 100 coins must arrive despite the loss in between.
        g.Game.Run(CanvasManager.PanelDelay);
        Assert.False(g.Shown(notice.Cover));
        Assert.True(g.Shown(screen.CompletePanel));
        Assert.Equal(100, g.Game.Settings.GetInt(SavedKeys.Coins));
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
        // 5.1 seconds after the drop 14.9 remain, which must read 15.
        g.Game.Run(5);
        Assert.Equal(ConnectionNotice.OpponentReconnecting + " 15", notice.BannerText.Text);
        // The banner covers none of what the match keeps showing at the top.
        var banner = Box(notice.Banner!);
        var cues = g.World.FindFirst<MatchCues>()!;
        foreach (var (name, label) in new[] { ("the player's turn caption", cues.PlayerCaption), ("the opponent's turn caption", cues.EnemyCaption), ("the coins", g.Game.Screen!.CoinsText) })
        {
            var other = Box(label!.Transform.Parent!.SceneObject);
            // Boxes overlap only if they do so on both axes. The comparisons are strict, so
            // touching edges pass: a banner ending at x 400 does not cover a box starting at 400.
            Assert.False(banner.Min.X < other.Max.X && other.Min.X < banner.Max.X && banner.Min.Y < other.Max.Y && other.Min.Y < banner.Max.Y,
                $"the banner {banner} covers {name} {other}");
        }

        g.Net.Tell(l => l.OnPlayerBack(g.Net.Other));
        g.Game.Run(0.1);
        Assert.False(g.Shown(notice.Banner));
    }

    [Fact]
    public void A_connection_not_back_in_time_ends_on_the_online_menu_saying_why_the_match_is_gone()
    {
        var (g, notice) = Match();
        g.Net.Tell(l => l.OnConnectionLost(20));
        g.Game.Run(0.1);
        g.Net.Gone("could not get back into the room: no seat to take back");
        // Waits for the scene and a live menu together, since the lines below read the menu's
        // lobby straight away.
        Assert.True(g.Game.RunUntil(() => g.World.ActiveScene.Index == SceneIndex.OnlineMenu && g.World.FindFirst<OnlineMenu>() is { IsLive: true }, 5), "the lost match did not end on the online menu");
        g.Game.Run(0.1);
        var menu = g.World.FindFirst<OnlineMenu>()!;
        var status = menu.Lobby!.LoadingStatus!;
        Assert.True(status.IsLive, "the menu says nothing about the lost match");
        Assert.Equal(OnlineMenu.MatchLostText, status.Text);
        Assert.True(g.Shown(menu.Choices), "the menu does not offer a new match");

        // Said once: the menu's next opening is a plain one.
        g.Press("BackButton");
        Assert.True(g.Game.RunUntil(() => SceneIndex.IsArena(g.World.ActiveScene.Index), 5));
        g.Game.Screen!.MPClothButton();
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<OnlineMenu>() is { IsLive: true }, 5));
        g.Game.Run(0.1);
        Assert.False(g.World.FindFirst<OnlineMenu>()!.Lobby!.LoadingStatus!.IsLive);
    }

    [Theory]
    [InlineData("LEAVE")]
    [InlineData("Esc")]
    public void The_cover_lets_the_player_give_up_and_leave(string how)
    {
        var (g, notice) = Match();
        g.Net.Tell(l => l.OnConnectionLost(20));
        g.Game.Run(0.1);
        if (how == "LEAVE") g.Press("ReconnectLeaveButton");
        else ((SlapDuel.Game.Screens.IPanel)notice).Close();
        g.Game.Run(0.2);
        Assert.False(g.Shown(notice.Cover));
        // Either request gives up the match, so the test accepts both.
        Assert.Contains(g.Net.Requests, r => r.StartsWith("leave", StringComparison.Ordinal) || r == "disconnect");
    }
}
