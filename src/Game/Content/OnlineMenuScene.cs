/*
 * Lays out the online menu and wires it to the objects that run it. Build creates the views on one
 * canvas up front and hides those not needed at first, so moving between choices, friend room,
 * room dialog and error is a matter of switching objects on and off. The OnlineMenu behaviour is
 * added early because the buttons bind to it, but its fields are filled at the very end, so its
 * operations depend on Build having finished. The lobby and the room keeper start inactive, and
 * the GameManagerMultiPlayer holds references to both. RoomDialogView then watches the room id and
 * closes the dialog when there is none.
 */
using SlapDuel.Game.Online;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Rendering;
using SlapDuel.Platform.Ui;
using InputKey = SlapDuel.Platform.Services.Key;

namespace SlapDuel.Game.Content;

/// <summary>Scene 6, the online menu: random match or friend room, the lobby's status and the wait.</summary>
internal static class OnlineMenuScene
{
    public const string NotFoundText = "NO ROOM WITH THAT ID";

    public static void Build(World world)
    {
        world.Create("GlobalValues").Add<GlobalValues>();
        world.Create("NetworkManager").Add<NetworkManager>();
        world.Create("Camera").Add<CameraView>();
        world.Create("Room").Add(new Atmosphere { SkyTop = UiKit.Ink, SkyBottom = Color.Hex(0x1F3A5C) });

        var canvas = UiKit.Canvas(world, "OnlineCanvas", DrawLayer.Screen);
        UiKit.Text(world, "Title", canvas, new(640, 80, 900, 90), "ONLINE DUEL", 72f, UiKit.Gold);
        // Created empty so that each button below can bind to it; the objects it controls do not
        // exist yet.
        var menuUi = canvas.Add(new OnlineMenu());

        // The two ways to play.
        var choices = UiKit.Node(world, "Choices", canvas, new(640, 0));
        var find = UiKit.Button(world, "RandomMatchButton", choices, new(0, 290, 460, 110), "RANDOM MATCH", UiKit.Green, 44f);
        find.Bind(menuUi, nameof(OnlineMenu.RandomMatch));
        // The ring starts on each view's way forward, as on every screen.
        find.DefaultFocus = true;
        UiKit.Text(world, "RandomHint", choices, new(0, 362, 600, 34), "Meet whoever is looking for a duel right now", 24f, UiKit.Cream);
        UiKit.Button(world, "FriendRoomButton", choices, new(0, 450, 460, 110), "FRIEND ROOM", UiKit.Blue, 44f).Bind(menuUi, nameof(OnlineMenu.FriendRoom));
        UiKit.Text(world, "FriendHint", choices, new(0, 522, 600, 34), "Make a room and share its id, or type a friend's", 24f, UiKit.Cream);

        var looking = UiKit.Text(world, "txtLoading", canvas, new(640, 250, 900, 60), "LOOKING FOR AN OPPONENT...", 40f, UiKit.Cream);
        looking.SceneObject.SetActive(false);

        // The lobby's status line sits on its own panel.
        var statusPanel = UiKit.Box(world, "StatusPanel", canvas, new(640, 170, 820, 56), UiKit.Panel, 18f, outline: UiKit.Blue);
        // The lobby is given this label, not the panel around it, and the panel starts inactive.
        var status = UiKit.Text(world, "LoadingStatus", statusPanel.SceneObject, new(0, 0, 800, 50), "", 28f, UiKit.Cream);
        statusPanel.SceneObject.SetActive(false);

        // Friend room: make one, or join one by its id.
        var friend = UiKit.Node(world, "FriendRoomName", canvas, new(640, 0));
        // Kept apart from its parent so the two cards can be hidden while the rest of the friend
        // view stays. The not-found line hangs on the parent for that reason and is unaffected
        // when the cards go.
        var options = UiKit.Node(world, "RoomOptions", friend, new(0, 0));
        var make = UiKit.Box(world, "CreateCard", options, new(-250, 380, 440, 300), UiKit.Panel, 28f, outline: UiKit.Green);
        UiKit.Text(world, "Caption", make.SceneObject, new(0, -100, 400, 50), "MAKE A ROOM", 36f, UiKit.Gold);
        UiKit.Text(world, "Hint", make.SceneObject, new(0, -40, 400, 60), "You get an id to give your friend", 24f, UiKit.Cream);
        UiKit.Button(world, "CreateRoomButton", make.SceneObject, new(0, 70, 300, 90), "CREATE", UiKit.Green, 38f).Bind(menuUi, nameof(OnlineMenu.CreateFriendRoom));
        var join = UiKit.Box(world, "JoinCard", options, new(250, 380, 440, 300), UiKit.Panel, 28f, outline: UiKit.Blue);
        UiKit.Text(world, "Caption", join.SceneObject, new(0, -100, 400, 50), "JOIN A ROOM", 36f, UiKit.Gold);
        var fieldObj = UiKit.Node(world, "RoomName", join.SceneObject, new(0, -20));
        fieldObj.Add(new Image { Size = new System.Numerics.Vector2(260, 70), Color = UiKit.Cream, CornerRadius = 14f, Outline = UiKit.Ink });
        // Takes at most four characters, each an ASCII digit or a space; letters and the digits of
        // other scripts are refused. The text can therefore be shorter than four or hold spaces,
        // and code reading it must not assume four digits.
        var field = fieldObj.Add(new TextField { Size = new System.Numerics.Vector2(260, 70), Placeholder = "ROOM ID", MaxLength = 4, FontSize = 40f, Accepts = c => char.IsAsciiDigit(c) || c == ' ' });
        // JOIN spans -195 to 45 and WATCH 65 to 205, which leaves 20 between them inside a card
        // reaching from -220 to 220. Both act on the one id field above.
        var joinButton = UiKit.Button(world, "JoinButton", join.SceneObject, new(-75, 80, 240, 80), "JOIN", UiKit.Blue, 36f);
        joinButton.Bind(menuUi, nameof(OnlineMenu.JoinFriendRoom));
        // Lets a typed id be sent from the keyboard without moving to the button.
        UiKit.Shortcut(joinButton, InputKey.Enter);
        UiKit.Button(world, "WatchButton", join.SceneObject, new(135, 80, 140, 80), "WATCH", UiKit.Orange, 28f).Bind(menuUi, nameof(OnlineMenu.WatchFriendRoom));
        // The card above ends at 380 + 150 = 530 and this line starts at 560 - 22 = 538, so it
        // stands just clear below it.
        var notFound = UiKit.Text(world, "txtNotFound", friend, new(250, 560, 500, 44), NotFoundText, 30f, UiKit.Red);
        notFound.SceneObject.SetActive(false);
        friend.SetActive(false);

        // The room this client made: its id, large, to share.
        var dialog = UiKit.Box(world, "RoomDialog", canvas, new(640, 380, 640, 300), UiKit.Panel, 30f, outline: UiKit.Gold);
        UiKit.Text(world, "Caption", dialog.SceneObject, new(0, -110, 600, 44), "YOUR ROOM ID", 32f, UiKit.Cream);
        // Shared by two objects: the lobby holds it as RoomId, and RoomDialogView reads it to
        // decide whether the dialog may stay open.
        var roomId = UiKit.Text(world, "RoomId", dialog.SceneObject, new(0, -30, 600, 120), "", 110f, UiKit.Gold);
        var share = UiKit.Button(world, "ShareButton", dialog.SceneObject, new(0, 62, 260, 76), "SHARE", UiKit.Orange, 34f);
        _ = share;
        share.Bind(menuUi, nameof(OnlineMenu.Share));
        share.DefaultFocus = true;
        // The confirmation stands inside the card, under its button, clear of the waiting line below the card.
        var copied = UiKit.Text(world, "ShareConfirm", dialog.SceneObject, new(0, 122, 600, 30), OnlineMenu.CopiedText, 26f, UiKit.Green);
        copied.SceneObject.SetActive(false);
        dialog.SceneObject.Add(new RoomDialogView { Id = roomId });
        dialog.SceneObject.SetActive(false);

        var cancel = UiKit.Button(world, "CancelButton", canvas, new(640, 650, 260, 76), "CANCEL", UiKit.Red, 34f);
        cancel.Bind(menuUi, nameof(OnlineMenu.Cancel));
        // Esc (pad B) presses CANCEL while it shows, else BACK.
        UiKit.Shortcut(cancel, InputKey.Escape);
        cancel.SceneObject.SetActive(false);
        var back = UiKit.Button(world, "BackButton", canvas, new(130, 650, 200, 76), "BACK", UiKit.Panel, 34f);
        back.Bind(menuUi, nameof(OnlineMenu.Back));
        UiKit.Shortcut(back, InputKey.Escape);

        var error = UiKit.Box(world, "ErrorPanel", canvas, new(640, 380, 860, 260), UiKit.Panel, 30f, outline: UiKit.Red);
        var errorText = UiKit.Text(world, "ErrorText", error.SceneObject, new(0, -40, 820, 120), "", 30f, UiKit.Cream);
        var tryAgain = UiKit.Button(world, "TryAgainButton", error.SceneObject, new(0, 70, 300, 80), "TRY AGAIN", UiKit.Green, 34f);
        tryAgain.Bind(menuUi, nameof(OnlineMenu.TryAgain));
        tryAgain.DefaultFocus = true;
        error.SceneObject.SetActive(false);

        // The lobby, hidden until a way to play is chosen.
        var lobbyGo = world.Create("Lobby");
        // Switched off before the behaviour is added, so the lobby is not attached to an active
        // object during the build. Adding first and hiding afterwards would lose that.
        lobbyGo.SetActive(false);
        var lobby = lobbyGo.Add(new CorvexLobby
        {
            LoadingStatus = status,
            RoomId = roomId,
            RoomName = field,
            RoomOptions = options,
            FriendRoomName = friend,
            RoomDialog = dialog.SceneObject,
            txtNotFound = notFound.SceneObject,
        });

        // The room keeper travels into the arena; its waiting screen is for the master client alone.
        var roomGo = world.Create("CorvexNewRoom");
        // Inactive before anything is attached, as with the lobby. The network view goes on ahead
        // of CorvexNewRoom, so it is already there when that behaviour arrives.
        roomGo.SetActive(false);
        roomGo.Add(new NetworkView());
        // A child of the room object, so it goes wherever the room goes. It also has its own
        // active state, so activating the room does not by itself bring up the waiting screen.
        var waiting = UiKit.Canvas(world, "ScreenTimerToShow", DrawLayer.Dynamic, roomGo);
        var waitBox = UiKit.Box(world, "WaitingBox", waiting, new(640, 570, 760, 64), UiKit.Panel, 20f, outline: UiKit.Gold);
        var waitText = UiKit.Text(world, "WaitingText", waitBox.SceneObject, new(0, 0, 740, 56), "0:00", 32f, UiKit.Gold);
        waiting.Add(new WaitingClock { Text = waitText });
        waiting.SetActive(false);
        roomGo.Add(new CorvexNewRoom { ScreenTimerToShow = waiting });

        // The arena fills other fields of this same type, its canvases and dialog; here it gets
        // the room, the lobby and the search controls, so code in it must allow for either set
        // being null.
        var switcher = world.Create("GameManagerMultiPlayer").Add(new GameManagerMultiPlayer
        {
            RoomGO = roomGo,
            LobbyGO = lobbyGo,
            txtLoading = looking.SceneObject,
            btnFind = find,
        });

        // Has to come last, since the switcher and the lobby are built after the menu.
        // FriendChoice is the same object the lobby holds as FriendRoomName, so both can switch
        // that view.
        menuUi.Menu = switcher;
        menuUi.Lobby = lobby;
        menuUi.Choices = choices;
        menuUi.CancelButton = cancel.SceneObject;
        menuUi.ErrorPanel = error.SceneObject;
        menuUi.ErrorText = errorText;
        menuUi.ShareConfirm = copied.SceneObject;
        menuUi.FriendChoice = friend;
    }
}

/// <summary>The room dialog is for a friend room's id; a random-match room has none.</summary>
internal sealed class RoomDialogView : Behaviour
{
    public Label? Id;

    // A random-match room has no id to show.
    protected override void OnFrame()
    {
        // Checked every frame, and a missing label counts as an empty id. It only ever hides: with
        // "4821" the dialog is left as it is, with "" it is switched off. Whoever opens the dialog
        // must therefore have the id written before this next runs.
        if (string.IsNullOrEmpty(Id?.Text)) SceneObject.SetActive(false);
    }
}
