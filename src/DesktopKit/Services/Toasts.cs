namespace SlapDuel.DesktopKit.Services;

/// <summary>Short notes shown at the top of the window for a couple of seconds.</summary>
public sealed class Toasts
{
    public const float ShowSeconds = 2.2f;
    public const float FadeSeconds = 0.35f;

    public string? Text { get; private set; }
    public float Age { get; private set; }
    /// <summary>How long the toast on show stays.</summary>
    public float Length { get; private set; } = ShowSeconds;

    /// <summary>0 to 1: how visible the toast is now.</summary>
    public float Opacity => Text is null ? 0f : MathF.Min(1f, MathF.Min(Age / FadeSeconds, (Length - Age) / FadeSeconds));

    public void Show(string text, float seconds = ShowSeconds)
    {
        Text = text;
        Age = 0f;
        Length = seconds;
    }

    public void Update(float dt)
    {
        if (Text is null) return;
        Age += dt;
        if (Age >= Length) Text = null;
    }
}
