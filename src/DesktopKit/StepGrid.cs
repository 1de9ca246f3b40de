namespace SlapDuel.DesktopKit;

/// <summary>
/// Puts the window's measured frame times on a grid of 1/960 s, carrying what each rounding left
/// over into the next frame, so the game's clock keeps to the wall clock while a recording of
/// the steps, nearly all alike, packs into a few runs.
/// </summary>
public sealed class StepGrid
{
    public const float Cell = 1f / 960f;

    private double _carry;

    public float Next(float measured)
    {
        var wanted = measured + _carry;
        var cells = Math.Max(0, Math.Round(wanted / Cell));
        var step = (float)(cells * Cell);
        _carry = wanted - step;
        return step;
    }
}
