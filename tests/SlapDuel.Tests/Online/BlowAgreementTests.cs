/*
 * Checks that both machines of an online match show and count a blow the same way. Each test
 * builds one OnlineGame as master and one as the other player, with no link between them: the
 * calls of a slap are either recorded on the first and replayed on the second, or made up by the
 * test. Both worlds stay entered, the second inside the first, so the static values always belong
 * to the game built last. On either machine EnemyHealth is the health of the side that is not the
 * master.
 */
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Online;

/// <summary>The two machines of an online match play each blow alike, whatever their own random numbers and upgrades.</summary>
public sealed class BlowAgreementTests
{
    /// <summary>What one machine showed of a blow: the slap clip, the struck fighter's reaction, the slapper's mood, and when the damage came.</summary>
    private sealed record Seen(string Slap, string Reaction, string Mood, double BlowAfter);

    /// <summary>
    /// Starts the slap, then looks at both fighters' state machines and the healths until clip,
    /// reaction, mood and damage have all been seen. The world it is given must be the entered one,
    /// because the healths are read through the statics.
    /// </summary>
    private static Seen Watch(OnlineGame g, SceneObject slapper, SceneObject struck, Action slap)
    {
        var start = g.World.Time;
        // Both healths are kept, so a change in either counts as the blow and the method works
        // whichever side is struck.
        var healths = (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth);
        string? clip = null, reaction = null, mood = null;
        // NaN stands for damage not seen yet, since 0 would be a valid time.
        var blowAfter = double.NaN;
        slap();
        Assert.True(g.Game.RunUntil(() =>
        {
            var s = slapper.Get<Platform.Animation.StateMachine>()!.CurrentState;
            var r = struck.Get<Platform.Animation.StateMachine>()!.CurrentState;
            // Only the first matching state is kept, so a later animation cannot replace what the
            // blow itself showed.
            if (clip is null && FighterAnimations.SlapStates.Contains(s)) clip = s;
            if (mood is null && (FighterAnimations.HappyStates.Contains(s) || FighterAnimations.SadStates.Contains(s))) mood = s;
            if (reaction is null && FighterAnimations.ReactionStates.Contains(r)) reaction = r;
            if (double.IsNaN(blowAfter) && (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth) != healths) blowAfter = g.World.Time - start;
            return clip is not null && mood is not null && reaction is not null && !double.IsNaN(blowAfter);
        }, 10), $"the blow did not play out: slap {clip}, reaction {reaction}, mood {mood}");
        return new Seen(clip!, reaction!, mood!, blowAfter);
    }

    [Theory]
    [InlineData(7, 8)]
    [InlineData(11, 30)]
    [InlineData(5, 99)]
    [InlineData(21, 4)]
    public void The_other_machine_plays_the_slappers_clip_and_reaction(int masterSeed, int otherSeed)
    {
        // The master's meter tops out at 100, the other machine's at 400: the same slap is a full one.
        var master = new OnlineGame(s =>
        {
            s.SetInt(SavedKeys.MaxPower, 100);
            s.SetInt(SavedKeys.Health, 300);
        }, masterSeed);
        using var entered = master.World.Enter();
        master.ToArena(master: true);
        var struckThere = master.OtherFighterArrives(health: 300);
        // Marks where the slap's calls will begin, leaving out all that was sent while joining and
        // starting the match.
        var sentBefore = master.Net.Sent.Count;
        var controllerThere = master.World.FindFirst<GameController>()!.SceneObject;
        var there = Watch(master, master.Mine.SceneObject, struckThere, () => master.Game.SlapAt(0f));
        // Takes the calls that follow the slap for as long as they go to the controller, and stops
        // at the reset of both fighters, which belongs to the time after the blow.
        var slapCalls = master.Net.Sent.Skip(sentBefore).TakeWhile(c => c.Operation != "ResetAnimationAndTransformOfBothPlayer" && c.Target == controllerThere).ToList();

        var other = new OnlineGame(s =>
        {
            s.SetInt(SavedKeys.MaxPower, 400);
            s.SetInt(SavedKeys.Health, 300);
        }, otherSeed);
        // From here the statics reach the second machine; the first one's results are already held
        // in "there".
        using var entered2 = other.World.Enter();
        other.ToArena(master: false);
        var slapper = other.OtherFighterArrives(health: 300);
        var controller = other.World.FindFirst<GameController>()!.SceneObject;
        // The calls are replayed in the order they were sent and all at once, as the start of the
        // slap, so both times are measured from the same point.
        var here = Watch(other, slapper, other.Mine.SceneObject, () =>
        {
            foreach (var (_, op, args) in slapCalls) other.Net.OtherCalls(controller, op, args);
        });

        Assert.Equal((there.Slap, there.Reaction, there.Mood), (here.Slap, here.Reaction, here.Mood));
        // the blow lands as long after the slap began, give or take the frame the calls take to arrive
        Assert.InRange(here.BlowAfter - there.BlowAfter, -2.5 * TestGame.Frame, 2.5 * TestGame.Frame);
        // The damage is the slapper's full 100 and not the 400 of this machine's own meter, which
        // leaves 200.
        Assert.Equal(300 - 100, GlobalValues.EnemyHealth);
    }

