using System.Globalization;
using System.Text;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Online;

/// <summary>
/// The lobby behind the online menu: connects, joins the lobby, then finds or makes a random-match
/// room, or makes a friend room under a short numeric id that one player shares and the other types in.
/// </summary>
public sealed class CorvexLobby : NetworkListener
{
    /// <summary>The lobby of the world entered on this thread.</summary>
    public static CorvexLobby? SharedInstance { get => GameState.Current.Lobby; set => GameState.Current.Lobby = value; }
    public Label? LoadingStatus;
    public Label? RoomId;
    public const string mainLobbyTitle = "MainLobby";
    public TextField? RoomName;
    public SceneObject? RoomOptions;
    public SceneObject? FriendRoomName;
    public SceneObject? txtMsg;
    public SceneObject? RoomDialog;
    public SceneObject? txtNotFound;

    public const string RandomRoomKey = "C0";
    public const string FriendRoomKey = "C1";
    public const string RandomFilterFormat = "C0 = {0}";
    private static readonly CompositeFormat RandomFilter = CompositeFormat.Parse(RandomFilterFormat);
    public const int MaxPlayers = 2;
    /// <summary>Friends who may watch a friend room's match; a random match takes none.</summary>
    public const int MaxWatchers = 8;
    /// <summary>A relay that has not let this client watch by then never will (an older one does not answer).</summary>
    public const float WatchAnswerSeconds = 6f;
    public const int FirstFriendId = 100;
    public const int LastFriendId = 9999;
    public const float NotFoundSeconds = 3f;
    public const string ShareSentence = "\n Use this id to join the room.";
    public const string RoomCreatedText = "Room Created";
    public const string WaitingText = "Joined room Waiting for other players";
    public const string WatchingText = "Watching: the match begins when both players are in";
    public const string CreateFailedText = "The room could not be made; try again";
    /// <summary>A random-match room that stays empty this long is left, and the search starts again.</summary>
    public const float LookAgainMin = 3f, LookAgainMax = 7f;

    private static readonly LobbySpec MainLobby = new(mainLobbyTitle, LobbyType.SqlFilter);

    protected override void OnWake() => SharedInstance = this;



    protected override void OnStart()
    {
        OnlineVersion.Give(World);
        var network = Network;
        var already = network.IsConnected;
        network.Connect();
        // The connector may have reached the service before this lobby was shown.
        if (already && !network.InRoom) OnConnectedToServer();
    }

    public override void OnConnectedToServer()
    {
        World.Log.Info("Player Has Connected to Master Server");
        Network.AutomaticSceneSync = true;
        Network.JoinLobby();
    }

    public override void OnLobbyJoined()
    {
        LoadingStatus?.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
        World.Log.Info("PlayerJoined the Lobby");
        var menu = World.FindFirst<GameManagerMultiPlayer>();
        if (menu is { Random: true }) OnMultiplayerButtonClicked();
        else FriendRoomName?.SetActive(true);
    }

    public void OnMultiplayerButtonClicked()
    {
        World.Log.Info("Create/Join Room Initalize");
        Network.JoinRandomRoom(new JoinRandomSpec
        {
            MaxPlayers = MaxPlayers,
            Mode = MatchmakingMode.FillRoom,
            Lobby = MainLobby,
            Filter = string.Format(CultureInfo.InvariantCulture, RandomFilter, 1),
        });
    }

    public override void OnJoinRandomFailed(short code, string message)
    {
        World.Log.Info("Tried to join the random room but failed there might be no room available code= " + code.ToString(CultureInfo.InvariantCulture) + " message= " + message);
        CreateRoom();
    }

