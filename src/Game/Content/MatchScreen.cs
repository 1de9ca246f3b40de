/*
 * Builds the objects a match is played with and wires them to one CanvasManager and one
 * GameController. Build works from top to bottom: bars, icons and counters, then the controller
 * and its buttons, the upgrades, the result panels and the covers. Private helpers make the
 * repeated pieces and hand back the objects or labels that Build stores on the screen. Presses go
 * by operation name to CanvasManager, GameController or PowerUpButtons, so no game rule lives
 * here. Positions are centres on a 1280 by 720 canvas with y growing downward, and a child's
 * position counts from its parent's centre.
 */
using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;
using InputKey = SlapDuel.Platform.Services.Key;

namespace SlapDuel.Game.Content;

/// <summary>The in-match screen of every arena: health, coins, level, controls, result panels.</summary>
internal static class MatchScreen
{
    /// <summary>
    /// Build looks up both slap icons in world.Templates by these paths and keeps the sprites it
    /// gets, so they have to be registered before it runs.
    /// </summary>
    public const string SlapIconPath = "ui/SlapIcon";
    public const string SlapIconUsedPath = "ui/SlapIconUsed";
    public const string HitEffectPath = "fx/HitOpponent";
    public const string HitEffectPlayerPath = "fx/HitPlayer";
    public static readonly Color DamageColor = Color.Hex(0xFFF1B8);

    /// <summary>
    /// PlayerIcon is handed out here because the screen gets no reference to it, while the enemy's
    /// icon is stored as screen.EnemyIcon. Build gives neither image a sprite.
    /// </summary>
    public sealed record Built(CanvasManager Screen, GameController Controller, SceneObject ControllerObject, Image PlayerIcon);

