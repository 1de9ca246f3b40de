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
