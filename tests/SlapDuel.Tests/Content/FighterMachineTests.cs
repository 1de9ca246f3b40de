/*
 * Drives the fighters' state machines the way the game would and checks the states, clip events
 * and poses that follow. Most tests build a fresh Duel, set parameters or triggers on its P
 * (player) or O (opponent) machine, tick the world, and then read the current state. Clip events
 * reach the FighterProbe by operation name; it counts them and runs OnHit or OnCall in the middle
 * of the tick, which is where a test can change parameters at the blow. A parameter takes effect
 * only in a later tick, so each check of a state follows one. The last two tests read the shared
 * definitions instead of playing them.
 */
using System.Numerics;
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using F = SlapDuel.Game.Content.Fighters.FighterAnimations;

namespace SlapDuel.Tests.Content;

public class FighterMachineTests
{
    /// <summary>
    /// Selects which mood float the hit callback writes; None writes neither, and the slap must
    /// then end without a mood state.
    /// </summary>
    public enum Mood { None, Happy, Sad }

    /// <summary>
    /// Columns are slap number, power, bonus flag, mood, mood value, expected slap state and
    /// expected mood state. The rows sit close to the limits: 0.8 still swings while 0.85 goes
    /// overhead, and 1.6 is overhead while 1.7 is a windmill. At number 2.5 the power decides, 0.3
    /// giving the windmill and 0.85 the spin. The bonus row uses 1.0, between two overhead rows, to
    /// show that the flag outranks the number.
    /// </summary>
    public static TheoryData<float, float, bool, Mood, float, string, string?> Slaps => new()
    {
        { 0.0f, 0.9f, false, Mood.Happy, 0.2f, F.SlapSwing, "HappyFistPump" },
        { 0.8f, 0.5f, false, Mood.Sad, 0.5f, F.SlapSwing, "SadShakeHand" },
        { 0.85f, 0.5f, false, Mood.None, 0f, F.SlapOverhead, null },
        { 1.6f, 0.9f, false, Mood.Happy, 0.5f, F.SlapOverhead, "HappyDance" },
        { 1.7f, 0.849f, false, Mood.Sad, 0.9f, F.SlapWindmill, "SadFacepalm" },
        { 2.5f, 0.3f, false, Mood.Sad, 0.1f, F.SlapWindmill, "SadShrug" },
        { 2.5f, 0.85f, false, Mood.Happy, 0.9f, F.SlapSpin, "HappyFlex" },
        { 1.0f, 0.9f, true, Mood.Happy, 0.3f, F.SlapBonus, "HappyFistPump" },
    };

