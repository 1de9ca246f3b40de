/*
 * Checks how the relay holds a dropped player's seat and gives it back, by driving the room
 * service through RoomBench with two clients. Most tests build the room with Room(), take a
 * ResumeRequest with Back() while the old client still has its seat, then close that connection
 * and resume from a new one. The bench's Wait moves time past or short of the twenty-second
 * window. What each side was told is read from the messages its client collected, so a test that
 * calls the service directly pumps before it looks.
 */
using SlapDuel.Protocol;
using SlapDuel.Relay;

namespace SlapDuel.Tests.Online;

/// <summary>A lost connection keeps its seat for the grace window; a new one takes it back with the seat's token.</summary>
public sealed class SeatTests
{
    /// <summary>A made "r", B joined; both have said a few things.</summary>
    private static (RoomBench Bench, RoomBench.Client A, RoomBench.Client B) Room(int logSize = 512, int logBytes = 64 * 1024)
    {
        // A creates the room and so becomes actor 1 and master; B joins as actor 2. The two log
        // limits are passed on so that a test can make the room forget early.
        var bench = new RoomBench(logSize: logSize, logBytes: logBytes);
        var a = bench.Connect();
        Assert.Equal(ErrorCodes.Ok, a.Create("r", max: 2));
        var b = bench.Connect();
        Assert.Equal(ErrorCodes.Ok, b.Join("r"));
        // Gives B a call it has already received, so a later resume starts after it and must not
        // deliver it again.
        a.Call(1, "Count", ArgCodec.Encode([1], out _));
        return (bench, a, b);
    }

    /// <summary>
    /// Takes the highest sequence number among the room events and calls this client received;
    /// other messages count as 0. The client must have received something, because Max throws on an
    /// empty sequence.
    /// </summary>
    private static long LastSeq(RoomBench.Client c) =>
        c.Out.Messages.Select(m => m.Message switch { RoomEventMsg e => e.Seq, CallMsg k => k.Seq, _ => 0 }).Max();

    /// <summary>
    /// Builds the request a returning client would send, from what this client knows at the moment
    /// of the call. The token comes from its latest snapshot, and LastSeq tells the room where the
    /// missed messages begin. Each optional argument replaces one field, so a test can spoil just
    /// that one.
    /// </summary>
    private static ResumeRequest Back(RoomBench.Client c, string? token = null, string room = "r", int? actor = null) => new()
    {
        Room = room,
        Actor = actor ?? c.Actor,
        Token = token ?? c.LastSnapshot.ResumeToken,
        LastSeq = LastSeq(c),
    };

    /// <summary>
    /// The seq here is the sender's own request number, used to recognise a repeat; it is not the
    /// Seq the room puts on the delivered call. The argument n is what tests look for on the other
    /// side.
    /// </summary>
    private static short Call(RoomBench.Client c, int n, long seq) => c.Do((r, s) => r.Call(s, 1, "Count", ArgCodec.Encode([n], out _), seq));

    [Fact]
    public void A_lost_player_comes_back_to_its_seat_and_gets_what_it_missed_in_order()
    {
        var (bench, a, b) = Room();
        // Taken before the close, so its LastSeq is the last message B really had.
        var request = Back(b);
        var (actor, before) = (b.Actor, LastSeq(b));
        bench.Service.Close(b.S);
        bench.Service.Pump();
        var away = a.Events.Last();
        // The close came with no silence before it, so the whole window of 20,000 ms is left.
        Assert.Equal((RoomEventKind.PlayerAway, actor, 20_000), (away.Kind, away.Actor, away.Value));

        // the one still here plays on
        for (var i = 0; i < 3; i++) Call(a, 10 + i, i + 1);
        // Ten seconds is half the window, so B must still be listed although nobody is connected
        // for it.
        bench.Wait(TimeSpan.FromSeconds(10));
        Assert.Equal([1, 2], bench.Service.FindRoom("1.0", "r")!.Actors);

        var again = bench.Connect();
        Assert.Equal(ErrorCodes.Ok, again.Do((r, s) => r.Resume(s, request)));
        Assert.Equal(actor, again.Actor);
        var resumed = again.Events.First();
        Assert.Equal(RoomEventKind.Resumed, resumed.Kind);
        Assert.Equal(actor, resumed.Snapshot!.You);
        Assert.Equal(1, resumed.Snapshot.Master);
        // A resume hands out a new token, which is what makes the one just used worthless.
        Assert.NotEqual(request.Token, resumed.Snapshot.ResumeToken);
        // the missed calls follow, each naming the one before it, starting from the last one taken
        var missed = again.Calls.ToList();
        Assert.Equal(new[] { "10", "11", "12" }, missed.Select(c => ArgCodec.Decode(c.Args, out _)![0].ToString()));
        // PrevSeq lets a receiver notice a gap. The first missed call must name the last message B
        // held before the loss, or something in between was dropped.
        Assert.Equal(before, missed[0].PrevSeq);
        Assert.Equal(missed[0].Seq, missed[1].PrevSeq);
        Assert.Equal(RoomEventKind.PlayerBack, a.Events.Last().Kind);

        // and it is back for good: live calls reach it, the window no longer runs
        Call(a, 99, 4);
        // Thirty seconds outlasts the window, so a countdown that the resume had failed to stop
        // would have emptied the seat by now.
        bench.Wait(TimeSpan.FromSeconds(30));
        Assert.Equal(missed[2].Seq, again.Calls.Last().PrevSeq);
        Assert.Equal([1, 2], bench.Service.FindRoom("1.0", "r")!.Actors);
        Assert.Equal(2, bench.Service.PlayerCount);
    }

