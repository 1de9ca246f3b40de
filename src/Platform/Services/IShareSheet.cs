namespace SlapDuel.Platform.Services;

/// <summary>Hands one text to the system's share facility (on the desktop: the clipboard).</summary>
public interface IShareSheet
{
    /// <summary>False when the text did not get there (no clipboard, say), so the player can be told to type it.</summary>
    bool Share(string text);
}

/// <summary>Opens a web address with the system's handler.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
