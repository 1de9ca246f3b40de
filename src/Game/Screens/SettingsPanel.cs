using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Screens;

/// <summary>Sound and vibration switches and the two links of the settings panel.</summary>
public sealed class SettingsPanel : Behaviour
{
    public Sprite[] Sound = [];
    public Sprite[] Vibrate = [];
    public Button? SoundButton;
    public Button? VibrateButton;
    /// <summary>The timing assist's switch: a slower meter for players who need one.</summary>
    public Button? SlowMeterButton;
    /// <summary>Turns off the shake and the slow-downs (see <see cref="GameFeel"/>).</summary>
    public Button? ReduceMotionButton;
    /// <summary>The volume control: − and + step the sounds' loudness by a tenth; the bar and the text show it.</summary>
    public Button? VolumeDownButton;
    public Button? VolumeUpButton;
    public Bar? VolumeBar;
    public Label? VolumeText;
    /// <summary>Smooth edges: auto, on or off (see <see cref="DisplayChoices"/>); the note under it says when a change shows.</summary>
    public Button? AntialiasButton;
    public Label? AntialiasNote;

    public const int FullVolume = 100;
    public const int VolumeStep = 10;

    /// <summary>The store page and the privacy policy, as the build was made (see <see cref="BuildLinks"/>); null when it has none.</summary>
    public string? StorePage;
    public string? PrivacyPolicy;
    /// <summary>The line under the links that says when one is not available.</summary>
    public Label? LinkNote;

    public const string NoStorePage = "Rating is not available in this build";
    public const string NoPrivacyPolicy = "The privacy policy is not available in this build";

    protected override void OnStart()
    {
        var settings = World.Services.Settings;
        if (settings.GetInt(SavedKeys.Vibrate) != 0) VibrateOff();
        else VibrateOn();
        if (settings.GetInt(SavedKeys.Sound) != 0) SoundOff();
        else SoundOn();
        ShowSlowMeter();
        ShowReduceMotion();
        ShowVolume();
        ShowAntialias();
    }

    private int Volume => Math.Clamp(World.Services.Settings.GetInt(SavedKeys.Volume, FullVolume), 0, FullVolume);

    // A value between the steps (an edited file) goes to the step on that side of it.
    public void VolumeDown() => SetVolume((Volume - 1) / VolumeStep * VolumeStep);

    public void VolumeUp() => SetVolume((Volume / VolumeStep + 1) * VolumeStep);

    private void SetVolume(int volume)
    {
        volume = Math.Clamp(volume, 0, FullVolume);
        if (volume == Volume) return;
        World.Services.Settings.SetInt(SavedKeys.Volume, volume);
        ShowVolume();
        // A sample at the new loudness.
        World.FindFirst<Fighters.SoundManager>()?.Slap();
    }

    /// <summary>Where the volume is read out when no sound device opened: the switches and the volume still keep.</summary>
    public const string NoSoundDeviceText = "NO SOUND DEVICE: SILENT";

    private void ShowVolume()
    {
        var volume = Volume;
        if (VolumeText is not null)
        {
            VolumeText.Text = World.Services.Audio.Ready
                ? "VOLUME " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%"
                : NoSoundDeviceText;
        }
        if (VolumeBar is not null) VolumeBar.Value = volume;
    }

    public void SetSlowMeter()
    {
        var settings = World.Services.Settings;
        settings.SetInt(SavedKeys.SlowMeter, settings.GetInt(SavedKeys.SlowMeter) == 1 ? 0 : 1);
        ShowSlowMeter();
        World.FindFirst<Duel.PowerBar>()?.ApplyTimingAssist();
    }

    private void ShowSlowMeter() => ShowSwitch(SlowMeterButton, World.Services.Settings.GetInt(SavedKeys.SlowMeter) == 1, "SLOW METER: ON", "SLOW METER: OFF");

    public void SetReduceMotion()
    {
        var settings = World.Services.Settings;
        settings.SetInt(GameFeel.ReduceMotionKey, GameFeel.ReduceMotion(World) ? 0 : 1);
        ShowReduceMotion();
    }

