namespace SlapDuel.Desktop.Services;

/// <summary>Short notes shown at the bottom of the window for a couple of seconds.</summary>
public sealed class Toasts
{
    public const float ShowSeconds = 2.2f;
    public const float FadeSeconds = 0.35f;

    public string? Text { get; private set; }
    public float Age { get; private set; }

    /// <summary>0 to 1: how visible the toast is now.</summary>
    public float Opacity => Text is null ? 0f : MathF.Min(1f, MathF.Min(Age / FadeSeconds, (ShowSeconds - Age) / FadeSeconds));

    public void Show(string text)
    {
        Text = text;
        Age = 0f;
    }

    public void Update(float dt)
    {
        if (Text is null) return;
        Age += dt;
        if (Age >= ShowSeconds) Text = null;
    }
}
