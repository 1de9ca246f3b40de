/*
 * Runs two match starters against the fake network of an OnlineGame, with no relay. Fixture builds
 * both in one world, and each test then plays the server's part through g.Net, telling of a
 * connection, a refusal or a joined room. A short Game.Run follows each such step before the test
 * looks at the recorded requests, the log or the objects shown.
 */
using SlapDuel.Game.Online;
using SlapDuel.Protocol;

namespace SlapDuel.Tests.Online;

/// <summary>The quick start and the simpler match starter, which the online menu does not use.</summary>
public sealed class QuickStartTests
{
    private static (OnlineGame Game, QucikStart Quick, SceneContoller Starter) Fixture()
    {
        var g = new OnlineGame();
        using var entered = g.World.Enter();
        var button = g.World.Create("BtnStart");
        // Both objects start hidden, so a later ActiveSelf of true proves that a starter showed
        // them.
        button.SetActive(false);
        var shown = g.World.Create("PlayerController");
        shown.SetActive(false);
        var quick = g.World.Create("QuickStart").Add(new QucikStart { BtnStart = button });
        var starter = g.World.Create("SceneContoller").Add(new SceneContoller { PlayerController = shown });
        g.Game.Run(0.05);
        return (g, quick, starter);
    }

    [Fact]
    public void The_quick_start_joins_any_room_or_makes_one_under_a_fresh_name_while_the_name_is_taken()
    {
        var (g, quick, _) = Fixture();
        using var entered = g.World.Enter();
        // The flag is static, so it outlives a single world; it must be false here for the check
        // after StartGame to prove anything.
        Assert.False(QucikStart.OnlineGame);
        g.Net.Connected();
        g.Game.Run(0.05);
        Assert.True(g.Net.AutomaticSceneSync);
        Assert.True(quick.BtnStart!.ActiveSelf, "the button shows once connected");

        quick.StartGame();
        Assert.True(QucikStart.OnlineGame);
        var wanted = g.Net.LastRandom!;
        Assert.Equal((null, null, 0), (wanted.Filter, wanted.Lobby, wanted.MaxPlayers));

        g.Net.Tell(l => l.OnJoinRandomFailed(ErrorCodes.NoMatchFound, "none"));
        g.Game.Run(0.05);
        var (first, room, lobby) = g.Net.LastCreate!.Value;
        // The pattern refuses leading zeros and the parse caps the number: Room0 and Room19999
        // pass, Room007 and Room20000 fail.
        Assert.Matches("^Room([0-9]|[1-9][0-9]{1,4})$", first);
        Assert.True(int.Parse(first![4..], System.Globalization.CultureInfo.InvariantCulture) < 20000);
        Assert.Equal((2, 0), (room.MaxPlayers, room.CustomProperties.Count));
        Assert.Null(lobby);
        Assert.Contains("Created Room" + first[4..], g.Game.Log.Lines);

        g.Net.Tell(l => l.OnCreateRoomFailed(ErrorCodes.RoomNameTaken, "taken"));
        g.Game.Run(0.05);
        // One request came from the failed random join, the second from the taken name.
        Assert.Equal(2, g.Net.Requests.Count(r => r.StartsWith("create Room", StringComparison.Ordinal)));

        // Any other refusal would come back at once: it is logged, not retried.
        g.Net.Tell(l => l.OnCreateRoomFailed(ErrorCodes.NotConnected, "not connected to the relay"));
        g.Game.Run(0.05);
        Assert.Equal(2, g.Net.Requests.Count(r => r.StartsWith("create Room", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_simple_starter_loads_an_arena_on_the_master_at_once_and_shows_its_object_everywhere(bool master)
    {
        var (g, _, starter) = Fixture();
        g.Net.InRoomAs(created: master);
        g.Game.Run(0.05);
        var loads = g.Net.Requests.Where(r => r.StartsWith("load", StringComparison.Ordinal)).ToList();
        if (master)
        {
            // Assert.Single hands back the only request, so a second load fails the test just as
            // an arena outside 1 to 4 does.
            Assert.Matches("^load [1-4]$", Assert.Single(loads));
        }
        else
        {
            Assert.Empty(loads);
            Assert.True(starter.PlayerController!.ActiveSelf, "shown on the client that joined");
        }
    }
}
