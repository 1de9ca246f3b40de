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

    /// <summary>Registers templates and sprites only (no scenes); for off-screen portraits.</summary>
    public static void RegisterTemplates(World world) => Content.GameContent.RegisterTemplates(world);

    /// <summary>Loads the boot scene, which routes on into an arena.</summary>
    public static void Boot(World world) => world.Boot(0);
}
