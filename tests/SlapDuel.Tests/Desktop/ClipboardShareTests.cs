/*
 * Checks that sharing counts as done only when the clipboard hands the shared text back. Lambdas
 * replace the clipboard's setter and getter, so the system's own is not touched and each row
 * scripts one clipboard's behaviour.
 */
using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Services;

namespace SlapDuel.Tests.Desktop;

public sealed class ClipboardShareTests
{
    private const string Text = "4711\n Use this id to join the room.";

    public static TheoryData<string, string?, bool, bool> Clipboards => new()
    {
        // what the clipboard hands back, whether setting it throws, whether sharing worked
        { "keeps the text", Text, false, true },
        { "hands it back with Windows line endings", Text.Replace("\n", "\r\n", StringComparison.Ordinal), false, true },
        { "has no owner and gives nothing", null, false, false },
        { "still holds what was there before", "something copied earlier", false, false },
        { "gives back an empty text", "", false, false },
        { "cannot be written at all", Text, true, false },
    };

    [Theory]
    [MemberData(nameof(Clipboards))]
    public void Sharing_says_copied_only_when_the_clipboard_gives_the_text_back(string clipboard, string? readBack, bool setThrows, bool works)
    {
        // The first column only names the case in the test's output; the discard keeps the
        // parameter from being reported as unused.
        _ = clipboard;
        var share = new ClipboardShare(new MemoryLog(),
            set: _ => { if (setThrows) throw new InvalidOperationException("no display"); },
            get: () => readBack);
        Assert.Equal(works, share.Share(Text));
    }
}
