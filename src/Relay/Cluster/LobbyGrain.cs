using Orleans;
using Orleans.Runtime;
using SlapDuel.Protocol;

namespace SlapDuel.Relay.Cluster;

/// <summary>
/// A lobby of the cluster: the rooms that list themselves in it, with what a random join filters
/// on. Rooms tell it when they change; it answers a random join with the fitting rooms, best first,
/// by the same rule a single node uses. Written when a room changes, so it outlives its node too.
/// </summary>
internal sealed class LobbyGrain([PersistentState("lobby", ClusterSetup.Storage)] IPersistentState<LobbyRecord> saved) : Grain, ILobbyGrain
{
    private int _cursor;

    public async Task Update(Listing listing)
    {
        var rooms = saved.State.Rooms;
        var i = rooms.FindIndex(r => r.Room == listing.Room);
        if (i >= 0 && rooms[i].Version > listing.Version) return;
        if (i >= 0) rooms[i] = listing;
        else rooms.Add(listing);
        await saved.WriteStateAsync();
    }

    public async Task Remove(string room, long version)
    {
        if (saved.State.Rooms.RemoveAll(r => r.Room == room && r.Version <= version) > 0) await saved.WriteStateAsync();
    }

    public Task<string[]> Pick(byte[] request, int count)
    {
        var key = this.GetPrimaryKeyString();
        var asker = new Session("lobby", NoReplies.Instance) { GameVersion = Keys.GameVersion(key) };
        if (RoomService.CheckRandom(asker, WireCodec.Decode<JoinRandomRequest?>(request), out var wish) != ErrorCodes.Ok) return Task.FromResult<string[]>([]);
        var fitting = saved.State.Rooms.Where(r => wish!.Fits(r.Open, true, r.Players, r.MaxPlayers, k => Value(r, k))).ToList();
        var ranked = wish!.Rank(fitting.Select(r => r.Players).ToList(), ref _cursor);
        return Task.FromResult(ranked.Take(count).Select(i => fitting[i].Room).ToArray());
    }

    private static object? Value(Listing r, string key) =>
        r.Ints.TryGetValue(key, out var n) ? n : r.Strings.TryGetValue(key, out var s) ? s : null;

    private sealed class NoReplies : IClientOutbox
    {
        public static readonly NoReplies Instance = new();
        public bool TryPost(string method, object message) => true;
        public void Drop(string reason) { }
    }
}
