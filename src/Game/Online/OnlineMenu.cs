using System.Globalization;
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Online;

/// <summary>
/// The online menu's own controls around the lobby: the two choices, cancel, back to the offline
/// arena, the share confirmation, and a plain message when the service cannot be reached.
/// </summary>
public sealed class OnlineMenu : NetworkListener
{
    public GameManagerMultiPlayer? Menu;
    public CorvexLobby? Lobby;
    public SceneObject? Choices;
    public SceneObject? CancelButton;
    public SceneObject? ErrorPanel;
    public Label? ErrorText;
    public SceneObject? ShareConfirm;
    public SceneObject? FriendChoice;

    public const float ShareConfirmSeconds = 3f;
    public const string CannotReach = "Could not reach the online service";

    private bool _leaving;

    public const string ConnectingText = "Connecting to the online service...";

    /// <summary>Said on the menu after a match whose connection did not come back in time.</summary>
    public const string MatchLostText = "Connection lost: that match could not go on";

    /// <summary>What this menu said at its start about the match before it; null when nothing.</summary>
    public string? Note { get; private set; }

    // The menu a lost match ends on says why the match is gone.
    protected override void OnStart()
    {
        if (NetworkManager._Instance is not { MenuNote: { } note } connector) return;
        connector.MenuNote = null;
        Note = note;
        if (Lobby?.LoadingStatus is not { } status) return;
        status.Text = note;
        status.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
    }

    /// <summary>Looks for a random opponent.</summary>
    public void RandomMatch()
    {
        Chosen();
        Menu?.FindPlayer();
    }

    /// <summary>Opens the friend room choices: make a room, or join one by its id.</summary>
    public void FriendRoom()
    {
        Chosen();
        Menu?.InviteFriend();
    }

    private void Chosen()
    {
        Choices?.SetActive(false);
        CancelButton?.SetActive(true);
        if (Lobby?.LoadingStatus is { } status)
        {
            status.Text = ConnectingText;
            status.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    public void CreateFriendRoom() => Lobby?.CreateFriendRoom();

    public void JoinFriendRoom() => Lobby?.JoinFriendRoom();

    public void WatchFriendRoom() => Lobby?.WatchFriendRoom();

    /// <summary>Stops waiting: leaves the room, and the menu starts afresh.</summary>
    public void Cancel()
    {
        Lobby?.CancelCall(nameof(CorvexLobby.LookAgain));
        Restart(SceneIndex.OnlineMenu, becomeInactive: true);
    }

    /// <summary>Back to offline play.</summary>
    public void Back()
    {
        GameController.Online = false;
        Restart(SceneIndex.Boot);
    }

    /// <summary>After a failure: the menu starts afresh and connects again on the next choice.</summary>
    public void TryAgain() => Restart(SceneIndex.OnlineMenu);

    private void Restart(int scene, bool becomeInactive = false)
    {
        if (_leaving) return;
        _leaving = true;
        StartSequence(LeaveThenLoad(scene, becomeInactive));
    }

    private IEnumerator<Wait> LeaveThenLoad(int scene, bool becomeInactive)
    {
        // No start may fall due while the room is being left.
        World.Destroy(CorvexNewRoom.instance?.SceneObject);
        var leave = Leaving.LeaveRoomThenDisconnect(World, becomeInactive);
        while (leave.MoveNext()) yield return leave.Current;
        World.LoadScene(scene);
    }

    public const string CopiedText = "Copied! Send the id to your friend.";
    public const string NotCopiedText = "Not copied: tell your friend the id ";

    /// <summary>Puts the share text on the clipboard and says whether it got there.</summary>
    public void Share()
    {
        if (Lobby is null) return;
        var copied = Lobby.BtnShare();
        if (ShareConfirm?.Get<Label>() is { } line)
        {
            line.Text = copied ? CopiedText : NotCopiedText + (Lobby.RoomId?.Text ?? "");
            line.Color = copied ? Content.UiKit.Green : Content.UiKit.Red;
        }
        ShareConfirm?.SetActive(true);
        CancelCall(nameof(HideShareConfirm));
        CallLater(nameof(HideShareConfirm), ShareConfirmSeconds);
    }

    public void HideShareConfirm() => ShareConfirm?.SetActive(false);

    public const string ConnectedText = "Connected: make a room, or join a friend's by its id";

    // In a room the status line says so; the search's own line would say it a second time.
    public override void OnRoomJoined() => Menu?.txtLoading?.SetActive(false);

    public override void OnLobbyJoined()
    {
        if (Menu is { Random: true } && Choices is { ActiveSelf: false } && !_leaving) Menu.txtLoading?.SetActive(!World.Services.Network.InRoom);
        if (Lobby?.LoadingStatus is { } status && status.Text == ConnectingText && Menu is { Random: false }) status.Text = ConnectedText;
    }

    /// <summary>How long a room that lost its connection here waits for it to come back before saying so.</summary>
    public const float LostGraceSeconds = 3f;

    public const string LostCause = "the connection to the online service was lost";

    // A room kept while its connection is lost, for a short break or the next node of a cluster.
    // No match is going yet, so the player hears of it within a few seconds, not after the match's
    // whole comeback window.
    public override void OnConnectionLost(float secondsLeft)
    {
        if (_leaving || Choices is null || Choices.ActiveSelf) return;
        World.Log.Info("online menu: connection lost while waiting in a room");
        CancelCall(nameof(GiveUpLostRoom));
        CallLater(nameof(GiveUpLostRoom), LostGraceSeconds);
    }

    public override void OnReconnected() => CancelCall(nameof(GiveUpLostRoom));

    public void GiveUpLostRoom()
    {
        var network = World.Services.Network;
        if (_leaving || !network.IsReconnecting) return;
        _lostCause = LostCause;
        network.Disconnect();
    }

    private string? _lostCause;

    public override void OnDisconnected(string cause)
    {
        CancelCall(nameof(GiveUpLostRoom));
        if (_lostCause is not null)
        {
            cause = _lostCause;
            _lostCause = null;
        }
        // Only a connection this menu asked for; the one left behind by the arena is news of the past.
        if (_leaving || Choices is null || Choices.ActiveSelf) return;
        World.Log.Error("online menu: " + cause);
        if (ErrorText is not null) ErrorText.Text = CannotReach + "\n" + Shorten(cause);
        ErrorPanel?.SetActive(true);
        Menu?.txtLoading?.SetActive(false);
        Lobby?.FriendRoomName?.SetActive(false);
        Lobby?.RoomDialog?.SetActive(false);
        Lobby?.LoadingStatus?.SceneObject.Transform.Parent?.SceneObject.SetActive(false);
        CorvexNewRoom.instance?.ScreenTimerToShow?.SetActive(false);
        CancelButton?.SetActive(false);
    }

    private static string Shorten(string text) => text.Length <= 90 ? text : text[..87] + "...";
}

/// <summary>Counts the time spent waiting alone in a room, for the waiting screen.</summary>
public sealed class WaitingClock : Behaviour
{
    public Label? Text;
    public const string FoundCaption = "OPPONENT FOUND! GET READY...";
    private double _since;

    protected override void OnEnable() => _since = World.Time;

    protected override void OnFrame()
    {
        if (Text is null) return;
        if (World.Services.Network.Players.Count >= 2)
        {
            Text.Text = FoundCaption;
            return;
        }
        // The status line above says the room waits; this box adds only how long.
        var s = (int)(World.Time - _since);
        Text.Text = string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
