/*
 * Synthesizes the slaps, cheers and jingles as arrays of samples. Four lazy fields hold the chosen
 * parameter sets; the first call to Slaps, Cheers, Wins or Loses runs the recipes of that family,
 * and later calls return the same array, so callers must not modify it. A recipe sizes a buffer,
 * fills it from the noise, filters, waves and envelopes of Synth, and hands it to Finish for
 * centring, scaling and fades. Slap and Cheer draw from one seeded generator in a fixed order, so
 * adding or moving a draw changes what follows it in the clip.
 */
using SlapDuel.Platform.Audio;
using static SlapDuel.Game.Content.Sounds.Synth;

namespace SlapDuel.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, made by code at start-up: slaps, crowd cheers, the win and lose
/// jingles. Mono, 44100 Hz, seeded so each clip comes out the same on every run. Each family
/// is built once per process and shared.
/// </summary>
public static class SoundRecipes
{
    // Formant centres (Hz) of the crowd's vowel.
    private static readonly float[] Ah = [750f, 1150f, 2600f];
    private static readonly float[] Oh = [500f, 900f, 2400f];

    /// <summary>
    /// Lazy with a factory alone is thread-safe: one thread builds while others wait. An exception
    /// in the factory is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<SoundClip[]> SlapClips = new(() =>
    [
        Slap("slap-crack", seed: 11, cutoffHz: 5200f, decaySeconds: 0.028f, thumpHz: 180f, thumpLevel: 0.55f),
        Slap("slap-smack", seed: 23, cutoffHz: 3400f, decaySeconds: 0.038f, thumpHz: 155f, thumpLevel: 0.8f),
        Slap("slap-whip", seed: 37, cutoffHz: 7000f, decaySeconds: 0.022f, thumpHz: 195f, thumpLevel: 0.4f),
    ]);

    private static readonly Lazy<SoundClip[]> CheerClips = new(() =>
    [
        Cheer("cheer-roar", seed: 101, seconds: 2.4f, claps: 220, vowel: Ah),
        Cheer("cheer-applause", seed: 202, seconds: 2.0f, claps: 320, vowel: Oh),
    ]);

    /// <summary>
    /// Steps are semitones above the root. With root 3 the fanfare starts at 440 * 2^(3/12), about
    /// 523 Hz, and its step of 12 ends an octave higher, near 1047 Hz.
    /// </summary>
    private static readonly Lazy<SoundClip[]> WinClips = new(() =>
    [
        Win("win-fanfare", rootFromA4: 3, steps: [0, 4, 7, 12], noteSeconds: 0.11f, square: 0.6f),
        Win("win-sparkle", rootFromA4: -2, steps: [0, 4, 7, 12, 16], noteSeconds: 0.09f, square: 0.35f),
    ]);

    private static readonly Lazy<SoundClip[]> LoseClips = new(() =>
    [
        Lose("lose-slide", startFromA4: -2, steps: [0, -1, -2, -3], noteSeconds: 0.3f, bendSemitones: -5f),
        Lose("lose-droop", startFromA4: 1, steps: [0, -3, -5], noteSeconds: 0.26f, bendSemitones: -7f),
    ]);

    public static SoundClip[] Slaps() => SlapClips.Value;
    public static SoundClip[] Cheers() => CheerClips.Value;
    public static SoundClip[] Wins() => WinClips.Value;
    public static SoundClip[] Loses() => LoseClips.Value;

    /// <summary>A crack of low-passed noise (3 ms attack, about 100 ms of decay) over a short low thump.</summary>
    public static SoundClip Slap(string name, uint seed, float cutoffHz, float decaySeconds, float thumpHz, float thumpLevel)
    {
        // 0.22 s gives 9702 samples, long enough for both envelopes to die away before the closing
        // fade.
        var s = new float[Samples(0.22)];
        var noise = new Noise(seed);
        var body = new LowPass(cutoffHz);
        var rumble = new LowPass(cutoffHz * 0.25f);
        const float attack = 0.003f;
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var n = noise.Next();
            var bright = body.Step(n);
            var dark = rumble.Step(n);
            // Both filters hear the same noise. Well below the rumble cutoff they cancel to a gain
            // near 1.6 - 0.6 = 1, while between the two cutoffs the gain rises toward 1.6, which
            // gives the crack its edge.
            var crack = (bright * 1.6f - dark * 0.6f) * AttackDecay(t, attack, decaySeconds);
            // The thump: a sine dropping a little in pitch, gone within about 80 ms.
            var hz = thumpHz * (1f + 0.35f * MathF.Exp(-t / 0.012f));
            // The phase counts cycles and is summed step by step because the pitch keeps changing;
            // multiplying the current pitch by t would bend the sweep wrongly.
            phase += hz / Rate;
            var thump = MathF.Sin((float)(2 * Math.PI * phase)) * AttackDecay(t, 0.002f, 0.022f) * thumpLevel;
            s[i] = crack + thump;
        }
        // Finish scales to a fixed peak, so the factors above set the balance of crack and thump,
        // not the final loudness.
        return new SoundClip(name, Finish(s, fadeInSeconds: 0.001f, fadeOutSeconds: 0.02f));
    }

    /// <summary>A crowd: short filtered claps scattered in time plus a vowel-coloured roar, swelling in and fading out.</summary>
    public static SoundClip Cheer(string name, uint seed, float seconds, int claps, float[] vowel)
    {
        var s = new float[Samples(seconds)];
        var noise = new Noise(seed);
        // Rises over the first 0.45 s and falls over the last 45 percent. A 2.4 s cheer is at full
        // level from 0.45 s to 1.32 s.
        float Swell(float t) => Smooth(t / 0.45f) * Smooth((seconds - t) / (seconds * 0.45f));

        // Claps: each a 6–14 ms band-passed burst; more of them where the swell is loud.
        var placed = 0;
        // Rejection sampling: a random time is kept with a chance equal to the swell there, and
        // rejected draws do not count, so exactly the requested number is placed. The clip must be
        // well over 0.03 s long for the range of times to make sense.
        while (placed < claps)
        {
            var at = noise.Range(0f, seconds - 0.03f);
            if (noise.Unit() > Swell(at)) continue;
            placed++;
            var start = Samples(at);
            var length = Samples(noise.Range(0.006f, 0.014f));
            var filter = new BandPass(noise.Range(900f, 2600f), 1.2f);
            var level = noise.Range(0.25f, 1f);
            // Runs to three times the nominal length because the decay constant is length / 2.5;
            // by then the level is near e^-7.5, below a thousandth. The second test cuts claps
            // that would pass the end of the buffer.
            for (var j = 0; j < length * 3 && start + j < s.Length; j++)
            {
                var t = j / (float)Rate;
                s[start + j] += filter.Step(noise.Next()) * level * AttackDecay(t, 0.0008f, length / (float)Rate / 2.5f);
            }
        }

        // The roar: noise and a few buzzing voices through a formant bank, slowly breathing.
        var formants = new BandPass[vowel.Length];
        // A q of 5 gives a band about a fifth of its centre wide, so 750 Hz passes roughly 150 Hz.
        for (var f = 0; f < vowel.Length; f++) formants[f] = new BandPass(vowel[f], 5f);
        const int voices = 7;
        var pitch = new float[voices];
        var phases = new double[voices];
        var wobble = new float[voices];
        for (var v = 0; v < voices; v++)
        {
            pitch[v] = noise.Range(170f, 330f);
            wobble[v] = noise.Range(3f, 6f);
        }
        var air = new LowPass(3000f);
        // A random starting angle for the slow loudness wave, so cheers do not breathe in step.
        var breath = noise.Range(0f, 6f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var source = air.Step(noise.Next()) * 0.9f;
            for (var v = 0; v < voices; v++)
            {
                // Voices rise a little as the crowd gets going.
                var hz = pitch[v] * (1f + 0.12f * Smooth(t / 0.8f)) * (1f + 0.015f * MathF.Sin(2f * MathF.PI * wobble[v] * t));
                phases[v] += hz / Rate;
                source += Saw(phases[v]) * 0.12f;
            }
            var roar = 0f;
            // BandPass is a mutable struct, so Step must be called on the array element itself;
            // stepping a copy would lose the filter's memory. Dividing by f + 1 makes the first
            // formant the strongest.
            for (var f = 0; f < formants.Length; f++) roar += formants[f].Step(source) / (f + 1);
            var life = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 1.7f * t + breath);
            // The buffer already holds the claps, so this mixes them with the roar and must not
            // simply overwrite them.
            s[i] = s[i] * 0.55f + roar * 1.6f * life;
            // Claps feel the swell twice, through their density above and through their level
            // here.
            s[i] *= Swell(t);
        }
        return new SoundClip(name, Finish(s, peak: 0.8f, fadeInSeconds: 0.01f, fadeOutSeconds: 0.05f));
    }

    /// <summary>A rising major arpeggio on a square/triangle blend, the top note held with a little vibrato.</summary>
    public static SoundClip Win(string name, int rootFromA4, int[] steps, float noteSeconds, float square)
    {
        var hold = 0.45f;
        // The last note starts after steps.Length - 1 note lengths. For the fanfare that is 0.33
        // s, plus 0.45 s of hold and 0.05 s of room, 0.83 s in all.
        var total = noteSeconds * (steps.Length - 1) + hold + 0.05f;
        var s = new float[Samples(total)];
        for (var n = 0; n < steps.Length; n++)
        {
            var last = n == steps.Length - 1;
            var start = n * noteSeconds;
            // Earlier notes ring for 1.6 note lengths and overlap the next one, which is why
            // samples are added into the buffer.
            var length = last ? hold : noteSeconds * 1.6f;
            var hz = NoteHz(rootFromA4 + steps[n]);
            double phase = 0;
            var from = Samples(start);
            for (var i = 0; i < Samples(length) && from + i < s.Length; i++)
            {
                var t = i / (float)Rate;
                // Vibrato of 0.6 percent at 6 Hz, eased in over 0.15 s so the top note starts on
                // pitch.
                var vibrato = last ? 1f + 0.006f * MathF.Sin(2f * MathF.PI * 6f * t) * Smooth(t / 0.15f) : 1f;
                phase += hz * vibrato / Rate;
                var tone = SoftSquare(phase) * square + Triangle(phase) * (1f - square);
                var env = last
                    ? AttackDecay(t, 0.006f, 0.35f) * Smooth((length - t) / 0.08f)
                    : AttackDecay(t, 0.005f, noteSeconds * 0.7f) * Smooth((length - t) / 0.02f);
                s[from + i] += tone * env * 0.5f;
            }
        }
        return new SoundClip(name, Finish(s, fadeInSeconds: 0.003f, fadeOutSeconds: 0.03f));
    }

    /// <summary>A falling line; its last note bends down and wobbles out.</summary>
    public static SoundClip Lose(string name, int startFromA4, int[] steps, float noteSeconds, float bendSemitones)
    {
        var last = 0.8f;
        var total = noteSeconds * (steps.Length - 1) + last + 0.05f;
        var s = new float[Samples(total)];
        var mellow = new LowPass(1800f);
        // One phase and one filter run through the whole line, so the wave does not restart when
        // the note changes.
        double phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            // The clamp keeps the last note sounding past its nominal slot: with four 0.3 s notes,
            // t = 1.4 gives 4 and is held at 3.
            var n = Math.Min(steps.Length - 1, (int)(t / noteSeconds));
            var noteStart = n * noteSeconds;
            var local = t - noteStart;
            var semis = (float)(startFromA4 + steps[n]);
            var isLast = n == steps.Length - 1;
            if (isLast)
            {
                // The bend grows over the whole last note, while a wobble of up to 0.35 semitones
                // at 5 Hz fades in during its first 0.2 s.
                semis += bendSemitones * Smooth(local / last) + 0.35f * MathF.Sin(2f * MathF.PI * 5f * local) * Smooth(local / 0.2f);
            }
            // Plays an octave below the given start: -2 becomes -14 semitones, about 196 Hz.
            phase += NoteHz(semis - 12) / Rate;
            var tone = Triangle(phase) * 0.7f + SoftSquare(phase) * 0.3f;
            var length = isLast ? last : noteSeconds;
            // Falls to zero at the end of each note, so the pitch steps happen in silence. Smooth
            // clamps negative values, which leaves the final 0.05 s with no new tone.
            var env = Smooth(local / 0.012f) * Smooth((length - local) / (isLast ? 0.25f : 0.03f));
            s[i] = mellow.Step(tone * env);
        }
        return new SoundClip(name, Finish(s, fadeInSeconds: 0.003f, fadeOutSeconds: 0.03f));
    }
}
