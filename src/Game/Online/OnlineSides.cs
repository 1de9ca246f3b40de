using SlapDuel.Game.Fighters;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Game.Online;

/// <summary>
/// Online, each player sees its own fighter on the left. The room master's fighter is the player
/// side on both machines, as the match's rules have it; on the other machine the arena is shown
/// as in a mirror and the two sides of the match screen change places, so the rules stay the
/// same on both while each player finds itself where it does offline.
/// </summary>
public static class OnlineSides
{
    /// <summary>Turns this machine's view so that its own fighter, the opponent side, stands on the left.</summary>
    public static void OwnSideOnLeft(World world)
    {
        if (world.FindFirst<CameraView>() is { } camera) camera.Mirrored = true;
        world.FindFirst<CanvasManager>(includeInactive: true)?.OwnSideOnLeft();
        world.FindFirst<MatchCues>(includeInactive: true)?.OwnSideOnLeft();
    }

    /// <summary>The character of the other player's fighter; null until it is here.</summary>
    public static int? OpponentCharacter(World world)
    {
        var fighters = world.Live<Player>();
        for (var i = 0; i < fighters.Count; i++)
        {
            if (fighters[i].SceneObject.Get<NetworkView>() is { IsMine: false }) return fighters[i].Character;
        }
        return null;
    }
}
