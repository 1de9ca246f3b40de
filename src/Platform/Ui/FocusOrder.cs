using System.Numerics;

namespace SlapDuel.Platform.Ui;

public enum FocusMove { Up, Down, Left, Right, Next, Previous }

/// <summary>
/// Where the focus goes from one button to the next, by the buttons' centres on the canvas.
/// Arrows go to the nearest button that way (a button straight ahead beats a nearer one off to
/// the side) and stop at the edge; Tab and Shift+Tab walk reading order and wrap around.
/// </summary>
public static class FocusOrder
{
    /// <summary>Centres closer than this in height read as one row.</summary>
    public const float RowTolerance = 24f;

    /// <summary>The index the focus moves to; from no focus (-1) it enters at the first or last button.</summary>
    public static int Step(IReadOnlyList<Vector2> centres, int current, FocusMove move)
    {
        if (centres.Count == 0) return -1;
        if (current < 0 || current >= centres.Count)
        {
            var order = ReadingOrder(centres);
            return move is FocusMove.Previous or FocusMove.Up or FocusMove.Left ? order[^1] : order[0];
        }
        switch (move)
        {
            case FocusMove.Next:
            case FocusMove.Previous:
            {
                var order = ReadingOrder(centres);
                var at = Array.IndexOf(order, current);
                var step = move == FocusMove.Next ? 1 : order.Length - 1;
                return order[(at + step) % order.Length];
            }
            default:
                return Nearest(centres, current, move);
        }
    }

    /// <summary>
    /// Indexes top to bottom by rows, then left to right. A row starts at its highest button and
    /// takes every button within <see cref="RowTolerance"/> below it.
    /// </summary>
    public static int[] ReadingOrder(IReadOnlyList<Vector2> centres)
    {
        var order = new int[centres.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var byY = centres[a].Y.CompareTo(centres[b].Y);
            return byY != 0 ? byY : a.CompareTo(b);
        });
        var rowStart = 0;
        for (var i = 1; i <= order.Length; i++)
        {
            if (i < order.Length && centres[order[i]].Y - centres[order[rowStart]].Y <= RowTolerance) continue;
            Array.Sort(order, rowStart, i - rowStart, Comparer<int>.Create((a, b) =>
            {
                var byX = centres[a].X.CompareTo(centres[b].X);
                return byX != 0 ? byX : a.CompareTo(b);
            }));
            rowStart = i;
        }
        return order;
    }

    private static int Nearest(IReadOnlyList<Vector2> centres, int current, FocusMove move)
    {
        var from = centres[current];
        var best = current;
        var bestScore = float.MaxValue;
        for (var i = 0; i < centres.Count; i++)
        {
            if (i == current) continue;
            var d = centres[i] - from;
            var (ahead, aside) = move switch
            {
                FocusMove.Up => (-d.Y, d.X),
                FocusMove.Down => (d.Y, d.X),
                FocusMove.Left => (-d.X, d.Y),
                _ => (d.X, d.Y),
            };
            // Only what lies that way, beyond a row's slack, counts.
            if (ahead <= RowTolerance) continue;
            var score = ahead + 2f * MathF.Abs(aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}