    /// <summary>
    /// Returns the pieces a caller still has to reach after the wiring is done. MenuPanels.Build
    /// takes this result and relies on Canv and DynamicCanv having been set here. The accent
    /// colours the outline of the level badge and nothing else.
    /// </summary>
    public static Built Build(World world, Color accent)
    {
        var managerObj = world.Create("CanvasManager");
        var screen = managerObj.Add(new CanvasManager());

        // ----- main canvas: health, coins, level -----
        var canv = UiKit.Canvas(world, "Canv", DrawLayer.Screen);
        screen.Canv = canv;
        var top = UiKit.Node(world, "Top", canv, new(0, 0));

        // The two sides mirror each other about x = 640: the icon frames sit at 78 and 1202, which
        // add up to 1280, and so do the bar centres, 350 and 930. Moving one side means moving the
        // other by the same amount the opposite way.
        var playerIconFrame = UiKit.Box(world, "PlayerIconFrame", top, new(78, 74, 112, 112), UiKit.Cream, 24f, outline: UiKit.Ink);
        var playerIcon = UiKit.Node(world, "PlayerIcon", playerIconFrame.SceneObject, new(0, 0)).Add(new Image { Size = new Vector2(100, 100), CornerRadius = 20f, Color = Color.White });
        var enemyIconFrame = UiKit.Box(world, "EnemyIconFrame", top, new(1202, 74, 112, 112), UiKit.Cream, 24f, outline: UiKit.Ink);
        screen.EnemyIcon = UiKit.Node(world, "EnemyIcon", enemyIconFrame.SceneObject, new(0, 0)).Add(new Image { Size = new Vector2(100, 100), CornerRadius = 20f, Color = Color.White });

        (screen.PlayerHealthSlider, screen.PlayerAnimSlider, screen.PlayerHealth) = HealthBar(world, top, "Player", 150, 60, false);
        (screen.EnemyHealthSlider, screen.EnemyAnimSlider, screen.EnemyHealth) = HealthBar(world, top, "Enemy", 1130, 60, true);

        var badge = UiKit.Box(world, "LevelBadge", top, new(640, 46, 220, 64), UiKit.Panel, 20f, outline: accent);
        screen.LevelNo = UiKit.Text(world, "LevelNo", badge.SceneObject, new(0, -2, 220, 60), "LEVEL1", 38f, UiKit.Gold);
        var coins = UiKit.Box(world, "Coins", top, new(640, 112, 170, 46), UiKit.Panel, 16f);
        // A corner radius of half the side turns the square into a disc, here 15 for 30; the price
        // coins on the upgrade buttons do the same with 11 for 22.
        UiKit.Box(world, "CoinIcon", coins.SceneObject, new(-56, 0, 30, 30), UiKit.Gold, 15f, outline: UiKit.Ink);
        screen.CoinsText = UiKit.Text(world, "CoinsText", coins.SceneObject, new(14, 0, 110, 44), "0", 30f, UiKit.Cream);
        screen.VsText = UiKit.Text(world, "VsText", top, new(640, 168, 120, 40), "", 30f, UiKit.Cream.WithAlpha(200));
        // Bonus round: its caption and three slap icons on a plate beside the slap control; the used ones grey out.
        var bonusPlate = UiKit.Box(world, "BonusPlate", top, new(1090, 360, 270, 124), UiKit.Panel, 24f, outline: UiKit.Gold.WithAlpha(220));
        bonusPlate.SceneObject.SetActive(false);
        screen.BonusText = UiKit.Text(world, "BonusText", top, new(1090, 326, 250, 44), "", 32f, UiKit.Gold);
        var icons = UiKit.Node(world, "SlapIcons", top, new(1090, 384));
        // One sprite serves all three icons. The used version is stored once as SlapDisable, so an
        // icon can be greyed out by swapping its Sprite, with no second set of objects.
        var slapIcon = world.Templates.Sprite(SlapIconPath);
        screen.SlapDisable = world.Templates.Sprite(SlapIconUsedPath);
        screen.SlapIcons = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // Taking 1 from i centres the row on its node: the offsets are -64, 0 and 64, and
            // icons 56 wide leave gaps of 8. A different number of icons needs a different middle
            // index.
            screen.SlapIcons[i] = UiKit.Node(world, "SlapIcon" + i, icons, new((i - 1) * 64, 0)).Add(new Image { Size = new Vector2(56, 56), Sprite = slapIcon });
        }
        icons.SetActive(false);
        // The component sits on the manager object, which Build leaves active, and is given the
        // plate and the icon row, both of which start switched off.
        managerObj.Add(new BonusDressing { SlapIcons = icons, Plate = bonusPlate.SceneObject, Screen = screen });

        // Floating damage numbers over each fighter.
        screen.PlayerTextAnim = DamageNumber(world, canv, "PlayerTextAnim", new Vector3(420, 250, 0));
        screen.EnemyTextAnim = DamageNumber(world, canv, "EnemyTextAnim", new Vector3(860, 250, 0));

        // ----- in-match controls -----
        var dynamic = UiKit.Canvas(world, "DynamicCanv", DrawLayer.Dynamic);
        screen.DynamicCanv = dynamic;

        var controllerCanvas = UiKit.Canvas(world, "ControllerCanvas", DrawLayer.Controls);
        // The controller's object has a canvas to itself, while the buttons it refers to hang on
        // the dynamic canvas. Switching this object off, as is done below, therefore leaves those
        // buttons as they are.
        var controllerObj = UiKit.Node(world, "GameController", controllerCanvas, new(0, 0));
        var controller = controllerObj.Add(new GameController { PowerBar = new Template(MeterTemplate.Path) });
        controllerObj.Add(new Platform.Network.NetworkView { ViewId = 1 });
        var powerUps = controllerObj.Add(new PowerUpButtons { Controller = controller });
        controllerObj.SetActive(false);

