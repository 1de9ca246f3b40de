/*
 * Checks the generated sound clips by measuring their samples, with no playback. Families lists
 * the length limits that drive the two theories, and Family turns a row's name into the clips to
 * measure. The facts below them look at the attack and decay of slaps, and at whether building a
 * recipe again gives the same samples.
 */
using SlapDuel.Game.Content.Sounds;
using SlapDuel.Platform.Audio;

namespace SlapDuel.Tests.Sounds;

public class SoundRecipeTests
{
    // family, shortest and longest clip in seconds
    public static TheoryData<string, double, double> Families => new()
    {
        { "slap", 0.1, 0.4 },
        { "cheer", 1.5, 3.5 },
        { "win", 0.5, 2.0 },
        { "lose", 0.8, 2.5 },
    };

    /// <summary>
    /// A new family needs a row in Families and an arm here; a name without an arm throws and fails
    /// its theory row.
    /// </summary>
    private static SoundClip[] Family(string name) => name switch
    {
        "slap" => SoundRecipes.Slaps(),
        "cheer" => SoundRecipes.Cheers(),
        "win" => SoundRecipes.Wins(),
        "lose" => SoundRecipes.Loses(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_clip_is_clean_mono_audio_of_the_right_length(string family, double shortest, double longest)
    {
        var clips = Family(family);
        // With a single clip, the pairwise test below would have nothing to compare and would
        // pass.
        Assert.True(clips.Length >= 2, $"{family}: {clips.Length} clips");
        foreach (var clip in clips)
        {
            Assert.Equal(44100, clip.SampleRate);
            Assert.InRange(clip.Seconds, shortest, longest);
            var peak = 0f;
            foreach (var v in clip.Samples)
            {
                // Tested before the peak is updated, because MathF.Max carries a NaN along and the
                // failure would no longer point to its cause.
                Assert.True(float.IsFinite(v), $"{clip.Name} holds a NaN or infinity");
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            Assert.InRange(peak, 0.3f, 0.95f);
            // No click: the first and last few samples sit at silence.
            for (var i = 0; i < 8; i++)
            {
                Assert.True(MathF.Abs(clip.Samples[i]) < 0.01f, $"{clip.Name} starts with a click at {i}");
                // Index ^1 is the last sample, hence i + 1.
                Assert.True(MathF.Abs(clip.Samples[^(i + 1)]) < 0.01f, $"{clip.Name} ends with a click at -{i + 1}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Variants_of_a_family_sound_different(string family, double shortest, double longest)
    {
        // Each row carries three values, so the method must accept the two limits it has no use
        // for.
        _ = (shortest, longest);
        var clips = Family(family);
        for (var a = 0; a < clips.Length; a++)
        {
            for (var b = a + 1; b < clips.Length; b++)
            {
                Assert.NotEqual(clips[a].Name, clips[b].Name);
                var n = Math.Min(clips[a].Samples.Length, clips[b].Samples.Length);
                double diff = 0, energy = 0;
                for (var i = 0; i < n; i++)
                {
                    var d = clips[a].Samples[i] - clips[b].Samples[i];
                    diff += d * d;
                    energy += clips[a].Samples[i] * clips[a].Samples[i];
                }
                // A copy played at 0.8 of the volume differs by 0.2 squared, 0.04 of the energy,
                // and fails; identical clips give 0 and fail too.
                Assert.True(diff > energy * 0.1, $"{clips[a].Name} and {clips[b].Name} are near copies");
            }
        }
    }

    [Fact]
    public void A_slap_is_a_sharp_hit_that_has_died_away_within_a_fifth_of_a_second()
    {
        foreach (var clip in SoundRecipes.Slaps())
        {
            var s = clip.Samples;
            var peakAt = 0;
            for (var i = 1; i < s.Length; i++)
            {
                // The strict comparison keeps the earliest of equal peaks.
                if (MathF.Abs(s[i]) > MathF.Abs(s[peakAt])) peakAt = i;
            }
            // At 44100 samples a second this allows samples 23 to 529.
            Assert.InRange(peakAt / 44100.0, 0.0005, 0.012);
            // Integer division gives sample 7350, about 0.167 s in; the clip must be at least that
            // long for AsSpan to accept it.
            var tail = s.AsSpan(44100 / 6);
            var tailPeak = 0f;
            foreach (var v in tail) tailPeak = MathF.Max(tailPeak, MathF.Abs(v));
            Assert.True(tailPeak < 0.05f, $"{clip.Name} still rings at {tailPeak}");
        }
    }

    [Fact]
    public void Recipes_are_seeded_and_built_once()
    {
        Assert.Same(SoundRecipes.Cheers(), SoundRecipes.Cheers());
        // These values must match those of the first slap in SoundRecipes; the name may differ, as
        // only samples are compared.
        var again = SoundRecipes.Slap("again", seed: 11, cutoffHz: 5200f, decaySeconds: 0.028f, thumpHz: 180f, thumpLevel: 0.55f);
        Assert.Equal(SoundRecipes.Slaps()[0].Samples, again.Samples);
    }
}
