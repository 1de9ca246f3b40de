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
        // online this shot frames the room maker's side: on the other machine that is the other player's turn, not this meter's
        if (GameController.Online && World.FindFirst<GameController>() is { MineIsPlayerSide: false }) return;
        var text = PowerBar.GetInChildren<Label>();
        if (text is not null) text.Text = GlobalValues.MaxPower.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PowerBar.SetActive(!PowerBar.ActiveSelf);
    }
}
