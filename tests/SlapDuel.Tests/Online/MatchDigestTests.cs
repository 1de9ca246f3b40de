/*
 * Checks that two machines playing one match agree on its state after each blow, and what happens
 * when they don't. The game under test is one machine, as master or as the other side, and the
 * test makes the remote machine's calls through g.Net.OtherCalls. A landed blow leaves a
 * MatchDigest in GameController.LastDigest, which is compared with the digest that comes with the
 * other machine's hand-over. On a difference the master keeps its state and sends it, and the
 * other machine takes the master's. The last tests cover who may use which power-up and how often.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Online;

/// <summary>After every blow the two machines compare the state of the match; the master's state heals a disagreement.</summary>
public sealed class MatchDigestTests
{
    /// <summary>
    /// The other fighter isn't here yet when this returns. Tests bring it in with
    /// OtherFighterArrives and a health of 120, which differs from this machine's 140 so that a
    /// mix-up of the two sides shows.
    /// </summary>
    private static OnlineGame InArena(bool master)
    {
        var g = new OnlineGame(s => s.SetInt(SavedKeys.Health, 140));
        g.ToArena(master);
        return g;
    }

    private static GameController Controller(OnlineGame g) => g.World.FindFirst<GameController>()!;

    private static List<string> DigestLines(OnlineGame g) => [.. g.Game.Log.Lines.Where(l => l.StartsWith("match digests differ", StringComparison.Ordinal))];

    /// <summary>
    /// The first argument of SyncMatchDigest is its kind, and this filters on it, since check,
    /// stock and heal digests all travel by the same call. The argument arrays come back whole,
    /// with the blow number at index 1.
    /// </summary>
    private static List<object[]> DigestsSent(OnlineGame g, int kind) =>
        [.. g.Net.Sent.Where(c => c.Operation == nameof(GameController.SyncMatchDigest) && (int)c.Args[0] == kind).Select(c => c.Args)];

    /// <summary>The other machine's digest of a blow, as its hand-over carries it.</summary>
    private static void OtherHandsOver(OnlineGame g, SceneObject theirs, MatchDigest digest, int kind = GameController.DigestCheck)
    {
        // The turn is passed first and the digest follows, so the comparison runs when the turn
        // has already changed hands.
        g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        g.Net.OtherCalls(Controller(g).SceneObject, nameof(GameController.SyncMatchDigest), digest.Args(kind));
        g.Game.Run(0.1);
    }

    /// <summary>The master's fighter slaps with power 30 and its blow lands here.</summary>
    private static MatchDigest MastersBlowLands(OnlineGame g)
    {
        g.OtherSlaps(Controller(g).SceneObject, 30);
        // A LastDigest that isn't null marks the landing, so this helper suits only the first blow
        // of a match. Later on it would return the earlier digest at once, which is why other
        // tests wait for Blow 2.
        Assert.True(g.Game.RunUntil(() => Controller(g).LastDigest is not null, 6), "the master's blow did not land here");
        return Controller(g).LastDigest!.Value;
    }

    public static TheoryData<string> Differences => new() { "health", "turn", "master's stock", "helmet" };

    /// <summary>
    /// Each name in Differences changes one aspect of the digest. "helmet" is handled by the
    /// default arm, so a name added to Differences without an arm of its own would only test the
    /// helmet again.
    /// </summary>
    private static MatchDigest Differing(MatchDigest d, string what) => what switch
    {
        "health" => d with { EnemyHealth = d.EnemyHealth - 7 },
        "turn" => d with { Turn = MatchDigest.EnemyTurn },
        "master's stock" => d with { MasterHelmets = 5, MasterX2 = 4 },
        _ => d with { HelmetOn = true },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void The_other_machine_takes_on_the_masters_state_at_once_says_so_in_one_line_and_plays_on(string what)
    {
        var g = InArena(master: false);
        using var entered = g.World.Enter();
        var masters = g.OtherFighterArrives(health: 120);
        // the master told its stock when the match began
        g.Net.OtherCalls(Controller(g).SceneObject, nameof(GameController.SyncMatchDigest), new MatchDigest(0, 120, 140, 0, 2, 2, 2, 2, false, false).Args(GameController.DigestStock));
        var here = MastersBlowLands(g);
        // Both machines count the master as Player and the other side as Enemy. On this machine,
        // which is not the master, the own fighter is therefore the Enemy: 140 less the blow of 30
        // gives 110, while the master stays at 120.
        Assert.Equal((120, 110, 2, 2), (here.PlayerHealth, here.EnemyHealth, here.MasterHelmets, here.MasterX2));
        var truth = Differing(here, what);
        // The number of stock digests sent so far is taken before the hand-over, because the heal
        // is expected to add exactly one to it.
        var stockTold = DigestsSent(g, GameController.DigestStock).Count;

        OtherHandsOver(g, masters, truth);

        var line = Assert.Single(DigestLines(g));
        Assert.Contains("here " + here.Text, line, StringComparison.Ordinal);
        Assert.Contains("master " + truth.Text, line, StringComparison.Ordinal);
        Assert.Equal(truth, Controller(g).LastDigest);
        Assert.Equal(truth.EnemyHealth, GlobalValues.EnemyHealth);
        Assert.Equal(truth.EnemyHealth.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Game.Screen!.EnemyHealth!.Text);
        Assert.Equal(truth.EnemyHealth, g.Game.Screen!.EnemyHealthSlider!.Value);
        // the heal tells the master this machine's own stock again
        Assert.Equal(stockTold + 1, DigestsSent(g, GameController.DigestStock).Count);
        // the turn the master's hand-over gave is this machine's: play goes on, the match does not end
        Assert.Equal(what == "turn" ? "Player" : "Enemy", GameController.CurrentTurn);
        Assert.False(Controller(g).MatchOver);
        // A digest's Turn names the slapper of the blow. In the "turn" case the master says the
        // Enemy slapped, so the next turn is the Player's, the master's, and waiting for a slap
        // here would fail.
        if (what != "turn") Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "the turn did not come here after the heal");
    }

    [Fact]
    public void A_digest_that_agrees_changes_nothing_and_is_not_logged()
    {
        var g = InArena(master: false);
        var masters = g.OtherFighterArrives(health: 120);
        var here = MastersBlowLands(g);
        OtherHandsOver(g, masters, here);
        Assert.Empty(DigestLines(g));
        Assert.Equal(here, Controller(g).LastDigest);
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5));
    }

    [Fact]
    public void The_master_keeps_its_state_and_sends_it_to_heal_the_other_machine()
    {
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 120);
        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => GameController.CurrentTurn == "Enemy", 8), "the master's turn did not pass");
        // this machine's own hand-over carried its digest of blow 1
        var first = Assert.Single(DigestsSent(g, GameController.DigestCheck));
        Assert.Equal(1, (int)first[1]);

        g.OtherSlaps(Controller(g).SceneObject, 30);
        // LastDigest is already set by the master's own slap, so the wait is for blow number 2 and
        // not merely for a digest.
        Assert.True(g.Game.RunUntil(() => Controller(g).LastDigest is { Blow: 2 }, 6), "the other player's blow did not land");
        var here = Controller(g).LastDigest!.Value;
        OtherHandsOver(g, theirs, here with { PlayerHealth = here.PlayerHealth + 3 });

        var line = Assert.Single(DigestLines(g));
        Assert.Contains("here " + here.Text, line, StringComparison.Ordinal);
        Assert.EndsWith("the other machine takes this one", line, StringComparison.Ordinal);
        Assert.Equal(here, Controller(g).LastDigest);
        // The master was struck from 140 down to 110. The other machine claimed 113, and neither
        // the health nor the digest here may move towards that.
        Assert.Equal(110, GlobalValues.PlayerHealth);
        var heal = Assert.Single(DigestsSent(g, GameController.DigestHeal));
        Assert.Equal(here.Args(GameController.DigestHeal), heal);
        Assert.True(g.Game.RunUntil(() => g.Game.CanSlap, 5), "play did not go on");
    }

    [Fact]
    public void A_blow_that_lands_here_after_its_slappers_hand_over_is_still_the_slappers()
    {
        // a slower machine: the other player's turn passes here before that player's blow has landed
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 120);
        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => GameController.CurrentTurn == "Enemy", 8), "the master's turn did not pass");
        // No time runs between this slap and the hand-over after it, so the turn has passed before
        // the blow can land.
        g.OtherSlaps(Controller(g).SceneObject, 30);
        g.Net.OtherCalls(theirs, nameof(Player.setPlayerTurn));
        Assert.True(g.Game.RunUntil(() => Controller(g).LastDigest is { Blow: 2 }, 6), "the other player's blow did not land");

        var here = Controller(g).LastDigest!.Value;
        // CurrentTurn has moved on by now, but the digest must name the one who slapped. Reading
        // the turn at the moment of landing would make the two machines differ over a blow they
        // agree on.
        Assert.Equal(MatchDigest.EnemyTurn, here.Turn);
        // so it agrees with the slapper's own, and nothing is healed
        OtherHandsOver(g, theirs, here);
        Assert.Empty(DigestLines(g));
        Assert.Empty(DigestsSent(g, GameController.DigestHeal));
    }

    [Fact]
    public void Only_the_master_heals()
    {
        var g = InArena(master: true);
        using var entered = g.World.Enter();
        var theirs = g.OtherFighterArrives(health: 120);
        g.Game.SlapAt(20f);
        Assert.True(g.Game.RunUntil(() => Controller(g).LastDigest is not null, 6));
        var here = Controller(g).LastDigest!.Value;
        // a "heal" from the machine that is not the master is not taken on
        OtherHandsOver(g, theirs, here with { EnemyHealth = 1 }, GameController.DigestHeal);
        Assert.Equal(here, Controller(g).LastDigest);
        // A health of 1 can't come about from the blows played here, so finding it would mean the
        // heal had been taken on.
        Assert.NotEqual(1, GlobalValues.EnemyHealth);
        Assert.Empty(DigestLines(g));
    }

    /// <summary>
    /// The master slaps first, so on that turn the master may double and the other side may wear a
    /// helmet. The two remaining pairings must be turned down.
    /// </summary>
    [Theory]
    [InlineData(true, "x2", true)]
    [InlineData(true, "helmet", false)]
    [InlineData(false, "x2", false)]
    [InlineData(false, "helmet", true)]
    public void On_the_masters_first_turn_only_the_slapper_doubles_and_only_the_struck_player_wears_a_helmet(bool master, string which, bool taken)
    {
        var g = InArena(master);
        using var entered = g.World.Enter();
        g.OtherFighterArrives(health: 120);
        var key = which == "x2" ? SavedKeys.PowerCount : SavedKeys.HelmetCount;
        var before = g.Game.Settings.GetInt(key);
        if (which == "x2") Assert.Equal(taken, g.Shown(Controller(g).ExtraPowerBtn));
        var buttons = g.World.FindFirst<PowerUpButtons>()!;
        // The handler is called directly and not through the button, so the refusal is tested even
        // where the button is hidden.
        if (which == "x2") buttons.ExtraPowerPressed();
        else buttons.HelmetPressed();
        g.Game.Run(0.1);
        var call = which == "x2" ? nameof(GameController.ExtraPowerOn) : nameof(GameController.HelmetOn);
        Assert.Equal(taken, g.Net.Calls.Contains(call));
        // A refused press must leave the stock as it was; only one that was taken, and so told to
        // the other machine, costs an item.
        Assert.Equal(taken ? before - 1 : before, g.Game.Settings.GetInt(key));
    }

    [Fact]
    public void One_helmet_a_slap_even_after_the_first_has_come_off()
    {
        var g = InArena(master: false);
        using var entered = g.World.Enter();
        g.OtherFighterArrives(health: 120);
        var buttons = g.World.FindFirst<PowerUpButtons>()!;
        buttons.HelmetPressed();
        // Half a second past the wearing time the first helmet is off, and no slap has come in
        // between. The second press must then be refused because this slap has had its helmet, not
        // because one is still worn.
        g.Game.Run(GameController.HelmetWear + 0.5);
        buttons.HelmetPressed();
        g.Game.Run(0.1);
        Assert.Single(g.Net.Calls, c => c == nameof(GameController.HelmetOn));
        Assert.Equal(1, g.Game.Settings.GetInt(SavedKeys.HelmetCount));
    }
}
