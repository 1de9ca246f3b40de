/*
 * Builds the online parts of an arena's match screen and hands each one to the object that will
 * show or hide it. Build creates the pieces, helped by one private method per group, and leaves
 * them inactive; references go into fields of the CanvasManager, the match controller, the
 * connection notice and the portraits behaviour, so switching them on is those holders' work.
 * Buttons reach the screen's methods by name through Bind. Two behaviours carry on after the
 * build: LeaveQuestionPanel lets the leave question be closed as a panel, and OnlinePortraits
 * looks for the two fighters frame by frame until both sides are filled.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Online;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Content;

/// <summary>What an arena adds for online play: the menu switcher, the online result buttons, the
/// leave control, the cover shown while disconnecting and the wait for the opponent's fighter.</summary>
internal static class OnlineArena
{
    public const string WaitingCaption = "WAITING FOR OPPONENT";

    /// <summary>
    /// Needs a screen whose DynamicCanv and Canv are already set, as both are used with the null
    /// check suppressed. Result panels are treated as optional instead: one that is null or has no
    /// Card is passed over.
    /// </summary>
    public static void Build(World world, MatchScreen.Built built)
    {
        var screen = built.Screen;
        foreach (var (panel, names) in new[] { (screen.CompletePanel, new[] { "Get5xButton", "NextButton" }), (screen.FailPanel, ["OneMoreSlapButton", "RetryButton"]) })
        {
            if (panel?.Find("Card") is not { } card) continue;
            foreach (var name in names)
            {
                // Offline buttons are only collected here, not hidden, and a name the card lacks
                // is skipped. Each card then gets its online row, so the two lists can be switched
                // against each other.
                if (card.Find(name) is { } offline) screen.OfflineResultButtons.Add(offline);
            }
            screen.OnlineResultButtons.Add(OnlineButtons(world, card, screen));
        }

        var leave = UiKit.Button(world, "LeaveOnlineButton", screen.DynamicCanv!, new(80, 190, 130, 56), "LEAVE", UiKit.Panel, 24f);
        leave.Bind(screen, nameof(CanvasManager.AskLeave));
        leave.SceneObject.SetActive(false);
        screen.OnlineLeaveButton = leave.SceneObject;
        LeaveQuestion(world, screen);
        Reasons(world, screen);

        // A screen that already has a leaving cover keeps it; only a missing one is made. Its box
        // is centred at 640, 360 and measures 1280 by 720, so it spans the layout from 0, 0 to
        // 1280, 720.
        if (screen.LoadingPanel2 is null)
        {
            var layer = UiKit.Canvas(world, "LeavingLayer", DrawLayer.Loading);
            var cover = UiKit.Box(world, "LoadingPanel2", layer, new(640, 360, 1280, 720), UiKit.Ink, 0f);
            cover.BlocksClicks = true;
            UiKit.Text(world, "Text", cover.SceneObject, new(0, 0, 900, 80), "LEAVING ONLINE PLAY...", 52f, UiKit.Gold);
            cover.SceneObject.SetActive(false);
            screen.LoadingPanel2 = cover.SceneObject;
        }

        var waiting = UiKit.Box(world, "WaitingForOpponent", screen.DynamicCanv!, new(640, 236, 560, 60), UiKit.Panel, 18f, outline: UiKit.Gold);
        UiKit.Text(world, "Caption", waiting.SceneObject, new(0, 0, 540, 54), WaitingCaption, 32f, UiKit.Gold);
        waiting.SceneObject.SetActive(false);
        built.Controller.WaitingForOpponent = waiting.SceneObject;

        Notice(world, screen);
        Portraits(world, built);
        WatchView.Build(world);
        RematchOffer.Build(world, screen);

        // The initializer copies these references once, so the screen's canvases and MPPanel must
        // be set before this point; a later change to the screen's fields would not reach the
        // switcher.
        var switcher = world.Create("GameManagerMultiPlayer").Add(new GameManagerMultiPlayer
        {
            MultiPlayerDemoGo = screen.DynamicCanv!.Find("MenuButtons"),
            GameCanvasGO = screen.Canv,
            DynamicCanvasGO = screen.DynamicCanv,
            Dialog = screen.MPPanel,
        });
        _ = switcher;
    }

    // Leaving a match under way gives the win away: asked first, over the match, which goes on.
    private static void LeaveQuestion(World world, CanvasManager screen)
    {
        var layer = UiKit.Canvas(world, "LeaveLayer", DrawLayer.Pause);
        // Covers the whole layout but is partly transparent (alpha 150 of 255), so the running
        // match stays visible while clicks meant for it are stopped.
        var shade = UiKit.Box(world, "LeaveConfirm", layer, new(640, 360, 1280, 720), new Color(10, 6, 20, 150), 0f);
        shade.BlocksClicks = true;
        var card = UiKit.Box(world, "Card", shade.SceneObject, new(0, 0, 620, 250), UiKit.Panel, 30f, outline: UiKit.Red);
        UiKit.Text(world, "Question", card.SceneObject, new(0, -56, 580, 90), CanvasManager.LeaveQuestion, 30f, UiKit.Cream);
        UiKit.Button(world, "ConfirmLeaveButton", card.SceneObject, new(-130, 56, 220, 76), "LEAVE", UiKit.Red, 28f).Bind(screen, nameof(CanvasManager.ConfirmLeave));
        var stay = UiKit.Button(world, "StayButton", card.SceneObject, new(130, 56, 220, 76), "STAY", UiKit.Green, 28f);
        stay.Bind(screen, nameof(CanvasManager.StayInMatch));
        // Focus starts on STAY, so confirming without moving it keeps the match.
        stay.DefaultFocus = true;
        // The panel must sit on the shade itself, because it reads its own object's active state
        // to tell whether the question is open, and LeaveConfirm refers to that same object.
        shade.SceneObject.Add(new LeaveQuestionPanel { Screen = screen });
        shade.SceneObject.SetActive(false);
        screen.LeaveConfirm = shade.SceneObject;
    }

    // The line under a result panel's title that says how a match without a knock-out ended.
    private static void Reasons(World world, CanvasManager screen)
    {
        foreach (var panel in new[] { screen.CompletePanel, screen.FailPanel })
        {
            if (panel?.Find("Card") is not { } card) continue;
            var reason = UiKit.Text(world, "Reason", card, new(0, -96, 600, 36), "", 28f, UiKit.Cream);
            reason.SceneObject.SetActive(false);
            // The same label is built on both cards, and this comparison decides which field
            // receives it. Only the fail card's title is kept as well; it stays null if the card
            // has no Title label.
            if (panel == screen.CompletePanel)
            {
                screen.CompleteReason = reason;
            }
            else
            {
                screen.FailReason = reason;
                screen.FailTitle = card.Find("Title")?.Get<Label>();
            }
        }
    }

    // Under the left portrait this player's mark, under the right one the other player's character.
    private static void Portraits(World world, MatchScreen.Built built)
    {
        var screen = built.Screen;
        var top = screen.Canv!.Find("Top")!;
        var you = UiKit.Box(world, "YouTag", top, new(78, 146, 96, 28), UiKit.Gold, 14f, outline: UiKit.Ink);
        var youText = UiKit.Text(world, "Text", you.SceneObject, new(0, 0, 90, 26), OnlinePortraits.YouText, 22f, UiKit.Ink);
        youText.Shadow = null;
        you.SceneObject.SetActive(false);
        var name = UiKit.Box(world, "OpponentNameTag", top, new(1186, 146, 176, 28), UiKit.Panel, 14f, outline: UiKit.Cream.WithAlpha(180));
        var nameText = UiKit.Text(world, "Text", name.SceneObject, new(0, 0, 170, 26), "", 20f, UiKit.Cream);
        nameText.Shadow = null;
        name.SceneObject.SetActive(false);
        // The two tags are passed differently: YouTag is the whole plate, while NameTag is the
        // label inside its plate, which OnlinePortraits reaches through the label's parent.
        world.Create("OnlinePortraits").Add(new OnlinePortraits { PlayerIcon = built.PlayerIcon, EnemyIcon = screen.EnemyIcon, YouTag = you.SceneObject, NameTag = nameText });
    }

    /// <summary>What a lost connection shows: a cover over the frozen match for this machine's own, a banner for the other player's.</summary>
    private static void Notice(World world, CanvasManager screen)
    {
        // One below the layer of the leaving cover, so the two full-screen covers have a set order
        // instead of sharing a layer.
        var layer = UiKit.Canvas(world, "ConnectionLayer", DrawLayer.Loading - 1);
        var cover = UiKit.Box(world, "ReconnectingCover", layer, new(640, 360, 1280, 720), new Color(26, 19, 48, 200), 0f);
        cover.BlocksClicks = true;
        UiKit.Text(world, "Caption", cover.SceneObject, new(0, -40, 900, 80), ConnectionNotice.Reconnecting, 56f, UiKit.Gold);
        var seconds = UiKit.Text(world, "Seconds", cover.SceneObject, new(0, 30, 700, 44), "", 28f, UiKit.Cream);
        // Sits on the layer, not on the cover or banner, so hiding either of those leaves the
        // notice's own object active. The banner fields are filled further down, once the banner
        // exists.
        var notice = layer.Add(new ConnectionNotice { Cover = cover.SceneObject, CoverSeconds = seconds, Screen = screen });
        UiKit.Button(world, "ReconnectLeaveButton", cover.SceneObject, new(0, 120, 220, 64), "LEAVE", UiKit.Panel, 26f).Bind(notice, nameof(ConnectionNotice.Leave));
        cover.SceneObject.SetActive(false);

        // Below the turn captions and the coins, which stay on show while the match goes on.
        var banner = UiKit.Box(world, "OpponentReconnecting", layer, new(640, 172, 640, 56), UiKit.Panel, 18f, outline: UiKit.Orange);
        notice.BannerText = UiKit.Text(world, "Caption", banner.SceneObject, new(0, 0, 620, 54), ConnectionNotice.OpponentReconnecting, 30f, UiKit.Orange);
        banner.SceneObject.SetActive(false);
        notice.Banner = banner.SceneObject;
    }

    /// <summary>
    /// Buttons are 190 wide and 205 apart, which leaves gaps of 15: they span -300 to -110, -95 to
    /// 95 and 110 to 300. The row is returned inactive for the caller to list.
    /// </summary>
    private static SceneObject OnlineButtons(World world, SceneObject card, CanvasManager screen)
    {
        var row = UiKit.Node(world, "OnlineButtons", card, new(0, 130));
        Button(world, row, screen, "Get5xOnlineButton", -205, "x5 COINS", nameof(CanvasManager.Get5XOnline), UiKit.Gold);
        Button(world, row, screen, "BackToMenuButton", 0, "PLAY AGAIN", nameof(CanvasManager.OfflineNoThanks), UiKit.Green).DefaultFocus = true;
        Button(world, row, screen, "OfflineButton", 205, "OFFLINE", nameof(CanvasManager.LoadOflineGame), UiKit.Blue);
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// The operation is a method name on the screen, so callers pass nameof to let a rename carry
    /// through. Returning the button allows settings such as DefaultFocus to be chained.
    /// </summary>
    private static Button Button(World world, SceneObject row, CanvasManager screen, string name, float x, string caption, string operation, Color color) =>
        UiKit.Button(world, name, row, new(x, 0, 190, 84), caption, color, 28f).Bind(screen, operation);
}

/// <summary>The question before LEAVE; the back key answers STAY.</summary>
internal sealed class LeaveQuestionPanel : Behaviour, IPanel
{
    /// <summary>
    /// While this is null, closing the panel does nothing.
    /// </summary>
    public CanvasManager? Screen;

    public bool IsOpen => SceneObject.ActiveSelf;
    public int BackOrder => Panels.PauseOrder + 4;
    public bool HoldsMatch => false;
    public void Close() => Screen?.StayInMatch();
}

/// <summary>
/// Online, the match screen's two portraits are the two fighters' characters: this player's own
/// on the left, marked YOU, and the other player's on the right under its character's name, on
/// both machines.
/// </summary>
internal sealed class OnlinePortraits : Behaviour
{
    public const string YouText = "YOU";

    public Image? PlayerIcon;
    public Image? EnemyIcon;
    public SceneObject? YouTag;
    public Label? NameTag;
    /// <summary>
    /// One flag per side, set when that portrait is filled and not cleared afterwards, so a later
    /// change of character does not repaint it.
    /// </summary>
    private bool _left;
    private bool _right;

    protected override void OnFrame()
    {
        if (!GameController.Online || (_left && _right)) return;
        var fighters = World.Live<Player>();
        for (var i = 0; i < fighters.Count; i++)
        {
            var fighter = fighters[i];
            if (fighter.SceneObject.Get<NetworkView>() is not { } view) continue;
            // a watcher has no fighter of its own: the master's stands on the left, under its name
            var watching = WatchView.Watching(World);
            var mine = watching ? CorvexNewRoom.IsPlayerSide(view) : view.IsMine;
            // Fighters may turn up on different frames. If only this player's exists at first, the
            // left side is filled and _right stays false; when the other appears, the first is
            // skipped here, the right side is filled, and from then on OnFrame returns at once.
            if (mine ? _left : _right) continue;
            var icon = mine ? PlayerIcon : EnemyIcon;
            // The side's flag stays unset here, so a missing icon is looked for again on the next
            // frame.
            if (icon is null) continue;
            // Invariant formatting keeps the sprite key the same in every system language:
            // character 3 gives the prefix followed by 3.
            icon.Sprite = World.Templates.Sprite(PlayerController.IconPrefix + fighter.Character.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (mine)
            {
                _left = true;
                YouTag?.SetActive(!watching);
            }
            else
            {
                _right = true;
                if (NameTag is not null)
                {
                    NameTag.Text = GameContent.CharacterName(fighter.Character).ToUpperInvariant();
                    // The plate is shown only after the name is written, so it does not appear
                    // empty.
                    NameTag.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
                }
            }
        }
    }
}