        var tap = UiKit.Button(world, "TapButton", dynamic, new(1090, 590, 230, 150), "SLAP!", UiKit.Red, 56f);
        // Bind takes the operation as a string. With nameof, a renamed method is caught or
        // followed at compile time, where a typed name would go stale unnoticed.
        tap.Bind(controller, nameof(GameController.Slap));
        UiKit.Shortcut(tap, InputKey.Enter);
        controller.TapButton = tap.SceneObject;
        // A child of the slap button, so it shows, hides and moves with it. The button's top edge
        // is 75 above its centre and the hint's bottom edge 79 above, which leaves a gap of 4.
        var hint = UiKit.Node(world, "SlapHint", tap.SceneObject, new(0, -96));
        hint.Add(new Label { Size = new Vector2(260, 34), Text = "CLICK OR ENTER", FontSize = 22f, Color = UiKit.Gold, Outline = UiKit.Ink, OutlineWidth = 0.1f });
        UiKit.PulseMachine(tap.SceneObject, "On");
        // TapButton and SlapButton refer to the same object: what the controller does through one
        // field also shows through the other.
        controller.SlapButton = tap.SceneObject;

        var helmet = UiKit.Button(world, "HelmetBtn", dynamic, new(1090, 420, 200, 80), "HELMET", UiKit.Blue, 30f);
        helmet.Bind(powerUps, nameof(PowerUpButtons.HelmetPressed));
        UiKit.Shortcut(helmet, InputKey.PowerUp);
        UiKit.ShowHideMachine(helmet.SceneObject, "Helmet", false);
        helmet.SceneObject.SetActive(false);
        controller.HelmetBtn = helmet.SceneObject;

        // On the player's turn the x2 slap takes the helmet's place above the slap control, clear of the meter.
        var extra = UiKit.Button(world, "ExtraPowerBtn", dynamic, new(1090, 420, 200, 80), "x2 POWER", UiKit.Orange, 30f);
        extra.Bind(powerUps, nameof(PowerUpButtons.ExtraPowerPressed));
        // The same key and the same place as the helmet button, so the two are meant to take
        // turns: shown together, they would overlap and both claim one key.
        UiKit.Shortcut(extra, InputKey.PowerUp);
        UiKit.ShowHideMachine(extra.SceneObject, "Helmet", false);
        controller.ExtraPowerBtn = extra.SceneObject;

        // The first match's hint sits just above the meter it explains, clear of both heads.
        var start = UiKit.Box(world, "StartText", dynamic, new(640, 464, 520, 48), UiKit.Panel, 18f, outline: UiKit.Green.WithAlpha(200));
        UiKit.Text(world, "Prompt", start.SceneObject, new(0, 0, 500, 44), "STOP THE NEEDLE IN THE GREEN!", 26f, UiKit.Cream);
        controller.StartText = start.SceneObject;

        // Upgrades, before the first slap; they slide away at it.
        screen.HealthIncButton = UpgradeButton(world, dynamic, screen, "HealthIncButton", 150, 520, "HEALTH(1)", nameof(CanvasManager.IncreaseHealth), UiKit.Green, out var hText, out var hCost);
        // UpgradeButton hands out two labels, and the field names are easy to mix up:
        // IncreaseHealthText is the caption with the level, IncHealthText is the price. The power
        // pair below follows the same pattern.
        screen.IncreaseHealthText = hText;
        screen.IncHealthText = hCost;
        screen.PowerIncButton = UpgradeButton(world, dynamic, screen, "PowerIncButton", 150, 625, "POWER(1)", nameof(CanvasManager.IncreasePower), UiKit.Orange, out var pText, out var pCost);
        screen.IncreasePowerText = pText;
        screen.IncPowerText = pCost;
        // The flag tells the two kinds of upgrade apart: true for health, false for power.
        // MenuPanels adds its own two buttons to this list with the same meaning.
        screen.UpgradeButtons.Add((screen.HealthIncButton, true));
        screen.UpgradeButtons.Add((screen.PowerIncButton, false));
        // Said above the upgrades when one is pressed that the coins do not reach; it goes with them.
        var note = UiKit.Text(world, "UpgradeNote", screen.HealthIncButton, new(0, -64, 260, 34), CanvasManager.NotEnoughCoinsText, 24f, Color.Hex(0xFF8A8A));
        note.Outline = UiKit.Ink;
        note.OutlineWidth = 0.12f;
        note.SceneObject.SetActive(false);
        screen.UpgradeNotes.Add(note);