    [Theory]
    [MemberData(nameof(Slaps))]
    public void A_slap_lands_once_at_the_face_and_ends_waiting(float number, float power, bool bonus, Mood mood, float moodValue,
        string slapState, string? moodState)
    {
        var duel = new Duel();
        var p = duel.P;
        if (bonus) p.SetBool(F.IsBonusLevel, true);
        // What the game's hit reaction does at the blow.
        duel.PlayerProbe.OnHit = () =>
        {
            p.ResetTrigger(F.StartSlap);
            p.SetBool(F.StartGettingSlapped, false);
            // The mood is written during the blow, while the slap clip is still playing, so it is
            // in place when the machine picks what follows the slap.
            if (mood == Mood.Happy) p.SetFloat(F.HappyAfterSlapNumber, moodValue);
            if (mood == Mood.Sad) p.SetFloat(F.SadAfterSlapNumber, moodValue);
        };
        // The bonus target is 0.59 m nearer the player along X and 0.12 m lower than the
        // opponent's face.
        var face = bonus ? new Vector3(-0.19f, 1.48f, 0.03f) : Duel.OpponentFace;
        duel.StartSlap(power, number);

        var visited = new HashSet<string>();
        var distances = new List<float>();
        var hitFrame = -1;
        // Taken after the slap is requested but before the first tick, so the hit delay includes
        // the time the machine needs to enter the slap.
        var start = duel.World.Time;
        while (duel.World.Time - start < 1.3)
        {
            // Comparing the count before and after the tick finds the frame of the blow; hitFrame
            // then indexes the distance just added for that same tick.
            var before = duel.PlayerProbe.Count("SlapHit");
            duel.World.Tick(1f / 60f);
            visited.Add(p.CurrentState);
            distances.Add(Vector3.Distance(duel.Player.HandR.Transform.Position, face));
            if (duel.PlayerProbe.Count("SlapHit") > before) hitFrame = distances.Count - 1;
        }

        Assert.Contains(slapState, visited);
        Assert.True(hitFrame >= 0, "no SlapHit");
        var hitAfter = duel.PlayerProbe.HitTimes[0] - start;
        Assert.InRange(hitAfter, 0.55, 0.95);
        // The palm is at the face on the frame of the blow, and never nearer at any other moment by much.
        Assert.True(distances[hitFrame] < 0.15f, $"hand {distances[hitFrame]:F2} m from the face at the blow");
        // Allows the hand to come up to 5 cm closer on some other frame of the 1.3 s window.
        Assert.True(distances[hitFrame] <= distances.Min() + 0.05f);
        Assert.True(distances[0] > 0.5f, "the hand starts far from the face");

        // Keeps adding to the same visited set, so a mood state counts whether it began inside the
        // sampling window or after it.
        Assert.True(duel.RunUntil(() => p.IsInState(F.WaitingForGetSlap), 5, visited), $"stuck in {p.CurrentState}");
        if (moodState is null) Assert.DoesNotContain(visited, s => F.HappyStates.Contains(s) || F.SadStates.Contains(s));
        else Assert.Contains(moodState, visited);
        // Two more seconds would expose a repeated event or a drift out of waiting; the counts
        // below must still be one.
        duel.World.RunFor(2);
        Assert.True(p.IsInState(F.WaitingForGetSlap));
        Assert.Equal(1, duel.PlayerProbe.Count("SlapHit"));
        Assert.Equal(1, duel.PlayerProbe.Count("StartResetSlapParameter"));
    }

    [Theory]
    [InlineData(0.0f, "VictoryJump")]
    [InlineData(0.2f, "VictoryJump")]
    [InlineData(0.5f, "VictoryDance")]
    [InlineData(1.1f, "VictoryPunch")]
    public void A_knock_out_sends_the_opponent_flying_and_the_slapper_celebrates(float victoryNumber, string victory)
    {
        // The opponent is thrown from inside the player's hit event. EnterState puts it straight
        // into the flight, while the player's machine gets the victory number and the dead flag
        // and must find its own way to the celebration. Numbers 0.0 and 0.2 give the jump, 0.5 the
        // dance and 1.1 the punch.
        var duel = new Duel();
        duel.PlayerProbe.OnHit = () =>
        {
            duel.O.StopPlayback();
            duel.O.EnterState(F.Flying);
            duel.P.SetFloat(F.VictoryNumber, victoryNumber);
            duel.P.SetBool(F.IsOpponentDead, true);
        };
        duel.StartSlap(0.9f, 0.4f);
        Assert.True(duel.RunUntil(() => duel.P.IsInState(victory), 4));
        duel.World.RunFor(5);
        Assert.True(duel.P.IsInState(victory), "victories loop");
        Assert.Equal(1, duel.PlayerProbe.Count("SlapHit"));

        // The knocked-out fighter lies on the floor behind where it stood, and stays there.
        Assert.True(duel.O.IsInState(F.Flying));
        var rig = duel.Opponent.Rig.Transform.Position;
        // With the spawn at X 0.5, the body must come to rest between X 2.0 and 2.7. The rig is
        // measured, not the root that Duel placed.
        Assert.InRange(rig.X - Duel.OpponentSpawn.X, 1.5f, 2.2f);
        Assert.InRange(rig.Y, 0.05f, 0.3f);
        // The flag that sends the player into a victory must leave the flying opponent's state
        // unchanged.
        duel.O.SetBool(F.IsOpponentDead, true);
        duel.World.RunFor(1);
        Assert.True(duel.O.IsInState(F.Flying), "nothing takes a knocked-out fighter out of its flight");
    }

    [Fact]
    public void The_flight_goes_up_before_it_comes_down()
    {
        var duel = new Duel();
        duel.O.EnterState(F.Flying);
        var peak = 0f;
        // Sixty ticks cover one second; the height is sampled on each because the peak lies
        // somewhere inside the flight.
        for (var i = 0; i < 60; i++)
        {
            duel.World.Tick(1f / 60f);
            peak = MathF.Max(peak, duel.Opponent.Rig.Transform.Position.Y);
        }
        Assert.True(peak > 1.6f, $"peak {peak:F2}");
    }

