namespace SlapDuel.Desktop.Services;

/// <summary>Tells the player once, on screen, that progress is not reaching the disk; the game plays on.</summary>
public sealed class SaveNotice
{
    public const string Prefix = "progress cannot be saved: ";
    public const float Seconds = 7f;

    private readonly Toasts _toasts;

    public SaveNotice(Toasts toasts) => _toasts = toasts;

    public bool Told { get; private set; }

    /// <summary>Called every frame with the latest save problem, or null while saving works.</summary>
    public void Report(string? problem)
    {
        if (Told || problem is null) return;
        Told = true;
        _toasts.Show(Prefix + problem, Seconds);
    }
}