    // The window counts from the last sign of life: a connection closed after long silence has
    // spent that much of it (less the time between two signs), and one silent for the whole
    // window has no seat left to keep.
    [Theory]
    [InlineData(0.0, 20_000)]
    [InlineData(1.5, 20_000)] // within the time between two signs of life
    [InlineData(15.0, 7_000)]
    [InlineData(25.0, 0)]
    public void A_seats_window_counts_from_the_players_last_sign_of_life(double silentSeconds, int windowLeft)
    {
        var (bench, a, b) = Room();
        var actor = b.Actor;
        // Set before the close, because the silence at that point decides how much of the window
        // is already spent.
        b.S.Silence = () => silentSeconds;
        bench.Service.Close(b.S);
        bench.Service.Pump();
        var last = a.Events.Last();
        if (windowLeft > 0)
        {
            Assert.Equal((RoomEventKind.PlayerAway, actor), (last.Kind, last.Actor));
            // The two seconds between signs of life are not charged: 15 s of silence spends 13 s
            // and leaves 7,000 ms, 1.5 s spends nothing, and 25 s spends 23 s, more than the whole
            // window. The range allows 50 ms below the expected value but nothing above it.
            Assert.InRange(last.Value, windowLeft - 50, windowLeft);
            Assert.Equal([1, 2], bench.Service.FindRoom("1.0", "r")!.Actors);
        }
        else
        {
            // given up at once: the other player hears that it left, never that it is away
            Assert.Equal((RoomEventKind.PlayerLeft, actor), (last.Kind, last.Actor));
            Assert.DoesNotContain(a.Events, e => e.Kind == RoomEventKind.PlayerAway);
            Assert.Equal([1], bench.Service.FindRoom("1.0", "r")!.Actors);
        }
    }

    /// <summary>
    /// These strings steer the switch in the test below. One without its own branch falls to the
    /// default and sends B's valid request, so a new entry needs a branch unless, like the game
    /// version, it differs elsewhere.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "a made-up token",
        "the token again after it was used",
        "the other player's token",
        "the right token for another room",
        "the right token after the window",
        "junk for a token",
        "another game version",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_seat_is_refused_to_anything_but_its_own_current_token_in_time(string how)
    {
        var (bench, a, b) = Room();
        // The one good request: right room, actor and token. Each case changes one circumstance
        // around it.
        var mine = Back(b);
        bench.Service.Close(b.S);
        bench.Service.Pump();
        // Rooms are looked up by game version and name, so a connection on 1.1 does not reach the
        // "r" of 1.0 even with the right token.
        var thief = bench.Connect(how == "another game version" ? "1.1" : "1.0");
        ResumeRequest request;
        switch (how)
        {
            case "a made-up token":
                // Eighteen bytes give 24 base64 characters without padding, and the replacements
                // move them to the URL alphabet.
                request = Back(b, token: Convert.ToBase64String(new byte[18]).Replace('+', '-').Replace('/', '_'));
                break;
            case "the token again after it was used":
                // The first use must succeed, and its connection is then closed, so no live holder
                // stands in the way when the spent token is sent again.
                var first = bench.Connect();
                Assert.Equal(ErrorCodes.Ok, first.Do((r, s) => r.Resume(s, mine)));
                bench.Service.Close(first.S);
                request = mine;
                break;
            case "the other player's token":
                // Actor number of B with the token of A: being a valid token somewhere in the room
                // is not enough.
                request = Back(b, token: a.LastSnapshot.ResumeToken);
                break;
            case "the right token for another room":
                // The other room is really made, so the refusal cannot be put down to a name that
                // does not exist.
                bench.Connect().Create("other");
                request = Back(b, room: "other");
                break;
            case "the right token after the window":
                // One second past the twenty-second window, with a request that was valid until
                // then.
                bench.Wait(TimeSpan.FromSeconds(21));
                request = mine;
                break;
            case "junk for a token":
                request = Back(b, token: "'; DROP TABLE seats; --");
                break;
            default:
                request = mine;
                break;
        }
        Assert.Equal(ErrorCodes.ResumeRefused, thief.Do((r, s) => r.Resume(s, request)));
        Assert.Equal(RefusedKind.Resume, thief.LastRefusal!.Kind);
        Assert.Null(thief.S.Room);
        Assert.DoesNotContain(thief.Events, e => e.Kind == RoomEventKind.Resumed);
        // In the excepted case A did hear PlayerBack, from the first and rightful use of the
        // token.
        if (how != "the token again after it was used") Assert.DoesNotContain(a.Events, e => e.Kind == RoomEventKind.PlayerBack);
    }