    /// <summary>
    /// Power 0.849 gives the normal reaction and 0.85 the mega one. The starting states vary to
    /// show that a blow is answered from waiting, ready and a running taunt alike.
    /// </summary>
    [Theory]
    [InlineData(0.849f, F.NormalGetSlapped, F.WaitingForGetSlap)]
    [InlineData(0.85f, F.MegaGetSlapped, F.WaitingForGetSlap)]
    [InlineData(0.1f, F.NormalGetSlapped, F.ReadyForSlap)]
    [InlineData(1.0f, F.MegaGetSlapped, "TauntChestThump")]
    public void A_struck_fighter_reacts_at_once_holds_until_released_then_is_ready(float power, string reaction, string from)
    {
        var duel = new Duel();
        var o = duel.O;
        if (from == F.WaitingForGetSlap) o.SetBool(F.WaitForSlap, true);
        if (from.StartsWith("Taunt", StringComparison.Ordinal))
        {
            o.SetFloat(F.ProvocationNumber, 0.4f);
            o.SetTrigger(F.Provoke);
        }
        // Gives the machine time to reach the starting state; the taunt row also needs its taunt
        // to be still playing after this half second.
        duel.World.RunFor(0.5);
        Assert.True(o.IsInState(from));
        var head = duel.Opponent.Head.Transform;
        var before = head.Rotation;

        o.SetBool(F.StartGettingSlapped, true);
        o.SetFloat(F.SlapPower, power);
        o.SetFloat(F.GetSlappedNumber, 0.3f);
        duel.World.Tick(1f / 60f);
        Assert.True(o.IsInState(reaction));
        duel.World.RunFor(0.1);
        var turned = AngleBetween(before, head.Rotation);
        Assert.True(turned > 35f, $"the head turned only {turned:F0} degrees 0.1 s after the blow");

        duel.World.RunFor(5);
        Assert.True(o.IsInState(reaction), "the reaction holds while the fighter is still being slapped");
        // The wait flag is dropped together with the slapped flag, since a ready fighter with it
        // raised moves on to waiting and the last check would fail.
        o.SetBool(F.StartGettingSlapped, false);
        o.SetBool(F.WaitForSlap, false);
        o.SetFloat(F.SlapPower, 0f);
        duel.World.Tick(1f / 60f);
        Assert.True(o.IsInState(F.ReadyForSlap));
        duel.World.RunFor(3);
        Assert.True(o.IsInState(F.ReadyForSlap));
    }

    [Fact]
    public void A_reaction_released_early_plays_out_before_the_fighter_is_ready()
    {
        var duel = new Duel();
        duel.O.SetBool(F.StartGettingSlapped, true);
        duel.O.SetFloat(F.SlapPower, 0.9f);
        duel.World.Tick(1f / 60f);
        duel.O.SetBool(F.StartGettingSlapped, false);
        // The length comes from the opponent's definition, the one that O runs. The two runs below
        // check about 0.2 s before the clip's end and then about 0.1 s after it.
        var length = F.Length(F.OpponentDefinition, F.MegaGetSlapped);
        duel.World.RunFor(length - 0.2);
        Assert.True(duel.O.IsInState(F.MegaGetSlapped));
        duel.World.RunFor(0.3);
        Assert.True(duel.O.IsInState(F.ReadyForSlap));
    }

    [Theory]
    [InlineData(0.0f, false, "TauntBeckon", F.ReadyForSlap)]
    [InlineData(0.4f, true, "TauntChestThump", F.WaitingForGetSlap)]
    [InlineData(0.5f, false, "TauntChestThump", F.ReadyForSlap)]
    [InlineData(0.8f, true, "TauntFacePull", F.WaitingForGetSlap)]
    public void A_taunt_plays_and_returns_to_the_idle_the_wait_flag_names(float number, bool waitForSlap, string taunt, string end)
    {
        var duel = new Duel();
        var p = duel.P;
        // Set before the taunt and left alone, this flag alone decides the end: true returns to
        // waiting, false to ready. The number only picks the taunt, for example 0.4 and 0.5 both
        // give the chest thump.
        p.SetBool(F.WaitForSlap, waitForSlap);
        duel.World.RunFor(0.3);
        p.SetFloat(F.ProvocationNumber, number);
        p.SetTrigger(F.Provoke);
        duel.World.Tick(1f / 60f);
        Assert.True(p.IsInState(taunt));
        Assert.True(duel.RunUntil(() => !p.IsInState(taunt), 3));
        Assert.True(p.IsInState(end));
        duel.World.RunFor(2);
        Assert.True(p.IsInState(end));
    }

