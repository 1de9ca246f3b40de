using SlapDuel.Game.Content;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Online;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Online;

/// <summary>REMATCH on one machine of an online match, with the test as the other player.</summary>
public sealed class RematchTests
{
    private const int FullHealth = 140;

    private static GameController Controller(OnlineGame g) => g.World.FindFirst<GameController>()!;
    private static RematchOffer Offer(OnlineGame g) => g.World.FindFirst<RematchOffer>()!;

    /// <summary>In an arena with both fighters, the match knocked out and its panel open.</summary>
    private static OnlineGame Decided(bool master) => Decided(new OnlineGame(s => s.SetInt(SavedKeys.Health, FullHealth)), master);

    private static OnlineGame Decided(OnlineGame g, bool master)
    {
        using var entered = g.World.Enter();
        g.ToArena(master);
        // the first slap knocks out: the master's hits a fighter of one point, the other's is strong
        g.OtherFighterArrives(health: master ? 1 : 120);
        using (g.World.Enter())
        {
            if (master) Controller(g).Slap();
            else g.OtherSlaps(Controller(g).SceneObject, 500);
        }
        Assert.True(g.Game.RunUntil(() => g.Live("RematchButton") is not null, 12), "no result panel with REMATCH");
        return g;
    }

    private static bool Greyed(OnlineGame g) => g.Live("RematchButton")!.SceneObject.Get<Image>()!.Color != UiKit.Orange;

    private static bool Offered(SceneObject? button) =>
        button is { ActiveInHierarchy: true } && button.Get<StateMachine>()!.GetBool("Helmet");

    private static List<string> Loads(OnlineGame g) => [.. g.Net.Requests.Where(r => r.StartsWith("load", StringComparison.Ordinal))];

    private static string Note(OnlineGame g) => Offer(g).Notes.First(n => n.IsLive).Text;

