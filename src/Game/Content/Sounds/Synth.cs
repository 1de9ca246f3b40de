namespace SlapDuel.Game.Content.Sounds;

/// <summary>Small building blocks for sounds made by code: noise, filters, waves, envelopes.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const float Peak = 0.9f;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>A xorshift generator: the same seed gives the same sound on every machine.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public uint NextUInt()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        /// <summary>Uniform in -1 up to 1.</summary>
        public float Next() => (NextUInt() >> 8) / 8388608f - 1f;

        /// <summary>Uniform in 0 up to 1.</summary>
        public float Unit() => (NextUInt() >> 8) / 16777216f;

        public float Range(float low, float high) => low + (high - low) * Unit();
    }

    /// <summary>One-pole low-pass.</summary>
    public struct LowPass(float cutoffHz)
    {
        private readonly float _a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);
        private float _y;

        public float Step(float x) => _y += _a * (x - _y);
    }

    /// <summary>Two-pole band-pass (constant peak gain).</summary>
    public struct BandPass
    {
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public BandPass(float centreHz, float q)
        {
            var w = 2f * MathF.PI * centreHz / Rate;
            var alpha = MathF.Sin(w) / (2f * q);
            var a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0;
            _a2 = (1f - alpha) / a0;
            _x1 = _x2 = _y1 = _y2 = 0f;
        }

        public float Step(float x)
        {
            var y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    public static float Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    public static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase)) - 1);

    /// <summary>A softened square: odd harmonics rolled off, so the jingles do not buzz.</summary>
    public static float SoftSquare(double phase) => MathF.Tanh(3f * MathF.Sin((float)(2 * Math.PI * (phase - Math.Floor(phase)))));

    /// <summary>Attack up, then exponential decay with time constant <paramref name="tau"/> (seconds).</summary>
    public static float AttackDecay(float t, float attack, float tau) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    public static float NoteHz(float semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Removes any offset, scales the loudest sample to <paramref name="peak"/> and fades both ends.</summary>
    public static float[] Finish(float[] s, float peak = Peak, float fadeInSeconds = 0.002f, float fadeOutSeconds = 0.012f)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        var max = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(s[i]));
        }
        var gain = max > 1e-9f ? peak / max : 0f;
        var fadeIn = Math.Min(s.Length / 2, Samples(fadeInSeconds));
        var fadeOut = Math.Min(s.Length / 2, Samples(fadeOutSeconds));
        for (var i = 0; i < s.Length; i++)
        {
            var g = gain;
            if (i < fadeIn) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
            var fromEnd = s.Length - 1 - i;
            if (fromEnd < fadeOut) g *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / fadeOut);
            s[i] *= g;
        }
        return s;
    }
}