    [Fact]
    public void A_slap_cuts_a_taunt_short()
    {
        var duel = new Duel();
        duel.P.SetFloat(F.ProvocationNumber, 0.7f);
        duel.P.SetTrigger(F.Provoke);
        duel.World.RunFor(0.3);
        duel.StartSlap(0.5f, 0.1f);
        // One tick must be enough, so the slap interrupts the taunt instead of waiting for its
        // clip to end.
        duel.World.Tick(1f / 60f);
        Assert.True(duel.P.IsInState(F.SlapSwing));
    }

    [Fact]
    public void The_helmet_goes_on_lands_and_the_fighter_goes_back_to_waiting_when_it_comes_off()
    {
        var duel = new Duel();
        var p = duel.P;
        var helmet = duel.Player.Helemet;
        // The shell's local height shows the drop: above 0.5 at the start, below 0.02 once landed.
        var shell = helmet.Find("Shell")!.Transform;
        // What the game's helmet operations do.
        duel.PlayerProbe.OnCall = name =>
        {
            if (name == "HelmetOn")
            {
                helmet.SetActive(true);
                helmet.Get<StateMachine>()!.Rebind();
                helmet.Get<StateMachine>()!.Enabled = true;
            }
            else if (name == "SetHelmetParent")
            {
                helmet.SetActive(false);
                duel.Player.HelmetDummy.SetActive(true);
                helmet.Get<StateMachine>()!.Enabled = false;
            }
        };
        p.SetBool(F.WaitForSlap, true);
        duel.World.RunFor(0.3);
        p.SetBool(F.Helmet, true);
        duel.World.Tick(1f / 60f);
        Assert.True(p.IsInState(F.PutOnHelmet));
        Assert.Equal(1, duel.PlayerProbe.Count("HelmetOn"));
        // HelmetOn fires during the previous tick and only then switches on the helmet's own
        // machine, so the shell's starting height is read after one more.
        duel.World.Tick(1f / 60f);
        Assert.True(shell.LocalPosition.Y > 0.5f, "the helmet starts above the head");
        duel.World.RunFor(0.5);
        Assert.True(shell.LocalPosition.Y < 0.02f, "and has landed");
        Assert.Equal(0, duel.PlayerProbe.Count("SetHelmetParent"));
        // The handover to the dummy is bracketed: not yet called about 0.53 s after the flag was
        // raised, called once by about 0.68 s.
        duel.World.RunFor(0.15);
        Assert.Equal(1, duel.PlayerProbe.Count("SetHelmetParent"));
        Assert.True(duel.Player.HelmetDummy.ActiveInHierarchy);

        duel.World.RunFor(1.5);
        Assert.True(p.IsInState(F.PutOnHelmet), "stays while the helmet flag is up");
        p.SetBool(F.Helmet, false);
        duel.World.Tick(1f / 60f);
        Assert.True(p.IsInState(F.WaitingForGetSlap));
        // Still one call, so holding the pose and leaving it did not replay the start of the clip.
        Assert.Equal(1, duel.PlayerProbe.Count("HelmetOn"));
    }

    [Fact]
    public void Extra_power_flexes_with_flames_and_a_slap_cuts_in()
    {
        var duel = new Duel();
        var p = duel.P;
        p.SetBool(F.ExtraPower, true);
        duel.World.Tick(1f / 60f);
        Assert.True(p.IsInState(F.PowerUp));
        Assert.Equal(1, duel.PlayerProbe.Count("OnFire"));
        duel.World.RunFor(0.4);
        duel.StartSlap(0.95f, 2.0f);
        duel.World.Tick(1f / 60f);
        Assert.True(p.IsInState(F.SlapSpin));
        // The flag drops while the spin is playing. OnFire fires on the flex's first tick, so a
        // count that stays at one shows the flex was not entered again.
        p.SetBool(F.ExtraPower, false);
        Assert.True(duel.RunUntil(() => p.IsInState(F.WaitingForGetSlap), 4));
        Assert.Equal(1, duel.PlayerProbe.Count("OnFire"));
    }

