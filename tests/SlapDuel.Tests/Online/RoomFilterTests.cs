/*
 * Checks the text filters that pick rooms, with no relay running. A valid text is parsed and its
 * filter is handed Room, a lookup that plays one room's listed properties and gives null for a
 * property not listed. An invalid text must give no filter and a message holding a given fragment.
 * The last test does the same for texts that are well formed but too big.
 */
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

public class RoomFilterTests
{
    // a room listing C0 = 1, C2 = 5 and Map = 'dock'; anything else is not listed
    private static object? Room(string key) => key switch
    {
        "C0" => 1L,
        "C2" => 5L,
        "Map" => "dock",
        _ => null,
    };

    [Theory]
    [InlineData("C0 = 1", true)]
    [InlineData("c0 = 1", false)] // property names are exact
    [InlineData("C0 = 2", false)]
    [InlineData("C0 <> 2", true)]
    [InlineData("C2 > 4 AND C2 < 6", true)]
    [InlineData("C2 >= 5 and C2 <= 5", true)]
    [InlineData("C2 > 5 OR C0 = 1", true)]
    [InlineData("NOT C0 = 1", false)]
    [InlineData("NOT (C0 = 2 OR C2 = 4)", true)]
    [InlineData("(C0 = 1 AND (C2 = 5 OR C2 = 6))", true)]
    [InlineData("1 = C0", true)]
    [InlineData("4 < C2", true)]
    [InlineData("Map = 'dock'", true)]
    [InlineData("Map < 'e'", true)]
    [InlineData("Map = 'it''s'", false)]
    [InlineData("C0 = -1", false)]
    // an unlisted property is unknown: it matches nothing, and neither does its negation
    [InlineData("C1 = 1", false)]
    [InlineData("NOT C1 = 1", false)]
    [InlineData("C1 = 1 OR C0 = 1", true)]
    [InlineData("C1 <> 1 AND C0 = 1", false)]
    // a type mismatch is unknown too
    [InlineData("C0 = '1'", false)]
    [InlineData("Map = 1", false)]
    public void Valid_filters_match_as_expected(string text, bool expected)
    {
        // Parse gives either a filter or an error, so both are checked before matching. For "C2 >
        // 5 OR C0 = 1" the lookup yields 5 and 1: the left side is false, the right side true, and
        // the room matches.
        var filter = RoomFilter.Parse(text, out var error);
        Assert.Null(error);
        Assert.NotNull(filter);
        Assert.Equal(expected, filter.Matches(Room));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("C0", "operator")]
    [InlineData("C0 =", "expected a value")]
    [InlineData("C0 == 1", "expected an integer or a quoted string")]
    [InlineData("C0 != 1", "'!' is not allowed")]
    [InlineData("C0 = 1;", "';' is not allowed")]
    [InlineData("C0 = 1; DROP TABLE rooms", "';' is not allowed")]
    [InlineData("C0 = 1 --", "'-' is not allowed")]
    [InlineData("C0 LIKE 'a%'", "operator")]
    [InlineData("C0 IN (1, 2)", "operator")]
    [InlineData("C0 = 1.5", "whole numbers")]
    [InlineData("C0 = 99999999999", "out of range")]
    [InlineData("C0 = \"x\"", "'\"' is not allowed")]
    [InlineData("C0 = 'open", "not closed")]
    [InlineData("(C0 = 1", "expected ')'")]
    [InlineData("C0 = 1)", "unexpected ')'")]
    [InlineData("C0 = 1 AND", "ends too early")]
    [InlineData("C0 = C2", "expected an integer or a quoted string")]
    [InlineData("1 = 1", "expected a property name")]
    [InlineData("C0 = 1 C2 = 5", "unexpected 'C2'")]
    [InlineData("ABCDEFGHIJKLMNOPQ = 1", "too long")]
    public void Invalid_filters_fail_with_a_clear_message(string text, string expectedPart)
    {
        var filter = RoomFilter.Parse(text, out var error);
        Assert.Null(filter);
        Assert.NotNull(error);
        Assert.Contains(expectedPart, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Deep_or_long_filters_are_refused()
    {
        // Twenty brackets on each side of one valid term make only 46 characters, so the depth is
        // what gets reported.
        Assert.Null(RoomFilter.Parse(new string('(', 20) + "C0 = 1" + new string(')', 20), out var deep));
        Assert.Contains("nests too deeply", deep);
        // Forty terms of 6 characters and 39 joints of 4 make 396 characters. There are too many
        // terms as well, but the length is what gets reported.
        Assert.Null(RoomFilter.Parse(string.Join(" OR ", Enumerable.Repeat("C0 = 1", 40)), out var longOne));
        Assert.Contains("longer than", longOne);
        // Without inner spaces, 17 terms take 68 + 64 = 132 characters, which passes the length
        // limit and reaches the limit on terms.
        Assert.Null(RoomFilter.Parse(string.Join(" OR ", Enumerable.Repeat("C0=1", 17)), out var many));
        Assert.Contains("too many terms", many);
    }
}