        // ----- result panels -----
        var panels = UiKit.Canvas(world, "Panels", DrawLayer.Results);
        // The panel has to exist before its buttons, since PanelButton looks for the card inside
        // it. The screen keeps the whole panel and the two number labels, but not the title label.
        screen.CompletePanel = ResultPanel(world, panels, "CompletePanel", "YOU WIN!", UiKit.Green, out var cCoins, out var cReward);
        screen.CompleteCoinText = cCoins;
        screen.CompleteRewardText = cReward;
        PanelButton(world, screen.CompletePanel, screen, "Get5xButton", -150, "x5 COINS", nameof(CanvasManager.Get5x), UiKit.Gold);
        PanelButton(world, screen.CompletePanel, screen, "NextButton", 150, "NEXT LEVEL", nameof(CanvasManager.NoThanks), UiKit.Green).DefaultFocus = true;

        screen.FailPanel = ResultPanel(world, panels, "FailPanel", "KNOCKED OUT!", UiKit.Red, out var fCoins, out var fReward);
        screen.FailCoinText = fCoins;
        screen.FailRewardText = fReward;
        // This button and the next stand side by side at -150 and 150; being 270 wide, they leave
        // 30 between them. Both are stored on the screen, so each can be shown or hidden on its
        // own.
        screen.onebutton = PanelButton(world, screen.FailPanel, screen, "OneMoreSlapButton", -150, "ONE MORE SLAP", nameof(CanvasManager.PlusOne), UiKit.Gold).SceneObject;
        var retry = PanelButton(world, screen.FailPanel, screen, "RetryButton", 150, "TRY AGAIN", nameof(CanvasManager.FailNoThanks), UiKit.Blue);
        retry.DefaultFocus = true;
        screen.nothanksbutton = retry.SceneObject;
        // A single centred button for when the pair is not offered. It spans -135 to 135 and would
        // overlap both of the others, so it starts hidden and must not be shown along with them.
        // It runs the same operation as RetryButton, and each carries the default focus for its
        // own layout.
        var restart = PanelButton(world, screen.FailPanel, screen, "Restartbutton", 0, "TRY AGAIN", nameof(CanvasManager.FailNoThanks), UiKit.Blue);
        restart.DefaultFocus = true;
        restart.SceneObject.SetActive(false);
        screen.Restartbutton = restart.SceneObject;
        ReplayLayer.Build(world, screen);

        // ----- the loading cover carried into scene 0 -----
        var loadCanvas = UiKit.Canvas(world, "LoadCanvas", DrawLayer.Loading);
        // Neither the screen nor Built keeps a reference to this cover, unlike the two made by
        // Cover below. Code that wants to show it has to find it among the world's objects, so
        // check for uses of these names before changing them.
        var cover = UiKit.Box(world, "LoadingCover", loadCanvas, new(640, 360, 1280, 720), UiKit.Ink, 0f, gradientTo: Color.Hex(0x3A1F5C));
        cover.BlocksClicks = true;
        UiKit.Text(world, "LoadingText", cover.SceneObject, new(0, 0, 600, 90), "LOADING...", 64f, UiKit.Gold);
        cover.SceneObject.SetActive(false);

        // The cover shown while leaving online play, and two covers the screen keeps with no job of their own.
        var covers = UiKit.Canvas(world, "CoverLayer", DrawLayer.Loading);
        screen.LoadingPanel2 = Cover(world, covers, "LoadingPanel2", "LEAVING ONLINE PLAY...");
        screen.LoadingPanel3 = Cover(world, covers, "LoadingPanel3", "LOADING...");
        var slapPanel = UiKit.Node(world, "SlapPanel", dynamic, new(640, 360));
        // An empty node: it draws nothing, but gives the SlapPanel field a real object to refer
        // to.
        slapPanel.SetActive(false);
        screen.SlapPanel = slapPanel;

