/*
 * Registers a builder for each scene of the game with the world and holds the code that assembles
 * those scenes from objects and behaviours. Register stores the builders by scene index; a stored
 * builder is then given a world to fill. BuildArena lays out the room, markers, camera and sound,
 * then builds the match screen and passes it to the layers that depend on it. The two fighter
 * spawners are created in the boot scene under the DontDestroy object, and SpawnerLinks in the
 * arena finds them again and gives them that arena's icon and controller object.
 */
using System.Numerics;
using SlapDuel.Game.Content.Arenas;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Content;

/// <summary>The scenes of the build, by <see cref="SceneIndex"/>: boot, the arenas, the online menu.</summary>
internal static class Scenes
{
    public static IReadOnlyList<string> ArenaNames => ArenaLooks.Names;
    /// <summary>
    /// The spawns mirror each other in x and share height and depth, so the fighters stand 1 unit
    /// apart with the table's centre between them.
    /// </summary>
    public static readonly Vector3 PlayerSpawn = new(-0.5f, 0.88f, 0.03f);
    public static readonly Vector3 EnemySpawn = new(0.5f, 0.88f, 0.03f);

    public static void Register(World world)
    {
        world.Scenes.Add(new SceneDefinition(SceneIndex.Boot, "Boot", BuildBoot));
        // The position of a name in ArenaNames decides its scene index, so reordering the names
        // moves arenas to other indices.
        for (var i = 0; i < ArenaNames.Count; i++)
        {
            // A fresh local for each pass: the lambda runs later, and had it captured i, the
            // arenas would all be built with the final value of the loop counter.
            var index = SceneIndex.FirstArena + i;
            world.Scenes.Add(new SceneDefinition(index, ArenaNames[i], w => BuildArena(w, index)));
        }
        world.Scenes.Add(new SceneDefinition(SceneIndex.OnlineMenu, "OnlineMenu", BuildOnlineMenu));
    }

    private static void BuildBoot(World world)
    {
        world.Create("GlobalValues").Add<GlobalValues>();
        world.Create("Load").Add<Load>();
        // Both spawners are children of this object, so keeping it alive across a scene change
        // keeps them too.
        var travel = world.Create("DontDestroy");
        var des = travel.Add(new DontDestroy());
        var playerSpawner = world.Create("PlayerController", travel);
        playerSpawner.Add(new PlayerController());
        var aiSpawner = world.Create("AIController", travel);
        aiSpawner.Add(new AIController());
        des.PlayerController = playerSpawner;
        // A plain dark room while the arena loads.
        world.Create("Camera").Add<CameraView>();
        world.Create("Room").Add(new Atmosphere { SkyTop = UiKit.Ink, SkyBottom = Color.Hex(0x3A1F5C) });
    }

    private static void BuildOnlineMenu(World world) => OnlineMenuScene.Build(world);

    private static void BuildArena(World world, int index)
    {
        var look = ArenaLooks.Build(world, index);
        // The dressing is made to be seen from the -z side; the camera looks from +z, so that the
        // player stands on the left of the screen. Turn the room around to face it.
        look.Root.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(0, 180, 0)) * look.Root.Transform.LocalRotation;
        world.Create("GlobalValues").Add<GlobalValues>();
        world.Create("Manager").Add<Manager>();

        var playerSpawn = world.Create(Placement.PlayerSpawn);
        playerSpawn.Transform.LocalPosition = PlayerSpawn;
        playerSpawn.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var enemySpawn = world.Create(Placement.EnemySpawn);
        enemySpawn.Transform.LocalPosition = EnemySpawn;
        enemySpawn.Transform.LocalEulerAngles = new Vector3(0, -90, 0);

        look.Table.Tag = "Table";

        BuildCamera(world);
        BuildSound(world);

        // Must come before the panels, cues, online layer and spawner links, which all take parts
        // of this screen.
        var screen = MatchScreen.Build(world, look.Accent);
        MenuPanels.Build(world, screen);
        CueLayer.Build(world, screen);
        OnlineArena.Build(world, screen);
        // The spawners travel in from scene 0; hand them this arena's parts when they arrive.
        world.Create("SpawnerLinks").Add(new SpawnerLinks { PlayerIcon = screen.PlayerIcon, ControllerObject = screen.ControllerObject });

