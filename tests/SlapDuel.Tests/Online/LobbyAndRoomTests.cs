/*
 * Plays one client's way from the online menu through the lobby into a room and on to an arena,
 * with the test acting as the service. A test usually builds an OnlineGame, enters the lobby or
 * presses a button, raises the service's callbacks through g.Net, and then steps time with Run or
 * RunUntil. What the game asked for is read back from g.Net.Requests as plain text lines in the
 * order they were made, and what the player sees is read from the scene. A callback's effect is
 * often checked only after a short Run, so the order of callback, time step and assertion matters.
 */
using SlapDuel.Game.Content;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Online;
using SlapDuel.Game.State;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Ui;
using SlapDuel.Protocol;

namespace SlapDuel.Tests.Online;

/// <summary>The online menu, the lobby and the room keeper on one machine, the network played by the test.</summary>
public sealed class LobbyAndRoomTests
{
    [Fact]
    public void A_random_match_finds_or_makes_a_room_and_the_master_starts_two_seconds_after_the_second_player()
    {
        // Health 140 is saved before the game is built so that the number can be followed: it
        // comes back in the spawn request and in GlobalValues.PlayerHealth, and it can't be
        // confused with the other fighter's 120.
        var g = new OnlineGame(s => s.SetInt(SavedKeys.Health, 140));
        using var entered = g.World.Enter();
        g.ToLobby();
        Assert.Contains("connect", g.Net.Requests);
        Assert.Contains("lobby", g.Net.Requests);
        Assert.True(g.Net.AutomaticSceneSync);
        var random = g.Net.LastRandom!;
        // The filter, lobby name and size belong together with the room created below. That room
        // carries C0 with the value 1 and lists C0 as a lobby property, in the same lobby. If one
        // side changed alone, a second player's search would no longer match a waiting room.
        Assert.Equal(("C0 = 1", 2, MatchmakingMode.FillRoom, new LobbySpec("MainLobby", LobbyType.SqlFilter)), (random.Filter, random.MaxPlayers, random.Mode, random.Lobby));

        g.Net.Tell(l => l.OnJoinRandomFailed(ErrorCodes.NoMatchFound, "no open room matches"));
        g.Game.Run(0.05);
        var (name, room, lobby) = g.Net.LastCreate!.Value;
        Assert.Null(name);
        Assert.Equal(1, room.CustomProperties["C0"]);
        Assert.Equal(["C0"], room.LobbyProperties);
        Assert.Equal((2, "MainLobby"), (room.MaxPlayers, lobby!.Name));

        // Being told of the room as its creator makes this client the master, which is why the
        // waiting screen and its timer are expected here and not in the test of the joining
        // player.
        g.Net.InRoomAs(created: true);
        g.Game.Run(0.05);
        Assert.Equal(CorvexLobby.WaitingText, g.Lobby.LoadingStatus!.Text);
        Assert.True(g.Shown(g.Keeper.ScreenTimerToShow), "the master alone sees the waiting screen");
        Assert.False(g.Shown(g.Lobby.RoomDialog), "a random room has no id to share");
        // one line says it waits: the search's own line goes, the waiting screen adds only the time
        Assert.False(g.Shown(g.World.FindFirst<GameManagerMultiPlayer>()!.txtLoading), "a second line says it is looking");
        g.Game.Run(1.1);
        var wait = g.Keeper.ScreenTimerToShow!.GetInChildren<SlapDuel.Platform.Ui.Label>()!.Text;
        Assert.Matches(@"^\d+:\d\d$", wait);

        g.Net.OtherEnters();
        g.Game.Run(0.05);
        Assert.Contains("open False", g.Net.Requests);
        // With the 0.05 seconds already run, this reaches 1.85 seconds after the second player
        // came in, and no load may have been asked for. The next step allows 0.3 more, so the
        // arena must come between 1.85 and 2.15 seconds. The room is closed at once, before this
        // delay has run.
        g.Game.Run(1.8);
        Assert.DoesNotContain(g.Net.Requests, r => r.StartsWith("load", StringComparison.Ordinal));
        Assert.True(g.Game.RunUntil(() => SceneIndex.IsArena(g.World.ActiveScene.Index), 0.3), "no arena 2 seconds after the second player came in");
        // Each of the scene indexes 1 to 4 is accepted, so the test doesn't depend on which arena
        // is chosen.
        Assert.InRange(g.World.ActiveScene.Index, 1, 4);
        g.Game.Run(0.1);

        // The arena: this client's fighter spawned with its full health, saying its side slaps first,
        // the match controller started, and no slap until the other fighter is here too.
        Assert.Contains("spawn MultiPlayerPlayer/Player0 [140,1]", g.Net.Requests);
        Assert.True(g.World.FindFirst<GameController>() is { IsLive: true }, "the match controller did not start");
        g.Game.Run(3);
        Assert.False(g.Game.CanSlap, "the master may not slap before the other fighter exists");
        Assert.True(g.Shown(g.World.FindFirst<GameController>()!.WaitingForOpponent));
        g.OtherFighterArrives(health: 120);
        g.Game.Run(0.1);
        Assert.True(g.Game.CanSlap);
        Assert.False(g.Shown(g.World.FindFirst<GameController>()!.WaitingForOpponent));
        Assert.Equal((140, 120), (GlobalValues.PlayerHealth, GlobalValues.EnemyHealth));
    }

