namespace SlapDuel.Platform.Services;

/// <summary>Hands one text to the system's share facility (on the desktop: the clipboard).</summary>
public interface IShareSheet
{
    void Share(string text);
}

/// <summary>Opens a web address with the system's handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public sealed class RecordingShareSheet : IShareSheet, IUrlOpener
{
    public List<string> Shared { get; } = [];
    public List<string> Opened { get; } = [];
    public void Share(string text) => Shared.Add(text);
    public void Open(string url) => Opened.Add(url);
}
