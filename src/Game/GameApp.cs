using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;

namespace SlapDuel.Game;

/// <summary>Builds a world that holds the whole game: every scene, template and sprite.</summary>
public static class GameApp
{
    public const string Title = "SlapDuel";

    /// <summary>A world with the game's content registered; call <see cref="Boot"/> to start it.</summary>
    public static World CreateWorld(PlatformServices services, int seed, bool strictNames = false)
    {
        var world = new World(new WorldOptions { Seed = seed, Services = services, StrictNames = strictNames });
        Content.GameContent.Register(world);
        return world;
    }

    /// <summary>A world with the game's templates and sprites and no scenes, on services that do nothing; for drawing portraits off-screen.</summary>
    public static World CreatePortraitWorld(ILog log)
    {
        var world = new World(new WorldOptions { Seed = 1, Services = PlatformServices.Offscreen(log) });
        Content.GameContent.RegisterTemplates(world);
        return world;
    }

    /// <summary>Loads the boot scene, which routes on into an arena.</summary>
    public static void Boot(World world)
    {
        State.SavedKeys.MendOutOfRange(world.Services.Settings, world.Services.Log);
        Screens.KeyboardFocus.Create(world);
        world.Boot(State.SceneIndex.Boot);
    }
}
