/*
 * Adds the menus around a match to a screen that MatchScreen.Build has already made: settings,
 * fighter selection, online play and pause, with the side buttons that open three of them.
 * RegisterSprites has to run first on the same world, because the panels look their pictures up
 * while they are being built. Build then makes each panel through its own helper, binds the
 * buttons to the component that does the work, and stores what the CanvasManager needs on the
 * screen. It also leaves the screen a callback, ClosePreMatchGaps, that rearranges the menus once
 * the choices made before a match are gone.
 */
using System.Numerics;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Content;

/// <summary>The arena's side panels: settings, characters and the multiplayer panel.</summary>
internal static class MenuPanels
{
    /// <summary>
    /// These paths are used twice, to register a picture and to look it up again, so both sides
    /// must use the constants.
    /// </summary>
    public const string SoundOn = "ui/SoundOn", SoundOff = "ui/SoundOff", VibrateOn = "ui/VibrateOn", VibrateOff = "ui/VibrateOff";
    public const string FrameChosen = "ui/FrameChosen", FramePlain = "ui/FramePlain";
    public const string GearIcon = "ui/Gear", PersonIcon = "ui/Person", GlobeIcon = "ui/Globe";

    /// <summary>
    /// Registers the menu pictures with one world. Icons keeps each painted picture by its path for
    /// the whole process, so a second world gets the same sprites without painting them again, and
    /// a path used for two different pictures would give the first one both times.
    /// </summary>
    public static void RegisterSprites(World world)
    {
        var t = world.Templates;
        t.AddSprite(Icons.Toggle(SoundOn, speaker: true, on: true));
        t.AddSprite(Icons.Toggle(SoundOff, speaker: true, on: false));
        t.AddSprite(Icons.Toggle(VibrateOn, speaker: false, on: true));
        t.AddSprite(Icons.Toggle(VibrateOff, speaker: false, on: false));
        t.AddSprite(Icons.Frame(FrameChosen, chosen: true));
        t.AddSprite(Icons.Frame(FramePlain, chosen: false));
        t.AddSprite(Icons.Gear(GearIcon));
        t.AddSprite(Icons.Person(PersonIcon));
        t.AddSprite(Icons.Globe(GlobeIcon));
    }

    /// <summary>
    /// Needs the Canv and DynamicCanv set by MatchScreen.Build; both are used without a null check.
    /// The order inside matters too: a panel's component must exist before a button is bound to it,
    /// and MPPanel must be set before its notes are looked up.
    /// </summary>
    public static void Build(World world, MatchScreen.Built built)
    {
        var screen = built.Screen;
        var canv = screen.Canv!;
        // The node stands at the canvas origin, so the side buttons below it can be given plain
        // canvas positions. The column steps by 68, at 176, 244 and 312, which leaves 12 between
        // buttons 56 high.
        var menu = UiKit.Node(world, "MenuButtons", screen.DynamicCanv!, new(0, 0));
        var settingsButton = SideButton(world, "SettingsButton", menu, 176, GearIcon, "SETTINGS");
        settingsButton.Bind(screen, nameof(CanvasManager.SettingsOnAnimations));
        BuildSettings(world, screen);

        var selection = BuildSelection(world, screen, canv);
        var charactersButton = SideButton(world, "CharactersButton", menu, 244, PersonIcon, "FIGHTER");
        // PreMatchButtons collects what belongs to the time before the first slap. The two upgrade
        // buttons of the online panel join the same list in BuildMultiplayer.
        screen.PreMatchButtons.Add(charactersButton.SceneObject);
        charactersButton.Bind(selection, nameof(PlayerSelection.ClothButton));

        BuildMultiplayer(world, screen);
        var pause = BuildPause(world, screen);
        // Created after BuildPause because it needs the finished PauseScreen as well as the
        // screen.
        world.Create("BackKey").Add(new BackKey { Screen = screen, Pause = pause });
        var online = SideButton(world, "OnlineButton", menu, 312, GlobeIcon, "ONLINE");
        online.Bind(screen, nameof(CanvasManager.MPOpenPanel));
        // The fighter button leaves at the first slap: the online button takes its place in the column.
        var fighterSpot = charactersButton.SceneObject.Transform.LocalPosition;
        // The notes are found by the names BuildMultiplayer passes to UpgradeLaterNote. If a name
        // stops matching, the null checks below skip that note without an error, so change both
        // places together.
        var healthNote = screen.MPPanel!.Find("MPHealthLaterNote");
        var powerNote = screen.MPPanel.Find("MPPowerLaterNote");
        // Only stored here; nothing moves until the callback is run. It lifts the online button
        // from y = 312 to the fighter button's 244 and shows the two notes in place of the upgrade
        // buttons. Running it twice changes nothing more, and nothing here undoes it.
        screen.ClosePreMatchGaps = () =>
        {
            online.SceneObject.Transform.LocalPosition = fighterSpot;
            healthNote?.SetActive(true);
            powerNote?.SetActive(true);
        };
    }

