using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SlapDuel.Desktop.Rendering;
using SlapDuel.Desktop.Services;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Game;
using SlapDuel.Game.Content.Sounds;
using SlapDuel.Game.Replay;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;
using SlapDuel.Platform.Ui;
using PKey = SlapDuel.Platform.Services.Key;

namespace SlapDuel.Desktop;

/// <summary>
/// The desktop window around the game: builds the world with the real services, then runs
/// frames of input → tick → 3D → particles → UI → host overlays → present until the window closes.
/// </summary>
/// <summary>Parts of a drawn frame, for leaving some out while measuring.</summary>
[Flags]
public enum FrameParts { None = 0, Shadows = 1, Particles = 2, Ui = 4 }

public sealed class DesktopHost : IDisposable
{
    /// <summary>Settings keys of the host's own.</summary>
    public const string FullscreenKey = "DesktopFullscreen";
    public const string VolumeKey = "DesktopVolume";
    /// <summary>Multisampling: 1 on, 0 off; unset lets the host choose by the renderer.</summary>
    public const string AntialiasKey = DisplayChoices.AntialiasKey;
    /// <summary>The renderer the last window was drawn by, so the next start can choose before opening.</summary>
    public const string RendererKey = "DesktopRenderer";

    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    private const float FixedStep = 1f / 60f;
    // Frames a picture's moment may still take once the last match is counted.
    private const int MomentGraceFrames = 600;
    private const float MaxStep = 0.1f;
    // About once a second the window's place is compared with the saved one.
    private const int PlaceCheckFrames = 60;

    private readonly HostOptions _options;
    private readonly DataFolders _folders;
    private readonly FileLog _log;
    private readonly Toasts _toasts = new();
    private readonly SaveNotice _saveNotice;
    private string? _startSaveProblem;
    private readonly List<UiCanvas> _canvases = [];
    private HouseBreaks? _breaks;
    private RaylibAudio? _audio;
    private RaylibInput? _input;
    private MatchRecorder? _recorder;
    private MatchPlayback? _playback;
    private bool _stopPlayback;
    private readonly StepGrid _grid = new();
    private SceneRenderer? _scene;
    private FontCache? _fonts;
    private SpriteTextures? _sprites;
    private UiRenderer? _ui;
    private OverlayRenderer? _overlay;
    private ISavedSettings? _settings;
    private bool _windowOpen;
    private bool _multisample;
    private bool _pictureChecked;
    private bool _fullscreen;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private ScreenRect? _savedPlace;
    private int _placeCheck = PlaceCheckFrames;
    private readonly StartPhases _phases = new(Program.MainEntered);

    public DesktopHost(HostOptions options, DataFolders folders, FileLog log)
    {
        _options = options;
        _folders = folders;
        _log = log;
        _saveNotice = new SaveNotice(_toasts, Console.Error);
    }

    /// <summary>The world being run, once <see cref="Run"/> has built it.</summary>
    public World? World { get; private set; }

    /// <summary>The shapes the last drawn frame sent to be drawn (those in view).</summary>
    public int ShapesDrawn => _scene?.ShapesDrawn ?? 0;

    /// <summary>Parts of the frame left undrawn, for measuring what each costs.</summary>
    public FrameParts Hidden { get; set; }

    /// <summary>Still shapes are drawn once and copied each frame (never with multisampling, which a copy cannot keep).</summary>
    public bool CacheStill
    {
        get => _cacheStill;
        set
        {
            _cacheStill = value;
            if (_scene is not null) _scene.CacheStill = value && !_multisample;
        }
    }

    private bool _cacheStill = true;

    /// <summary>Of <see cref="ShapesDrawn"/>, those the last frame copied from the cached picture.</summary>
    public int ShapesCached => _scene?.ShapesCached ?? 0;

    /// <summary>Triangles the last frame drew (not those copied from the cached picture).</summary>
    public int TrianglesDrawn => _scene?.TrianglesDrawn ?? 0;

    /// <summary>Times the cached picture of the still shapes was drawn anew.</summary>
    public int PicturesDrawn => _scene?.PicturesDrawn ?? 0;

