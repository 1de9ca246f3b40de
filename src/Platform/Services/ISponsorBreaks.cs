namespace SlapDuel.Platform.Services;

public enum BannerPosition { Top, Bottom }
public enum BannerKind { Adaptive, Standard }

/// <summary>
/// Sponsor breaks: short rewarded videos and interstitials shown between matches. The
/// callbacks arrive on the main thread, between frames.
/// </summary>
public interface ISponsorBreaks
{
    void Initialise();
    void ShowBanner(BannerPosition position, BannerKind kind);
    bool IsRewardedVideoAvailable();
    /// <summary>Shows a rewarded video; <paramref name="completed"/> gets whether it ran to the end and who sponsored it.</summary>
    void ShowRewardedVideo(Action<bool, string> completed);
    bool IsInterstitialAvailable();
    void ShowInterstitial(Action<string> closed);
    /// <summary>The package's on-screen debug writer; writes only while <see cref="DebugMode"/> is on.</summary>
    void DebugWrite(string line);
    bool DebugMode { get; }
}
