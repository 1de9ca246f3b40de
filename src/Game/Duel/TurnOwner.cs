namespace SlapDuel.Game.Duel;

/// <summary>Whose slap comes next in a match.</summary>
public enum TurnOwner
{
    /// <summary>The player side: offline the player's fighter, online the room master's.</summary>
    Player,

    /// <summary>The other side: the computer opponent, or online the joiner's fighter.</summary>
    Enemy,
}
