/*
 * Spawns the saved character's fighter through the network service at this object's position when
 * it starts, names it and shows the matching icon; SetTransform moves that fighter to the player
 * spawn point.
 */
using System.Numerics;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Duel;

/// <summary>The spawner variant that creates the player's fighter through the network service.</summary>
public sealed class OnlinePlayerContoller : Behaviour
{
    private SceneObject? player;
    public Image? PlayerIcon;

    protected override void OnStart()
    {
        var selected = World.Services.Settings.GetInt(SavedKeys.Selected).ToString(System.Globalization.CultureInfo.InvariantCulture);
        player = World.Services.Network.Spawn(PlayerController.TemplatePrefix + selected, Transform.Position, Quaternion.Identity, 0, null);
        if (player is not null) player.Name = "Player";
        if (PlayerIcon is not null) PlayerIcon.Sprite = World.Templates.Sprite(PlayerController.IconPrefix + selected);
    }

    /// <summary>
    /// Does nothing when the spawn gave no fighter, since Stand returns on null.
    /// </summary>
    public void SetTransform() => Placement.Stand(player, Placement.PlayerSpawn);
}
