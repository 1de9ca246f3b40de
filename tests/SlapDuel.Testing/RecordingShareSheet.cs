namespace SlapDuel.Platform.Services;

/// <summary>Shares and opens nothing and remembers what it was asked.</summary>
public sealed class RecordingShareSheet : IShareSheet, IUrlOpener
{
    public List<string> Shared { get; } = [];
    public List<string> Opened { get; } = [];
    public void Share(string text) => Shared.Add(text);
    public void Open(string url) => Opened.Add(url);
}
