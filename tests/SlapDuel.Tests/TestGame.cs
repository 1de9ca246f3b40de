/*
 * Builds a game world inside the test process and gives tests the means to drive and inspect it.
 * The constructor only creates the world, so a test calls Boot or BootIntoArena before it looks
 * for scene objects or slaps. The lookups search the world again on each access, so their results
 * can be null and should not be assumed to stay the same between ticks.
 */
using SlapDuel.Game;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests;

/// <summary>A headless game: memory settings, scripted services, a fixed seed, strict names.</summary>
public sealed class TestGame
{
    /// <summary>
    /// Step that Run and RunUntil pass to the world; BootIntoArena passes none and takes the
    /// world's default.
    /// </summary>
    public const float Frame = 1f / 60f;

    public TestGame(int seed = 7, ISavedSettings? settings = null, Action<ISavedSettings>? prepare = null, Platform.Network.INetworkService? network = null, Platform.Audio.IAudioOut? audio = null)
    {
        Settings = settings ?? new MemorySettings();
        // Runs before the services and world are created, so both are built over settings that
        // already hold the test's values.
        prepare?.Invoke(Settings);
        Services = TestServices.Create(Settings, network, audio: audio);
        World = GameApp.CreateWorld(Services, seed, strictNames: true);
    }

    public World World { get; }
    public ISavedSettings Settings { get; }
    public PlatformServices Services { get; }
    public MemoryLog Log => (MemoryLog)Services.Log;
    public ScriptedSponsorBreaks Sponsor => (ScriptedSponsorBreaks)Services.Sponsor;

    public void Boot() => GameApp.Boot(World);

    /// <summary>Boots and runs until an arena's match controller has started.</summary>
    public void BootIntoArena()
    {
        Boot();
        Assert.True(World.RunUntil(() => Controller is { IsLive: true } && World.ActiveScene.Index is >= 1 and <= 5, 10), "no arena started");
        World.RunFor(0.1);
    }

    public GameController? Controller => World.FindFirst<GameController>();
    public CanvasManager? Screen => World.FindFirst<CanvasManager>();
    public Player? Fighter => World.FindFirst<Player>();
    public Enemy? Opponent => World.FindFirst<Enemy>();
    public PowerBar? Meter => World.FindFirst<PowerBar>();

    public Button? TapButton => Controller?.TapButton?.Get<Button>();
    public bool CanSlap => TapButton is { IsLive: true };

    public void Run(double seconds) => World.RunFor(seconds, Frame);
    public bool RunUntil(Func<bool> condition, double timeout = 30) => World.RunUntil(condition, timeout, Frame);

    /// <summary>Sets the needle to an angle, as if the player stopped it there, and presses slap.</summary>
    public void SlapAt(float needleDegrees)
    {
        var needle = Meter!.SceneObject.Child(0)!;
        // Stopped before the angle is set, so the animation cannot move the needle off it before
        // the press.
        Meter._animation?.Stop();
        needle.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, needleDegrees);
        Assert.True(TapButton!.Press(), "the slap control did not take the press");
    }

    /// <summary>
    /// A missing screen or panel counts as not over.
    /// </summary>
    public bool MatchOver => Screen is { } s && ((s.CompletePanel?.ActiveSelf ?? false) || (s.FailPanel?.ActiveSelf ?? false));
}