    // A side button says what it opens: a picture and a word.
    private static Button SideButton(World world, string name, SceneObject parent, float y, string icon, string word)
    {
        // The button is 152 wide and gets its word as the usual centred caption, which the next
        // steps shift and narrow to make room for the picture.
        var button = UiKit.Button(world, name, parent, new(96, y, 152, 56), word, UiKit.Panel, 20f);
        var obj = button.SceneObject;
        if (obj.Find("Caption") is { } caption)
        {
            // Moved 20 to the right and cut to 104 wide, the caption spans -32 to 72 inside the
            // button's -76 to 76. The icon, centred at -52 and 34 wide, ends at -35, so the two
            // stay 3 apart.
            caption.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
            if (caption.Get<Label>() is { } label) label.Size = new Vector2(104, 40);
        }
        UiKit.Node(world, "Icon", obj, new(-52, 0)).Add(new Image { Size = new Vector2(34, 34), Sprite = world.Templates.Sprite(icon) });
        return button;
    }

    /// <summary>
    /// Builds the pause menu and returns its component, which Build hands on to BackKey. The whole
    /// menu hangs under one cover that starts hidden and takes the clicks meant for the match.
    /// </summary>
    private static PauseScreen BuildPause(World world, CanvasManager screen)
    {
        var layer = UiKit.Canvas(world, "PauseLayer", DrawLayer.Pause);
        var cover = UiKit.Box(world, "PauseCover", layer, new(640, 360, 1280, 720), new Color(10, 6, 20, 200), 0f);
        cover.BlocksClicks = true;
        var card = UiKit.Box(world, "Card", cover.SceneObject, new(0, 10, 460, 560), UiKit.Panel, 30f, outline: UiKit.Gold);
        var c = card.SceneObject;
        UiKit.Text(world, "Title", c, new(0, -212, 420, 80), "PAUSED", 64f, UiKit.Gold);
        // The component goes on the layer and not on the cover, so switching the cover off does
        // not switch off the object that PauseScreen lives on.
        var pause = layer.Add(new PauseScreen { Cover = cover.SceneObject, Screen = screen });
        var resume = UiKit.Button(world, "ResumeButton", c, new(0, -112, 360, 76), "RESUME", UiKit.Green, 34f);
        resume.Bind(pause, nameof(PauseScreen.Resume));
        resume.DefaultFocus = true;
        UiKit.Button(world, "PauseSettingsButton", c, new(0, -20, 360, 76), "SETTINGS", UiKit.Blue, 34f).Bind(pause, nameof(PauseScreen.OpenSettings));
        var restart = UiKit.Button(world, "RestartLevelButton", c, new(0, 72, 360, 76), "RESTART LEVEL", UiKit.Orange, 34f);
        restart.Bind(pause, nameof(PauseScreen.RestartLevel));
        // The only button of this menu that PauseScreen gets a reference to; the others are only
        // bound to its operations.
        pause.RestartButton = restart.SceneObject;
        UiKit.Button(world, "QuitButton", c, new(0, 164, 360, 76), "QUIT", UiKit.Red, 34f).Bind(pause, nameof(PauseScreen.Quit));
        // Quitting at once loses nothing: every win and purchase is saved as it happens.
        UiKit.Text(world, "QuitNote", c, new(0, 214, 420, 26), PauseScreen.QuitNote, 21f, UiKit.Cream);
        UiKit.Text(world, "Hint", c, new(0, 243, 420, 28), "Esc to go on", 21f, UiKit.Cream.WithAlpha(210));
        cover.SceneObject.SetActive(false);
        return pause;
    }

