/*
 * Compares two machines' log lines for one match and lets an unknown stock, written "?", match
 * whatever number stands in its place. Agree judges one pair of lines, and AssertAgree applies it
 * down two whole logs in order. The tests below pin which differences pass and which do not.
 */
using System.Text.RegularExpressions;

namespace SlapDuel.Tests.Online;

/// <summary>
/// What two machines logged of one match, compared as the machines compare their digests: a stock
/// one of them had not been told yet when the blow landed ("?") agrees with any number there.
/// </summary>
public static partial class DigestLines
{
    [GeneratedRegex(@"\?|-?\d+")]
    private static partial Regex Value();

    public static bool Agree(string mine, string theirs)
    {
        if (mine == theirs) return true;
        // Lines of other kinds must be identical. Checking one side is enough, because the masked
        // texts compared below must share this opening too.
        if (!mine.StartsWith("match digest ", StringComparison.Ordinal)) return false;
        var (a, b) = (Value().Matches(mine), Value().Matches(theirs));
        // With values masked, "helmets 0/?" and "helmets 0/2" both read "helmets #/#", so the
        // wording must match exactly. Equal masks also mean equally many values, so Zip leaves
        // none unpaired.
        return Value().Replace(mine, "#") == Value().Replace(theirs, "#")
            && a.Zip(b).All(p => p.First.Value == p.Second.Value || p.First.Value == "?" || p.Second.Value == "?");
    }

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter list and would hide a missing
    /// last line.
    /// </summary>
    public static void AssertAgree(IReadOnlyList<string> mine, IReadOnlyList<string> theirs) =>
        Assert.True(mine.Count == theirs.Count && mine.Zip(theirs).All(p => Agree(p.First, p.Second)),
            $"the machines' lines differ:\n{string.Join("\n", mine)}\n---\n{string.Join("\n", theirs)}");
}

public sealed class DigestLinesTests
{
    [Theory]
    [InlineData("match digest blow 1: health 120/15, Player slapped, helmets 0/?, x2 1/?, helmet off, x2 off", "match digest blow 1: health 120/15, Player slapped, helmets 0/2, x2 1/0, helmet off, x2 off", true)]
    [InlineData("match digest blow 1: health 120/15, Player slapped, helmets 0/2, x2 1/0, helmet off, x2 off", "match digest blow 1: health 120/15, Player slapped, helmets 0/1, x2 1/0, helmet off, x2 off", false)]
    [InlineData("match digest blow 2: health 55/15, Enemy slapped, helmets ?/?, x2 ?/?, helmet off, x2 off", "match digest blow 2: health 55/14, Enemy slapped, helmets ?/?, x2 ?/?, helmet off, x2 off", false)]
    [InlineData("match digest blow 2: health 55/15, Enemy slapped, helmets ?/?, x2 ?/?, helmet off, x2 off", "match digest blow 2: health 55/15, Player slapped, helmets ?/?, x2 ?/?, helmet off, x2 off", false)]
    [InlineData("blow: player side ?, opponent side 0", "blow: player side 5, opponent side 0", false)]
    public void A_stock_not_yet_told_agrees_with_any_and_nothing_else_is_let_pass(string mine, string theirs, bool agree)
    {
        Assert.Equal(agree, DigestLines.Agree(mine, theirs));
        // Checked both ways round, as either machine may be the one that had not been told.
        Assert.Equal(agree, DigestLines.Agree(theirs, mine));
    }
}
