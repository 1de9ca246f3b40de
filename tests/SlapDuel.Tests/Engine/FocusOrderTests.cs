using System.Numerics;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Engine;

public class FocusOrderTests
{
    // Two buttons side by side over a third, and a column of two on the left whose top one sits
    // 20 px lower than the pair: near enough to read as the same row.
    //
    //   3 (150,520)   0 (400,500)   1 (700,500)
    //                       2 (560,600)
    //   4 (150,640)
    private static readonly Vector2[] Panel =
    [
        new(400, 500), new(700, 500), new(560, 600), new(150, 520), new(150, 640),
    ];

    // from (-1: no focus yet), move, where the focus lands
    [Theory]
    [InlineData(0, FocusMove.Right, 1)]
    [InlineData(1, FocusMove.Left, 0)]
    [InlineData(1, FocusMove.Right, 1)]   // nothing further right: it stays
    [InlineData(0, FocusMove.Down, 2)]    // straight below-right beats the far-left one below
    [InlineData(1, FocusMove.Down, 2)]
    [InlineData(2, FocusMove.Up, 1)]      // the one less far to the side
    [InlineData(0, FocusMove.Left, 3)]
    [InlineData(3, FocusMove.Down, 4)]
    [InlineData(4, FocusMove.Up, 3)]
    [InlineData(3, FocusMove.Up, 3)]      // 0 is only 20 px higher, the same row: nothing above, it stays
    [InlineData(3, FocusMove.Right, 0)]   // the same row, not the nearer one below
    [InlineData(-1, FocusMove.Down, 3)]   // no focus: the first in reading order
    [InlineData(-1, FocusMove.Up, 4)]     // no focus, going back: the last
    [InlineData(-1, FocusMove.Next, 3)]
    [InlineData(-1, FocusMove.Previous, 4)]
    // Tab walks rows top to bottom, left to right (3, 0 and 1 share a row), and wraps around.
    [InlineData(3, FocusMove.Next, 0)]
    [InlineData(0, FocusMove.Next, 1)]
    [InlineData(1, FocusMove.Next, 2)]
    [InlineData(2, FocusMove.Next, 4)]
    [InlineData(4, FocusMove.Next, 3)]
    [InlineData(3, FocusMove.Previous, 4)]
    [InlineData(2, FocusMove.Previous, 1)]
    public void Focus_moves_to_the_button_that_way(int from, FocusMove move, int expected) =>
        Assert.Equal(expected, FocusOrder.Step(Panel, from, move));

    [Fact]
    public void A_staircase_of_buttons_reads_in_rows_that_start_at_their_highest_button()
    {
        // Each step is within a row's slack of the one before it, but the third is too far below the first.
        Vector2[] stairs = [new(300, 100), new(100, 120), new(200, 140), new(50, 150)];
        Assert.Equal([1, 0, 3, 2], FocusOrder.ReadingOrder(stairs));
    }

    [Fact]
    public void No_buttons_no_focus_and_one_button_keeps_it()
    {
        Assert.Equal(-1, FocusOrder.Step([], -1, FocusMove.Next));
        foreach (var move in Enum.GetValues<FocusMove>()) Assert.Equal(0, FocusOrder.Step([new(640, 360)], 0, move));
    }
}
