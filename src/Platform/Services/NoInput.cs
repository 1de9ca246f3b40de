namespace SlapDuel.Platform.Services;

/// <summary>No keyboard: nothing is ever pressed.</summary>
public sealed class NoInput : IInput
{
    public bool KeyPressed(Key key) => false;
    public void NewFrame() { }
}