    private static void OtherAsks(OnlineGame g, int actor, int match)
    {
        g.Net.OtherCalls(Controller(g).SceneObject, nameof(GameController.AskRematch), actor, match);
        g.Game.Run(0.1);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void When_both_ask_the_same_arena_loads_again_and_the_other_side_slaps_first(bool master, bool otherFirst)
    {
        var g = Decided(master);
        using var entered = g.World.Enter();
        var arena = g.World.ActiveScene.Index;
        var before = CorvexNewRoom.MatchMaster;
        var match = CorvexNewRoom.MatchNumber;
        var other = g.Net.Other.ActorNumber;
        var loads = Loads(g).Count;
        Assert.Equal("", Note(g));
        Assert.False(Greyed(g));

        if (otherFirst)
        {
            OtherAsks(g, other, match);
            Assert.Equal(RematchOffer.AskedText, Note(g));
        }
        g.Press("RematchButton");
        Assert.Contains(g.Net.Sent, c => c.Operation == nameof(GameController.AskRematch) && (int)c.Args[0] == g.Net.Me.ActorNumber && (int)c.Args[1] == match);
        if (!otherFirst)
        {
            Assert.Equal(RematchOffer.WaitingText, Note(g));
            Assert.False(g.Live("RematchButton")!.Interactable);
            Assert.True(Greyed(g), "REMATCH looks pressable while its answer is awaited");
            Assert.Equal(loads, Loads(g).Count);
            OtherAsks(g, other, match);
        }

        // the master loads the same arena for the room; the other machine follows it
        if (master) Assert.Equal(["load " + arena], Loads(g).Skip(loads));
        else g.World.LoadScene(arena);
        g.Game.Run(0.2);

        Assert.Equal(arena, g.World.ActiveScene.Index);
        Assert.Equal(match + 1, CorvexNewRoom.MatchNumber);
        Assert.NotEqual(before, CorvexNewRoom.MatchMaster);
        // this machine's fighter comes back whole, both times at its own full health, saying whether its side slaps first
        Assert.Equal([$"spawn MultiPlayerPlayer/Player0 [{FullHealth},{(master ? 1 : 0)}]", $"spawn MultiPlayerPlayer/Player0 [{FullHealth},{(master ? 0 : 1)}]"],
            g.Net.Requests.Where(r => r.StartsWith("spawn MultiPlayerPlayer/Player0 ", StringComparison.Ordinal)));
        // and its side of the screen is the one the match's rules now give it
        var ownSideIsPlayerSide = CorvexNewRoom.MatchMaster == g.Net.Me.ActorNumber;
        Assert.Equal(!ownSideIsPlayerSide, g.World.FindFirst<CameraView>()!.Mirrored);
        Assert.False(g.World.FindFirst<CanvasManager>()!.OnlineResultDecided);

        // the power-ups follow the new order: the x2 to the one who slaps first, the helmet to the other
        g.OtherFighterArrives();
        g.Game.Run(2);
        var controller = Controller(g);
        Assert.Equal(ownSideIsPlayerSide, Offered(controller.ExtraPowerBtn));
        Assert.Equal(!ownSideIsPlayerSide, Offered(controller.HelmetBtn));
    }

    [Fact]
    public void Asks_for_another_match_or_in_another_players_name_count_for_nothing()
    {
        var g = Decided(master: true);
        using var entered = g.World.Enter();
        var match = CorvexNewRoom.MatchNumber;
        var loads = Loads(g).Count;
        var other = g.Net.Other.ActorNumber;
        OtherAsks(g, other, match - 1);
        OtherAsks(g, other, match + 1);
        Assert.Equal("", Note(g));
        Assert.Equal(2, g.Game.Log.Lines.Count(l => l.Contains("is not for this match; ignored", StringComparison.Ordinal)));

        // the other player asks for someone outside the room, and for this player, who never pressed
        OtherAsks(g, 77, match);
        OtherAsks(g, g.Net.Me.ActorNumber, match);
        Assert.Equal(2, g.Game.Log.Lines.Count(l => l.Contains($"by player {other}; ignored", StringComparison.Ordinal)));
        OtherAsks(g, other, match);
        Assert.Equal(RematchOffer.AskedText, Note(g));
        Assert.Equal(loads, Loads(g).Count);

        Assert.Equal(match, CorvexNewRoom.MatchNumber);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_next_room_the_matches_count_from_one_so_its_players_can_agree_on_a_rematch(bool master)
    {
        var g = Decided(master: true);
        using (g.World.Enter())
        {
            // this player moves on to a room with someone who has played no match yet
            g.Press("BackToMenuButton");
            Assert.True(g.Game.RunUntil(() => g.World.ActiveScene.Index == SceneIndex.OnlineMenu, 5));
        }
        Decided(g, master);
        using var entered = g.World.Enter();
        Assert.Equal(1, CorvexNewRoom.MatchNumber);
        OtherAsks(g, g.Net.Other.ActorNumber, 1);
        Assert.Equal(RematchOffer.AskedText, Note(g));
    }

    /// <summary>The relay goes while this player waits for the other's answer: the panel keeps the knock-out's word and says plainly why no rematch can come.</summary>
    [Theory]
    [InlineData(true, Platform.Network.NetworkCauses.ServiceStopped, CanvasManager.ServiceStoppedTitle)]
    [InlineData(false, Platform.Network.NetworkCauses.ServiceStopped, CanvasManager.ServiceStoppedTitle)]
    [InlineData(true, "could not get back into the room: no seat to take back", RematchOffer.ConnectionLostText)]
    [InlineData(false, Platform.Network.NetworkCauses.EventsLost, RematchOffer.ConnectionLostText)]
    public void The_relay_gone_during_the_wait_is_told_as_such_and_the_result_stays(bool master, string cause, string note)
    {
        var g = Decided(master);
        using var entered = g.World.Enter();
        var screen = g.World.FindFirst<CanvasManager>()!;
        var panel = master ? screen.CompletePanel! : screen.FailPanel!;
        var title = screen.FailTitle!.Text;
        var coins = g.Game.Settings.GetInt(SavedKeys.Coins);
        g.Press("RematchButton");
        Assert.Equal(RematchOffer.WaitingText, Note(g));
        if (cause != Platform.Network.NetworkCauses.ServiceStopped)
        {
            g.Net.Tell(l => l.OnConnectionLost(20));
            g.Game.Run(0.1);
        }
        g.Net.Gone(cause);
        g.Game.Run(CanvasManager.EndingPanelDelay + 0.2);

        Assert.True(panel.ActiveSelf, "the result panel went");
        Assert.Equal(title, screen.FailTitle.Text);
        Assert.Equal(note, Note(g));
        Assert.True(Greyed(g));
        Assert.Equal(coins, g.Game.Settings.GetInt(SavedKeys.Coins));
    }

    [Fact]
    public void An_opponent_who_leaves_instead_is_told_and_no_rematch_can_be_asked()
    {
        var g = Decided(master: false);
        using var entered = g.World.Enter();
        var loads = Loads(g).Count;
        OtherAsks(g, g.Net.Other.ActorNumber, CorvexNewRoom.MatchNumber);
        g.Net.OtherLeaves();
        g.Game.Run(0.1);

        Assert.Equal(CanvasManager.OpponentLeftText, Note(g));
        var button = g.Live("RematchButton")!;
        Assert.False(button.Interactable);
        Assert.True(Greyed(g), "REMATCH looks pressable with nobody left to ask");
        var sent = g.Net.Sent.Count;
        Controller(g).RequestRematch();
        Assert.Equal(sent, g.Net.Sent.Count);
        g.Game.Run(1);
        Assert.Equal(loads, Loads(g).Count);
    }
}
