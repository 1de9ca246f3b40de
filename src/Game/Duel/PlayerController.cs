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

    /// <summary>The saved character's number, or 0 when no character has it (a damaged or edited file).</summary>
    private string Chosen()
    {
        var selected = World.Services.Settings.GetInt(SavedKeys.Selected).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return World.Templates.Has(TemplatePrefix + selected) ? selected : "0";
    }

    private void Spawn()
    {
        var selected = Chosen();
        if (selected == "0" && World.Services.Settings.GetInt(SavedKeys.Selected) != 0)
        {
            World.Log.Error($"no character {World.Services.Settings.GetInt(SavedKeys.Selected)}; fighting with character 0");
        }
        player = World.Instantiate(TemplatePrefix + selected, SceneObject);
        player.Name = "Player";
    }

    /// <summary>Shows the chosen character's icon on the icon widget of the arena.</summary>
    public void ShowIcon() => SetIcon();

    private void SetIcon()
    {
        if (PlayerIcon is null) return;
        PlayerIcon.Sprite = World.Templates.Sprite(IconPrefix + Chosen());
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