        // Starts the crowd at a different fan per arena: index 1 begins at 7 and index 2 at 14,
        // which CrowdTemplate wraps to Fan2.
        var seed = index * 7;
        foreach (var (position, yaw) in look.CrowdSpots)
        {
            var member = world.Instantiate(CrowdTemplate(seed++));
            // The members are not placed under look.Root, so its half turn does not reach them.
            // The same turn is done by hand here: a spot at (2, 0, -3) with yaw 0 becomes (-2, 0,
            // 3) with yaw 180.
            member.Transform.LocalPosition = new Vector3(-position.X, position.Y, -position.Z);
            member.Transform.LocalEulerAngles = new Vector3(0, yaw + 180f, 0);
            member.Add<Audience>();
        }
        foreach (var spinner in look.Spinners) spinner.Add<Rotate>();
    }

    /// <summary>
    /// Wraps a non-negative seed onto Fan0 to Fan11. A template must be available under each of
    /// those names, so raise CrowdVariants only together with the templates.
    /// </summary>
    public static string CrowdTemplate(int seed) => "crowd/Fan" + (seed % CrowdVariants);
    public const int CrowdVariants = 12;

    // The camera looks along -z from in front of the table and leans toward whoever slaps next.
    private static readonly Vector3 PlayerShot = new(-0.25f, 2.0f, 3.3f);
    private static readonly Vector3 OpponentShot = new(0.25f, 2.0f, 3.3f);
    private const float ShotPitch = 15f;
    /// <summary>
    /// Turns each shot back toward the middle: the camera stands 0.25 off centre and about 3.3
    /// away, and 4 degrees over that distance shifts the aim by about 0.23, close to x = 0.
    /// </summary>
    private const float ShotYaw = 4f;

    private static void BuildCamera(World world)
    {
        var cam = world.Create("Main Camera");
        cam.Add(new CameraView { FieldOfView = 38f });
        cam.Add<CameraController>();
        // Turn starts true, so the camera stays on the player until Turn is set to false.
        var def = new StateMachineDefinition("Camera").Parameter("Turn", ParameterKind.Bool, 1f);
        var playerShot = CameraShot("FramePlayer", PlayerShot, new Vector3(ShotPitch, 180f - ShotYaw, 0f));
        var enemyShot = CameraShot("FrameOpponent", OpponentShot, new Vector3(ShotPitch, 180f + ShotYaw, 0f));
        // Showing the meter again restarts its swing for the player's turn.
        playerShot.Event(0f, nameof(CameraController.SetPowerPower)).Event(0f, nameof(CameraController.SetPowerPower));
        def.State("FramePlayer", playerShot);
        def.State("FrameOpponent", enemyShot);
        // The two transitions test opposite values of the same flag, so the shots cannot flip back
        // and forth while Turn holds still.
        def.Transition(new TransitionDefinition { From = "FramePlayer", To = "FrameOpponent", Conditions = [Condition.False("Turn")], Blend = 0.8f });
        def.Transition(new TransitionDefinition { From = "FrameOpponent", To = "FramePlayer", Conditions = [Condition.True("Turn")], Blend = 0.8f });
        // Same pose as the FramePlayer clip, so the camera is already in place before the machine
        // applies its first key.
        cam.Transform.LocalPosition = PlayerShot;
        cam.Transform.LocalEulerAngles = new Vector3(ShotPitch, 180f - ShotYaw, 0f);
        cam.Add(new StateMachine(def));
    }

    // Not looping: its events must fire once, when the shot begins.
    private static Clip CameraShot(string name, Vector3 at, Vector3 euler) => new Clip(name, 1f)
        .Keys("", TrackProperty.Position, new Key(0f, at))
        .Keys("", TrackProperty.Euler, new Key(0f, euler));

    private static void BuildSound(World world)
    {
        var obj = world.Create("SoundManager");
        obj.Add(new SoundSource { Volume = SoundManager.SlapLoudness });
        // The crowd has its own source on a child object, so its loudness is set apart from that
        // of the slaps.
        var crowd = world.Create("CrowdSource", obj);
        crowd.Add(new SoundSource { Volume = SoundManager.CrowdLoudness });
        var sounds = obj.Add(new SoundManager());
        var set = GameContent.Sounds;
        sounds.Slaps = set.Slaps;
        sounds.Cheers = set.Cheers;
        sounds.Wins = set.Wins;
        sounds.Loses = set.Loses;
    }
}

/// <summary>Hands the travelling spawners the arena's own widgets and match controller.</summary>
internal sealed class SpawnerLinks : Behaviour
{
    /// <summary>
    /// Both fields are filled by the object initialiser, before the behaviour is added to the
    /// scene, so OnWake can count on them.
    /// </summary>
    public Platform.Ui.Image? PlayerIcon;
    public SceneObject? ControllerObject;

    /// <summary>
    /// Either spawner may be absent from the world, in which case its links are skipped.
    /// </summary>
    protected override void OnWake()
    {
        var player = World.FindFirst<PlayerController>();
        if (player is not null)
        {
            // Assigned before ShowIcon, so that the call finds this arena's image and not one left
            // from an earlier arena.
            player.PlayerIcon = PlayerIcon;
            player.ShowIcon();
        }
        var ai = World.FindFirst<AIController>();
        if (ai is not null) ai.GameController = ControllerObject;
    }
}