    [Fact]
    public void A_friend_room_gets_a_short_id_shown_large_and_shared_to_the_clipboard()
    {
        var g = new OnlineGame();
        g.ToLobby(random: false);
        Assert.True(g.Shown(g.Lobby.FriendRoomName), "joining the lobby for a friend room shows its panel");
        g.Press("CreateRoomButton");
        var (name, room, lobby) = g.Net.LastCreate!.Value;
        // The id has three or four digits and no leading zero, so it lies between 100 and 9999.
        // The join field takes the same range, so a created id can be typed in by a friend.
        Assert.Matches("^[1-9][0-9]{2,3}$", name);
        Assert.Equal(name, g.Lobby.RoomId!.Text);
        // A friend room is marked with C1 and has no C0, so the random search's filter "C0 = 1"
        // doesn't match it and no stranger is placed in it.
        Assert.Equal((1, false), (room.CustomProperties["C1"], room.CustomProperties.ContainsKey("C0")));
        Assert.Equal(["C0"], room.LobbyProperties);
        Assert.Equal("MainLobby", lobby!.Name);

        g.Net.InRoomAs(created: true, name!);
        g.Game.Run(0.1);
        Assert.Equal(CorvexLobby.WaitingText, g.Lobby.LoadingStatus!.Text);
        Assert.True(g.Shown(g.Lobby.RoomDialog), "the id is shown to share");
        Assert.False(g.Shown(g.Lobby.RoomOptions));

        g.Press("ShareButton");
        var shared = ((RecordingShareSheet)g.Game.Services.Share).Shared;
        // The whole list is compared, so one press must share exactly one text. It starts with the
        // id, followed by a line break and a space before the sentence.
        Assert.Equal([name + "\n Use this id to join the room."], shared);
        var confirm = g.World.FindFirst<OnlineMenu>()!.ShareConfirm;
        Assert.True(g.Shown(confirm), "sharing says so");
        Assert.Equal(OnlineMenu.CopiedText, confirm!.Get<Label>()!.Text);
        g.Game.Run(OnlineMenu.ShareConfirmSeconds + 0.1);
        Assert.False(g.Shown(confirm));

        // A clipboard that kept nothing: the line says so and gives the id to type, and a
        // later copy that works says copied again.
        ((RecordingShareSheet)g.Game.Services.Share).Works = false;
        g.Press("ShareButton");
        Assert.True(g.Shown(confirm));
        Assert.Equal(OnlineMenu.NotCopiedText + name, confirm.Get<Label>()!.Text);
        ((RecordingShareSheet)g.Game.Services.Share).Works = true;
        // No time runs between this press and the failed one, so the confirmation is still on
        // screen. Its text must be replaced in place, not only set when the line next appears.
        g.Press("ShareButton");
        Assert.Equal(OnlineMenu.CopiedText, confirm.Get<Label>()!.Text);
    }

