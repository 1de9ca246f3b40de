using System.Globalization;

namespace SlapDuel.DesktopKit;

public enum WindowChoice { Remembered, Windowed, Fullscreen }

/// <summary>What the command line asked of the host.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }

    /// <summary>
    /// The seed asked for, or a fresh one from the system's entropy. Not the clock: two copies
    /// started in the same millisecond would draw the same numbers and, searching for a match
    /// at the same moments, keep missing each other.
    /// </summary>
    public int SeedOrFresh() => Seed ?? Random.Shared.Next();
    public string? ScreenshotPath { get; init; }
    /// <summary>Takes the screenshot when this moment of a match is on screen (blow, windup, knockout, result, bonus, replay).</summary>
    public string? ScreenshotMoment { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>The online service's address, for the network client.</summary>
    public string? Server { get; init; }
    public WindowChoice Window { get; init; } = WindowChoice.Remembered;
    /// <summary>Matches for the built-in player to play by itself, or null.</summary>
    public int? Autoplay { get; init; }
    /// <summary>Run without a window, display or sound.</summary>
    public bool Headless { get; init; }
    /// <summary>With --autoplay, play online: "random", "friend" (make a friend room) or a friend room's id to join.</summary>
    public string? Online { get; init; }
    public bool Help { get; init; }
    /// <summary>With --autoplay: the built-in player also presses power-ups, opens panels and the pause menu, and varies its timing.</summary>
    public bool Chaos { get; init; }
    /// <summary>For soak runs: a fault planted on purpose, which the online match checks must find.</summary>
    public SlapDuel.Game.Duel.PlantedFault Fault { get; init; }
    public bool Version { get; init; }
    /// <summary>A recorded match to play back instead of playing.</summary>
    public string? Replay { get; init; }
    /// <summary>Print how long the start took, up to the first arena frame drawn, then exit.</summary>
    public bool StartTime { get; init; }
    /// <summary>Keys the game gets as if pressed, each on its frame (from 1), for pictures of menus.</summary>
    public IReadOnlyList<(int Frame, SlapDuel.Platform.Services.Key Key)> Keys { get; init; } = [];

    /// <summary>Frames run and screenshots use a fixed step so their pictures repeat.</summary>
    public bool FixedStep => Frames is not null;
}

/// <summary>Reads the command line; an option it does not know, or a bad value, gives a sentence saying which.</summary>
public static class CommandLine
{
    public const int DefaultScreenshotFrames = 60;
    public const int DefaultMomentFrames = 10000;

    public const string Usage = """
        Usage: slapduel [options]

          --data-dir DIR     keep settings (and logs) in DIR instead of the user data folder
          --seed N           start the game's random numbers from N
          --screenshot FILE  save a PNG of the window after the frames below, then exit
          --frames N         run N frames, then exit (60 with --screenshot when not given)
          --screenshot-at M  take the screenshot when moment M shows instead (blow, windup,
                             knockout, result, bonus, replay; with --autoplay); --frames is then the limit
          --server URL       address of the online service (http or https)
          --windowed         start in a window
          --fullscreen       start full screen (borderless)
          --autoplay N       let the built-in player play N matches
          --keys LIST        press game keys on given frames, e.g. 90:Escape,100:Down
                             (Space, Enter, Escape, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp)
          --online WAY       with --autoplay, play online: random, friend (make a room) or a room id;
                             watch:ID watches that friend room's match
          --replay FILE      play a recorded match back (the last 20 are kept in the log
                             folder's replays/); with --headless as fast as it can
          --headless         run without a window, display or sound
          --chaos            with --autoplay, the built-in player also presses power-ups, opens
                             panels and the pause menu, and varies its timing
          --plant-fault F    for soak runs, a fault the online match checks must find: diverge
                             (the machine that is not the master miscounts every third blow)
                             or unhealed (the same, and left unhealed)
          --start-time       print how long the start took, to the first arena frame, then exit
          --version          print the version
          --help             show this text
        """;