    public void CreateRoom()
    {
        World.Log.Info("Room Is Creating");
        Network.CreateRoom(null, new RoomSpec
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = MaxPlayers,
            CustomProperties = new() { [RandomRoomKey] = 1 },
            LobbyProperties = [RandomRoomKey],
        }, MainLobby);
    }

    public void InviteFriend() => FriendRoomName?.SetActive(true);

    public void CreateFriendRoom()
    {
        var id = World.Random.Range(FirstFriendId, LastFriendId + 1).ToString(CultureInfo.InvariantCulture);
        if (RoomId is not null) RoomId.Text = id;
        Network.CreateRoom(id, new RoomSpec
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = MaxPlayers,
            MaxWatchers = MaxWatchers,
            CustomProperties = new() { [FriendRoomKey] = 1 },
            LobbyProperties = [RandomRoomKey],
        }, MainLobby);
    }

    public void JoinFriendRoom()
    {
        if (TypedFriendId() is not { } typed) return;
        _asked = typed;
        Network.JoinRoom(typed);
    }

    /// <summary>Watches the friend room whose id was typed, whether its match has begun or not.</summary>
    public void WatchFriendRoom()
    {
        if (TypedFriendId() is not { } typed) return;
        Watch(typed);
    }

    private string? _asked;

    private string? TypedFriendId()
    {
        var typed = (RoomName?.Text ?? "").Replace(" ", "", StringComparison.Ordinal);
        if (typed.Length == 0) return null;
        // Only a friend room's id can name a friend room; anything else is not found without asking.
        if (!IsFriendId(typed))
        {
            World.Log.Info("\"" + typed + "\" is not a friend room id");
            ShowNotFound();
            return null;
        }
        return typed;
    }

    private void Watch(string id)
    {
        _asked = null;
        World.Log.Info("watching friend room " + id);
        Network.WatchRoom(id);
        CancelCall(nameof(WatchUnanswered));
        CallLater(nameof(WatchUnanswered), WatchAnswerSeconds);
    }

    public void WatchUnanswered()
    {
        if (Network.InRoom) return;
        World.Log.Info("the online service did not answer the wish to watch; it may take no watchers");
        ShowNotFound();
    }

    public override void OnWatchFailed(short code, string message)
    {
        CancelCall(nameof(WatchUnanswered));
        World.Log.Info("Tried to watch the room but failed code= " + code.ToString(CultureInfo.InvariantCulture) + " message= " + message);
        ShowNotFound();
    }

    /// <summary>A friend room id: 100 to 9999, digits only, no leading zero.</summary>
    public static bool IsFriendId(string text) =>
        text.Length is >= 3 and <= 4 && text[0] != '0' && text.All(char.IsAsciiDigit);

    public override void OnJoinRoomFailed(short code, string message)
    {
        World.Log.Info("Tried to join the normal room but failed there might be no room available code= " + code.ToString(CultureInfo.InvariantCulture) + " message= " + message);
        // a friend room whose match has begun (or that is full) takes the friend as a watcher
        if (code is NetworkCodes.RoomClosed or NetworkCodes.RoomFull && _asked is { } id)
        {
            Watch(id);
            return;
        }
        ShowNotFound();
    }

    private void ShowNotFound()
    {
        txtNotFound?.SetActive(true);
        CallLater(nameof(DisableMessage), NotFoundSeconds);
    }

    public override void OnCreateRoomFailed(short code, string message)
    {
        World.Log.Info("Tried to create new room but failed because message= " + message + " returnCode= " + code.ToString(CultureInfo.InvariantCulture));
        // The id on show names no room: say so rather than let a friend look for it.
        if (LoadingStatus is not null)
        {
            LoadingStatus.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
            LoadingStatus.Text = CreateFailedText;
        }
    }

    public override void OnRoomCreated()
    {
        RoomOptions?.SetActive(false);
        if (LoadingStatus is not null)
        {
            LoadingStatus.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
            LoadingStatus.Text = RoomCreatedText;
        }
        RoomDialog?.SetActive(true);
        World.Log.Info("Room Created");
    }

    public override void OnRoomJoined()
    {
        CancelCall(nameof(WatchUnanswered));
        World.Log.Info("Player joined room");
        RoomOptions?.SetActive(false);
        if (LoadingStatus is not null)
        {
            LoadingStatus.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
            LoadingStatus.Text = Network.IsWatching ? WatchingText : WaitingText;
        }
        LookAgainIfAlone();
    }

    public override void OnPlayerEntered(NetPlayer player)
    {
        World.Log.Info("Player entered the room: " + player.UserId);
        CancelCall(nameof(LookAgain));
    }

    public override void OnPlayerLeft(NetPlayer player) => LookAgainIfAlone();

    public void OnCancelMatchButtonClicked()
    {
        CancelCall(nameof(LookAgain));
        Network.LeaveRoom(true);
    }

    /// <summary>Shares the room's id; false when it did not get to the clipboard.</summary>
    public bool BtnShare()
    {
        var text = (RoomId?.Text ?? "") + ShareSentence;
        return World.Services.Share.Share(text);
    }

    private void setRoomOption()
    {
        RoomOptions?.SetActive(true);
        LoadingStatus?.SceneObject.Transform.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>Shows the room choices again.</summary>
    public void ShowRoomOptions() => setRoomOption();

    public void DisableMessage() => txtNotFound?.SetActive(false);

    // Two players who search at the same moment can each miss the other's new room and wait in
    // rooms of their own. Alone in an open random-match room, look again now and then.
    private void LookAgainIfAlone()
    {
        CancelCall(nameof(LookAgain));
        var network = Network;
        if (!IsAloneInRandomRoom(network)) return;
        CallLater(nameof(LookAgain), World.Random.Range(LookAgainMin, LookAgainMax));
    }

    private bool IsAloneInRandomRoom(INetworkService network) =>
        World.FindFirst<GameManagerMultiPlayer>() is { Random: true } && network.InRoom && network.IsMasterClient &&
        network.RoomIsOpen && network.Players.Count == 1;

    public void LookAgain()
    {
        var network = Network;
        if (!IsAloneInRandomRoom(network)) return;
        World.Log.Info("Still alone in the room; looking for an opponent again");
        // Back on the service outside any room, the lobby's steps run again and search once more.
        network.LeaveRoom(false);
    }
}