    /// <summary>
    /// Builds the settings panel, which is hidden by its position and not by being switched off: it
    /// starts at ParkedX and slides in and out. At x = -360 its right edge is at -100, outside the
    /// canvas.
    /// </summary>
    private static void BuildSettings(World world, CanvasManager screen)
    {
        var layer = UiKit.Canvas(world, "SettingsLayer", DrawLayer.SidePanels);
        var panel = UiKit.Box(world, "SettingPanel", layer, new(UiKit.ParkedX, 360, 520, 640), UiKit.Panel.WithAlpha(252), 30f, outline: UiKit.Gold);
        panel.BlocksClicks = true;
        // Settings can also be opened from the pause menu, so both clip players here have to run
        // while the game is paused; otherwise the panel would not slide in.
        var slide = panel.SceneObject.Add(new ClipPlayer { PlayOnShow = false, RunsWhilePaused = true });
        // In and out quickly: its buttons take presses only once they stand still.
        slide.AddClip(UiKit.Slide("PanelFromLeftToMiddle", new Vector3(-360, 360, 0), new Vector3(640, 360, 0), CanvasManager.SettingsSlideSeconds));
        slide.AddClip(UiKit.SlideAway("PanelFromMiddleToLeft", new Vector3(640, 360, 0), new Vector3(-360, 360, 0), CanvasManager.SettingsSlideSeconds));
        // Everything inside the panel hangs on this node so that the two movements stay apart: the
        // panel itself slides, while only its content grows and shrinks.
        var content = UiKit.Node(world, "Content", panel.SceneObject, new(0, 0));
        var pop = content.Add(new ClipPlayer { PlayOnShow = false, RunsWhilePaused = true });
        // The content grows from 0.8 to slightly over full size, 1.04 at 0.14 seconds, and settles
        // at 1. SettingsPopSeconds therefore has to stay above 0.14, or the keys would no longer
        // be in order of time.
        pop.AddClip(new Clip("PopupDisplayToggleAnim", CanvasManager.SettingsPopSeconds).Keys("", TrackProperty.Scale, new Key(0, new Vector3(0.8f, 0.8f, 1)), new Key(0.14f, new Vector3(1.04f, 1.04f, 1)), new Key(CanvasManager.SettingsPopSeconds, Vector3.One)));
        // The way out runs from full size straight back to 0.8, without the overshoot.
        pop.AddClip(new Clip("PopupDisplayToggleAnimR", CanvasManager.SettingsPopSeconds).Keys("", TrackProperty.Scale, new Key(0, Vector3.One), new Key(CanvasManager.SettingsPopSeconds, new Vector3(0.8f, 0.8f, 1))));
        UiKit.Text(world, "Title", content, new(0, -260, 480, 60), "SETTINGS", 48f, UiKit.Gold);
        // In both arrays index 0 is the picture for on and index 1 the one for off. The toggles
        // below start with index 0, so the order must not be swapped.
        var settings = content.Add(new SettingsPanel
        {
            Sound = [world.Templates.Sprite(SoundOn)!, world.Templates.Sprite(SoundOff)!],
            Vibrate = [world.Templates.Sprite(VibrateOn)!, world.Templates.Sprite(VibrateOff)!],
        });
        settings.SoundButton = Toggle(world, content, "SoundButton", -110, -166, "SOUND", settings.Sound[0], settings, nameof(SettingsPanel.SetSound));
        settings.VibrateButton = Toggle(world, content, "VibrateButton", 110, -166, "VIBRATE", settings.Vibrate[0], settings, nameof(SettingsPanel.SetVibrate));
        // Volume: − and + either side of a bar that shows the level, with the value written above it.
        settings.VolumeDownButton = UiKit.Button(world, "VolumeDownButton", content, new(-200, -45, 64, 54), "-", UiKit.Blue, 40f);
        settings.VolumeDownButton.Bind(settings, nameof(SettingsPanel.VolumeDown));
        settings.VolumeUpButton = UiKit.Button(world, "VolumeUpButton", content, new(200, -45, 64, 54), "+", UiKit.Blue, 40f);
        settings.VolumeUpButton.Bind(settings, nameof(SettingsPanel.VolumeUp));
        settings.VolumeText = UiKit.Text(world, "VolumeText", content, new(0, -60, 330, 30), "VOLUME 100%", 24f, UiKit.Cream);
        // The bar runs from 0 to FullVolume and starts full, matching the "VOLUME 100%" text above
        // it. At 300 wide it ends at 150 on either side, 18 short of the buttons, whose inner
        // edges are at 168.
        settings.VolumeBar = UiKit.Node(world, "VolumeBar", content, new(0, -28)).Add(new Bar
        {
            Size = new Vector2(300, 16),
            Min = 0,
            Max = SettingsPanel.FullVolume,
            Value = SettingsPanel.FullVolume,
            Fill = UiKit.Gold,
            FillEnd = UiKit.Orange,
            Back = new Color(10, 6, 20, 255),
        });
        settings.SlowMeterButton = UiKit.Button(world, "SlowMeterButton", content, new(0, 10, 360, 46), "SLOW METER: OFF", UiKit.Panel, 24f);
        settings.SlowMeterButton.Bind(settings, nameof(SettingsPanel.SetSlowMeter));
        settings.ReduceMotionButton = UiKit.Button(world, "ReduceMotionButton", content, new(0, 62, 360, 46), "REDUCE MOTION: OFF", UiKit.Panel, 24f);
        settings.ReduceMotionButton.Bind(settings, nameof(SettingsPanel.SetReduceMotion));
        // The starting caption comes from DisplayChoices, so the wording for the automatic choice
        // is kept in one place and not typed again here.
        settings.AntialiasButton = UiKit.Button(world, "AntialiasButton", content, new(0, 114, 360, 46), DisplayChoices.AntialiasCaption(DisplayChoices.AntialiasAuto), UiKit.Panel, 24f);
        settings.AntialiasButton.Bind(settings, nameof(SettingsPanel.SetAntialias));
        settings.AntialiasNote = UiKit.Text(world, "AntialiasNote", content, new(0, 148, 480, 24), "", 20f, UiKit.Cream);
        // The addresses are handed to the component, whose RateUs and Privacy operations the two
        // buttons below run. LinkNote is an empty line under them for a message.
        settings.StorePage = BuildLinks.StorePage;
        settings.PrivacyPolicy = BuildLinks.PrivacyPolicy;
        UiKit.Button(world, "RateButton", content, new(-90, 190, 160, 46), "RATE US", UiKit.Orange, 24f).Bind(settings, nameof(SettingsPanel.RateUs));
        UiKit.Button(world, "PrivacyButton", content, new(90, 190, 160, 46), "PRIVACY", UiKit.Blue, 24f).Bind(settings, nameof(SettingsPanel.Privacy));
        settings.LinkNote = UiKit.Text(world, "LinkNote", content, new(0, 228, 480, 24), "", 20f, UiKit.Cream);
        // Bound to the screen and not to SettingsPanel, because closing is a slide run by
        // CanvasManager. It is the same operation that the ScreenPanel below gets as Hide, so the
        // button and other ways of closing take one path.
        UiKit.Button(world, "CloseButton", content, new(0, 276, 340, 52), "CLOSE", UiKit.Red, 30f).Bind(screen, nameof(CanvasManager.SettingsAnimations));
        // Shown asks the screen for its own flag each time it is called. ActiveSelf would not do
        // here, since this method leaves the panel active even while it is parked out of sight.
        panel.SceneObject.Add(new ScreenPanel { Shown = () => screen.SettingsShown, Hide = screen.SettingsAnimations, BackOrder = Panels.SettingsOrder, HoldsMatch = true });
        screen.SettingPanel = panel.SceneObject;
    }

