using SlapDuel.Game.Duel;
using SlapDuel.Game.Online;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;

namespace SlapDuel.Tests.Online;

/// <summary>A watcher's machine, with the test as the room and both players.</summary>
public sealed class WatchingTests
{
    private const int Third = 4;

    /// <summary>A watcher in the room, in the master's arena, before any fighter.</summary>
    private static OnlineGame InWatchedArena()
    {
        var g = new OnlineGame();
        g.ToLobby(random: false);
        g.Net.WatchingRoom(Third);
        g.Game.Run(0.05);
        // the master's arena, followed
        g.World.LoadScene(2);
        g.Game.Run(0.1);
        return g;
    }

    private static OnlineGame Watching(bool otherSideFirst = false)
    {
        var g = InWatchedArena();
        if (otherSideFirst)
        {
            // the match controller sets up with only the other side's fighter here
            g.Net.SpawnOf(Third, OnlineGame.OtherFighter, 150);
            g.Game.Run(GameController.SetUpRetry + 0.5);
            g.Net.SpawnOf(g.Net.Other.ActorNumber, "MultiPlayerPlayer/Player0", 120);
        }
        else
        {
            g.Net.SpawnOf(g.Net.Other.ActorNumber, "MultiPlayerPlayer/Player0", 120);
            g.Net.SpawnOf(Third, OnlineGame.OtherFighter, 150);
        }
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<GameController>()!.BothFightersHere, 5), "the watched match did not begin");
        return g;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Whichever_fighter_comes_first_each_stands_for_its_owners_side(bool otherSideFirst)
    {
        var g = Watching(otherSideFirst);
        using var entered = g.World.Enter();
        var controller = g.World.FindFirst<GameController>()!;
        Assert.Equal(g.Net.Other.ActorNumber, controller.player!.Get<Platform.Network.NetworkView>()!.OwnerActor);
        Assert.Equal(Third, controller.enemy!.Get<Platform.Network.NetworkView>()!.OwnerActor);
        Assert.Equal((120, 150), (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watcher_who_comes_to_a_rematch_knows_its_sides_by_the_fighters_not_by_the_rooms_maker(bool otherSideFirst)
    {
        var g = InWatchedArena();
        // the room's second match: the one who joined the maker slaps first, as each fighter says
        var spawns = new List<(int Actor, string Template, object[] Data)>
        {
            (g.Net.Other.ActorNumber, "MultiPlayerPlayer/Player0", [120, 0]),
            (Third, OnlineGame.OtherFighter, [150, 1]),
        };
        if (otherSideFirst) spawns.Reverse();
        foreach (var (actor, template, data) in spawns)
        {
            g.Net.SpawnOf(actor, template, data);
            g.Game.Run(0.1);
        }
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<GameController>()!.BothFightersHere, 5), "the watched match did not begin");
        using var entered = g.World.Enter();
        var controller = g.World.FindFirst<GameController>()!;
        Assert.Equal(Third, CorvexNewRoom.MatchMaster);
        Assert.Equal(Third, controller.player!.Get<Platform.Network.NetworkView>()!.OwnerActor);
        Assert.Equal(g.Net.Other.ActorNumber, controller.enemy!.Get<Platform.Network.NetworkView>()!.OwnerActor);
        Assert.Equal((150, 120), (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth));
    }

    // a fighter's spawn comes from another machine: what it says of its health is taken only when it is one
    [Theory]
    [InlineData("a number", 150, 150)]
    [InlineData("a long", 150L, 150)]
    [InlineData("text", "lots", 0)]
    [InlineData("nothing", null, 0)]
    [InlineData("none at all", -1, 0)]
    [InlineData("past anything a fighter has", 2_000_000_000L, 0)]
    [InlineData("a fraction", 1.5, 0)]
    public void A_fighters_health_from_another_machine_is_taken_only_when_it_is_one(string what, object? sent, int taken)
    {
        var g = InWatchedArena();
        g.Net.SpawnOf(g.Net.Other.ActorNumber, "MultiPlayerPlayer/Player0", 120);
        g.Net.SpawnOf(Third, OnlineGame.OtherFighter, [sent!, 0]);
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<GameController>()!.BothFightersHere, 5), $"{what}: the watched match did not begin");
        using var entered = g.World.Enter();
        Assert.Equal(120, GlobalValues.PlayerHealth);
        // what it was not is left as this machine had it
        Assert.True(taken == 0 ? GlobalValues.EnemyHealth is > 0 and not 150 and <= SlapDuel.Game.Fighters.Player.MostSentHealth : GlobalValues.EnemyHealth == taken, $"{what}: {GlobalValues.EnemyHealth}");
    }

    private static void Told(OnlineGame g, MatchDigest d, int kind)
    {
        g.Net.OtherCalls(g.World.FindFirst<GameController>()!.SceneObject, nameof(GameController.SyncMatchDigest), d.Args(kind));
        g.Game.Run(0.1);
    }

    private static MatchDigest At(int blow, int player, int enemy, int turn) => new(blow, player, enemy, turn, 2, 2, 2, 2, false, false);

    private static (int, int, TurnOwner) State() => (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth, GameController.WhoseTurn);

    [Fact]
    public void A_watcher_spawns_nothing_offers_nothing_and_takes_on_the_match_as_the_players_tell_it()
    {
        var g = Watching();
        using var entered = g.World.Enter();
        var controller = g.World.FindFirst<GameController>()!;
        var screen = g.World.FindFirst<CanvasManager>()!;
        Assert.DoesNotContain(g.Net.Requests, r => r.StartsWith("spawn", StringComparison.Ordinal));
        Assert.Equal((120, 150, TurnOwner.Player), State());

        // came mid-match: the match as it stands, and whose turn it is now
        Told(g, At(5, 70, 40, MatchDigest.EnemyTurn), GameController.DigestState);
        Assert.Equal((70, 40, TurnOwner.Enemy), State());
        Assert.Equal(("70", "40"), (screen.PlayerHealth!.Text, screen.EnemyHealth!.Text));

        // the slapper's digest of the next blow: taken on, and the turn has passed
        Told(g, At(6, 70, 10, MatchDigest.EnemyTurn), GameController.DigestCheck);
        Assert.Equal((70, 10, TurnOwner.Player), State());
        // an older blow's word counts for nothing; the master's heal of the same blow does
        Told(g, At(4, 100, 100, MatchDigest.PlayerTurn), GameController.DigestCheck);
        Told(g, At(6, 70, 12, MatchDigest.EnemyTurn), GameController.DigestHeal);
        Assert.Equal((70, 12, TurnOwner.Player), State());

        // the turn comes round: nothing a player would press shows here, and a slap does nothing
        g.Net.OtherCalls(g.World.FindAll<SlapDuel.Game.Fighters.Player>().First().SceneObject, nameof(SlapDuel.Game.Fighters.Player.setPlayerTurn));
        g.Game.Run(2);
        // nor the watcher's own coins, which this match neither earns nor spends
        foreach (var control in new[] { controller.TapButton, controller.HelmetBtn, controller.ExtraPowerBtn, screen.CoinsText!.SceneObject })
        {
            Assert.False(g.Shown(control), control?.Name + " shows to a watcher");
        }
        var sent = g.Net.Sent.Count;
        controller.Slap();
        controller.OnlineHalmetOn();
        controller.OnlineExtraPower();
        Assert.Equal(sent, g.Net.Sent.Count);

        // LEAVE gives nothing away: it goes without asking
        screen.AskLeave();
        Assert.False(g.Shown(screen.LeaveConfirm));
        g.Game.Run(2);
        Assert.Contains(g.Net.Requests, r => r.StartsWith("leave", StringComparison.Ordinal) || r == "disconnect");
    }

    [Theory]
    [InlineData(30, 120)]
    // the word came first and was a knock-out: the blow here lands on the health it struck
    [InlineData(150, 0)]
    public void A_blows_word_that_comes_before_the_blow_lands_here_is_not_dealt_twice(int power, int enemyAfter)
    {
        var g = Watching();
        using var entered = g.World.Enter();
        var controller = g.World.FindFirst<GameController>()!;
        var view = g.World.FindFirst<WatchView>()!;
        // a slower watcher: the slap's calls, the hand-over and the slapper's digest all come before the blow lands here
        g.OtherSlaps(controller.SceneObject, power);
        g.Net.OtherCalls(g.World.FindAll<SlapDuel.Game.Fighters.Player>().First(p => p.CheckIfPlayerIsMasterClient()).SceneObject,
            nameof(SlapDuel.Game.Fighters.Player.setPlayerTurn));
        Told(g, At(1, 120, enemyAfter, MatchDigest.PlayerTurn), GameController.DigestCheck);
        Assert.True(g.Game.RunUntil(() => controller.LastDigest is { Blow: 1 }, 10), "the blow did not land");
        g.Game.Run(4);

        Assert.Equal((120, enemyAfter), (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth));
        Assert.Equal(enemyAfter == 0 ? view.SideName(playerSide: true) + WatchView.WinsSuffix : null, view.OutcomeLine);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_knock_out_names_the_winner_and_pays_the_watcher_nothing(bool sameCharacter)
    {
        var g = Watching();
        using var entered = g.World.Enter();
        var fighters = g.World.FindAll<SlapDuel.Game.Fighters.Player>();
        if (sameCharacter)
        {
            foreach (var f in fighters) f.Character = fighters[0].Character;
        }
        var coins = g.World.Services.Settings.GetInt(SavedKeys.Coins);
        var view = g.World.FindFirst<WatchView>()!;
        var screen = g.World.FindFirst<CanvasManager>()!;

        Told(g, At(3, 0, 40, MatchDigest.EnemyTurn), GameController.DigestCheck);
        g.Game.Run(4);

        // two fighters of the same character are told apart by where they stand
        var winner = view.SideName(playerSide: false) + (sameCharacter ? WatchView.RightMark : "");
        Assert.Equal(winner + WatchView.WinsSuffix, view.OutcomeLine);
        Assert.Equal(1, view.MatchesWatched);
        Assert.False(g.Shown(screen.CompletePanel));
        Assert.False(g.Shown(screen.FailPanel));
        Assert.Equal(coins, g.World.Services.Settings.GetInt(SavedKeys.Coins));
    }

    [Fact]
    public void A_player_who_leaves_a_watched_match_hands_it_to_the_other_as_the_watcher_is_told()
    {
        var g = Watching();
        using var entered = g.World.Enter();
        var view = g.World.FindFirst<WatchView>()!;
        var master = view.SideName(playerSide: true);
        g.Net.OtherLeaves();
        g.Game.Run(0.1);
        Assert.Equal(master + WatchView.LeftSuffix, view.OutcomeLine);
        Assert.DoesNotContain("Player has jst left", g.Game.Log.Lines);
    }
}
