namespace SlapDuel.Platform.Core;

/// <summary>
/// The world's one source of randomness; seeded, so a test replays the same match. It counts its
/// draws, so the seed and the count put a second generator exactly where this one stands.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    /// <summary>Draws taken since the last seeding; each takes one number from the generator.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        Draws = 0;
        _random = new Random(seed);
    }

    /// <summary>Seeds with <paramref name="seed"/> and skips <paramref name="draws"/> draws: where a generator with that history stands.</summary>
    public void Restore(int seed, long draws)
    {
        Reseed(seed);
        for (var i = 0L; i < draws; i++) _random.NextDouble();
        Draws = draws;
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        Draws++;
        return _random.Next(min, maxExclusive);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max) => min + Value * (max - min);

    public float Value
    {
        get
        {
            Draws++;
            return (float)_random.NextDouble();
        }
    }
}
