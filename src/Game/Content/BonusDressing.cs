using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Content;

/// <summary>Shows what a bonus round adds to the match screen: its three slap icons, its caption and the target's badge.</summary>
internal sealed class BonusDressing : Behaviour
{
    public SceneObject? SlapIcons;
    public SceneObject? Plate;
    public CanvasManager? Screen;

    public const string BadgePath = "ui/TargetBadge";

    protected override void OnStart()
    {
        if (!GlobalValues.isBonus) return;
        SlapIcons?.SetActive(true);
        Plate?.SetActive(true);
        if (Screen?.BonusText is { } caption) caption.Text = "BONUS ROUND!";
        // The caption takes the prompt's place.
        World.FindFirst<Duel.GameController>(includeInactive: true)?.StartText?.SetActive(false);
        if (Screen?.EnemyIcon is { } icon) icon.Sprite = World.Templates.Sprite(BadgePath);
        if (Screen is not null) DressPanels(Screen);
    }

    public const string SurvivedTitle = "STILL STANDING!";
    public const string SmashedTitle = "SMASHED IT!";
    public const string NextLevelCaption = "NEXT LEVEL";

    // A target that outlasts the three slaps is no knock-out, and the only way on is the next level.
    private static void DressPanels(CanvasManager screen)
    {
        SetTitle(screen.FailPanel, SurvivedTitle);
        SetTitle(screen.CompletePanel, SmashedTitle);
        screen.onebutton?.SetActive(false);
        screen.nothanksbutton?.SetActive(false);
        if (screen.Restartbutton is { } next)
        {
            next.SetActive(true);
            if (next.Find("Caption")?.Get<Label>() is { } caption) caption.Text = NextLevelCaption;
        }
    }

    private static void SetTitle(SceneObject? panel, string title)
    {
        if (panel?.Find("Card/Title")?.Get<Label>() is { } label) label.Text = title;
    }
}