    [Fact]
    public void A_helmet_that_reaches_the_slapper_after_its_slap_began_counts_on_neither_machine()
    {
        // the slapper's machine: the helmet arrives while its slap flies
        var master = new OnlineGame(s => s.SetInt(SavedKeys.Health, 300));
        using var entered = master.World.Enter();
        master.ToArena(master: true);
        master.OtherFighterArrives(health: 300);
        var controller = master.World.FindFirst<GameController>()!;
        master.Game.SlapAt(0f);
        // The power is read before the helmet arrives, so the check below compares the damage with
        // what the slap had when it began.
        var power = GlobalValues.Power;
        master.Net.OtherCalls(controller.SceneObject, nameof(GameController.HelmetOn));
        Assert.True(master.Game.RunUntil(() => GlobalValues.EnemyHealth < 300, 6), "the blow did not land");
        // The whole power comes off; a helmet that counted would have left the opponent with more.
        Assert.Equal(300 - power, GlobalValues.EnemyHealth);
        Assert.False(master.Mine.HelmetFlag, "the late helmet waits for this fighter's next slap");
        Assert.Contains(master.Game.Log.Lines, l => l == "a helmet came after the slap had begun; it does not count");

        // the struck machine: its helmet went on before the slap reached it, but the slapper's machine slapped without it
        var other = new OnlineGame(s => s.SetInt(SavedKeys.Health, 300));
        using var entered2 = other.World.Enter();
        other.ToArena(master: false);
        other.OtherFighterArrives(health: 300);
        var here = other.World.FindFirst<GameController>()!;
        // The stock goes from 2 to 1 when the helmet is put on and must be back at 2 after the
        // blow.
        Assert.Equal(2, other.Game.Settings.GetInt(SavedKeys.HelmetCount));
        here.OnlineHalmetOn();
        Assert.Equal(1, other.Game.Settings.GetInt(SavedKeys.HelmetCount));
        // The slap arrives with power 40 and Halved false. That flag is the slapper's word on the
        // helmet, and it outweighs the helmet worn here.
        other.OtherSlaps(here.SceneObject, 40, new SlapChoices(100, 400, 35, 45, 55, Halved: false));
        Assert.True(other.Game.RunUntil(() => GlobalValues.EnemyHealth < 300, 6), "the blow did not land");
        // All 40 are taken, leaving 260, the same as on a machine that never saw the helmet.
        Assert.Equal(300 - 40, GlobalValues.EnemyHealth);
        Assert.Equal(2, other.Game.Settings.GetInt(SavedKeys.HelmetCount));
        Assert.Contains(other.Game.Log.Lines, l => l == "the helmet reached the other machine after its slap had begun; it is given back");
        // The digest of the blow must also say that no helmet was on, in line with what the
        // slapper's machine played.
        Assert.False(here.LastDigest!.Value.HelmetOn);
    }
}
