using System.Globalization;

namespace SlapDuel.Game.Screens;

/// <summary>
/// The screen's numbers as text, each small one made once per process: health and damage
/// numbers change on every blow and every step of a bar's fall.
/// </summary>
internal static class NumberText
{
    private const int Kept = 4096;
    private static readonly string?[] Plain = new string?[Kept];
    private static readonly string?[] Negated = new string?[Kept];

    static NumberText()
    {
        // Those a match shows, ready before the first blow.
        for (var i = 0; i < 1024; i++)
        {
            Plain[i] = i.ToString(CultureInfo.InvariantCulture);
            Negated[i] = "-" + Plain[i];
        }
    }

    /// <summary>The number in plain decimal without separators.</summary>
    public static string Of(int v) =>
        (uint)v < Kept ? Plain[v] ??= v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number after a minus sign, as a damage number shows it.</summary>
    public static string Minus(int v) => (uint)v < Kept ? Negated[v] ??= "-" + Of(v) : "-" + Of(v);
}
