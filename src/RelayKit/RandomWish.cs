using SlapDuel.Protocol;

namespace SlapDuel.Relay;

/// <summary>
/// What a random join asks for, checked and parsed: which rooms fit it, and which of the fitting
/// ones it takes. One rule for a single node's rooms and for a cluster's lobby.
/// </summary>
internal sealed class RandomWish(LobbyKey lobby, int maxPlayers, MatchMode mode, Dictionary<string, object> expected, RoomFilter? filter)
{
    public LobbyKey Lobby => lobby;

    public bool Fits(bool open, bool visible, int players, int max, Func<string, object?> listed)
    {
        if (!open || !visible || players >= max) return false;
        if (maxPlayers > 0 && max != maxPlayers) return false;
        foreach (var (key, value) in expected)
        {
            if (!Equals(listed(key), value)) return false;
        }
        return filter is null || filter.Matches(listed);
    }

    /// <summary>The candidates' indexes, best first; <paramref name="players"/> gives each one's player count, oldest room first.</summary>
    public int[] Rank(IReadOnlyList<int> players, ref int cursor)
    {
        var order = Enumerable.Range(0, players.Count).ToArray();
        if (order.Length == 0) return order;
        switch (mode)
        {
            case MatchMode.SerialMatching:
                var first = cursor++ % order.Length;
                return [.. order.Skip(first), .. order.Take(first)];
            case MatchMode.RandomMatching:
                Random.Shared.Shuffle(order);
                return order;
            default:
                // fill the fullest room first; among equals, the oldest (the sort is stable)
                return [.. order.OrderByDescending(i => players[i])];
        }
    }

    public int Choose(IReadOnlyList<int> players, ref int cursor) => Rank(players, ref cursor)[0];
}
