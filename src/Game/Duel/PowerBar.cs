using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Duel;

/// <summary>The power meter: a swinging needle whose angle, when stopped, becomes the slap's power.</summary>
public sealed class PowerBar : Behaviour
{
    public SlapDuel.Platform.Animation.ClipPlayer? _animation;
    public Label? PowerText;
    /// <summary>Under the number: whether it is the most the swing can give or the slap just made.</summary>
    public Label? PowerCaption;
    public bool ExtraPower;

    public const string MaxCaption = "MAX POWER";
    public const string SlapCaption = "THIS SLAP";

    private static readonly string[] Numbers = BuildNumbers();

    /// <summary>The swing's speed with the timing assist on.</summary>
    public const float SlowSwing = 0.6f;

    protected override void OnStart()
    {
        ApplyTimingAssist();
        _animation?.Play();
        SetText(GlobalValues.MaxPower);
        SetCaption(MaxCaption);
    }

    protected override void OnFrame()
    {
        // Over an open panel Space is the panel's (it presses the focused button).
        if (World.Services.Input.KeyPressed(Key.Space) && Screens.Panels.TopOpen(World) is null) _animation?.Play();
        // While the needle swings the plate gives the most it can give; once stopped, the slap made.
        var swinging = _animation is { IsPlaying: true };
        if (swinging == _showsMax) return;
        _showsMax = swinging;
        if (swinging) SetText(ExtraPower ? Saturating.Amount(GlobalValues.MaxPower, 2) : GlobalValues.MaxPower);
        SetCaption(swinging ? MaxCaption : SlapCaption);
    }

    private bool _showsMax = true;

    /// <summary>Stops the swing and turns the needle's angle into the power.</summary>
    public int StopBar()
    {
        var z = SceneObject.Child(0)?.Transform.LocalEulerAngles.Z ?? 0f;
        GlobalValues.Power = PowerFromAngle(z, GlobalValues.MinPower, GlobalValues.MaxPower, ExtraPower);
        ExtraPower = false;
        SetText(GlobalValues.Power);
        SetCaption(SlapCaption);
        GlobalValues.PowerPercentage = (float)GlobalValues.Power / GlobalValues.MaxPower;
        _animation?.Stop();
        return GlobalValues.Power;
    }

    /// <summary>The power for a needle reading z (0 up to 360): the centre gives max, 40 degrees or more either side gives min.</summary>
    public static int PowerFromAngle(float z, int min, int max, bool doubled)
    {
        var a = z < 50f ? z : z - 360f;
        if (Math.Abs(a) > 40f) a = 40f;
        var p = Math.Abs(a) / 40f * 100f;
        var k = (int)p;
        // In longs: a power edited near the top of an int must not wrap into a slap that heals.
        var power = max - ((long)max - min) * k / 100;
        return Saturating.Add(0, doubled ? power * 2 : power);
    }

    /// <summary>Slows the swing while the saved timing assist is on.</summary>
    public void ApplyTimingAssist()
    {
        if (_animation is not null) _animation.Speed = World.Services.Settings.GetInt(SavedKeys.SlowMeter) == 1 ? SlowSwing : 1f;
    }

    public void IncreasePowerBar()
    {
        ExtraPower = true;
        SetText(Saturating.Amount(GlobalValues.MaxPower, 2));
        SetCaption(MaxCaption);
    }

    private void SetCaption(string caption)
    {
        if (PowerCaption is not null && !ReferenceEquals(PowerCaption.Text, caption)) PowerCaption.Text = caption;
    }

    public void SetText(int value)
    {
        if (PowerText is not null) PowerText.Text = value >= 0 && value < Numbers.Length ? Numbers[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string[] BuildNumbers()
    {
        var n = new string[1000];
        for (var i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }
}