    [Fact]
    public void Extra_power_without_a_slap_goes_back_to_ready_once_the_flag_drops()
    {
        var duel = new Duel();
        duel.P.SetBool(F.ExtraPower, true);
        duel.World.RunFor(2);
        Assert.True(duel.P.IsInState(F.PowerUp));
        // The flex holds for as long as the flag is up, here two seconds, and ends on the first
        // tick after it drops.
        duel.P.SetBool(F.ExtraPower, false);
        duel.World.Tick(1f / 60f);
        Assert.True(duel.P.IsInState(F.ReadyForSlap));
    }

    [Fact]
    public void Waiting_never_goes_back_to_ready_by_itself()
    {
        var duel = new Duel();
        duel.P.SetBool(F.WaitForSlap, true);
        duel.World.RunFor(0.2);
        // Raising the flag leads from ready to waiting, but lowering it does not lead back; some
        // other parameter has to move the fighter on.
        duel.P.SetBool(F.WaitForSlap, false);
        duel.World.RunFor(5);
        Assert.True(duel.P.IsInState(F.WaitingForGetSlap));
    }

    [Fact]
    public void Clip_events_call_only_the_fighters_operations()
    {
        // These are the same six operations that FighterProbe implements. A new clip event needs a
        // method there and an entry here, and the opponent's clips may use only two of them.
        string[] player = ["SlapHit", "StartResetSlapParameter", "SetTransForm", "OnFire", "HelmetOn", "SetHelmetParent"];
        Assert.All(F.Definition.EventOperations, op => Assert.Contains(op, player));
        Assert.All(F.OpponentDefinition.EventOperations, op => Assert.Contains(op, new[] { "SlapHit", "SetTransForm" }));
        foreach (var def in new[] { F.Definition, F.OpponentDefinition })
        {
            foreach (var slap in F.SlapStates)
            {
                var events = def.StateNamed(slap)!.Clip!.Events;
                Assert.Single(events, e => e.Operation == "SlapHit");
                // HitTime has to agree with the event in both definitions, so moving a blow in a
                // clip means the two must still match.
                Assert.Equal(F.HitTime(slap), events.Single(e => e.Operation == "SlapHit").Time);
            }
        }
        // Checked on the player's definition only, because the opponent's operations do not
        // include this one. The reset must come in the first 0.1 s of the slap.
        Assert.All(F.SlapStates, slap =>
            Assert.Single(F.Definition.StateNamed(slap)!.Clip!.Events, e => e.Operation == "StartResetSlapParameter" && e.Time < 0.1f));
    }

    [Fact]
    public void Clips_key_only_parts_every_fighter_has_and_never_the_root()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        // Crosses every look with every state and track, so a part left out of a single figure
        // fails with the fighter, state and part named.
        foreach (var look in FighterLooks.Players.Concat(FighterLooks.Opponents.Values))
        {
            var root = FighterBuilder.Build(world, look);
            foreach (var state in F.Definition.States)
            {
                foreach (var track in state.Clip!.Tracks)
                {
                    Assert.NotEqual("", track.Target);
                    Assert.True(root.Find(track.Target) is not null, $"{look.Name}: {state.Name} keys missing part {track.Target}");
                }
            }
        }
        Assert.Equal(F.ReadyForSlap, F.Definition.DefaultState);
        Assert.Empty(F.Definition.Problems());
        Assert.Equal(1f, F.Definition.Parameters.Single(p => p.Name == "Turn").Default);
    }

    /// <summary>
    /// Gives the angle in degrees between two rotations as twice the arccosine of their dot
    /// product; a dot of about 0.954 is 35 degrees. The absolute value is needed because q and -q
    /// are the same rotation, and the cap at 1 keeps rounding from making Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, d)) * 180f / MathF.PI;
    }
}
