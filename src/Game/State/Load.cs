using SlapDuel.Platform.Core;

namespace SlapDuel.Game.State;

/// <summary>Boot step of scene 0: clears the loading screen carried over from the last arena.</summary>
public sealed class Load : Behaviour
{
    private DontDestroy? des;

    internal DontDestroy? Remembered => des;

    protected override void OnWake()
    {
        var loadCanvas = World.FindByName("LoadCanvas");
        if (loadCanvas is not null) World.Destroy(loadCanvas);
        des = World.FindFirst<DontDestroy>();
    }
}