    [Fact]
    public void The_master_stays_master_until_its_window_ends()
    {
        var (bench, a, b) = Room();
        bench.Service.Close(a.S);
        bench.Service.Pump();
        var room = bench.Service.FindRoom("1.0", "r")!;
        Assert.Equal(1, room.MasterActor);
        // Being away does not pass the master's rights on: B is refused until the seat is given
        // up.
        Assert.Equal(ErrorCodes.NotMaster, b.Do((r, s) => r.SetOpen(s, false)));
        bench.Wait(TimeSpan.FromSeconds(19));
        Assert.Equal(1, room.MasterActor);
        Assert.DoesNotContain(b.Events, e => e.Kind is RoomEventKind.PlayerLeft or RoomEventKind.MasterChanged);

        // 19 s and 1.5 s make 20.5 s, just over the window. The order of the events matters: the
        // leaving is told before the new master is named.
        bench.Wait(TimeSpan.FromSeconds(1.5));
        Assert.Equal([RoomEventKind.PlayerAway, RoomEventKind.PlayerLeft, RoomEventKind.MasterChanged], b.Events.TakeLast(3).Select(e => e.Kind));
        Assert.Equal(2, room.MasterActor);
        Assert.Equal(ErrorCodes.Ok, b.Do((r, s) => r.SetOpen(s, false)));
        Assert.Equal(0, bench.Service.AwayCount);
    }

    [Fact]
    public void Leaving_on_purpose_ends_the_seat_at_once()
    {
        var (bench, a, b) = Room();
        // Holds the whole resume request, taken while B still has its seat and a token.
        var token = Back(b);
        b.Leave();
        // The close after the leave must add nothing, so the last event A hears is PlayerLeft and
        // not PlayerAway.
        bench.Service.Close(b.S);
        bench.Service.Pump();
        Assert.Equal([RoomEventKind.PlayerLeft], a.Events.Skip(a.Events.Count() - 1).Select(e => e.Kind));
        Assert.Equal(ErrorCodes.ResumeRefused, bench.Connect().Do((r, s) => r.Resume(s, token)));
    }

    [Fact]
    public void A_request_sent_again_is_taken_once()
    {
        var (bench, a, b) = Room();
        // Only a number higher than the last one taken passes: 1 and 2 go through, the second 2
        // and the late 1 are dropped, and 3 goes through.
        foreach (var seq in new long[] { 1, 2, 2, 1, 3 }) Call(a, (int)seq, seq);
        // unnumbered requests are never dropped
        Call(a, 0, 0);
        Call(a, 0, 0);
        // The first "1" is the call made in Room(), which did not use up number 1. Then come 1, 2
        // and 3 once each, and both unnumbered zeros.
        Assert.Equal(new[] { "1", "1", "2", "3", "0", "0" }, b.Calls.Select(c => ArgCodec.Decode(c.Args, out _)![0].ToString()));

        // Scene loads share the calls' numbering, so this one is 4 and its repeat is dropped. The
        // spawn below goes on with 5.
        a.Do((r, s) => r.LoadScene(s, 3, 4));
        a.Do((r, s) => r.LoadScene(s, 3, 4));
        Assert.Single(b.Events, e => e.Kind == RoomEventKind.SceneLoaded);
        var spawn = new SpawnRequest { ViewId = 1001, Path = "MultiPlayerPlayer/Player0", Pose = [0, 0, 0, 0, 0, 0, 1], SceneEpoch = 1, Seq = 5 };
        Assert.Equal(ErrorCodes.Ok, a.Do((r, s) => r.Spawn(s, spawn)));
        // A repeat is answered Ok, not refused, so a sender that missed the first answer can send
        // again without being told of an error.
        Assert.Equal(ErrorCodes.Ok, a.Do((r, s) => r.Spawn(s, spawn)));
        Assert.Single(b.Events, e => e.Kind == RoomEventKind.Spawned);
        Assert.Null(a.LastRefusal);
    }

