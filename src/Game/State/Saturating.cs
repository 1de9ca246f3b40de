namespace SlapDuel.Game.State;

/// <summary>
/// Sums and products of saved numbers that stop at the ends of an int instead of wrapping:
/// a hand-edited file may hold coins near the top or an absurd level.
/// </summary>
public static class Saturating
{
    public static int Add(int a, long b) => Clamp(a + b);

    /// <summary>A reward or price: never below zero, never past the top.</summary>
    public static int Amount(int a, int b)
    {
        var product = (long)a * b;
        return product < 0 ? 0 : product > int.MaxValue ? int.MaxValue : (int)product;
    }

    private static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
