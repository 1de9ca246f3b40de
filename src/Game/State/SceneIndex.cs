namespace SlapDuel.Game.State;

/// <summary>The build indexes of the game's scenes.</summary>
public static class SceneIndex
{
    public const int Boot = 0;
    public const int FirstArena = 1;
    public const int LastArena = 5;
    public const int OnlineMenu = 6;

    public static bool IsArena(int index) => index is >= FirstArena and <= LastArena;
}
