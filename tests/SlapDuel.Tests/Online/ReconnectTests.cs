/*
 * Checks what two game clients see and run when the link of one of them breaks, and how that
 * differs from leaving on purpose. Pair builds the common start: both peers in room "4711" with
 * the arena loaded, one of them connected through a FaultProxy. A test then cuts the proxy or
 * leaves, makes numbered calls on either side, and lets RunUntil run the named peers until a
 * condition holds or time runs out. The assertions read what the peers recorded, which is Events
 * for the room's news and Controller.Seen for the calls that ran. The length of a cut only has
 * meaning next to the grace window and log size of the relay in use.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Platform.Network;
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>Two clients in a room while the link of one is cut by a proxy on loopback, for less and for more than the grace window.</summary>
public sealed class ReconnectTests : IAsyncLifetime
{
    /// <summary>
    /// Filled in the order proxy, a, b by Pair and emptied backwards, so the clients are gone
    /// before the proxy that carries one of them.
    /// </summary>
    private readonly List<IAsyncDisposable> _owned = [];
    private RelayHandle _relay = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, and the real one is read from the handle's Address.
    /// The 20 s window outlasts the 10 s cuts made against this relay.
    /// </summary>
    public async Task InitializeAsync() => _relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { ReconnectGraceSeconds = 20 });

    public async Task DisposeAsync()
    {
        // Called as a static method because List has a Reverse of its own that turns the list
        // around in place and returns nothing to loop over.
        foreach (var o in Enumerable.Reverse(_owned)) await o.DisposeAsync();
        await _relay.DisposeAsync();
    }

    /// <summary>A makes room "4711" and B joins it; the one named goes through a proxy that can cut its link. Both end in the arena.</summary>
    private async Task<(OnlinePeer A, OnlinePeer B, FaultProxy Proxy)> Pair(RelayHandle relay, bool cutMaster)
    {
        var proxy = new FaultProxy(relay.Address);
        _owned.Add(proxy);
        // Player a makes the room and so becomes actor 1 and master. Sending a through the proxy
        // is therefore what cuts the master; otherwise b, actor 2, is the one cut.
        var a = new OnlinePeer(cutMaster ? proxy.Address : relay.Address, "a");
        var b = new OnlinePeer(cutMaster ? relay.Address : proxy.Address, "b");
        _owned.Add(a);
        _owned.Add(b);
        await a.ConnectNow(b);
        await b.ConnectNow(a);
        a.Network.CreateRoom("4711", new RoomSpec { MaxPlayers = 2 });
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("joined"), a, b));
        b.Network.JoinRoom("4711");
        // Waits for both views of the join, since b can know it is in before a has been told.
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("joined") && a.Heard("entered 2"), a, b));
        a.Network.LoadSceneForRoom(OnlinePeer.Arena);
        // The calls of the tests go to the controller of the arena, so neither side may start
        // before both have that scene.
        Assert.True(await OnlinePeer.RunUntil(() => a.World.ActiveScene.Index == OnlinePeer.Arena && b.World.ActiveScene.Index == OnlinePeer.Arena, a, b));
        await Task.Yield();
        return (a, b, proxy);
    }

    /// <summary>
    /// Picks one series out of all calls that ran: with first = 100, "Count 103" is kept, and
    /// "Count 200" and "SlapPlayer" are not. The query is lazy, so a condition that uses it reads
    /// Seen afresh at each check. Entries must have at least the six characters of "Count ", or the
    /// slice throws.
    /// </summary>
    private static IEnumerable<string> From(OnlinePeer p, int first) =>
        p.Controller.Seen.Where(s => int.TryParse(s.AsSpan("Count ".Length), out var n) && n >= first && n < first + 100);

    private static string Story(params OnlinePeer[] peers) => string.Join(" | ", peers.Select(p =>
        $"{p.Name}: {string.Join(", ", p.Events)}; ran {string.Join(", ", p.Controller.Seen)}; errors {string.Join(", ", p.Log.Errors)}"));

    /// <summary>
    /// Relies on Times and Seen having matching indexes, and takes the first occurrence of each
    /// call. Both must have run already, as IndexOf gives -1 for a missing one and the indexer then
    /// throws.
    /// </summary>
    private static long RanApart(OnlinePeer p, string first, string second) =>
        p.Controller.Times[p.Controller.Seen.IndexOf(second)] - p.Controller.Times[p.Controller.Seen.IndexOf(first)];

    /// <summary>
    /// All three cuts are shorter than the 20 s window, so the seat has to survive each of them.
    /// The last case cuts the master, who must still be master afterwards.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(10, false)]
    [InlineData(10, true)]
    public async Task A_cut_is_bridged_and_every_call_arrives_once_in_its_senders_order(int seconds, bool cutMaster)
    {
        var (a, b, proxy) = await Pair(_relay, cutMaster);
        var (cut, other) = cutMaster ? (a, b) : (b, a);
        // Read before the cut, because the test ends by showing that this token no longer opens
        // the seat.
        var token = cut.Network.ResumeToken;
        // Shows that the link works before it is cut, and is also the first of the eleven calls
        // 100 to 110 counted at the end.
        other.ControllerView.CallAll("Count", 100);
        var wait = TimeSpan.FromSeconds(30);
        Assert.True(await OnlinePeer.RunUntil(() => cut.Controller.Seen.Contains("Count 100"), wait, a, b));

        proxy.Cut(TimeSpan.FromSeconds(seconds));
        // the other plays on; its calls wait for the one that is gone
        for (var i = 1; i < 10; i++)
        {
            other.ControllerView.CallAll("Count", 100 + i);
            // A condition that is never true makes this a plain pause in which both worlds keep
            // running. It falls after calls 103, 106 and 109, and the gap after 103 is measured
            // later.
            if (i % 3 == 0) await OnlinePeer.RunUntil(() => false, TimeSpan.FromMilliseconds(400), a, b);
        }
        Assert.True(await OnlinePeer.RunUntil(() => cut.Heard("lost"), wait, a, b), string.Join(", ", cut.Events));
        // While its link is down the client still counts as in the room; only the reconnecting
        // flag tells the two states apart.
        Assert.True(cut.Network.InRoom && cut.Network.IsReconnecting);
        Assert.True(await OnlinePeer.RunUntil(() => other.Heard($"away {cut.Network.LocalPlayer!.ActorNumber}"), wait, a, b), string.Join(", ", other.Events));
        Assert.Equal([cut.Network.LocalPlayer!.ActorNumber], other.Network.AwayPlayers.Select(p => p.ActorNumber));
        // and the one that is gone plays its own part, which waits for the relay
        for (var i = 0; i < 5; i++)
        {
            // Makes calls 200 to 204 while the link is down. The pause is 500 ms after 201 and 20
            // ms after the others, which gives the second measured gap.
            cut.ControllerView.CallAll("Count", 200 + i);
            await OnlinePeer.RunUntil(() => false, TimeSpan.FromMilliseconds(i == 1 ? 500 : 20), a, b);
        }

        // The limit grows with the cut: 22 s for the short one and 30 s for the long ones.
        var all = TimeSpan.FromSeconds(seconds + 20);
        Assert.True(await OnlinePeer.RunUntil(() => cut.Heard("reconnected") && From(cut, 100).Count() >= 10 && From(other, 200).Count() >= 5, all, a, b),
            $"{string.Join(", ", cut.Events)} | {string.Join(", ", cut.Log.Errors)}");
        // One more call from each side after the return shows that new calls queue up behind the
        // ones held back, which makes 11 and 6 in total.
        other.ControllerView.CallAll("Count", 110);
        cut.ControllerView.CallAll("Count", 205);
        Assert.True(await OnlinePeer.RunUntil(() => From(cut, 100).Count() == 11 && From(other, 200).Count() == 6, wait, a, b), Story(a, b));
        // Leaves time for a late duplicate to show itself before the lists are compared.
        await OnlinePeer.RunUntil(() => false, TimeSpan.FromMilliseconds(300), a, b);

        // nothing lost, nothing doubled, each sender's order kept on both machines
        foreach (var p in new[] { a, b })
        {
            // Checked on both machines, since CallAll also runs on its sender and the sender's own
            // list must match the receiver's.
            Assert.True(From(p, 100).SequenceEqual(Enumerable.Range(100, 11).Select(n => "Count " + n)), Story(a, b));
            Assert.True(From(p, 200).SequenceEqual(Enumerable.Range(200, 6).Select(n => "Count " + n)), Story(a, b));
            Assert.Equal(0, p.Network.GapsSeen);
            Assert.DoesNotContain(p.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal) || e.StartsWith("left", StringComparison.Ordinal));
            Assert.Equal([1, 2], p.Network.Players.Select(x => x.ActorNumber));
            Assert.Equal(1, p.Network.MasterClient!.ActorNumber);
        }
        Assert.False(cut.Network.IsReconnecting);
        // calls that arrived together ran as far apart as they were made
        Assert.True(RanApart(other, "Count 201", "Count 202") >= 400, $"{RanApart(other, "Count 201", "Count 202")} ms");
        // Both gaps are measured on the receiving side. The bounds lie 100 ms under the pauses of
        // 500 and 400 ms, to allow for timing that is not exact.
        Assert.True(RanApart(cut, "Count 103", "Count 104") >= 300, $"{RanApart(cut, "Count 103", "Count 104")} ms");

        // the other was told at once, and told again when the seat was back
        var seat = cut.Network.LocalPlayer!.ActorNumber;
        // Comparing the full list of away and back events also rules out a second pair, as a link
        // that flickered would give.
        Assert.True(other.Events.Where(e => e.StartsWith("away", StringComparison.Ordinal) || e.StartsWith("back", StringComparison.Ordinal)).SequenceEqual([$"away {seat}", $"back {seat}"]), Story(a, b));
        Assert.Empty(other.Network.AwayPlayers);

        // the token the seat had before the cut was used up by the way back
        await using var thief = new HubConnectionBuilder().WithUrl(_relay.Address + Wire.HubPath).AddMessagePackProtocol().Build();
        var refused = new TaskCompletionSource<RefusedMsg>();
        // Registered before the connection starts, so the answer cannot arrive ahead of its
        // handler.
        thief.On<RefusedMsg>(Wire.Client.Refused, m => refused.TrySetResult(m));
        await thief.StartAsync();
        await thief.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "1.0" });
        await thief.SendAsync(Wire.Server.Resume, new ResumeRequest { Room = "4711", Actor = cut.Network.LocalPlayer!.ActorNumber, Token = token });
        var refusal = await refused.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((RefusedKind.Resume, ErrorCodes.ResumeRefused), (refusal.Kind, refusal.Code));
    }

    [Fact]
    public async Task A_socket_that_breaks_and_answers_again_at_once_keeps_its_connection()
    {
        var (a, b, proxy) = await Pair(_relay, cutMaster: false);
        // Counted before the cut, so a higher number later proves that the client really came back
        // through the proxy and did not just keep its old socket.
        var accepted = proxy.Accepted;
        proxy.Cut(TimeSpan.Zero);
        for (var i = 0; i < 5; i++) a.ControllerView.CallAll("Count", 100 + i);
        for (var i = 0; i < 5; i++) b.ControllerView.CallAll("Count", 200 + i);
        Assert.True(await OnlinePeer.RunUntil(() => From(b, 100).Count() == 5 && From(a, 200).Count() == 5 && proxy.Accepted > accepted, TimeSpan.FromSeconds(20), a, b),
            $"{string.Join(", ", b.Events)} | {string.Join(", ", a.Events)}");
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(Enumerable.Range(100, 5).Select(n => "Count " + n), From(p, 100));
            Assert.Equal(Enumerable.Range(200, 5).Select(n => "Count " + n), From(p, 200));
        }
        // bridged below the room: no seat was ever asked back
        Assert.DoesNotContain("lost", b.Events);
        Assert.DoesNotContain(b.Log.Lines, l => l.Contains("back in the room", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Calls_sent_together_are_relayed_in_order_and_once()
    {
        var (a, b, _) = await Pair(_relay, cutMaster: false);
        // the nested call goes with the one whose handler made it
        a.Controller.SlapMarked = true;
        a.ControllerView.CallAll(GameNames.SlapPlayer);
        Assert.True(await OnlinePeer.RunUntil(() => b.Controller.Seen.Count >= 2, TimeSpan.FromSeconds(30), a, b));
        // The outer call comes first although the nested one was made while it was still running.
        Assert.Equal(["SlapPlayer", "SyncSlapPower 42"], b.Controller.Seen);

        await using var raw = new HubConnectionBuilder().WithUrl(_relay.Address + Wire.HubPath).AddMessagePackProtocol().Build();
        var refused = new TaskCompletionSource<RefusedMsg>();
        raw.On<RefusedMsg>(Wire.Client.Refused, m => refused.TrySetResult(m));
        await raw.StartAsync();
        await raw.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = "1.0" });
        // The room holds two players, so b has to go before the raw client can enter. That client
        // becomes actor 3, as b's number is not given out again.
        await b.Network.DisposeAsync();
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("left 2"), TimeSpan.FromSeconds(30), a));
        await raw.SendAsync(Wire.Server.JoinRoom, "4711");
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("entered 3"), TimeSpan.FromSeconds(30), a));
        // Takes the sequence number from the caller, which lets the test send the same call twice
        // under the same number.
        CallRequest Count(int n, long seq) => new() { ViewId = GameNames.MatchControllerViewId, Operation = "Count", Args = ArgCodec.Encode([n], out _)!, Seq = seq };
        await raw.SendAsync(Wire.Server.CallMany, new[] { Count(1, 1), Count(2, 2) });
        await raw.SendAsync(Wire.Server.CallMany, new[] { Count(1, 1), Count(2, 2) }); // sent again after a lost connection
        // One call more than may travel together. The batch is refused as a whole: no "Count 9"
        // runs, and the next call is still accepted under number 3 although this batch began at
        // 10.
        await raw.SendAsync(Wire.Server.CallMany, Enumerable.Range(0, Limits.MaxCallsTogether + 1).Select(i => Count(9, 10 + i)).ToArray());
        await raw.SendAsync(Wire.Server.Call, GameNames.MatchControllerViewId, "Count", ArgCodec.Encode([3], out _), 3L, 0);
        Assert.True(await OnlinePeer.RunUntil(() => a.Controller.Seen.Contains("Count 3"), TimeSpan.FromSeconds(30), a));
        // Skips the two slap entries a recorded earlier. "Count 1" and "Count 2" appear once
        // although they were sent twice.
        Assert.Equal(["Count 1", "Count 2", "Count 3"], a.Controller.Seen.Skip(2));
        Assert.Equal(ErrorCodes.BadRequest, (await refused.Task.WaitAsync(TimeSpan.FromSeconds(10))).Code);
    }

    [Theory]
    [InlineData("disconnect")]
    [InlineData("close")]
    public async Task Leaving_on_purpose_ends_the_seat_at_once(string how)
    {
        var (a, b, _) = await Pair(_relay, cutMaster: false);
        if (how == "disconnect") b.Network.Disconnect();
        else await b.Network.DisposeAsync();
        // well inside the 20 s the seat of a lost connection would be kept
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("left 2"), TimeSpan.FromSeconds(12), a, b), string.Join(", ", a.Events));
        // A seat given up on purpose goes straight to "left", without the "away" that a broken
        // link brings.
        Assert.DoesNotContain("away 2", a.Events);
        Assert.DoesNotContain("lost", b.Events);
    }

    [Fact]
    public async Task A_cut_longer_than_the_window_counts_as_leaving()
    {
        // This relay replaces the shared one for the test, because its window of 2 s has to be
        // shorter than the cut of 6 s.
        await using var relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { ReconnectGraceSeconds = 2 });
        var (a, b, proxy) = await Pair(relay, cutMaster: true);
        proxy.Cut(TimeSpan.FromSeconds(6));
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("lost"), a, b));
        Assert.True(await OnlinePeer.RunUntil(() => b.Heard("master 2") && a.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), TimeSpan.FromSeconds(20), a, b),
            Story(a, b));
        // the master's duties passed only with the window
        Assert.True(b.Events.SkipWhile(e => e != "away 1").SequenceEqual(["away 1", "left 1", "master 2"]), Story(a, b));
        Assert.True(b.Network.IsMasterClient);
        Assert.False(a.Network.InRoom);
        Assert.False(a.Network.IsReconnecting);
        Assert.Single(b.Events, e => e == "left 1");
    }

    [Fact]
    public async Task A_player_back_too_late_for_the_rooms_log_ends_the_match_alike_on_both_machines()
    {
        // a room that keeps its last four events only
        await using var relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { ReconnectGraceSeconds = 20, RoomLogSize = 4 });
        var (a, b, proxy) = await Pair(relay, cutMaster: false);
        var wait = TimeSpan.FromSeconds(30);
        // Well inside the 20 s window, so it is the room's short log and not the time away that
        // ends the match.
        proxy.Cut(TimeSpan.FromSeconds(10));
        // The ten calls must be made after the relay has noticed the loss, so that they pile up in
        // the log while b is away.
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard("away 2"), wait, a, b), Story(a, b));
        // more than the room keeps goes by while b is away
        for (var i = 0; i < 10; i++) a.ControllerView.CallAll("Count", 300 + i);
        string[] ending = ["disconnected " + NetworkCauses.EventsLost];
        Assert.True(await OnlinePeer.RunUntil(() => a.Heard(ending[0]) && b.Heard(ending[0]), wait, a, b), Story(a, b));
        // The whole list of disconnects is compared with one entry, so each side must hear of it
        // exactly once and with the same cause.
        Assert.Equal(ending, a.Events.Where(e => e.StartsWith("disconnected", StringComparison.Ordinal)));
        Assert.Equal(ending, b.Events.Where(e => e.StartsWith("disconnected", StringComparison.Ordinal)));
        Assert.DoesNotContain("reconnected", b.Events);
        // The prefix covers 300 to 309, so not even the last few calls, which the room's log could
        // still have held, ran on b.
        Assert.DoesNotContain(b.Controller.Seen, c => c.StartsWith("Count 30", StringComparison.Ordinal));
    }
}
