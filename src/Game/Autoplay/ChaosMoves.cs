using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Autoplay;

/// <summary>
/// What a restless player does besides slapping, for soak runs: presses the power-up on offer,
/// opens the pause menu or a side panel and closes it again a moment later, and waits a while
/// before some slaps. It acts only during a match and leaves the result panels alone.
/// </summary>
internal sealed class ChaosMoves(World world, Random random)
{
    private static readonly string[] SidePanels = ["SettingsButton", "OnlineButton"];
    private double _closeAt = double.NaN;
    private double _slapNotBefore;

    /// <summary>Acts for this frame; true while something it opened is up, so the player does not slap through it.</summary>
    public bool Step(GameController controller)
    {
        var now = world.Time;
        if (!double.IsNaN(_closeAt))
        {
            if (now < _closeAt) return true;
            _closeAt = double.NaN;
            if (world.FindFirst<PauseScreen>() is { Paused: true } pause) pause.Resume();
            else Panels.TopOpen(world)?.Close();
            return false;
        }
        if (random.NextDouble() < 0.02) Press(controller.HelmetBtn);
        if (random.NextDouble() < 0.02) Press(controller.ExtraPowerBtn);
        var roll = random.NextDouble();
        if (roll < 0.004 && world.FindFirst<PauseScreen>() is { Paused: false } p && Panels.TopOpen(world) is null)
        {
            p.Pause();
            _closeAt = now + 0.2 + random.NextDouble() * 2.5;
            return true;
        }
        if (roll < 0.008 && Panels.TopOpen(world) is null && Live(SidePanels[random.Next(SidePanels.Length)]) is { } side && world.Ui.Click(side.CanvasCentre))
        {
            _closeAt = now + 0.2 + random.NextDouble() * 2.5;
            return true;
        }
        return false;
    }

    /// <summary>True when the player may slap now; after a slap, sometimes a while passes before the next.</summary>
    public bool MaySlap() => world.Time >= _slapNotBefore;

    public void Slapped()
    {
        _slapNotBefore = random.NextDouble() < 0.4 ? world.Time + random.NextDouble() * 3.0 : 0;
    }

    private void Press(SceneObject? button)
    {
        if (button?.Get<Button>() is { IsLive: true } b) world.Ui.Click(b.CanvasCentre);
    }

    private Button? Live(string name) => world.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsLive);
}
