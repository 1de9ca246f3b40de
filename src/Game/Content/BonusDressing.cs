using SlapDuel.Game.Screens;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Content;

/// <summary>Shows what a bonus round adds to the match screen: its three slap icons, its caption and the target's badge.</summary>
internal sealed class BonusDressing : Behaviour
{
    public SceneObject? SlapIcons;
    public CanvasManager? Screen;

    public const string BadgePath = "ui/TargetBadge";

    protected override void OnStart()
    {
        if (!GlobalValues.isBonus) return;
        SlapIcons?.SetActive(true);
        if (Screen?.BonusText is { } caption) caption.Text = "BONUS ROUND!";
        // The caption takes the prompt's place.
        World.FindFirst<Duel.GameController>(includeInactive: true)?.StartText?.SetActive(false);
        if (Screen?.EnemyIcon is { } icon) icon.Sprite = World.Templates.Sprite(BadgePath);
    }
}