    /// <summary>
    /// Spaces are dropped wherever they stand, so "12 34" joins 1234. A field of spaces alone asks
    /// nothing and shows nothing. Letters, a leading zero, two digits and five digits are refused
    /// without a request to the service.
    /// </summary>
    [Theory]
    [InlineData("12 34", "join 1234", false)]
    [InlineData(" 4711 ", "join 4711", false)]
    [InlineData("   ", null, false)]
    [InlineData("abc", null, true)]
    [InlineData("0123", null, true)]
    [InlineData("99", null, true)]
    [InlineData("12345", null, true)]
    public void A_typed_room_id_joins_by_its_digits_and_anything_else_is_not_found_for_three_seconds(string typed, string? request, bool notFound)
    {
        var g = new OnlineGame();
        g.ToLobby(random: false);
        g.Lobby.RoomName!.Text = typed;
        g.Press("JoinButton");
        var joins = g.Net.Requests.Where(r => r.StartsWith("join", StringComparison.Ordinal)).ToList();
        // The full list of join requests is compared, so a refused id must send none at all and an
        // accepted one must send just one.
        Assert.Equal(request is null ? [] : [request], joins);
        Assert.Equal(notFound, g.Shown(g.Lobby.txtNotFound));
        g.Game.Run(CorvexLobby.NotFoundSeconds + 0.1);
        Assert.False(g.Shown(g.Lobby.txtNotFound));
        Assert.True(g.Shown(g.Lobby.RoomOptions), "nothing else changes");
    }

    /// <summary>
    /// The columns are the service's error code, whether the game then asks to watch the room, and
    /// whether that question is left unanswered. An unknown room goes straight to "not found",
    /// while a closed or full one gets there only after the watch request fails or times out.
    /// </summary>
    [Theory]
    [InlineData(ErrorCodes.RoomNotFound, false, false)]
    [InlineData(ErrorCodes.RoomClosed, true, false)]
    [InlineData(ErrorCodes.RoomFull, true, false)]
    [InlineData(ErrorCodes.RoomClosed, true, true)]
    public void A_room_the_service_refuses_is_not_found_for_three_seconds_and_nothing_else_changes(short code, bool watchAsked, bool watchUnanswered)
    {
        var g = new OnlineGame();
        g.ToLobby(random: false);
        g.Lobby.RoomName!.Text = "4711";
        g.Press("JoinButton");
        g.Net.Tell(l => l.OnJoinRoomFailed(code, "refused"));
        g.Game.Run(0.05);
        // a room whose match has begun, or that is full, is asked to take the friend as a watcher
        Assert.Equal(watchAsked, g.Net.Requests.Contains("watch 4711"));
        if (watchUnanswered)
        {
            // an older service does not answer: the room is not found once the wait is over
            g.Game.Run(CorvexLobby.WatchAnswerSeconds - 0.3);
            // This is 0.25 seconds before the end of the wait: 0.05 had run before it, and then
            // WatchAnswerSeconds less 0.3. The next 0.3 seconds cross the limit, so an answer
            // given up too early and one waited for too long both fail.
            Assert.False(g.Shown(g.Lobby.txtNotFound));
            g.Game.Run(0.3);
        }
        else if (watchAsked)
        {
            g.Net.Tell(l => l.OnWatchFailed(ErrorCodes.NotWatchable, "takes no watchers"));
        }
        g.Game.Run(0.05);
        Assert.True(g.Shown(g.Lobby.txtNotFound));
        // The line appeared 0.05 to 0.1 seconds ago, so this step ends just short of 3 seconds and
        // the next 0.3 goes past it. The two checks pin the duration from both sides.
        g.Game.Run(2.8);
        Assert.True(g.Shown(g.Lobby.txtNotFound), "shown for 3 seconds");
        g.Game.Run(0.3);
        Assert.False(g.Shown(g.Lobby.txtNotFound));
        Assert.True(g.Shown(g.Lobby.RoomOptions));
        Assert.Equal(SceneIndex.OnlineMenu, g.World.ActiveScene.Index);
    }