    [Fact]
    public void A_connection_that_looks_alive_gives_its_seat_to_the_one_with_the_token()
    {
        var (bench, a, b) = Room();
        var again = bench.Connect();
        // B was never closed here: the token alone decides, and the older connection is dropped
        // and taken out of the room.
        Assert.Equal(ErrorCodes.Ok, again.Do((r, s) => r.Resume(s, Back(b))));
        Assert.NotNull(b.Out.DropReason);
        Assert.Null(b.S.Room);
        // the old one's end no longer touches the seat
        bench.Service.Close(b.S);
        bench.Wait(TimeSpan.FromSeconds(30));
        Assert.Equal([1, 2], bench.Service.FindRoom("1.0", "r")!.Actors);
        Assert.DoesNotContain(a.Events, e => e.Kind is RoomEventKind.PlayerAway or RoomEventKind.PlayerLeft);
    }

    [Fact]
    public void A_player_gone_longer_than_the_room_remembers_is_refused_both_are_told_and_its_seat_runs_out()
    {
        var (bench, a, b) = Room(logSize: 4);
        var request = Back(b);
        var actor = b.Actor;
        bench.Service.Close(b.S);
        // Ten calls against a log of four entries: the earliest ones B missed are gone when it
        // returns.
        for (var i = 0; i < 10; i++) Call(a, i, i + 1);
        var again = bench.Connect();
        again.Do((r, s) => r.Resume(s, request));
        // the returning player hears the room lost what it missed, and so does the other one, in its run of events
        Assert.Equal(ErrorCodes.EventsLost, again.LastRefusal!.Code);
        Assert.NotNull(again.Out.DropReason);
        // Nothing is delivered in part, since a run of calls with a hole would leave the two games
        // apart.
        Assert.Empty(again.Calls);
        bench.Service.Pump();
        var told = a.Events.Last();
        Assert.Equal((RoomEventKind.EventsLost, actor), (told.Kind, told.Actor));
        Assert.True(told.Seq > 0, "numbered, as every event of the room");
        bench.Service.Close(again.S);
        // The failed resume did not renew the seat, so it still ends with the window.
        bench.Wait(TimeSpan.FromSeconds(21));
        Assert.Equal([1], bench.Service.FindRoom("1.0", "r")!.Actors);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(10, false)]
    public void The_room_remembers_calls_as_far_back_as_its_bytes_reach(int missedCalls, bool resumed)
    {
        // four kilobytes of arguments: three calls of a kilobyte each, not ten
        var (bench, a, b) = Room(logBytes: 4096);
        var request = Back(b);
        bench.Service.Close(b.S);
        var sent = new List<byte[]>();
        for (var i = 0; i < missedCalls; i++)
        {
            // The pattern starts at i and rises by 7, wrapping at 256: call 1 begins 1, 8, 15.
            // Each call's bytes differ from the others', so one swapped or repeated would show.
            var args = Enumerable.Range(0, Limits.MaxPayloadBytes).Select(k => (byte)(k * 7 + i)).ToArray();
            sent.Add(args);
            Assert.Equal(ErrorCodes.Ok, a.Do((r, s) => r.Call(s, 1, "Count", args, i + 1)));
        }
        var again = bench.Connect();
        again.Do((r, s) => r.Resume(s, request));
        if (resumed)
        {
            // Compares whole payloads in order. The call from Room() is absent because the
            // request's LastSeq already covers it.
            Assert.Equal(sent, again.Calls.Select(c => c.Args));
            Assert.Null(again.Out.DropReason);
        }
        else
        {
            Assert.Equal(ErrorCodes.EventsLost, again.LastRefusal!.Code);
            Assert.Empty(again.Calls);
        }
    }

    [Fact]
    public void A_resume_queued_between_calls_gets_each_call_once_in_order()
    {
        var (bench, a, b) = Room();
        var request = Back(b);
        bench.Service.Close(b.S);
        bench.Service.Pump();
        // nothing is handed out until the pump: three calls, the resume, two more
        byte[] Args(int n) => ArgCodec.Encode([n], out _)!;
        // Goes straight to the service and not through the Call helper, so that the calls wait in
        // the queue around the resume.
        for (var i = 0; i < 3; i++) bench.Service.Call(a.S, 1, "Count", Args(i), i + 1);
        var again = bench.Connect();
        Assert.Equal(ErrorCodes.Ok, bench.Service.Resume(again.S, request));
        for (var i = 3; i < 5; i++) bench.Service.Call(a.S, 1, "Count", Args(i), i + 1);
        bench.Service.Pump();

        Assert.Equal(RoomEventKind.Resumed, again.Events.First().Kind);
        var calls = again.Calls.ToList();
        Assert.Equal(["0", "1", "2", "3", "4"], calls.Select(c => ArgCodec.Decode(c.Args, out _)![0].ToString()));
        // Pairs each call with the next one, so a gap or a repeat where the replayed calls meet
        // the live ones breaks the chain.
        Assert.All(calls.Zip(calls.Skip(1)), p => Assert.Equal(p.First.Seq, p.Second.PrevSeq));
    }
}