    /// <summary>Opens the window and runs until it closes (or the asked frames are done). Returns the exit code.</summary>
    public int Run(IFrameDriver? driver = null)
    {
        // What needs no window is made meanwhile on other threads, while the window opens: the
        // fighters' motions (they take a while to fit), the sounds, the font's place and the
        // game's content, with its painted sprites.
        _phases.Mark("host");
        _ = Task.Run(static () => SlapDuel.Game.Content.Fighters.FighterAnimations.Definition);
        var sounds = Task.Run(SoundClips);
        var fonts = Task.Run(FontCache.Candidates);
        var icons = Task.Run(static () => IconSizes.Select(GameIcon.Pixels).ToArray());
        _settings = HostSettings.Open(_folders, _log, out _startSaveProblem);
        _saveNotice.TellAboutSettings(_settings);
        _saveNotice.StartProblem = _startSaveProblem;
        _phases.Mark("settings");
        _audio = new RaylibAudio(_log);
        _input = new RaylibInput();
        _log.Info($"clicks read from {_input.ClickSource}");
        _breaks = new HouseBreaks(_log);
        var services = new PlatformServices
        {
            Settings = _settings,
            Log = _log,
            Sponsor = _breaks,
            Share = new ClipboardShare(_log, Raylib.SetClipboardText, Raylib.GetClipboardText_),
            Urls = new SystemUrlOpener(_log),
            Audio = _audio,
            Input = _input,
            Network = _options.Replay is null ? HostWiring.CreateNetwork(_options, _log, _settings) : new OfflineNetwork(),
            AppVersion = HostWiring.AppVersion,
        };
        if (Playback.Prepare(_options, services, _folders, _log, out _recorder, out _playback) is not { } served) return Program.ExitBadOptions;
        services = served;
        var seed = _options.SeedOrFresh();
        var content = Task.Run(() => GameApp.CreateWorld(services, seed));
        _phases.Mark("online client");
        if (!OpenWindow())
        {
            // A display that names no reachable X server: the window library gives up without a window.
            _log.Error("the window could not be opened");
            Console.Error.WriteLine(Program.NoDisplayMessage);
            return Program.ExitNoDisplay;
        }
        SetIcons(icons.GetAwaiter().GetResult());
        _phases.Mark("window");
        _audio.Open();
        _audio.MasterVolume = Math.Clamp(_settings.GetInt(VolumeKey, 100), 0, 100) / 100f;
        _phases.Mark("sound device");

        _scene = new SceneRenderer { CacheStill = CacheStill && !_multisample };
        _scene.Load();
        _fonts = new FontCache(_log);
        _fonts.Find(fonts.GetAwaiter().GetResult());
        _sprites = new SpriteTextures(_scene, _log);
        _ui = new UiRenderer(_fonts, _sprites);
        _overlay = new OverlayRenderer(_ui);
        _phases.Mark("renderer");
        WarmSounds(sounds.GetAwaiter().GetResult());
        _phases.Mark("sounds");

        _log.Info($"starting with seed {seed}");
        var world = content.GetAwaiter().GetResult();
        GameState.Of(world).Fault = _options.Fault;
        World = world;
        // This thread is the world's: what the host and the driver do between frames reads its state.
        using var entered = world.Enter();
        _phases.Mark("content");
        HostWiring.AttachNetwork(services.Network, world);
        HostWiring.AttachBreaks(_breaks, world);
        _recorder?.Attach(world);
        if (_playback is not null) _playback.Start(world);
        else GameApp.Boot(world);
        _phases.Mark("world");
        if (world.FindFirst<KeyboardFocus>() is { } focus) focus.Shown = true;
        if (_playback is not null) driver ??= new PlaybackDriver(_playback, _log, holdSeconds: 2f);
        driver ??= HostWiring.CreateFrameDriver(_options, seed, world, _log, () => _breaks.Showing);
        var code = Loop(world, driver);
        _recorder?.Close();
        HostWiring.LeaveRoomOnExit(services.Network, world);
        if (services.Network is IAsyncDisposable network && !network.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2)))
        {
            _log.Info("the online connection did not close in time");
        }
        return code;
    }

    // The sizes the desktop picks among: title bar, task bar, switcher.
    private static readonly int[] IconSizes = [32, 64, 128];

    private static unsafe void SetIcons(byte[][] icons)
    {
        var images = new Raylib_cs.Image[icons.Length];
        var pins = icons.Select(p => GCHandle.Alloc(p, GCHandleType.Pinned)).ToArray();
        try
        {
            for (var i = 0; i < icons.Length; i++)
            {
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = IconSizes[i],
                    Height = IconSizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) pin.Free();
        }
    }

    private const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;

    /// <summary>False when no window opened; nothing else of the window library may be called then.</summary>
    private bool OpenWindow()
    {
        RaylibLogBridge.Attach(_log);
        var settings = _settings!;
        var choice = (Antialias)settings.GetInt(AntialiasKey, (int)Antialias.Auto);
        var remembered = settings.GetString(RendererKey);
        var multisample = Graphics.Multisample(choice, remembered);
        _multisample = multisample;
        Raylib.SetConfigFlags(WindowFlags | (multisample ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(StartWidth, StartHeight, $"{GameApp.Title} {VersionText.Release(HostWiring.AppVersion)}");
        if (!Raylib.IsWindowReady()) return false;
        _windowOpen = true;
        var renderer = RaylibLogBridge.Renderer;
        if (renderer.Length > 0 && renderer != remembered) settings.SetString(RendererKey, renderer);
        if (renderer.Length > 0 && choice == Antialias.Auto && multisample != Graphics.Multisample(choice, renderer))
        {
            _log.Info($"drawn by {renderer}: multisampling {(multisample ? "off" : "on")} from the next start");
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        PlaceWindow();
        if (_options.FixedStep)
        {
            Raylib.SetTargetFPS(0);
        }
        else
        {
            var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        }
        var wantFullscreen = _options.Window switch
        {
            WindowChoice.Fullscreen => true,
            WindowChoice.Windowed => false,
            _ => _settings!.GetInt(FullscreenKey, 0) != 0,
        };
        if (wantFullscreen) ToggleFullscreen(remember: false);
        return true;
    }

    // The saved size and place, brought back onto a monitor when none of them shows it any more.
    private void PlaceWindow()
    {
        var settings = _settings!;
        ScreenRect? saved = null;
        if (settings.HasKey(WindowPlacement.XKey) && settings.HasKey(WindowPlacement.YKey) && settings.HasKey(WindowPlacement.WidthKey) && settings.HasKey(WindowPlacement.HeightKey))
        {
            saved = new ScreenRect(settings.GetInt(WindowPlacement.XKey), settings.GetInt(WindowPlacement.YKey),
                settings.GetInt(WindowPlacement.WidthKey), settings.GetInt(WindowPlacement.HeightKey));
        }
        var monitors = new List<ScreenRect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var place = WindowPlacement.Restore(saved, monitors, StartWidth, StartHeight);
        if (saved is { } s && (s.X != place.X || s.Y != place.Y)) _log.Info($"the saved window place {s.X},{s.Y} is off every monitor; moved to {place.X},{place.Y}");
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _savedPlace = saved;
    }

    // Keeps the windowed size and place in the settings; a full-screen window is not a place to return to.
    private void RememberPlace(bool now)
    {
        if (!now && --_placeCheck > 0) return;
        _placeCheck = PlaceCheckFrames;
        if (_fullscreen || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        var place = new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (place == _savedPlace || place.Width <= 0 || place.Height <= 0) return;
        var settings = _settings!;
        settings.SetInt(WindowPlacement.XKey, place.X);
        settings.SetInt(WindowPlacement.YKey, place.Y);
        settings.SetInt(WindowPlacement.WidthKey, place.Width);
        settings.SetInt(WindowPlacement.HeightKey, place.Height);
        _savedPlace = place;
    }

    private void ToggleFullscreen(bool remember)
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        _log.Info(_fullscreen ? "fullscreen" : "windowed");
        if (remember) _settings!.SetInt(FullscreenKey, _fullscreen ? 1 : 0);
    }

    private static SoundClip[] SoundClips() => [.. SoundRecipes.Slaps(), .. SoundRecipes.Cheers(), .. SoundRecipes.Wins(), .. SoundRecipes.Loses()];

    // Sounds are made and handed to the device at start-up, so the first slap does not wait.
    private void WarmSounds(SoundClip[] clips)
    {
        foreach (var clip in clips) _audio!.Preload(clip);
        _log.Info($"{clips.Length} sounds synthesized");
    }

    private int Loop(World world, IFrameDriver? driver)
    {
        var frame = 0;
        var finishedAt = -1;
        var exitCode = 0;
        var moment = _options.ScreenshotMoment is { } m ? new Game.Autoplay.Moments(m) : null;
        while (!Raylib.WindowShouldClose() && !world.QuitRequested && !_stopPlayback)
        {
            if (driver is not null && driver.DrawOwnFrame())
            {
                if (driver.Finished) break;
                continue;
            }
            var dt = _options.FixedStep ? FixedStep : _grid.Next(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxStep));
            if (driver is not null) dt = driver.StepFor(dt);
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            var dpi = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
            _ui!.BeginFrame(width, height, dpi);

            HandleInput(world, width, height);
            foreach (var (at, key) in _options.Keys)
            {
                if (at == frame + 1) _input!.Inject(key);
            }
            driver?.BeforeTick(world, dt);
            world.Tick(dt);
            if (frame == 0) _phases.Mark("first tick");
            _breaks!.Update(dt);
            _saveNotice.Report((_settings as FileSettings)?.LastWriteError);
            _toasts.Update(dt);
            _sprites!.RenderWanted();
            if (frame == 0) _phases.Mark("portraits");

            Raylib.BeginDrawing();
            // the scene clears the window, unless its cached picture covers all of it
            _scene!.Hidden = Hidden;
            if (!_pictureChecked && _scene.FramesFromPicture > 0)
            {
                // leaves this frame's 3D drawn in full, with the interface still to come
                CheckPictureOnce(world, width, height);
            }
            else
            {
                _scene.Gather(world, height, width);
                _scene.DrawWorld();
            }
            world.Ui.LiveCanvases(_canvases);
            if ((Hidden & FrameParts.Ui) == 0) _ui.Draw(world, _canvases);
            if (_breaks.Current is { } card) _overlay!.DrawBreak(card, width, height);
            _overlay!.DrawToast(_toasts);
            if (_playback is not null) _overlay.DrawReplayCaption();

            frame++;
            var atMoment = moment?.Step(world) ?? false;
            // A picture of a moment waits a few seconds for it after the last match is counted (the
            // result panel opens seconds after the knock-out); a player that gave up ends the run at once.
            if (driver is { Finished: true } && finishedAt < 0) finishedAt = frame;
            var driverEnds = driver is { Finished: true } && (moment is null || driver.ExitCode != 0 || frame - finishedAt >= MomentGraceFrames);
            var done = (_options.Frames is { } frames && frame >= frames) || driverEnds || atMoment;
            if (driver is { Finished: true }) exitCode = driver.ExitCode;
            if (done && moment is not null && !atMoment)
            {
                Console.Error.WriteLine($"slapduel: the moment \"{_options.ScreenshotMoment}\" did not come within {frame} frames");
                exitCode = 1;
            }
            else if (done && _options.ScreenshotPath is { } path)
            {
                if (!SaveScreenshot(path)) exitCode = 1;
                // the window's picture is saved: what is drawn now is only compared
                if (CheckCachedPicture(world, width, height) is { } check) _log.Info(check.ToString());
            }
            Raylib.EndDrawing();
            if (frame == 1) _phases.Mark("first frame");
            if (_options.StartTime && SceneIndex.IsArena(world.ActiveScene.Index))
            {
                TellStartTime();
                break;
            }
            if (done) break;
            RememberPlace(now: false);
        }
        RememberPlace(now: true);
        _saveNotice.Closing((_settings as FileSettings)?.LastWriteError);
        _log.Info($"closing after {frame} frames; the still shapes' picture was drawn {_scene?.PicturesDrawn ?? 0} times, {_scene?.FramesFromPicture ?? 0} frames drawn over it");
        return exitCode;
    }

    // From the process's start (which the system keeps to a hundredth of a second) and from Main.
    private void TellStartTime()
    {
        var sinceMain = System.Diagnostics.Stopwatch.GetElapsedTime(Program.MainEntered).TotalMilliseconds;
        var sinceStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var line = $"first arena frame {sinceStart:0} ms after the process started ({sinceMain:0} ms after Main)";
        Console.WriteLine(line);
        Console.WriteLine($"  ms: {_phases}");
        _log.Info($"{line}: {_phases}");
    }

    private void HandleInput(World world, int width, int height)
    {
        var input = _input!;
        input.Poll();
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var enter = input.Tapped(KeyboardKey.Enter) || input.Tapped(KeyboardKey.KpEnter);
        if (input.Tapped(KeyboardKey.F11) || (alt && enter)) ToggleFullscreen(remember: true);
        if (_playback is not null)
        {
            // a playback takes only what was recorded; Esc ends it
            if (input.Pressed(PKey.Escape)) _stopPlayback = true;
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }

        var mouse = Raylib.GetMousePosition();
        var canvasPoint = UiSystem.WindowToCanvas(mouse, width, height);
        var clicked = input.Clicked;
        var moved = mouse != _lastMouse;
        _lastMouse = mouse;

        // A sponsor card takes every click and key while it shows. Its one button has the focus:
        // Enter presses it where closing loses nothing; Esc (pad B) also gives up a reward.
        if (_breaks!.Showing)
        {
            _input!.Enabled = false;
            var card = _breaks.Current!;
            _overlay!.CloseHovered = card.CanClose;
            if (clicked) _breaks.Click(canvasPoint);
            _breaks.Keys(back: input.Pressed(PKey.Escape), press: input.Pressed(PKey.Enter) || input.Pressed(PKey.Space));
            while (Raylib.GetCharPressed() != 0) { }
            return;
        }
        _input!.Enabled = true;

        // The pointer moves the same focus ring the keys move, so hover and focus look alike.
        if (moved || clicked) world.FindFirst<KeyboardFocus>()?.PointAt(world.Ui.HitTest(canvasPoint) as Button);
        if (clicked) PostClick(world, canvasPoint);

        if (_ui!.FocusedField is { } field)
        {
            int c;
            while ((c = Raylib.GetCharPressed()) != 0)
            {
                if (c is > 0 and < 0xD800) field.Type((char)c);
            }
            if (input.Tapped(KeyboardKey.Backspace)) field.Backspace();
        }
        else
        {
            while (Raylib.GetCharPressed() != 0) { }
        }
    }

    // Apart, so the closure is made for a click only, not at every frame's input.
    private static void PostClick(World world, Vector2 canvasPoint) => world.Post(() => world.Ui.Click(canvasPoint));

    private bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot folder for {path}: {e.Message}");
            Console.Error.WriteLine($"slapduel: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) _log.Info($"screenshot saved to {path}");
        else Console.Error.WriteLine($"slapduel: the screenshot {path} could not be written");
        return ok;
    }

    /// <summary>
    /// The first time a frame was drawn over the cached picture, the next is drawn both ways and
    /// compared: a graphics driver that does not copy the picture's colour and depth into the
    /// window as they are gets every frame drawn in full instead (one slower frame, once).
    /// </summary>
    private void CheckPictureOnce(World world, int width, int height)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (CheckCachedPicture(world, width, height) is not { } check) return;
        _pictureChecked = true;
        if (check.Passes)
        {
            _log.Info($"{check} (checked in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
            return;
        }
        CacheStill = false;
        _log.Info($"{check}: the picture of the still shapes does not copy right with this graphics driver, so every frame is drawn in full");
    }

    /// <summary>
    /// Draws this frame's 3D twice more, once over the cached picture of the still shapes and once
    /// in full, and compares the two pixel by pixel; null when no picture was in use. What the
    /// window shows afterwards is only these pictures: call it once the frame's picture is taken.
    /// </summary>
    public unsafe PictureCheck? CheckCachedPicture(World world, int width, int height)
    {
        if (_scene is not { CacheStill: true } scene) return null;
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        scene.Gather(world, height, width);
        scene.DrawWorld();
        var cached = scene.ShapesCached;
        if (cached == 0) return null;
        Rlgl.DrawRenderBatchActive();
        var withPicture = Raylib.LoadImageFromScreen();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        scene.DrawWorldInFull();
        Rlgl.DrawRenderBatchActive();
        var inFull = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = withPicture.Width * withPicture.Height * 4;
            var diff = PictureCheck.Compare(new ReadOnlySpan<byte>(withPicture.Data, bytes), new ReadOnlySpan<byte>(inFull.Data, bytes), withPicture.Width);
            return diff with { Cached = cached, Drawn = scene.ShapesDrawn };
        }
        finally
        {
            Raylib.UnloadImage(withPicture);
            Raylib.UnloadImage(inFull);
        }
    }

    public void Dispose()
    {
        _sprites?.Dispose();
        _fonts?.Dispose();
        _scene?.Dispose();
        _audio?.Dispose();
        _input?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
