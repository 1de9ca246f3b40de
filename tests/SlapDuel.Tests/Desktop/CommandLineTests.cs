/*
 * Pins down what CommandLine.Parse makes of an argument list: a good one yields Options and a null
 * Error, a bad one a null Options and a message. Most cases are written as one string and cut at
 * spaces by Split; where a value itself holds a space, the arguments are passed as an array.
 * Messages are compared whole, so new wording in the parser has to be repeated here. The last
 * theory covers VersionText, which takes a version apart at its plus sign.
 */
using SlapDuel.DesktopKit;

namespace SlapDuel.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// A screenshot without --frames gets a default frame count: DefaultScreenshotFrames, or
    /// DefaultMomentFrames once --screenshot-at names a moment. An explicit --frames wins over
    /// both, as 900 does in the last row.
    /// </summary>
    [Theory]
    [InlineData("", null, null, null, null)]
    [InlineData("--seed 42", 42, null, null, null)]
    [InlineData("--seed -7", -7, null, null, null)]
    [InlineData("--frames 5", null, 5, null, null)]
    [InlineData("--screenshot shot.png", null, CommandLine.DefaultScreenshotFrames, "shot.png", null)]
    [InlineData("--screenshot a/b.PNG --frames 30", null, 30, "a/b.PNG", null)]
    [InlineData("--frames 30 --screenshot shot.png --seed 1", 1, 30, "shot.png", null)]
    [InlineData("--autoplay 3", null, null, null, 3)]
    [InlineData("--autoplay 2 --screenshot ko.png --screenshot-at knockout", null, CommandLine.DefaultMomentFrames, "ko.png", 2)]
    [InlineData("--screenshot-at result --frames 900 --screenshot r.png", null, 900, "r.png", null)]
    public void Good_command_lines_read_as_meant(string line, int? seed, int? frames, string? screenshot, int? autoplay)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Error);
        var o = result.Options!;
        Assert.Equal(seed, o.Seed);
        Assert.Equal(frames, o.Frames);
        // The parser makes the path absolute, so the expected one is resolved against the same
        // working directory.
        Assert.Equal(screenshot is null ? null : Path.GetFullPath(screenshot), o.ScreenshotPath);
        Assert.Equal(autoplay, o.Autoplay);
        // The step is fixed whenever there is a frame count, given or defaulted: --screenshot
        // shot.png alone turns it on, --autoplay 3 alone does not.
        Assert.Equal(frames is not null, o.FixedStep);
    }

    [Fact]
    public void Without_a_seed_each_start_draws_its_own()
    {
        var none = CommandLine.Parse(Split("--autoplay 1")).Options!;
        // drawn within one millisecond, as by two copies started together
        var seeds = Enumerable.Range(0, 8).Select(_ => none.SeedOrFresh()).ToHashSet();
        // Two different values among eight are enough: a seed taken from a millisecond clock could
        // come out the same eight times, while a chance repeat does no harm.
        Assert.True(seeds.Count > 1);
        Assert.Equal(42, CommandLine.Parse(Split("--seed 42")).Options!.SeedOrFresh());
    }

    [Theory]
    [InlineData("--windowed", WindowChoice.Windowed)]
    [InlineData("--fullscreen", WindowChoice.Fullscreen)]
    [InlineData("--seed 3", WindowChoice.Remembered)]
    public void Window_choice(string line, WindowChoice expected) =>
        Assert.Equal(expected, CommandLine.Parse(Split(line)).Options!.Window);

    [Fact]
    public void Keys_are_read_as_frame_and_key_pairs()
    {
        // The space after the first comma would make Split cut this value in two. The parser drops
        // that space, reads "down" in lower case, and keeps two keys for frame 100 in the order
        // given.
        var o = CommandLine.Parse(["--keys", "90:Escape, 100:down,100:Enter"]).Options!;
        Assert.Equal([(90, SlapDuel.Platform.Services.Key.Escape), (100, SlapDuel.Platform.Services.Key.Down), (100, SlapDuel.Platform.Services.Key.Enter)], o.Keys);
    }

    [Theory]
    [InlineData("--headless --autoplay 2 --online random", true, "random")]
    [InlineData("--autoplay 1 --online friend", false, "friend")]
    [InlineData("--autoplay 1 --online 4711 --headless", true, "4711")]
    [InlineData("--headless", true, null)]
    public void Headless_and_online_ways(string line, bool headless, string? way)
    {
        var o = CommandLine.Parse(line.Split(' ')).Options!;
        Assert.Equal((headless, way), (o.Headless, o.Online));
    }

    [Fact]
    public void Data_dir_server_and_help()
    {
        var o = CommandLine.Parse(["--data-dir", "saves", "--server", "https://relay.example:7000/duel", "--help"]).Options!;
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal("https://relay.example:7000/duel", o.Server);
        Assert.True(o.Help);
    }

    [Fact]
    public void The_nodes_of_a_relay_cluster_are_one_server_setting()
    {
        // The space after the comma is dropped and each bare address gains a closing slash, while
        // the address with a path in the test above comes back as typed.
        var o = CommandLine.Parse(["--server", "http://a.example:5080, http://b.example:5080"]).Options!;
        Assert.Equal("http://a.example:5080/,http://b.example:5080/", o.Server);
    }

    /// <summary>
    /// Some rows guard against a lenient reading: 99999999999 does not fit an int, --seed is not
    /// taken as the value of --frames, 0123 is refused although 123 is in range, and 90:3 may not
    /// name a key by number.
    /// </summary>
    [Theory]
    [InlineData("--sed 4", "unknown option \"--sed\"")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--seed", "--seed needs a whole number")]
    [InlineData("--seed four", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--frames --seed 3", "--frames needs a whole number of at least 1")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes PNG files; \"shot.jpg\" does not end in .png")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--screenshot-at knockout", "--screenshot-at needs --screenshot FILE")]
    [InlineData("--screenshot x.png --screenshot-at dance", "--screenshot-at needs one of blow, windup, knockout, result, bonus, replay")]
    [InlineData("--replay", "--replay needs a recording's file name")]
    [InlineData("--replay m.sdreplay --autoplay 1", "--replay plays what was recorded; leave out --autoplay and --keys")]
    [InlineData("--server ftp://x.org", "--server needs an http:// or https:// address")]
    [InlineData("--server relay", "--server needs an http:// or https:// address")]
    [InlineData("--server http://a.example:5080,relay", "--server needs an http:// or https:// address")]
    [InlineData("--autoplay 0", "--autoplay needs a whole number of matches, at least 1")]
    [InlineData("--online random", "--online needs --autoplay: it tells the built-in player how to meet its opponent")]
    [InlineData("--autoplay 1 --online", "--online needs random, friend, a room id (100 to 9999) or watch: and a room id")]
    [InlineData("--autoplay 1 --online 0123", "--online needs random, friend, a room id (100 to 9999) or watch: and a room id")]
    [InlineData("--autoplay 1 --online lobby", "--online needs random, friend, a room id (100 to 9999) or watch: and a room id")]
    [InlineData("--autoplay 1 --online watch:", "--online needs random, friend, a room id (100 to 9999) or watch: and a room id")]
    [InlineData("--autoplay 1 --online watch:12", "--online needs random, friend, a room id (100 to 9999) or watch: and a room id")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; leave out --headless")]
    [InlineData("--windowed --fullscreen", "--windowed and --fullscreen cannot both be given")]
    [InlineData("--headless --start-time", "--start-time times the window's first arena frame; leave out --headless")]
    [InlineData("--keys", "--keys needs FRAME:KEY pairs such as 90:Escape,100:Down (keys: Space, Enter, Escape, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp)")]
    [InlineData("--keys 90", "--keys needs FRAME:KEY pairs such as 90:Escape,100:Down (keys: Space, Enter, Escape, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp)")]
    [InlineData("--keys 0:Escape", "--keys needs FRAME:KEY pairs such as 90:Escape,100:Down (keys: Space, Enter, Escape, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp)")]
    [InlineData("--keys 90:Jump", "--keys needs FRAME:KEY pairs such as 90:Escape,100:Down (keys: Space, Enter, Escape, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp)")]
    [InlineData("--keys 90:3", "--keys needs FRAME:KEY pairs such as 90:Escape,100:Down (keys: Space, Enter, Escape, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp)")]
    public void Bad_command_lines_say_what_is_wrong(string line, string error)
    {
        var result = CommandLine.Parse(Split(line));
        // No half-filled options come along with an error.
        Assert.Null(result.Options);
        Assert.Equal(error, result.Error);
    }

    /// <summary>
    /// Empty pieces are removed so that the row with an empty line gives no arguments instead of
    /// one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// What follows the plus is cut to seven characters: 8b9a31c80d... shows as 8b9a31c, the
    /// shorter abc stays whole, and an empty rest leaves out the brackets. A part such as -beta
    /// belongs to the release.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+8b9a31c80d29d6f0990a02e81bed7a5548e6389f", "1.0.0", "1.0.0 (8b9a31c)")]
    [InlineData("1.2.3", "1.2.3", "1.2.3")]
    [InlineData("1.2.3+", "1.2.3", "1.2.3")]
    [InlineData("2.0.0-beta+abc", "2.0.0-beta", "2.0.0-beta (abc)")]
    public void The_version_is_shown_as_its_release_and_short_commit(string version, string release, string full)
    {
        Assert.Equal(release, VersionText.Release(version));
        Assert.Equal(full, VersionText.Full(version));
    }
}
