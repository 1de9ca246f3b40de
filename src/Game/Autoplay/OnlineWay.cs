/*
 * Turns the choice of how to meet an online opponent into clicks, made one frame at a time.
 * AutoPlayer calls Step each frame and does nothing more while it returns true; false means an
 * online arena is on, so the player may slap or watch. On the way, Step reads the active scene: an
 * offline arena leads to GoOnline, the online menu to InMenu, and other scenes are waited out.
 * Flags remember what was clicked and told, so repeated frames neither click nor report twice. An
 * error panel or a room that is not found sets GaveUp, which is not cleared again.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Online;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Autoplay;

public enum OnlineKind { Random, MakeFriendRoom, JoinFriendRoom, WatchFriendRoom }

/// <summary>How the built-in player meets its online opponent.</summary>
public sealed record OnlineWay(OnlineKind Kind, string RoomId = "")
{
    /// <summary>"random", "friend" (make a room), a friend room's id to join, or "watch:" and the id of one to watch.</summary>
    public static OnlineWay Parse(string text) => text switch
    {
        "random" => new OnlineWay(OnlineKind.Random),
        "friend" => new OnlineWay(OnlineKind.MakeFriendRoom),
        _ when text.StartsWith("watch:", StringComparison.Ordinal) => new OnlineWay(OnlineKind.WatchFriendRoom, text["watch:".Length..]),
        _ => new OnlineWay(OnlineKind.JoinFriendRoom, text),
    };

    /// <summary>
    /// Picks WatchButton over JoinButton in the lobby; the room id is typed in the same way for
    /// both.
    /// </summary>
    public bool Watches => Kind == OnlineKind.WatchFriendRoom;
}

/// <summary>
/// The built-in player's road to an online match, through the game's own buttons: VS and PLAY
/// ONLINE in the arena, then the online menu's choice. It tells what it sees as lines of progress.
/// </summary>
internal sealed class OnlineSteps
{
    /// <summary>
    /// Seconds of world time a newly seen online menu is left alone before the first click.
    /// </summary>
    private const double Settle = 0.3;

    private readonly World _world;
    private readonly OnlineWay _way;
    private readonly Action<string> _report;
    private OnlineMenu? _menu;
    private double _seenAt;
    /// <summary>
    /// InMenu clears most of these for each new menu object. _toldLost and _toldAway follow the
    /// notice instead, and _toldWatching stays set once told.
    /// </summary>
    private bool _chosen, _asked, _toldRoom, _toldWaiting, _toldFound, _toldLost, _toldAway, _toldNote, _toldWatching;
    private Screens.CanvasManager? _arenaScreen;

    public OnlineSteps(World world, OnlineWay way, Action<string> report)
    {
        _world = world;
        _way = way;
        _report = report;
    }

    /// <summary>Set when the opponent cannot be met; the player stops.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>True when this frame was spent on the road to the match.</summary>
    public bool Step()
    {
        var network = _world.Services.Network;
        if (!_toldWatching && network.IsWatching)
        {
            _toldWatching = true;
            _report("online: watching room " + network.RoomName);
        }
        var scene = _world.ActiveScene.Index;
        if (scene == SceneIndex.OnlineMenu)
        {
            InMenu();
            return true;
        }
        if (!SceneIndex.IsArena(scene)) return true;
        if (!GameController.Online)
        {
            GoOnline();
            return true;
        }
        var screen = _world.FindFirst<Screens.CanvasManager>();
        // Compared by reference, so each new arena screen is told once, even when the scene index
        // is the same.
        if (screen is not null && screen != _arenaScreen)
        {
            _arenaScreen = screen;
            _report("online: match in arena " + scene.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        TellConnection();
        return false;
    }

    /// <summary>A lost connection and its return, this machine's and the other player's, as lines of progress.</summary>
    private void TellConnection()
    {
        if (_world.FindFirst<ConnectionNotice>() is not { } notice) return;
        if (notice.Lost != _toldLost)
        {
            _toldLost = notice.Lost;
            // _toldLost already holds the new state here. When the loss ends, still being in the
            // room means the connection came back; otherwise it ended for good.
            _report(_toldLost ? "online: reconnecting" : _world.Services.Network.InRoom ? "online: back" : "online: connection lost");
        }
        var away = notice.Banner is { ActiveSelf: true };
        if (away != _toldAway)
        {
            _toldAway = away;
            _report(away ? "online: opponent reconnecting" : notice.OpponentGone ? "online: opponent left" : "online: opponent back");
        }
    }

    private void GoOnline()
    {
        // Tried before OnlineButton, so once PLAY ONLINE is live the VS button is not clicked
        // again.
        if (Live("PlayOnlineButton") is { } play)
        {
            Click(play);
            return;
        }
        if (_world.FindFirst<GameController>() is not { IsLive: true }) return;
        if (Live("OnlineButton") is { } vs) Click(vs);
    }

    private void InMenu()
    {
        var menu = _world.FindFirst<OnlineMenu>();
        if (menu is null) return;
        if (menu != _menu)
        {
            _menu = menu;
            _seenAt = _world.Time;
            _chosen = _asked = _toldRoom = _toldWaiting = _toldFound = _toldNote = false;
        }
        if (!_toldNote && menu.Note is { } note)
        {
            _toldNote = true;
            _report("online: " + note);
        }
        if (menu.ErrorPanel is { ActiveInHierarchy: true })
        {
            _report("online: " + (menu.ErrorText?.Text ?? OnlineMenu.CannotReach).Replace('\n', ' '));
            GaveUp = true;
            return;
        }
        if (!_chosen)
        {
            if (_world.Time - _seenAt < Settle) return;
            var choice = Live(_way.Kind == OnlineKind.Random ? "RandomMatchButton" : "FriendRoomButton");
            // A click that returns false leaves _chosen unset, so the next frame tries again.
            if (choice is not null && Click(choice)) _chosen = true;
            return;
        }
        var lobby = menu.Lobby;
        var network = _world.Services.Network;
        // A friend room id already in use: make another, as a player would.
        if (_asked && _way.Kind == OnlineKind.MakeFriendRoom && lobby?.LoadingStatus is { Text: CorvexLobby.CreateFailedText } failed)
        {
            // Without clearing the text, the next frame would match the same failure and ask
            // again. With _asked false, the create button is pressed below in this same frame if
            // it is live.
            failed.Text = "";
            _asked = false;
        }
        if (!_asked)
        {
            if (_way.Kind == OnlineKind.MakeFriendRoom && Live("CreateRoomButton") is { } create)
            {
                _asked = Click(create);
            }
            else if (_way.Kind is OnlineKind.JoinFriendRoom or OnlineKind.WatchFriendRoom && lobby?.RoomName is { IsLive: true } field
                && Live(_way.Watches ? "WatchButton" : "JoinButton") is { } join)
            {
                // The id is filled in before the click, so it is there when the button acts.
                field.Text = _way.RoomId;
                _asked = Click(join);
            }
            else if (_way.Kind == OnlineKind.Random)
            {
                // A random match needs no second button; the menu choice was the request.
                _asked = true;
            }
        }
        if (_way.Kind is OnlineKind.JoinFriendRoom or OnlineKind.WatchFriendRoom && lobby?.txtNotFound is { ActiveInHierarchy: true })
        {
            _report("online: no room " + _way.RoomId);
            GaveUp = true;
            return;
        }
        if (!_toldRoom && lobby?.RoomDialog is { ActiveInHierarchy: true } && lobby.RoomId is { Text.Length: > 0 } id)
        {
            _toldRoom = true;
            _report("online: friend room " + id.Text);
        }
        if (!_toldWaiting && !network.IsWatching && network.Players.Count < 2 && CorvexNewRoom.instance?.ScreenTimerToShow is { ActiveInHierarchy: true })
        {
            _toldWaiting = true;
            _report("online: waiting for an opponent");
        }
        if (!network.InRoom || network.Players.Count < 2)
        {
            _toldFound = false;
        }
        else if (!_toldFound && !network.IsWatching)
        {
            _toldFound = true;
            // Lets waiting be told again if the opponent leaves: player counts 1, 2, 1, 2 can give
            // waiting, found, waiting, found.
            _toldWaiting = false;
            _report("online: opponent found");
        }
    }

    /// <summary>
    /// Skips buttons of the same name that are not live; null means wait and look again next frame.
    /// </summary>
    private Button? Live(string name)
    {
        foreach (var b in _world.FindAll<Button>())
        {
            if (b.SceneObject.Name == name && b.IsLive) return b;
        }
        return null;
    }

    private bool Click(Button button) => _world.Ui.Click(button.CanvasCentre);
}
