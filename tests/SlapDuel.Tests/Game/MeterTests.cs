/*
 * Checks how the needle's angle becomes slap power and how the meter swings, stops and restarts,
 * along with the rounding of the random tenths that the fighters use. The meter tests boot an
 * arena, stop or tick the needle, and compare StopBar's result with GlobalValues and the labels.
 * PowerFromAngle and TenthOf are also called directly with worked values, which pins their
 * rounding without a running match.
 */
using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Game;

public sealed class MeterTests
{
    /// <summary>
    /// The rows fit 17 + 18 * (1 - a / 40), rounded up, where a is the distance from the centre. At
    /// 10 degrees that is 30.5, so 31; at 39.9 it is just over 17, so 18. From 40 degrees on it
    /// stays 17, and 330 counts as 30 to the other side. The percentage is the power over 35, and
    /// extra power doubles both.
    /// </summary>
    public static TheoryData<float, bool, int, float> WorkedValues => new()
    {
        { 0f, false, 35, 1.0f },
        { 5f, false, 33, 0.943f },
        { 10f, false, 31, 0.886f },
        { 20f, false, 26, 0.743f },
        { 30f, false, 22, 0.629f },
        { 39.9f, false, 18, 0.514f },
        { 45f, false, 17, 0.486f },
        { 330f, false, 22, 0.629f },
        { 355f, false, 33, 0.943f },
        { 0f, true, 70, 2.0f },
        { 50f, false, 17, 0.486f },
        { 49.9f, false, 17, 0.486f },
        { 45f, true, 34, 0.971f },
    };

    [Theory]
    [MemberData(nameof(WorkedValues))]
    public void Stopping_the_needle_turns_its_angle_into_the_power(float z, bool extra, int power, float percentage)
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        var meter = game.Meter!;
        Assert.Equal(PowerBar.MaxCaption, meter.PowerCaption!.Text);
        if (extra) meter.IncreasePowerBar();
        // The animation is stopped first so that it cannot move the needle off the angle set on
        // the next line.
        meter._animation!.Stop();
        meter.SceneObject.Child(0)!.Transform.LocalEulerAngles = new Vector3(0, 0, z);
        Assert.Equal(power, meter.StopBar());
        Assert.Equal(power, GlobalValues.Power);
        Assert.Equal(percentage, GlobalValues.PowerPercentage, 3);
        Assert.Equal(power.ToString(System.Globalization.CultureInfo.InvariantCulture), meter.PowerText!.Text);
        // the number is no longer the most the swing gives, and the plate says so
        Assert.Equal(PowerBar.SlapCaption, meter.PowerCaption.Text);
        // Extra power lasts for one stop; StopBar uses it up.
        Assert.False(meter.ExtraPower);
    }

    /// <summary>
    /// At 20 degrees half the span is left, so int.MaxValue gives 17 + 2147483630 / 2 = 1073741832.
    /// At the centre, doubling int.MaxValue would overflow, so the result is held at int.MaxValue.
    /// </summary>
    [Theory]
    // Needle, min, max, doubled: the power.
    [InlineData(10f, 17, 35, false, 31)]
    [InlineData(0f, 17, 46, false, 46)]
    // A power edited near the top of an int stops there instead of wrapping to a slap that heals.
    [InlineData(20f, 17, int.MaxValue, false, 1_073_741_832)]
    [InlineData(0f, 17, int.MaxValue, true, int.MaxValue)]
    public void The_power_rounds_toward_the_maximum(float z, int min, int max, bool doubled, int power)
    {
        Assert.Equal(power, PowerBar.PowerFromAngle(z, min, max, doubled));
    }

    [Fact]
    public void The_needle_swings_through_the_centre_beyond_forty_degrees_both_ways()
    {
        var game = new TestGame();
        game.BootIntoArena();
        var needle = game.Meter!.SceneObject.Child(0)!;
        float min = 0, max = 0;
        var crossings = 0;
        var last = 0f;
        for (var i = 0; i < 240; i++)
        {
            game.World.Tick(TestGame.Frame);
            var z = needle.Transform.LocalEulerAngles.Z;
            // Euler angles come back as 0 to 360, so 330 is folded to -30 to give the two sides
            // opposite signs.
            var a = z > 180 ? z - 360 : z;
            min = Math.Min(min, a);
            max = Math.Max(max, a);
            // A change of sign between frames is a pass through the centre. The first frame has no
            // predecessor and is left out.
            if (i > 0 && Math.Sign(a) != Math.Sign(last)) crossings++;
            last = a;
        }
        Assert.True(max > 40 && min < -40, $"swing {min}..{max}");
        Assert.True(crossings >= 4);
    }

    [Fact]
    public void The_needle_is_moving_again_whenever_the_player_turn_comes_back()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // Follows up to three turns and stops early if the match ends, since no further turn comes
        // back then.
        for (var turn = 0; turn < 3 && !game.MatchOver; turn++)
        {
            game.SlapAt(20f);
            Assert.False(game.Meter!._animation!.IsPlaying);
            Assert.True(game.RunUntil(() => game.CanSlap || game.MatchOver), "the turn never came back");
            if (game.MatchOver) break;
            Assert.True(game.Meter._animation.IsPlaying, "frozen needle at the player's turn");
            // The stopped slap's number must give way to the maximum again, or the player would
            // read the last slap's power as the coming one's.
            Assert.Equal(GlobalValues.MaxPower.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Meter.PowerText!.Text);
            Assert.Equal(PowerBar.MaxCaption, game.Meter.PowerCaption!.Text);
        }
    }

    [Fact]
    public void The_space_key_restarts_the_swing()
    {
        var game = new TestGame();
        using var entered = game.World.Enter();
        game.BootIntoArena();
        // Stopping the bar first means that a moving needle afterwards can only come from the key.
        game.Meter!.StopBar();
        ((Platform.Services.ScriptedInput)game.Services.Input).Press(Platform.Services.Key.Space);
        game.World.Tick(TestGame.Frame);
        Assert.True(game.Meter._animation!.IsPlaying);
    }
}

