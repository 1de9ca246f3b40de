using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Platform.Services;

/// <summary>The services the game reaches the machine through; the desktop and the tests each fill them.</summary>
public sealed class PlatformServices
{
    public required ISavedSettings Settings { get; init; }
    public required ILog Log { get; init; }
    public required ISponsorBreaks Sponsor { get; init; }
    public required IShareSheet Share { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required IAudioOut Audio { get; init; }
    public required IInput Input { get; init; }
    public required INetworkService Network { get; init; }
    /// <summary>The application's own version string; two builds that differ never meet online.</summary>
    public string AppVersion { get; init; } = "test";

    /// <summary>Memory settings, a memory log and scripted doubles for everything else.</summary>
    public static PlatformServices ForTests(ISavedSettings? settings = null, INetworkService? network = null)
    {
        var share = new RecordingShareSheet();
        return new PlatformServices
        {
            Settings = settings ?? new MemorySettings(),
            Log = new MemoryLog(),
            Sponsor = new ScriptedSponsorBreaks(),
            Share = share,
            Urls = share,
            Audio = new RecordingAudioOut(),
            Input = new ScriptedInput(),
            Network = network ?? new OfflineNetwork(),
        };
    }
}
