using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Duel;

/// <summary>Creates the local player's fighter from the chosen character.</summary>
public sealed class PlayerController : Behaviour
{
    public const string TemplatePrefix = "player/Player";
    public const string IconPrefix = "player/skinprofilepictures/player";

    private SceneObject? player;
    public Image? PlayerIcon;

    public SceneObject? Fighter => player;

    protected override void OnStart()
    {
        Spawn();
        SetIcon();
    }

    private void Spawn()
    {
        var selected = World.Services.Settings.GetInt(SavedKeys.Selected).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!World.Templates.Has(TemplatePrefix + selected))
        {
            World.Log.Error($"no character {selected}; fighting with character 0");
            selected = "0";
        }
        player = World.Instantiate(TemplatePrefix + selected, SceneObject);
        player.Name = "Player";
    }

    /// <summary>Shows the chosen character's icon on the icon widget of the arena.</summary>
    public void ShowIcon() => SetIcon();

    private void SetIcon()
    {
        if (PlayerIcon is null) return;
        var selected = World.Services.Settings.GetInt(SavedKeys.Selected).ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlayerIcon.Sprite = World.Templates.Sprite(IconPrefix + selected);
    }

    public void SetTransform() => Placement.Stand(player, Placement.PlayerSpawn);

    public void Respawn()
    {
        World.Destroy(player);
        Spawn();
        SetTransform();
        SetIcon();
        // The match goes on with the new fighter: whoever kept the old one must let go of it.
        World.FindFirst<GameController>(includeInactive: true)?.FighterReplaced(player!);
    }
}
