using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Duel;

/// <summary>The camera rig: frames the fighter who slaps next (its machine's "Turn") and can show or hide the meter.</summary>
public sealed class CameraController : Behaviour
{
    public SceneObject? PowerBar;

    public void SetPowerPower()
    {
        PowerBar ??= World.FindFirst<PowerBar>()?.SceneObject;
        if (PowerBar is null) return;
        var text = PowerBar.GetInChildren<Label>();
        if (text is not null) text.Text = GlobalValues.MaxPower.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PowerBar.SetActive(!PowerBar.ActiveSelf);
    }
}
