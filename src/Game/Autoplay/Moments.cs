using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Autoplay;

/// <summary>
/// Watches a match for a named moment worth a picture: a blow landing, the opponent's wind-up,
/// the knock-out, the result panel or a bonus-round slap. <see cref="Step"/> turns true once the
/// moment has been on screen for its settle time. For "replay" it presses REPLAY on the first
/// knock-out's result panel, as a player would, and the moment is the blow seen again.
/// </summary>
public sealed class Moments
{
    public static readonly IReadOnlyList<string> Names = ["blow", "windup", "knockout", "result", "bonus", "replay"];

    private readonly string _name;
    private double _seenAt = double.NaN;

    public Moments(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no moment \"{name}\"; one of {string.Join(", ", Names)}", nameof(name));
        _name = name;
    }

    /// <summary>Call once a frame after the world's tick; true when the picture should be taken.</summary>
    public bool Step(World world)
    {
        var (on, settle) = Check(world);
        if (!on)
        {
            _seenAt = double.NaN;
            return false;
        }
        if (double.IsNaN(_seenAt)) _seenAt = world.Time;
        return world.Time - _seenAt >= settle;
    }

    private (bool On, double Settle) Check(World world)
    {
        var screen = world.FindFirst<CanvasManager>();
        var cues = world.FindFirst<MatchCues>();
        if (screen is null) return (false, 0);
        if (_name == "replay") return (Replayed(world, screen), 0);
        var blow = screen.EnemyTextAnim is { IsLive: true, Alpha: > 0.5f } || screen.PlayerTextAnim is { IsLive: true, Alpha: > 0.5f };
        var panel = screen.CompletePanel is { ActiveSelf: true } || screen.FailPanel is { ActiveSelf: true };
        return _name switch
        {
            "blow" => (blow && !GlobalValues.isBonus && GlobalValues.EnemyHealth > 0 && GlobalValues.PlayerHealth > 0, 0.2),
            "windup" => (cues?.Countdown is { ActiveSelf: true }, 1.3),
            "knockout" => (cues?.KnockOut is { IsLive: true }, 0.45),
            "result" => (panel, 1.1),
            "bonus" => (GlobalValues.isBonus && blow && screen.SlapIcons.Length > 2 && screen.SlapIcons[2].Sprite == screen.SlapDisable, 0.25),
            _ => (false, 0),
        };
    }

    private bool _pressed;

    private bool Replayed(World world, CanvasManager screen)
    {
        if (world.FindFirst<Replay.KnockoutReplay>() is not { } replay) return false;
        if (replay.Playing) return replay.Cursor >= replay.BlowTime + 0.08;
        var panel = screen.CompletePanel is { ActiveSelf: true } ? screen.CompletePanel : screen.FailPanel is { ActiveSelf: true } ? screen.FailPanel : null;
        if (!_pressed && panel?.Find("Card")?.Find(Content.ReplayLayer.ButtonName)?.Get<Platform.Ui.Button>() is { IsLive: true } button)
        {
            _pressed = world.Ui.Click(button.CanvasCentre);
        }
        return false;
    }
}
