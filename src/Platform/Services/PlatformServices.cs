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

    /// <summary>
    /// Services for a world that is never shown, heard or played, only built (portraits drawn
    /// off-screen, reference figures): settings in memory, the given log, and nothing else.
    /// </summary>
    public static PlatformServices Offscreen(ILog log)
    {
        var none = new NoDevices();
        return new PlatformServices
        {
            Settings = new MemorySettings(),
            Log = log,
            Sponsor = none,
            Share = none,
            Urls = none,
            Audio = new SilentAudio(),
            Input = new NoInput(),
            Network = new OfflineNetwork(),
        };
    }

    /// <summary>No sponsor, no share, no browser.</summary>
    private sealed class NoDevices : ISponsorBreaks, IShareSheet, IUrlOpener
    {
        public bool DebugMode => false;
        public void Initialise() { }
        public void ShowBanner(BannerPosition position, BannerKind kind) { }
        public bool IsRewardedVideoAvailable() => false;
        public void ShowRewardedVideo(Action<bool, string> completed) => completed(false, "");
        public bool IsInterstitialAvailable() => false;
        public void ShowInterstitial(Action<string> closed) => closed("");
        public void DebugWrite(string line) { }
        public bool Share(string text) => false;
        public void Open(string url) { }
    }
}