    /// <summary>
    /// Puts an image and a button of the same 96 by 96 size on one object, so the picture itself is
    /// what gets pressed. The sprite passed in is only the first picture.
    /// </summary>
    private static Button Toggle(World world, SceneObject parent, string name, float x, float y, string caption, Sprite sprite, Behaviour target, string operation)
    {
        var obj = UiKit.Node(world, name, parent, new(x, y));
        obj.Add(new Image { Size = new Vector2(96, 96), Sprite = sprite });
        var button = obj.Add(new Button { Size = new Vector2(96, 96) });
        button.Bind(target, operation);
        UiKit.Text(world, "Caption", obj, new(0, 68, 200, 36), caption, 26f, UiKit.Cream);
        return button;
    }

    /// <summary>
    /// Builds the fighter panel and returns the component that runs it, for the FIGHTER button to
    /// be bound to. The panel is hidden at the end, after all its cells are in place.
    /// </summary>
    private static PlayerSelection BuildSelection(World world, CanvasManager screen, SceneObject canv)
    {
        var layer = UiKit.Canvas(world, "SelectionLayer", DrawLayer.SidePanels);
        var panel = UiKit.Box(world, "SelectioonPanel", layer, new(640, 360, 1180, 620), UiKit.Panel.WithAlpha(252), 30f, outline: UiKit.Gold);
        panel.BlocksClicks = true;
        UiKit.Text(world, "Title", panel.SceneObject, new(0, -256, 800, 60), "CHOOSE YOUR SLAPPER", 46f, UiKit.Gold);
        var selection = panel.SceneObject.Add(new PlayerSelection
        {
            canvas = canv,
            DynamicCanvas = screen.DynamicCanv,
            SelectioonPanel = panel.SceneObject,
            Selected = world.Templates.Sprite(FrameChosen),
            unSelected = world.Templates.Sprite(FramePlain),
        });
        var count = GameContent.CharacterCount;
        // The two arrays run side by side: entry i of Players is the large preview and entry i of
        // Buttons the grid cell of the same character, so both must be filled in the same order.
        selection.Players = new SceneObject[count];
        selection.Buttons = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            // The previews all lie on the same spot and start hidden; they are meant to be shown
            // one at a time.
            var preview = UiKit.Node(world, "Preview" + i, panel.SceneObject, new(-330, 40));
            preview.Add(new Image { Size = new Vector2(360, 360), CornerRadius = 30f, Sprite = world.Templates.Sprite(PlayerController.IconPrefix + i) });
            UiKit.Text(world, "Name", preview, new(0, 205, 360, 44), GameContent.CharacterName(i), 36f, UiKit.Cream);
            preview.SetActive(false);
            selection.Players[i] = preview;

            // Four cells to a row, 145 apart and 134 wide, so 11 lies between them. Character 5,
            // for example, has column 1 and row 1, which gives x = 135 and y = 65. Two rows hold
            // eight; a third would be at y = 240, where its second cell would run into the FIGHT!
            // button.
            var x = -10 + (i % 4) * 145;
            var y = -110 + (i / 4) * 175;
            var cell = UiKit.Node(world, "Character" + i, panel.SceneObject, new(x, y));
            cell.Add(new Image { Size = new Vector2(134, 134), Sprite = selection.unSelected });
            var button = cell.Add(new Button { Size = new Vector2(134, 134) });
            // A copy for the press handler to capture. A for loop has one i for all its rounds, so
            // without the copy each button would pass the final value, count, which is past the
            // last character.
            var index = i;
            button.OnPress(() => selection.SelectPlayer(index));
            var portrait = UiKit.Node(world, "Portrait", cell, new(0, 0));
            portrait.Add(new Image { Size = new Vector2(114, 114), CornerRadius = 14f, Sprite = world.Templates.Sprite(PlayerController.IconPrefix + i) });
            // Each cell gets a lock cover, and it starts visible: which characters are already
            // unlocked is not asked here. Unlike the full-screen covers it does not set
            // BlocksClicks, since the press is meant for the cell's button beneath it.
            var locked = UiKit.Box(world, "Lock", cell, new(0, 0, 134, 134), new Color(10, 6, 20, 170), 12f);
            UiKit.Text(world, "LockText", locked.SceneObject, new(0, -24, 118, 32), "LOCKED", 24f, UiKit.Cream);
            // A click unlocks and picks it at once, for free: say so, on two lines that keep clear of the slot's edges.
            UiKit.Text(world, "LockHint", locked.SceneObject, new(0, 10, 110, 24), "CLICK TO", 19f, UiKit.Gold);
            UiKit.Text(world, "LockHint2", locked.SceneObject, new(0, 34, 110, 24), "UNLOCK", 19f, UiKit.Gold);
            selection.Buttons[i] = cell;
        }
        var done = UiKit.Button(world, "DoneButton", panel.SceneObject, new(250, 250, 300, 76), "FIGHT!", UiKit.Green, 34f);
        done.Bind(selection, nameof(PlayerSelection.ClosePanel));
        done.DefaultFocus = true;
        panel.SceneObject.SetActive(false);
        return selection;
    }

    // Where an upgrade button was once the match has begun: upgrades wait for the next match.
    private static void UpgradeLaterNote(World world, SceneObject panel, string name, float x)
    {
        // Has the same height, width and y as the upgrade buttons in BuildMultiplayer, and is
        // given the same x, so that it fills exactly the place one of them leaves. Move the button
        // and this has to follow.
        var note = UiKit.Box(world, name, panel, new(x, -20, 220, 56), UiKit.Ink.WithAlpha(160), 16f, outline: UiKit.Cream.WithAlpha(60));
        UiKit.Text(world, "Caption", note.SceneObject, new(0, 0, 210, 50), "NEXT MATCH", 22f, UiKit.Cream.WithAlpha(170));
        note.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the online panel in two columns, health and helmets at x = -180, power and x2 slaps
    /// at 180, and stores its number labels on the screen.
    /// </summary>
    private static void BuildMultiplayer(World world, CanvasManager screen)
    {
        var layer = UiKit.Canvas(world, "MultiplayerLayer", DrawLayer.SidePanels);
        var panel = UiKit.Box(world, "MPPanel", layer, new(640, 360, 760, 560), UiKit.Panel.WithAlpha(252), 30f, outline: UiKit.Blue);
        panel.BlocksClicks = true;
        var p = panel.SceneObject;
        UiKit.Text(world, "Title", p, new(0, -230, 700, 60), "ONLINE DUEL", 48f, UiKit.Gold);
        UiKit.Text(world, "HealthCaption", p, new(-180, -150, 300, 36), "HEALTH LEVEL", 24f, UiKit.Cream);
        screen.MPHealthLvl = UiKit.Text(world, "MPHealthLvl", p, new(-180, -110, 300, 44), "1", 36f, UiKit.Cream);
        screen.MPHealthIncAmount = UiKit.Text(world, "MPHealthIncAmount", p, new(-180, -70, 300, 36), "50", 28f, UiKit.Gold);
        var healthUpgrade = UiKit.Button(world, "MPHealthButton", p, new(-180, -20, 220, 56), "UPGRADE", UiKit.Green, 24f);
        // The same operation as the health button on the match screen, so both places buy the same
        // upgrade; the power button here pairs with the other one in the same way.
        healthUpgrade.Bind(screen, nameof(CanvasManager.IncreaseHealth));
        screen.PreMatchButtons.Add(healthUpgrade.SceneObject);
        UpgradeLaterNote(world, p, "MPHealthLaterNote", -180);
        UiKit.Text(world, "PowerCaption", p, new(180, -150, 300, 36), "POWER LEVEL", 24f, UiKit.Cream);
        screen.MPPowerLvl = UiKit.Text(world, "MPPowerLvl", p, new(180, -110, 300, 44), "1", 36f, UiKit.Cream);
        screen.MPPowerIncAmount = UiKit.Text(world, "MPPowerIncAmount", p, new(180, -70, 300, 36), "50", 28f, UiKit.Gold);
        var powerUpgrade = UiKit.Button(world, "MPPowerButton", p, new(180, -20, 220, 56), "UPGRADE", UiKit.Orange, 24f);
        powerUpgrade.Bind(screen, nameof(CanvasManager.IncreasePower));
        screen.PreMatchButtons.Add(powerUpgrade.SceneObject);
        UpgradeLaterNote(world, p, "MPPowerLaterNote", 180);
        // Entered with the flags MatchScreen uses, true for health and false for power, so the
        // screen can treat both pairs of buttons alike.
        screen.UpgradeButtons.Add((healthUpgrade.SceneObject, true));
        screen.UpgradeButtons.Add((powerUpgrade.SceneObject, false));
        var note = UiKit.Text(world, "MPUpgradeNote", p, new(0, 25, 400, 28), CanvasManager.NotEnoughCoinsText, 22f, Color.Hex(0xFF8A8A));
        note.SceneObject.SetActive(false);
        // The second entry in UpgradeNotes, after the one above the match screen's upgrades, so a
        // message about missing coins has a place in either view.
        screen.UpgradeNotes.Add(note);
        UiKit.Text(world, "HelmetCaption", p, new(-180, 60, 300, 36), "HELMETS", 24f, UiKit.Cream);
        screen.MPHelmetCount = UiKit.Text(world, "MPHelmetCount", p, new(-180, 100, 300, 44), "0", 36f, UiKit.Cream);
        UiKit.Button(world, "MPHelmetButton", p, new(-180, 150, 220, 56), "+1 WATCH", UiKit.Blue, 24f).Bind(screen, nameof(CanvasManager.MPIncHelmetCount));
        UiKit.Text(world, "PowerSlapCaption", p, new(180, 60, 300, 36), "x2 SLAPS", 24f, UiKit.Cream);
        screen.MPPowerSlapCount = UiKit.Text(world, "MPPowerSlapCount", p, new(180, 100, 300, 44), "0", 36f, UiKit.Cream);
        UiKit.Button(world, "MPPowerSlapButton", p, new(180, 150, 220, 56), "+1 WATCH", UiKit.Blue, 24f).Bind(screen, nameof(CanvasManager.MPIncPowerCount));
        var playOnline = UiKit.Button(world, "PlayOnlineButton", p, new(-150, 230, 260, 70), "PLAY ONLINE", UiKit.Green, 30f);
        playOnline.Bind(screen, nameof(CanvasManager.MPClothButton));
        playOnline.DefaultFocus = true;
        UiKit.Button(world, "MPCloseButton", p, new(150, 230, 220, 70), "CLOSE", UiKit.Red, 30f).Bind(screen, nameof(CanvasManager.MPClosePanel));
        // A child of the layer and not of the panel, so it covers the full canvas and does not
        // vanish when the panel is switched off.
        var loading = UiKit.Box(world, "LoadingPanel", layer, new(640, 360, 1280, 720), UiKit.Ink, 0f);
        loading.BlocksClicks = true;
        UiKit.Text(world, "Text", loading.SceneObject, new(0, 0, 800, 80), "CONNECTING...", 56f, UiKit.Gold);
        loading.SceneObject.SetActive(false);
        screen.LoadingPanel = loading.SceneObject;
        // This panel really is switched on and off, so its own ActiveSelf says whether it is
        // shown, where the settings panel has to ask the screen.
        p.Add(new ScreenPanel { Shown = () => p.ActiveSelf, Hide = screen.MPClosePanel, BackOrder = Panels.MultiplayerOrder, HoldsMatch = true });
        screen.MPPanel = p;
        p.SetActive(false);
    }
}
