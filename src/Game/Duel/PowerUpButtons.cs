using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Duel;

/// <summary>The helmet and extra-power buttons: one scene serves offline and online play.</summary>
public sealed class PowerUpButtons : Behaviour
{
    public GameController? Controller;

    public void HelmetPressed()
    {
        if (Controller is null) return;
        if (GameController.Online) Controller.OnlineHalmetOn();
        else Controller.OfflineHelmet();
    }

    public void ExtraPowerPressed()
    {
        if (Controller is null) return;
        if (GameController.Online) Controller.OnlineExtraPower();
        else Controller.OfflineExtraPower();
    }
}
