/*
 * Holds the callback of each break shown until the test releases it. Showing a break counts it and
 * queues its callback; FinishRewarded and CloseInterstitial take the oldest from their own queue
 * and call it with the test's answer. The availability flags answer the queries but do not stop a
 * break from being shown.
 */
namespace SlapDuel.Platform.Services;

/// <summary>Sponsor breaks a test steers: availability flags, and completions it releases when it likes.</summary>
public sealed class ScriptedSponsorBreaks : ISponsorBreaks
{
    /// <summary>
    /// After two videos shown and one finished, PendingRewarded is 1 while RewardedShown stays 2.
    /// </summary>
    private readonly Queue<Action<bool, string>> _pendingRewarded = new();
    private readonly Queue<Action<string>> _pendingInterstitials = new();

    public bool RewardedAvailable { get; set; } = true;
    public bool InterstitialAvailable { get; set; } = true;
    public bool DebugMode { get; set; }
    public bool Initialised { get; private set; }
    public int BannerRequests { get; private set; }
    public int RewardedShown { get; private set; }
    public int InterstitialsShown { get; private set; }
    public List<string> DebugLines { get; } = [];
    public int PendingRewarded => _pendingRewarded.Count;

    public void Initialise() => Initialised = true;
    public void ShowBanner(BannerPosition position, BannerKind kind) => BannerRequests++;
    public bool IsRewardedVideoAvailable() => RewardedAvailable;
    public bool IsInterstitialAvailable() => InterstitialAvailable;

    public void ShowRewardedVideo(Action<bool, string> completed)
    {
        RewardedShown++;
        _pendingRewarded.Enqueue(completed);
    }

    public void ShowInterstitial(Action<string> closed)
    {
        InterstitialsShown++;
        _pendingInterstitials.Enqueue(closed);
    }

    public void DebugWrite(string line)
    {
        if (DebugMode) DebugLines.Add(line);
    }

    /// <summary>Ends the oldest rewarded video, as watched to the end or not.</summary>
    public void FinishRewarded(bool completed, string advertiser = "test") => _pendingRewarded.Dequeue()(completed, advertiser);

    /// <summary>
    /// Dequeue throws when no interstitial is waiting, so one must have been shown first. The
    /// callback has left the queue before it runs, so it may show another break itself.
    /// </summary>
    public void CloseInterstitial(string advertiser = "test") => _pendingInterstitials.Dequeue()(advertiser);
}
