namespace SlapDuel.Platform.Services;

/// <summary>Shares and opens nothing and remembers what it was asked.</summary>
public sealed class RecordingShareSheet : IShareSheet, IUrlOpener
{
    public List<string> Shared { get; } = [];
    public List<string> Opened { get; } = [];
    /// <summary>What sharing answers: false stands for a clipboard that kept nothing.</summary>
    public bool Works { get; set; } = true;
    public bool Share(string text)
    {
        Shared.Add(text);
        return Works;
    }
    public void Open(string url) => Opened.Add(url);
}