        // The weak and the strong effect share one path, so a change to HitEffectPath alters both.
        // The field particleEnemy takes the other path, the one with Player in its name; go by the
        // assignment here, not by the names.
        screen.WeakParticlePlayer = new Template(HitEffectPath);
        screen.particleEnemy = new Template(HitEffectPlayerPath);
        screen.StrongParticlePlayer = new Template(HitEffectPath);
        return new Built(screen, controller, controllerObj, playerIcon);
    }

    /// <summary>
    /// Makes a hidden cover over the full 1280 by 720 canvas. It takes clicks itself, so that
    /// buttons underneath cannot be pressed while it is shown.
    /// </summary>
    private static SceneObject Cover(World world, SceneObject layer, string name, string caption)
    {
        var cover = UiKit.Box(world, name, layer, new(640, 360, 1280, 720), UiKit.Ink, 0f, gradientTo: Color.Hex(0x3A1F5C));
        cover.BlocksClicks = true;
        UiKit.Text(world, "Text", cover.SceneObject, new(0, 0, 900, 80), caption, 52f, UiKit.Gold);
        cover.SceneObject.SetActive(false);
        return cover.SceneObject;
    }

    /// <summary>
    /// Makes one fighter's bar from a frame, a trail and a front bar at the same spot. Here x is
    /// the outer end of the bar, not its centre: the player's 150 gives a bar from 150 to 550, and
    /// the enemy's 1130 with fromRight gives one from 1130 back to 730.
    /// </summary>
    private static (Bar Bar, Bar Trail, Label Number) HealthBar(World world, SceneObject parent, string side, float x, float y, bool fromRight)
    {
        var frame = UiKit.Box(world, side + "HealthFrame", parent, new(fromRight ? x - 200 : x + 200, y, 412, 44), UiKit.Ink, 14f, outline: UiKit.Cream.WithAlpha(180));
        // The trail draws the dark background for both bars. The front bar has DrawBack off,
        // because a background of its own would hide the trail. At 400 by 32 inside a 412 by 44
        // frame, 6 units of the frame stay visible all round.
        var trail = UiKit.Node(world, side + "AnimSlider", frame.SceneObject, new(0, 0)).Add(new Bar { Size = new Vector2(400, 32), Fill = Color.Hex(0xFFD6A0), FromRight = fromRight, Back = new Color(40, 30, 60, 255) });
        var bar = UiKit.Node(world, side + "HealthSlider", frame.SceneObject, new(0, 0)).Add(new Bar { Size = new Vector2(400, 32), Fill = UiKit.Green, FillEnd = Color.Hex(0x1FAA59), FromRight = fromRight, DrawBack = false });
        // The number sits inside its bar, outlined, so no arena's wall shows through it.
        var number = UiKit.Text(world, side + "Health", frame.SceneObject, new(fromRight ? 140 : -140, 0, 110, 34), "100", 27f, UiKit.Cream);
        number.Outline = UiKit.Ink;
        number.OutlineWidth = 0.1f;
        number.Shadow = null;
        return (bar, trail, number);
    }

    /// <summary>
    /// Makes an empty label that stays active but has an alpha of 0, so it is invisible until its
    /// clip is played. PlayOnShow is off to stop the number floating up as soon as the match screen
    /// appears.
    /// </summary>
    private static Label DamageNumber(World world, SceneObject parent, string name, Vector3 at)
    {
        // Light with a dark ring: it reads on every arena and over every head.
        var label = UiKit.Text(world, name, parent, new(at.X, at.Y, 220, 90), "", 72f, DamageColor);
        label.Outline = UiKit.Ink;
        label.OutlineWidth = 0.08f;
        label.Shadow = UiKit.Ink.WithAlpha(140);
        label.Alpha = 0f;
        var player = label.SceneObject.Add(new ClipPlayer { PlayOnShow = false });
        // The clip gets the same point the label was placed at, so the two agree on where the
        // movement belongs.
        player.AddClip(UiKit.FloatUp(at), isDefault: true);
        return label;
    }

    /// <summary>
    /// Makes a button with two lines of its own, a caption and a coin with its price. The button's
    /// built-in caption is left empty so that it does not print over them.
    /// </summary>
    private static SceneObject UpgradeButton(World world, SceneObject parent, CanvasManager screen, string name, float x, float y, string caption, string operation, Color color, out Label captionLabel, out Label cost)
    {
        var button = UiKit.Button(world, name, parent, new(x, y, 230, 86), "", color, 26f);
        button.Bind(screen, operation);
        var obj = button.SceneObject;
        captionLabel = UiKit.Text(world, "Label", obj, new(0, -16, 220, 36), caption, 28f, UiKit.Cream);
        var costRow = UiKit.Node(world, "Cost", obj, new(0, 20));
        UiKit.Box(world, "CoinIcon", costRow, new(-30, 0, 22, 22), UiKit.Gold, 11f, outline: UiKit.Ink);
        cost = UiKit.Text(world, "CostText", costRow, new(16, 0, 90, 30), "50", 26f, UiKit.Gold);
        var anim = obj.Add(new ClipPlayer { PlayOnShow = false });
        // The slide is worked out from where the button stands now, so the button must be in its
        // final place first. From x = 150 it goes to -210, where its right edge, 115 further on,
        // is at -95 and off the canvas.
        var at = obj.Transform.LocalPosition;
        anim.AddClip(UiKit.SlideAway("GoToDownAnim", at, at + new Vector3(-360, 0, 0), 0.35f));
        return obj;
    }

    /// <summary>
    /// Makes a full-screen shade with a card on it and returns the shade, not the card: switching
    /// that one object on shows the panel and blocks the clicks meant for the match behind it.
    /// </summary>
    private static SceneObject ResultPanel(World world, SceneObject parent, string name, string title, Color color, out Label coins, out Label reward)
    {
        var shade = UiKit.Box(world, name, parent, new(640, 360, 1280, 720), new Color(10, 6, 20, 170), 0f);
        shade.BlocksClicks = true;
        var panel = UiKit.Box(world, "Card", shade.SceneObject, new(0, 0, 640, 430), UiKit.Panel, 36f, outline: color);
        // Inside the card with a margin each side, whatever title a round gives it (a bonus round's is long).
        UiKit.Text(world, "Title", panel.SceneObject, new(0, -150, 540, 90), title, 72f, color);
        UiKit.Text(world, "CoinsCaption", panel.SceneObject, new(-120, -50, 260, 40), "COINS", 28f, UiKit.Cream.WithAlpha(220));
        coins = UiKit.Text(world, "CoinText", panel.SceneObject, new(-120, 0, 260, 60), "0", 48f, UiKit.Cream);
        UiKit.Text(world, "RewardCaption", panel.SceneObject, new(120, -50, 260, 40), "REWARD", 28f, UiKit.Cream.WithAlpha(220));
        reward = UiKit.Text(world, "RewardText", panel.SceneObject, new(120, 0, 260, 60), "+0", 48f, UiKit.Gold);
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }

    /// <summary>
    /// Adds a button to the bottom row of a result card. The card is found by the name "Card" that
    /// ResultPanel gives it, and the result is used without a null check, so the two names have to
    /// stay the same.
    /// </summary>
    private static Button PanelButton(World world, SceneObject panel, CanvasManager screen, string name, float x, string caption, string operation, Color color)
    {
        var card = panel.Find("Card")!;
        var b = UiKit.Button(world, name, card, new(x, 130, 270, 84), caption, color, 30f);
        b.Bind(screen, operation);
        return b;
    }
}
