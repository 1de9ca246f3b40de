using SlapDuel.Net;
using SlapDuel.Protocol;

namespace SlapDuel.Tests.Online;

/// <summary>What a client sends again after a resume, told the last request the room took.</summary>
public sealed class ClientRoomTests
{
    // requests 1 and 2 alone, 3 to 5 as one group, then 6
    [Theory]
    [InlineData(0, 4, true)]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, true)] // the room took the group's first: the group goes again, and the room drops what it has
    [InlineData(4, 2, true)]
    [InlineData(5, 1, true)]
    [InlineData(6, 0, true)]
    public void Requests_the_room_did_not_take_go_again_and_a_group_it_took_part_of_counts_as_whole(long taken, int again, bool complete)
    {
        var room = new ClientRoom();
        room.Number("a", _ => _ => Task.CompletedTask, out _);
        room.Number("b", _ => _ => Task.CompletedTask, out _);
        room.NumberTogether(3, _ => _ => Task.CompletedTask, out _);
        room.Number("c", _ => _ => Task.CompletedTask, out _);
        var into = new List<(string Method, Func<IRelayServer, Task> Send)>();
        Assert.Equal(complete, room.Untaken(taken, into));
        Assert.Equal(again, into.Count);
    }

    [Fact]
    public void A_resume_that_says_less_was_taken_than_was_let_go_reports_the_gap()
    {
        var room = new ClientRoom();
        for (var i = 0; i < 3; i++) room.Number("a", _ => _ => Task.CompletedTask, out _);
        var into = new List<(string Method, Func<IRelayServer, Task> Send)>();
        Assert.True(room.Untaken(2, into));
        into.Clear();
        Assert.False(room.Untaken(0, into)); // 1 and 2 were let go at the first resume
        Assert.Single(into);
    }
}