    public readonly record struct Result(HostOptions? Options, string? Error);

    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--start-time":
                    o = o with { StartTime = true };
                    break;
                case "--windowed":
                    if (o.Window == WindowChoice.Fullscreen) return Fail("--windowed and --fullscreen cannot both be given");
                    o = o with { Window = WindowChoice.Windowed };
                    break;
                case "--fullscreen":
                    if (o.Window == WindowChoice.Windowed) return Fail("--windowed and --fullscreen cannot both be given");
                    o = o with { Window = WindowChoice.Fullscreen };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = Path.GetFullPath(v) };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file name");
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail($"--screenshot writes PNG files; \"{v}\" does not end in .png");
                    o = o with { ScreenshotPath = Path.GetFullPath(v) };
                    break;
                }
                case "--screenshot-at":
                {
                    var v = Value();
                    if (v is null || !Game.Autoplay.Moments.Names.Contains(v)) return Fail("--screenshot-at needs one of " + string.Join(", ", Game.Autoplay.Moments.Names));
                    o = o with { ScreenshotMoment = v };
                    break;
                }
                case "--seed":
                {
                    if (!TryInt(Value(), int.MinValue, out var n)) return Fail("--seed needs a whole number");
                    o = o with { Seed = n };
                    break;
                }
                case "--frames":
                {
                    if (!TryInt(Value(), 1, out var n)) return Fail("--frames needs a whole number of at least 1");
                    o = o with { Frames = n };
                    break;
                }
                case "--autoplay":
                {
                    if (!TryInt(Value(), 1, out var n)) return Fail("--autoplay needs a whole number of matches, at least 1");
                    o = o with { Autoplay = n };
                    break;
                }
                case "--keys":
                {
                    var v = Value();
                    if (v is null || ParseKeys(v) is not { } keys) return Fail(KeysError);
                    o = o with { Keys = keys };
                    break;
                }
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--chaos":
                    o = o with { Chaos = true };
                    break;
                case "--plant-fault":
                {
                    var v = Value();
                    var fault = v switch
                    {
                        "diverge" => SlapDuel.Game.Duel.PlantedFault.Diverge,
                        "unhealed" => SlapDuel.Game.Duel.PlantedFault.DivergeUnhealed,
                        _ => SlapDuel.Game.Duel.PlantedFault.None,
                    };
                    if (fault == SlapDuel.Game.Duel.PlantedFault.None) return Fail("--plant-fault needs diverge or unhealed");
                    o = o with { Fault = fault };
                    break;
                }
                case "--online":
                {
                    var v = Value();
                    if (v is null || !(v is "random" or "friend" || IsRoomId(v) || (v.StartsWith(WatchPrefix, StringComparison.Ordinal) && IsRoomId(v[WatchPrefix.Length..]))))
                    {
                        return Fail("--online needs random, friend, a room id (100 to 9999) or watch: and a room id");
                    }
                    o = o with { Online = v };
                    break;
                }
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--replay needs a recording's file name");
                    o = o with { Replay = v };
                    break;
                }
                case "--server":
                {
                    var v = Value();
                    if (v is null || !IsWebAddress(v)) return Fail("--server needs an http:// or https:// address");
                    o = o with { Server = string.Join(",", Addresses(v).Select(a => new Uri(a).ToString())) };
                    break;
                }
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option \"{arg}\"" : $"unexpected argument \"{arg}\"");
            }
        }
        if (o.ScreenshotMoment is not null && o.ScreenshotPath is null) return Fail("--screenshot-at needs --screenshot FILE");
        if (o.ScreenshotMoment is not null && o.Frames is null) o = o with { Frames = DefaultMomentFrames };
        if (o.Chaos && o.Autoplay is null) return Fail("--chaos needs --autoplay: it changes how the built-in player plays");
        if (o.Online is not null && o.Autoplay is null) return Fail("--online needs --autoplay: it tells the built-in player how to meet its opponent");
        if (o.Headless && o.ScreenshotPath is not null) return Fail("--screenshot needs a window; leave out --headless");
        if (o.Headless && o.StartTime) return Fail("--start-time times the window's first arena frame; leave out --headless");
        if (o.Replay is not null && (o.Autoplay is not null || o.Keys.Count > 0)) return Fail("--replay plays what was recorded; leave out --autoplay and --keys");
        if (o.ScreenshotPath is not null && o.Frames is null) o = o with { Frames = DefaultScreenshotFrames };
        return new Result(o, null);
    }

    /// <summary>A friend room's id: 100 to 9999, digits only, no leading zero.</summary>
    /// <summary>Before a room id, --online watches that room's match instead of playing it.</summary>
    public const string WatchPrefix = "watch:";

    public static bool IsRoomId(string text) =>
        text.Length is >= 3 and <= 4 && text[0] != '0' && text.All(char.IsAsciiDigit);

    private static Result Fail(string error) => new(null, error);

    private const string KeysError = "--keys needs FRAME:KEY pairs such as 90:Escape,100:Down (keys: Space, Enter, Escape, Up, Down, Left, Right, Tab, BackTab, Pause, PowerUp)";

    private static List<(int, SlapDuel.Platform.Services.Key)>? ParseKeys(string text)
    {
        var keys = new List<(int, SlapDuel.Platform.Services.Key)>();
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = pair.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !TryInt(pair[..colon], 1, out var frame)) return null;
            var name = pair[(colon + 1)..];
            if (name.Length == 0 || char.IsDigit(name[0]) || !Enum.TryParse<SlapDuel.Platform.Services.Key>(name, ignoreCase: true, out var key)) return null;
            keys.Add((frame, key));
        }
        return keys.Count > 0 ? keys : null;
    }

    /// <summary>An absolute http or https address, or several (the nodes of one relay cluster) apart by commas.</summary>
    public static bool IsWebAddress(string text)
    {
        var all = Addresses(text);
        return all.Length > 0 && all.All(a => Uri.TryCreate(a, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));
    }

    private static string[] Addresses(string text) => text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static bool TryInt(string? text, int min, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min;
}
