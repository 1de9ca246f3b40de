using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Online;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using static SlapDuel.Game.Fighters.FighterVocabulary;

namespace SlapDuel.Tests.Online;

/// <summary>An online match on one machine, the other player's side played by the test.</summary>
public sealed class OnlineMatchTests
{
    private static OnlineGame InArena(bool master, int health = 140)
    {
        var g = new OnlineGame(s => s.SetInt(SavedKeys.Health, health));
        g.ToArena(master);
        return g;
    }

    private static StateMachine MachineOf(SceneObject fighter) => fighter.Get<StateMachine>()!;

    private static bool Idle(SceneObject fighter) =>
        MachineOf(fighter).IsInState(ReadyForSlap) || MachineOf(fighter).IsInState(WaitingForGetSlap);

    [Fact]
    public void After_a_slap_the_struck_fighter_comes_out_of_its_reaction_and_the_turn_passes()
    {
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 120);
        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => MachineOf(theirs).IsInState(NormalGetSlapped) || MachineOf(theirs).IsInState(MegaGetSlapped), 5), "the blow never landed");
        Assert.True(g.Game.RunUntil(() => GameController.CurrentTurn == "Enemy", 6), "the turn did not pass");
        Assert.Contains("setPlayerTurn", g.Net.Calls);
        Assert.True(g.Game.RunUntil(() => Idle(theirs), 4), "the struck fighter stayed in its reaction");
        Assert.False(g.Game.CanSlap, "the other player slaps next");
        Assert.True(GlobalValues.EnemyHealth < 120);
    }

    [Fact]
    public void The_second_players_meter_shows_when_its_turn_arrives()
    {
        var g = InArena(master: false);
        using var entered = g.World.Enter();
        var masters = g.OtherFighterArrives(health: 120);
        var meter = g.World.FindFirst<GameController>()!.PowerBarInstantiated!;
        Assert.False(meter.ActiveSelf, "the second player's meter waits for its turn");
        Assert.False(g.Game.CanSlap);

        // The master slaps: its call, then its power; its fighter's blow lands here too.
        var controller = g.World.FindFirst<GameController>()!.SceneObject;
        g.OtherSlaps(controller, 30);
        Assert.True(g.Game.RunUntil(() => GlobalValues.EnemyHealth == 140 - 30, 6), "the master's blow did not land here");
        Assert.Equal(120, GlobalValues.PlayerHealth);
        Assert.DoesNotContain("setPlayerTurn", g.Net.Calls);

        // The turn passes as the blow lands; the control comes once this machine's copy of the slap is over.
        g.Net.OtherCalls(masters, nameof(Player.setPlayerTurn));
        g.Game.Run(0.1);
        Assert.Equal("Enemy", GameController.CurrentTurn);
        Assert.True(g.Game.RunUntil(() => meter.ActiveInHierarchy, 5), "the meter did not show for the second player's turn");
        Assert.True(g.Game.CanSlap);
    }

    [Theory]
    [InlineData(true, true, true)]   // master machine, its own fighter empties the other side
    [InlineData(true, false, false)] // the other machine sees the same blow: its own fighter fell
    [InlineData(false, false, false)] // master machine, its own side emptied
    [InlineData(false, true, true)]  // the other machine, its own fighter emptied the master's side
    public void The_reward_and_panel_follow_this_machines_own_outcome(bool opponentSideEmptied, bool ownBlow, bool won)
    {
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        g.OtherFighterArrives();
        var screen = g.Game.Screen!;
        GlobalValues.Power = 1000;
        if (opponentSideEmptied) screen.ReduceEnemyHealth(ownBlow);
        else screen.ReducePlayerHealth(ownBlow);
        g.Game.Run(CanvasManager.PanelDelay + 0.1);
        Assert.Equal(won, g.Shown(screen.CompletePanel));
        Assert.Equal(!won, g.Shown(screen.FailPanel));
        Assert.Equal(won ? 100 : 50, g.Game.Settings.GetInt(SavedKeys.Coins));
        Assert.Equal(won ? "100" : "50", (won ? screen.CompleteRewardText : screen.FailRewardText)!.Text);

        // A later emptying blow or a departure pays nothing more and opens nothing else.
        screen.ReduceEnemyHealth(true);
        g.Net.OtherLeaves();
        g.Game.Run(CanvasManager.PanelDelay + 0.1);
        Assert.Equal(won ? 100 : 50, g.Game.Settings.GetInt(SavedKeys.Coins));
        Assert.Equal(!won, g.Shown(screen.FailPanel));
        Assert.Equal(won, g.Shown(screen.CompletePanel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_turn_caption_leaves_this_players_own_bar_once_its_slap_flies_and_never_moves_to_the_other(bool master)
    {
        var g = InArena(master);
        var theirs = g.OtherFighterArrives(health: 120);
        var cues = g.World.FindFirst<MatchCues>()!;
        var (own, other) = master ? (cues.PlayerCaption!, cues.EnemyCaption!) : (cues.EnemyCaption!, cues.PlayerCaption!);
        if (!master)
        {
            // The master slaps first; its turn over, this machine's comes.
            var controller = g.World.FindFirst<GameController>()!.SceneObject;
            g.OtherSlaps(controller, 30);
            g.Game.Run(2);
            Assert.Equal(SlapDuel.Game.Content.GameContent.CharacterName(1).ToUpperInvariant() + "'S TURN", other.Text);
            g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        }
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "this machine never got its slap");
        g.Game.Run(0.1);
        Assert.Equal(MatchCues.YourTurnText, own.Text);
        g.Game.SlapAt(20f);
        g.Game.Run(0.3);
        // the turn is spent: nothing says it is still this player's
        Assert.False(g.Shown(own.SceneObject) && own.Text.Length > 0, $"while its own slap flies the caption reads \"{own.Text}\"");
        Assert.False(g.Shown(other.SceneObject.Transform.Parent!.SceneObject), "a caption under the other bar too");
    }

    [Fact]
    public void A_double_press_of_a_power_up_spends_one_from_the_stock()
    {
        var g = InArena(master: true);
        g.OtherFighterArrives(health: 120);
        var controller = g.World.FindFirst<GameController>()!;
        Assert.True(g.Game.RunUntil(() => g.Shown(controller.ExtraPowerBtn) && g.Game.CanSlap, 5), "no x2 slap on the first turn");
        var x2 = controller.ExtraPowerBtn!.Get<SlapDuel.Platform.Ui.Button>()!;
        x2.Press();
        x2.Press();
        Assert.Equal(1, g.Game.Settings.GetInt(SavedKeys.PowerCount));

        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => g.Shown(controller.HelmetBtn), 8), "no helmet in the other player's turn");
        var helmet = controller.HelmetBtn!.Get<SlapDuel.Platform.Ui.Button>()!;
        helmet.Press();
        helmet.Press();
        Assert.Equal(1, g.Game.Settings.GetInt(SavedKeys.HelmetCount));
        Assert.Single(g.Net.Calls, c => c == nameof(GameController.HelmetOn));
    }

    private static bool Offered(SceneObject? button) =>
        button is { ActiveInHierarchy: true } && button.Get<StateMachine>()!.GetBool("Helmet");

    // A helmet bought by the player about to slap would halve that player's own slap.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_helmet_goes_when_the_turn_comes_and_stays_away_through_a_quick_slap(bool master)
    {
        var g = InArena(master);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 120);
        var controller = g.World.FindFirst<GameController>()!;
        if (master) g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => Offered(controller.HelmetBtn), 8), "no helmet while the other player slaps");

        // The other player's slap lands here; its turn over, this machine's comes.
        var ownHealth = master ? GlobalValues.PlayerHealth : GlobalValues.EnemyHealth;
        g.OtherSlaps(controller.SceneObject, 30);
        Assert.True(g.Game.RunUntil(() => (master ? GlobalValues.PlayerHealth : GlobalValues.EnemyHealth) < ownHealth, 6), "the other player's blow did not land");
        g.Game.Run(1);
        g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "this machine never got its slap");
        Assert.False(Offered(controller.HelmetBtn), "the helmet is still on offer to the player about to slap");

        // Slapped before the new turn's buttons are due: neither power-up belongs to this slap now.
        g.Game.SlapAt(20f);
        g.Game.Run(GameController.PowerButtonsDelay + 0.5);
        Assert.False(Offered(controller.HelmetBtn), "the helmet came back during this player's own slap");
        Assert.False(Offered(controller.ExtraPowerBtn), "the x2 slap came back after the slap it was for");
    }

    // Each machine halves the blow it lands by the helmet it has heard of by then: a helmet sent
    // while the slap flies may reach the slapper's machine after its blow, and the two would differ.
    [Theory]
    [InlineData(false)] // the second player, the helmet offered from the start, the master slaps
    [InlineData(true)]  // the master, its turn over: the other slaps before the helmet is due
    public void The_helmet_is_offered_only_until_the_other_players_slap_starts(bool master)
    {
        var g = InArena(master);
        using var entered = g.World.Enter();
        g.OtherFighterArrives(health: 120);
        var controller = g.World.FindFirst<GameController>()!;
        if (master)
        {
            g.Game.SlapAt(20f);
            Assert.True(g.Game.RunUntil(() => GameController.CurrentTurn == "Enemy", 6), "the turn did not pass");
            g.Game.Run(0.3);
        }
        else
        {
            Assert.True(g.Game.RunUntil(() => Offered(controller.HelmetBtn), 3), "no helmet while the master is to slap");
        }
        g.OtherSlaps(controller.SceneObject, 30);
        for (var i = 0; i < 150; i++)
        {
            g.Game.Run(TestGame.Frame);
            Assert.False(Offered(controller.HelmetBtn), $"the helmet is offered {i} frames into the other player's slap");
        }
        Assert.Equal(2, g.Game.Settings.GetInt(SavedKeys.HelmetCount));
    }

    // The turn can come here a moment before this machine's copy of the last slap is over.
    [Fact]
    public void The_other_players_x2_slap_does_not_double_this_players_next_slap()
    {
        var g = InArena(master: false);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 120);
        var controller = g.World.FindFirst<GameController>()!;
        g.Game.Run(2);
        g.Net.OtherCalls(controller.SceneObject, nameof(GameController.ExtraPowerOn));
        g.OtherSlaps(controller.SceneObject, 60);
        Assert.True(g.Game.RunUntil(() => GlobalValues.EnemyHealth < 140, 6), "the other player's blow did not land");
        g.Game.Run(0.5);
        g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "this machine never got its slap");
        Assert.False(theirs.Get<Player>()!.flag, "the control came before this machine's copy of their slap was over");
        g.Game.SlapAt(0f);
        Assert.Equal(GlobalValues.MaxPower, GlobalValues.Power);
    }

    // Each machine plays its own after-blow mood, so its copy of the other's slap can be over
    // seconds before the other machine passes the turn. Until that word comes this machine's turn
    // is still named the other's: a helmet bought then went on the wrong fighter on one machine.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Through_the_other_players_turn_this_players_meter_stands_where_its_slap_stopped_it(bool master)
    {
        var g = InArena(master);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 400);
        var controller = g.World.FindFirst<GameController>()!;
        if (!master)
        {
            g.OtherSlaps(controller.SceneObject, 30);
            Assert.True(g.Game.RunUntil(() => !theirs.Get<Player>()!.flag && GlobalValues.EnemyHealth < 140, 8), "the other's slap never ended here");
            g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        }
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "this machine never got its slap");
        g.Game.Run(0.5);
        var meter = controller.PowerBarInstantiated!.Get<PowerBar>()!;
        Assert.True(meter._animation!.IsPlaying, "the meter does not swing on this player's turn");
        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => GameController.WhoseTurn == (master ? TurnOwner.Enemy : TurnOwner.Player), 8), "the turn did not pass");
        // the other player winds up: here the meter keeps this player's last slap
        for (var i = 0; i < 40; i++)
        {
            g.Game.Run(0.1);
            Assert.False(meter._animation.IsPlaying, "the meter swings through the other player's turn");
            Assert.Equal(PowerBar.SlapCaption, meter.PowerCaption!.Text);
        }
        // and swings again once the turn is back here
        var before = GlobalValues.PlayerHealth + GlobalValues.EnemyHealth;
        g.OtherSlaps(controller.SceneObject, 30);
        Assert.True(g.Game.RunUntil(() => !theirs.Get<Player>()!.flag && GlobalValues.PlayerHealth + GlobalValues.EnemyHealth < before, 8), "the other's slap never ended here");
        g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "the turn did not come back");
        g.Game.Run(0.5);
        Assert.True(meter._animation.IsPlaying, "the meter does not swing on this player's next turn");
        Assert.Equal(PowerBar.MaxCaption, meter.PowerCaption!.Text);
    }

    [Fact]
    public void Waiting_for_the_turn_after_the_other_players_slap_offers_no_helmet_and_the_x2_comes_with_the_turn()
    {
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 120);
        var controller = g.World.FindFirst<GameController>()!;
        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => GameController.CurrentTurn == "Enemy", 6), "the turn did not pass");
        g.Game.Run(2);
        g.OtherSlaps(controller.SceneObject, 30);
        Assert.True(g.Game.RunUntil(() => !theirs.Get<Player>()!.flag && GlobalValues.PlayerHealth < 140, 8), "this machine's copy of their slap never ended");
        g.Game.Run(GameController.PowerButtonsDelay + 1);
        Assert.False(Offered(controller.HelmetBtn), "the helmet is offered to the player who slaps next");
        Assert.False(Offered(controller.ExtraPowerBtn), "the x2 slap is offered before the turn came");

        g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 3), "this machine never got its slap");
        g.Game.Run(0.5);
        Assert.True(Offered(controller.ExtraPowerBtn), "no x2 slap on the turn that came late");
        Assert.False(Offered(controller.HelmetBtn));
    }

    // A power-up's button takes a moment to shrink away once the slap starts: a press then
    // spent one from the stock on an x2 the hand-over cleared, or on a helmet sent mid-slap.
    [Theory]
    [InlineData(true)]  // the master's x2, pressed just after its own slap
    [InlineData(false)] // the second player's helmet, pressed just after the master's slap started
    public void A_power_up_pressed_as_its_button_goes_away_with_the_slap_spends_nothing(bool master)
    {
        var g = InArena(master);
        g.OtherFighterArrives(health: 120);
        var controller = g.World.FindFirst<GameController>()!;
        var button = master ? controller.ExtraPowerBtn! : controller.HelmetBtn!;
        Assert.True(g.Game.RunUntil(() => master ? g.Shown(button) && g.Game.CanSlap : Offered(button), 3), "no power-up on offer at the start");
        if (master) g.Game.SlapAt(20f);
        else g.Net.OtherCalls(controller.SceneObject, nameof(GameController.SlapPlayer));
        g.Game.World.Tick(TestGame.Frame);
        g.Game.World.Tick(TestGame.Frame);
        button.Get<SlapDuel.Platform.Ui.Button>()!.Press();
        Assert.Equal(2, g.Game.Settings.GetInt(master ? SavedKeys.PowerCount : SavedKeys.HelmetCount));
        Assert.DoesNotContain(g.Net.Calls, c => c is nameof(GameController.ExtraPowerOn) or nameof(GameController.HelmetOn));
    }

    // This machine's character 2 against the other's character 1 (OnlineGame.OtherFighter): on
    // both machines its own fighter, bar and portrait are on the left, marked YOU, and the other
    // player's character is named on the right. The second player sees the arena as in a mirror.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_player_sees_its_own_fighter_on_the_left_marked_you(bool master)
    {
        var g = new OnlineGame(s =>
        {
            s.SetInt(SavedKeys.Selected, 2);
            s.SetInt(SavedKeys.Health, 140);
        });
        using var entered = g.World.Enter();
        g.ToArena(master);
        g.OtherFighterArrives(health: 120);
        g.Game.Run(0.1);
        var icons = g.World.FindAll<SlapDuel.Platform.Ui.Image>().Where(i => i.SceneObject.Name is "PlayerIcon" or "EnemyIcon").ToDictionary(i => i.SceneObject.Name, i => i.Sprite?.Path);
        Assert.Equal(PlayerController.IconPrefix + "2", icons["PlayerIcon"]);
        Assert.Equal(PlayerController.IconPrefix + "1", icons["EnemyIcon"]);
        Assert.True(g.Shown(g.World.FindByName("YouTag")), "the own portrait is not marked");
        var name = g.World.FindByName("OpponentNameTag")!;
        Assert.True(g.Shown(name));
        Assert.Equal(SlapDuel.Game.Content.GameContent.CharacterName(1).ToUpperInvariant(), name.GetInChildren<SlapDuel.Platform.Ui.Label>()!.Text);
        // The left bar's number is this player's own health, the right one the other's.
        var left = g.World.FindByName("PlayerHealthFrame")!.GetInChildren<SlapDuel.Platform.Ui.Label>()!;
        var right = g.World.FindByName("EnemyHealthFrame")!.GetInChildren<SlapDuel.Platform.Ui.Label>()!;
        Assert.Equal(("140", "120"), (left.Text, right.Text));
        Assert.Equal(!master, g.World.FindFirst<SlapDuel.Platform.Rendering.CameraView>()!.Mirrored);
        // The rules keep their sides: the master's fighter is the player side on both machines.
        Assert.Equal(master ? (140, 120) : (120, 140), (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth));

        // A blow on this machine's own fighter shows on the left bar.
        GlobalValues.Power = 30;
        if (master) g.Game.Screen!.ReducePlayerHealth(false);
        else g.Game.Screen!.ReduceEnemyHealth(false);
        g.Game.Run(1);
        Assert.Equal(("110", "120"), (left.Text, right.Text));
    }

    [Fact]
    public void A_knock_out_soon_after_the_hand_over_leaves_no_power_up_on_the_screen()
    {
        // The power-ups of the new turn come 1.5 s after the hand-over; a quick emptying blow
        // from the other player lands first.
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        g.OtherFighterArrives(health: 120);
        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => GameController.CurrentTurn == "Enemy", 6), "the turn did not pass");
        GlobalValues.Power = 1000;
        g.Game.Screen!.ReducePlayerHealth(false);
        g.Game.Run(CanvasManager.PanelDelay + 0.1);
        Assert.True(g.Shown(g.Game.Screen.FailPanel));
        var controller = g.World.FindFirst<GameController>()!;
        Assert.False(g.Shown(controller.HelmetBtn), "the helmet came back over the decided match");
        Assert.False(g.Shown(controller.ExtraPowerBtn), "the x2 slap came back over the decided match");
    }

    public enum Departure { MidMatchOpponentSide, MidMatchMasterLeaves }

    [Theory]
    [InlineData(Departure.MidMatchOpponentSide)]
    [InlineData(Departure.MidMatchMasterLeaves)]
    public void The_player_who_stays_wins_once_told_the_opponent_left(Departure when)
    {
        var master = when != Departure.MidMatchMasterLeaves;
        var g = InArena(master, health: 140);
        using var entered = g.World.Enter();
        g.OtherFighterArrives(health: 120);
        var mine = g.Mine;
        g.Game.Run(0.1);
        var before = (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth);

        g.Net.OtherLeaves();
        g.Game.Run(0.1);
        var screen = g.Game.Screen!;
        // No blow emptied a side: the bars stay, no knock-out is played.
        Assert.Equal(before, (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth));
        Assert.False(mine.CheckIfPlayerIsMasterClient() && !master, "this machine's fighter changed sides when mastership passed");
        var m = mine.SceneObject.Get<StateMachine>()!;
        Assert.True(m.GetBool(Victory) && m.GetBool(IsOpponentDead), "no victory on this machine's fighter");
        Assert.False(g.Game.CanSlap);
        g.Game.Run(CanvasManager.EndingPanelDelay + 0.1);
        Assert.True(g.Shown(screen.CompletePanel));
        Assert.False(g.Shown(screen.FailPanel));
        Assert.True(g.Shown(screen.CompleteReason!.SceneObject));
        Assert.Equal(CanvasManager.OpponentLeftText, screen.CompleteReason.Text);
        Assert.False(g.World.FindFirst<MatchCues>()!.KnockOut!.IsLive, "a knock-out that did not happen");
        Assert.True(double.IsNaN(g.World.FindFirst<MatchCues>()!.KnockOutAt));
        var cues = g.World.FindFirst<MatchCues>()!;
        Assert.False(g.Shown(cues.PlayerCaption!.SceneObject.Transform.Parent!.SceneObject) || g.Shown(cues.EnemyCaption!.SceneObject.Transform.Parent!.SceneObject), "a turn is still named over the decided match");
        Assert.Equal(100, g.Game.Settings.GetInt(SavedKeys.Coins));
        Assert.Contains("Player has jst left", g.Game.Log.Lines);
    }

    [Theory]
    [InlineData(false)] // left for good
    [InlineData(true)]  // its connection dropped and did not come back within a few seconds
    public void A_partner_gone_before_both_fighters_stood_is_no_match_and_is_told_on_the_menu(bool dropped)
    {
        var g = InArena(master: true);
        if (dropped) g.Net.Tell(l => l.OnPlayerAway(g.Net.Other, 20));
        else g.Net.OtherLeaves();
        Assert.True(g.Game.RunUntil(() => g.Net.Requests.Contains("disconnect"), dropped ? CorvexNewRoom.StartAwaySeconds + 2 : 2), "the stayer did not leave the room it was alone in");
        g.Net.Gone();
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<OnlineMenu>() is { IsLive: true }, 5), "the stayer was not taken back to the online menu");
        g.Game.Run(0.1);
        var menu = g.World.FindFirst<OnlineMenu>()!;
        Assert.Equal(CorvexNewRoom.PartnerGoneText, menu.Lobby!.LoadingStatus!.Text);
        Assert.Equal(CorvexNewRoom.PartnerGoneText, menu.Note);
        Assert.Equal(0, g.Game.Settings.GetInt(SavedKeys.Coins));
        Assert.DoesNotContain("Player has jst left", g.Game.Log.Lines);
    }

    [Theory]
    [InlineData("STAY")]
    [InlineData("Esc")]
    public void Leave_during_a_match_asks_first_and_only_a_yes_gives_the_match_away(string no)
    {
        var g = InArena(master: true);
        g.OtherFighterArrives(health: 120);
        var screen = g.Game.Screen!;
        g.Press("LeaveOnlineButton");
        Assert.True(g.Shown(screen.LeaveConfirm), "LEAVE left without asking");
        Assert.Equal(CanvasManager.LeaveQuestion, screen.LeaveConfirm!.GetInChildren<SlapDuel.Platform.Ui.Label>()!.Text);
        Assert.DoesNotContain(g.Net.Requests, r => r.StartsWith("leave", StringComparison.Ordinal) || r == "disconnect");

        if (no == "STAY") g.Press("StayButton");
        else Panels.TopOpen(g.World)!.Close();
        g.Game.Run(0.1);
        Assert.False(g.Shown(screen.LeaveConfirm));
        Assert.DoesNotContain(g.Net.Requests, r => r.StartsWith("leave", StringComparison.Ordinal) || r == "disconnect");
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "the match did not go on");

        g.Press("LeaveOnlineButton");
        g.Press("ConfirmLeaveButton");
        g.Game.Run(0.1);
        Assert.Contains(g.Net.Requests, r => r.StartsWith("leave", StringComparison.Ordinal));
    }

    [Fact]
    public void The_online_result_panels_lead_back_to_the_online_menu_or_to_offline_play()
    {
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        g.OtherFighterArrives();
        var screen = g.Game.Screen!;
        foreach (var offline in new[] { "NextButton", "Get5xButton", "OneMoreSlapButton", "RetryButton" }) Assert.Null(g.Live(offline));
        Assert.NotNull(g.Live("LeaveOnlineButton"));
        GlobalValues.Power = 1000;
        screen.ReduceEnemyHealth(true);
        var focus = g.World.FindFirst<KeyboardFocus>() ?? KeyboardFocus.Create(g.World);
        focus.Shown = true;
        g.Game.Run(CanvasManager.PanelDelay + 0.1);
        foreach (var online in new[] { "Get5xOnlineButton", "BackToMenuButton", "OfflineButton" }) Assert.NotNull(g.Live(online));
        // the ring is on the way forward as the panel opens, as on the offline panels
        Assert.Equal("BackToMenuButton", focus.Current?.SceneObject.Name);

        // Offline play: the cover shows while the game disconnects, and the scene waits for it.
        g.Net.IsConnected = true;
        g.Press("OfflineButton");
        Assert.Contains("disconnect", g.Net.Requests);
        Assert.True(g.Shown(screen.LoadingPanel2));
        g.Game.Run(1);
        Assert.True(SceneIndex.IsArena(g.World.ActiveScene.Index), "left before the connection was gone");
        g.Net.Gone();
        Assert.True(g.Game.RunUntil(() => g.World.ActiveScene.Index != SceneIndex.OnlineMenu && !SceneIndex.IsArena(g.World.ActiveScene.Index), 2));
        Assert.False(GameController.Online);
        Assert.Null(CorvexNewRoom.instance);
    }

    [Fact]
    public void Play_again_disconnects_and_opens_the_online_menu_afresh()
    {
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        g.OtherFighterArrives();
        GlobalValues.Power = 1000;
        g.Game.Screen!.ReducePlayerHealth(false);
        g.Game.Run(CanvasManager.PanelDelay + 0.1);
        g.Press("BackToMenuButton");
        g.Game.Run(0.1);
        Assert.Contains("disconnect", g.Net.Requests);
        Assert.Equal(SceneIndex.OnlineMenu, g.World.ActiveScene.Index);
        Assert.Null(CorvexNewRoom.instance);
        Assert.True(g.Shown(g.World.FindFirst<OnlineMenu>()!.Choices));
    }
}
