using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

// Part of the match screen: the settings panel slides in and out.
public sealed partial class CanvasManager
{
    /// <summary>The panel slides in (or out) this fast; its content grows in as it comes to rest.</summary>
    public const float SettingsSlideSeconds = 0.2f;
    public const float SettingsPopSeconds = 0.2f;
    /// <summary>The content starts growing this long after the slide: in place 0.3 s after the press.</summary>
    public const float SettingsPopAfter = 0.1f;

    /// <summary>True from the settings panel's opening until its closing begins.</summary>
    public bool SettingsShown { get; private set; }

    public void SettingsOnAnimations()
    {
        SettingsShown = true;
        Panels.ApplyHold(World);
        if (GameFeel.ReduceMotion(World))
        {
            // at once, with nothing moving under the pointer
            SettingPanel?.Get<ClipPlayer>()?.PlayToEnd("PanelFromLeftToMiddle");
            SettingPanel?.Child(0)?.Get<ClipPlayer>()?.PlayToEnd("PopupDisplayToggleAnim");
            return;
        }
        SettingPanel?.Get<ClipPlayer>()?.Play("PanelFromLeftToMiddle");
        StartSequence(waitForAnim(SettingsPopAfter, SettingPanel?.Child(0), "PopupDisplayToggleAnim"));
    }

    public void SettingsAnimations()
    {
        SettingsShown = false;
        Panels.ApplyHold(World);
        if (GameFeel.ReduceMotion(World))
        {
            SettingPanel?.Child(0)?.Get<ClipPlayer>()?.PlayToEnd("PopupDisplayToggleAnimR");
            SettingPanel?.Get<ClipPlayer>()?.PlayToEnd("PanelFromMiddleToLeft");
            return;
        }
        SettingPanel?.Child(0)?.Get<ClipPlayer>()?.Play("PopupDisplayToggleAnimR");
        StartSequence(waitForAnim(SettingsPopAfter, SettingPanel, "PanelFromMiddleToLeft"));
    }

    private static IEnumerator<Wait> waitForAnim(float time, SceneObject? go, string name)
    {
        // The panel moves over a paused match too.
        yield return Wait.RealSeconds(time);
        go?.Get<ClipPlayer>()?.Play(name);
    }
}