    [Fact]
    public void A_player_who_leaves_during_the_start_delay_hands_no_win_the_room_opens_again_and_the_wait_goes_on()
    {
        var g = new OnlineGame();
        g.ToLobby();
        g.Net.InRoomAs(created: true);
        g.Game.Run(0.05);
        g.Net.OtherEnters();
        // One second is half of the two-second start delay, so the other player leaves while the
        // start is pending. The three seconds that follow go well past the moment the arena would
        // have loaded.
        g.Game.Run(1);
        g.Net.OtherLeaves();
        g.Game.Run(3);
        Assert.DoesNotContain(g.Net.Requests, r => r.StartsWith("load", StringComparison.Ordinal));
        Assert.Equal(SceneIndex.OnlineMenu, g.World.ActiveScene.Index);
        // The room was closed when the second player came in, so both an "open False" and an "open
        // True" are expected. Only the last one tells whether new players can come in now.
        Assert.Equal("open True", g.Net.Requests.Last(r => r.StartsWith("open", StringComparison.Ordinal)));
        Assert.True(g.Shown(g.Keeper.ScreenTimerToShow), "back behind the waiting screen");
        // Coins still at 0 show that the departure wasn't paid out as a won match.
        Assert.Equal(0, g.Game.Settings.GetInt(SavedKeys.Coins));

        // The next player to come in starts the match as before.
        g.Net.OtherEnters();
        Assert.True(g.Game.RunUntil(() => SceneIndex.IsArena(g.World.ActiveScene.Index), 2.3));
    }

    [Fact]
    public void Cancel_while_waiting_leaves_the_room_before_disconnecting_and_the_menu_starts_afresh()
    {
        var g = new OnlineGame();
        using var entered = g.World.Enter();
        g.ToLobby();
        g.Net.InRoomAs(created: true);
        g.Game.Run(0.05);
        g.Press("CancelButton");
        Assert.True(g.Game.RunUntil(() => g.Net.Requests.Contains("disconnect"), 2));
        var leave = g.Net.Requests.IndexOf("leave True");
        // IndexOf gives -1 for a missing entry, which would also be less than the index of
        // "disconnect". The first half of the condition therefore has to prove that the leave
        // request was made.
        Assert.True(leave >= 0 && leave < g.Net.Requests.IndexOf("disconnect"), string.Join(", ", g.Net.Requests));
        // The menu is looked up again on every step and not kept in a variable, because starting
        // afresh may put a new OnlineMenu in place of the old one.
        Assert.True(g.Game.RunUntil(() => g.World.FindFirst<OnlineMenu>() is { Choices.ActiveSelf: true } menu && menu.CancelButton is { ActiveSelf: false }, 2), "the menu did not start afresh");
        Assert.Null(CorvexNewRoom.instance);

        // An entry that came too late starts nothing.
        g.Net.OtherEnters();
        g.Game.Run(3);
        Assert.DoesNotContain(g.Net.Requests, r => r.StartsWith("load", StringComparison.Ordinal));
    }

    [Fact]
    public void The_player_who_joins_never_starts_the_match_and_waits_on_the_status_line()
    {
        var g = new OnlineGame();
        g.ToLobby();
        g.Net.InRoomAs(created: false);
        // Five seconds are far more than the master's two-second delay, so a joining client that
        // ran the same start countdown would have asked for a load by now.
        g.Game.Run(5);
        Assert.DoesNotContain(g.Net.Requests, r => r.StartsWith("load", StringComparison.Ordinal) || r.StartsWith("open", StringComparison.Ordinal));
        Assert.False(g.Shown(g.Keeper.ScreenTimerToShow));
        Assert.Equal(CorvexLobby.WaitingText, g.Lobby.LoadingStatus!.Text);
    }