    private void ShowReduceMotion() => ShowSwitch(ReduceMotionButton, GameFeel.ReduceMotion(World), "REDUCE MOTION: ON", "REDUCE MOTION: OFF");

    public void SetAntialias()
    {
        var settings = World.Services.Settings;
        settings.SetInt(DisplayChoices.AntialiasKey, DisplayChoices.NextAntialias(settings.GetInt(DisplayChoices.AntialiasKey, DisplayChoices.AntialiasAuto)));
        ShowAntialias();
        if (AntialiasNote is not null) AntialiasNote.Text = DisplayChoices.NextStartNote;
    }

    // Auto is neither on nor off: blue, the window's own choice.
    private void ShowAntialias()
    {
        var saved = DisplayChoices.Antialias(World.Services.Settings.GetInt(DisplayChoices.AntialiasKey, DisplayChoices.AntialiasAuto));
        ShowSwitch(AntialiasButton, saved == DisplayChoices.AntialiasOn, DisplayChoices.AntialiasCaption(saved), DisplayChoices.AntialiasCaption(saved));
        if (saved == DisplayChoices.AntialiasAuto && ImageOf(AntialiasButton) is { } image) image.Color = Platform.Core.Color.Hex(0x3C8CE7);
    }

    // An on/off row: green when on, grey when off, its state in words too.
    private static void ShowSwitch(Button? button, bool on, string onText, string offText)
    {
        if (ImageOf(button) is { } image) image.Color = on ? Platform.Core.Color.Hex(0x3DDC84) : Platform.Core.Color.Hex(0x6A6A7A);
        if (button?.SceneObject.Find("Caption")?.Get<Label>() is { } caption) caption.Text = on ? onText : offText;
    }

    private static Image? ImageOf(Button? button) => button?.SceneObject.Get<Image>();

    private void SoundOn()
    {
        if (ImageOf(SoundButton) is { } i && Sound.Length > 0) i.Sprite = Sound[0];
        GlobalValues.Sound = 0;
    }

    private void SoundOff()
    {
        if (ImageOf(SoundButton) is { } i && Sound.Length > 1) i.Sprite = Sound[1];
        GlobalValues.Sound = 1;
    }

    private void VibrateOn()
    {
        if (ImageOf(VibrateButton) is { } i && Vibrate.Length > 0) i.Sprite = Vibrate[0];
        GlobalValues.Vibrate = 0;
    }

    private void VibrateOff()
    {
        if (ImageOf(VibrateButton) is { } i && Vibrate.Length > 1) i.Sprite = Vibrate[1];
        GlobalValues.Vibrate = 1;
    }

    public void SetSound()
    {
        var settings = World.Services.Settings;
        if (Sound.Length > 1 && ImageOf(SoundButton)?.Sprite == Sound[1])
        {
            settings.SetInt(SavedKeys.Sound, 0);
            SoundOn();
        }
        else
        {
            settings.SetInt(SavedKeys.Sound, 1);
            SoundOff();
        }
    }

    public void SetVibrate()
    {
        var settings = World.Services.Settings;
        if (Vibrate.Length > 1 && ImageOf(VibrateButton)?.Sprite == Vibrate[1])
        {
            settings.SetInt(SavedKeys.Vibrate, 0);
            VibrateOn();
        }
        else
        {
            settings.SetInt(SavedKeys.Vibrate, 1);
            VibrateOff();
        }
    }

    public void RateUs() => OpenLink(StorePage, NoStorePage);
    public void Privacy() => OpenLink(PrivacyPolicy, NoPrivacyPolicy);

    private void OpenLink(string? address, string missing)
    {
        if (address is not null && BuildLinks.IsWebAddress(address))
        {
            if (LinkNote is not null) LinkNote.Text = "";
            World.Services.Urls.Open(address);
            return;
        }
        World.Log.Info(missing);
        if (LinkNote is not null) LinkNote.Text = missing;
    }
}