public sealed class RandomTenthTests
{
    /// <summary>
    /// The value is k / 100 rounded to one decimal in single precision. 0.05 is stored slightly
    /// high and gives 0.1, while 0.35 and 0.65 are stored slightly low and give 0.3 and 0.6. 0.25
    /// is exact, and the tie goes to the even 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(4, 0f)]
    [InlineData(5, 0.1f)]
    [InlineData(25, 0.2f)]
    [InlineData(35, 0.3f)]
    [InlineData(65, 0.6f)]
    [InlineData(66, 0.7f)]
    [InlineData(250, 2.5f)]
    public void The_random_tenth_rounds_as_its_single_precision_value_says(int k, float expected)
    {
        Assert.Equal(expected, FighterVocabulary.TenthOf(k));
    }

    [Fact]
    public void A_random_tenth_up_to_0_is_always_0_and_up_to_70_covers_its_range_with_thin_ends()
    {
        // The fixed seed makes the counts the same on each run.
        var random = new GameRandom(11);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(0f, FighterVocabulary.RandomTenth(random, 0)));
        var counts = new Dictionary<float, int>();
        for (var i = 0; i < 71_000; i++)
        {
            var v = FighterVocabulary.RandomTenth(random, 70);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        Assert.Equal(8, counts.Count);
        // 71000 draws over 0 to 70 give about 1000 per number. Only 0 to 4 round to 0 and only 66
        // to 70 to 0.7, about 5000 each, while 26 to 35 give 0.3 about 10000 times.
        Assert.InRange(counts[0f], 4000, 6000);
        Assert.InRange(counts[0.7f], 4000, 6000);
        Assert.InRange(counts[0.3f], 8000, 12000);
    }
}