    [Fact]
    public void A_newer_room_keeper_takes_over_from_the_one_before()
    {
        var g = new OnlineGame();
        using var entered = g.World.Enter();
        g.Press("RandomMatchButton");
        // The keeper is held in a local because the static instance is replaced by the second
        // press, and both are needed to compare old with new.
        var first = CorvexNewRoom.instance!;
        g.World.LoadScene(SceneIndex.OnlineMenu);
        g.Game.Run(0.1);
        Assert.False(first.SceneObject.Destroyed, "the keeper travels across scene loads");
        g.Press("RandomMatchButton");
        g.Game.Run(0.05);
        Assert.True(first.SceneObject.Destroyed);
        Assert.NotSame(first, CorvexNewRoom.instance);
        // Inactive objects are counted too, so a former keeper that was only switched off would
        // fail here.
        Assert.Single(g.World.FindAll<CorvexNewRoom>(includeInactive: true));
    }

    [Fact]
    public void An_unreachable_service_is_said_plainly_and_try_again_starts_the_menu_afresh()
    {
        var g = new OnlineGame();
        g.Press("RandomMatchButton");
        g.Net.Gone("cannot reach the relay at http://127.0.0.1:5080: Connection refused");
        g.Game.Run(0.05);
        var menu = g.World.FindFirst<OnlineMenu>()!;
        Assert.True(g.Shown(menu.ErrorPanel));
        // The panel has to hold both the plain sentence for the player and the cause given by the
        // network, so the two are looked for separately.
        Assert.Contains(OnlineMenu.CannotReach, menu.ErrorText!.Text);
        Assert.Contains("Connection refused", menu.ErrorText.Text);
        Assert.False(g.Shown(g.World.FindFirst<GameManagerMultiPlayer>()!.txtLoading), "no longer looking");
        g.Press("TryAgainButton");
        g.Game.Run(0.05);
        Assert.True(g.Shown(g.World.FindFirst<OnlineMenu>()!.Choices), "the choices again");
        Assert.False(g.Shown(g.World.FindFirst<OnlineMenu>()!.ErrorPanel));
    }

    // Waiting alone in a room when the relay goes: a comeback within a few seconds (a short break,
    // another node) keeps the room quietly; otherwise the player is told, not left waiting for
    // the match's whole comeback window.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_lost_while_waiting_in_a_room_is_said_within_seconds_unless_it_comes_back(bool comesBack)
    {
        var g = new OnlineGame();
        g.ToLobby();
        g.Net.InRoomAs(created: true);
        g.Game.Run(0.5);
        var menu = g.World.FindFirst<OnlineMenu>()!;
        g.Net.Lost(seconds: 20f);
        g.Game.Run(1.0);
        Assert.False(g.Shown(menu.ErrorPanel), "a break of a second is not yet news");
        if (comesBack) g.Net.Back();

        // One second of the break has already run, so this ends two seconds past the grace period
        // when the connection stays away. If it came back, the same stretch proves that no late
        // disconnect follows.
        g.Game.Run(OnlineMenu.LostGraceSeconds + 1.0);
        if (comesBack)
        {
            Assert.DoesNotContain("disconnect", g.Net.Requests);
            Assert.False(g.Shown(menu.ErrorPanel));
            return;
        }
        Assert.Contains("disconnect", g.Net.Requests);
        g.Net.Gone();
        g.Game.Run(0.05);
        Assert.True(g.Shown(menu.ErrorPanel), "the lost connection was not said");
        // The game itself asked for the disconnect, so the closing callback could be taken for an
        // ordinary one. The panel must still name the lost connection as the cause.
        Assert.Contains(OnlineMenu.LostCause, menu.ErrorText!.Text);
        Assert.DoesNotContain("disconnected by the game", menu.ErrorText.Text);
        g.Press("TryAgainButton");
        Assert.True(g.Shown(g.World.FindFirst<OnlineMenu>()!.Choices), "the choices again");
    }
}
