using Orleans;
using Orleans.Runtime;
using SlapDuel.Protocol;

namespace SlapDuel.Relay.Cluster;

/// <summary>
/// A lobby of the cluster: the rooms that list themselves in it, with what a random join filters
/// on. Rooms tell it when they change; it answers a random join with the fitting rooms, best first,
/// by the same rule a single node uses. Written when its rooms change (the changes of a moment
/// together, so a busy lobby writes a few times a second, not once per room), so it outlives its
/// node too.
/// </summary>
internal sealed class LobbyGrain([PersistentState("lobby", ClusterSetup.Storage)] IPersistentState<LobbyRecord> saved) : Grain, ILobbyGrain
{
    private static readonly TimeSpan WriteEvery = TimeSpan.FromMilliseconds(200);
    private int _cursor;
    private bool _dirty;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(WriteIfChanged, WriteEvery, WriteEvery);
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken) => WriteIfChanged();

    private async Task WriteIfChanged()
    {
        if (!_dirty) return;
        _dirty = false;
        try
        {
            await saved.WriteStateAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _dirty = true; // tried again on the next tick
        }
    }

    public Task Update(Listing listing)
    {
        var rooms = saved.State.Rooms;
        var i = rooms.FindIndex(r => r.Room == listing.Room);
        if (i >= 0 && rooms[i].Version > listing.Version) return Task.CompletedTask;
        if (i >= 0) rooms[i] = listing;
        else rooms.Add(listing);
        _dirty = true;
        return Task.CompletedTask;
    }

    public Task Remove(string room, long version)
    {
        if (saved.State.Rooms.RemoveAll(r => r.Room == room && r.Version <= version) > 0) _dirty = true;
        return Task.CompletedTask;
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
