using System.Numerics;
using SlapDuel.Platform.Services;

namespace SlapDuel.DesktopKit.Services;

public enum BreakKind { Rewarded, Interstitial }

/// <summary>
/// Sponsor breaks as our own house cards drawn over the game. A rewarded video is a 5 s card:
/// closing it early earns nothing, watching it to the end earns the reward. An interstitial is a
/// 3 s card that may be closed after 1 s. It never covers the screen that asked for it (a result
/// panel being read): it shows between screens, once that screen has been answered and the next
/// one comes, and at most one in <see cref="InterstitialSpacing"/> seconds of play; one asked for
/// sooner, or whose screen was answered with a video, is not shown. Requests made while a card
/// shows wait their turn. Callbacks go through <see cref="Post"/> (the world's inbox), so they
/// arrive between frames.
/// </summary>
public sealed class HouseBreaks : ISponsorBreaks
{
    public const string Advertiser = "SlapDuel house";
    public const float RewardedSeconds = 5f;
    public const float InterstitialSeconds = 3f;
    public const float InterstitialClosableAfter = 1f;

    /// <summary>The card and its close button on the 1280×720 canvas.</summary>
    public static readonly Vector2 CardPosition = new(290f, 110f);
    public static readonly Vector2 CardSize = new(700f, 500f);
    public static readonly Vector2 ClosePosition = new(290f + 700f - 150f, 110f + 500f - 78f);
    public static readonly Vector2 CloseSize = new(130f, 58f);

    /// <summary>Seconds of play before the first interstitial, and between two.</summary>
    public const float DefaultInterstitialSpacing = 180f;

    private readonly Queue<Card> _waiting = new();
    private readonly ILog _log;
    private Card? _asked;
    private float _playSinceCard;
    private bool _bannerLogged;

    public HouseBreaks(ILog log) => _log = log;

    /// <summary>Where callbacks go; the host points it at the world's inbox.</summary>
    public Action<Action> Post { get; set; } = static a => a();

    public float InterstitialSpacing { get; set; } = DefaultInterstitialSpacing;

    /// <summary>An interstitial has been asked for and waits for its screen to be left.</summary>
    public bool InterstitialAsked => _asked is not null;

    public Card? Current { get; private set; }
    public bool Showing => Current is not null;
    public bool DebugMode => false;

    public sealed class Card
    {
        internal Card(BreakKind kind, Action<bool, string>? rewarded, Action<string>? closed)
        {
            Kind = kind;
            Rewarded = rewarded;
            Closed = closed;
        }

        public BreakKind Kind { get; }
        public float Elapsed { get; internal set; }
        public float Length => Kind == BreakKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
        public float Remaining => MathF.Max(0f, Length - Elapsed);
        public bool CanClose => Kind == BreakKind.Rewarded || Elapsed >= InterstitialClosableAfter - 1e-4f;
        internal Action<bool, string>? Rewarded { get; }
        internal Action<string>? Closed { get; }
    }

    public void Initialise() => _log.Info("sponsor breaks: house cards");

    public void ShowBanner(BannerPosition position, BannerKind kind)
    {
        if (_bannerLogged) return;
        _bannerLogged = true;
        _log.Info("sponsor banner requested; the desktop shows none");
    }

    public bool IsRewardedVideoAvailable() => true;
    public bool IsInterstitialAvailable() => true;

    public void ShowRewardedVideo(Action<bool, string> completed)
    {
        // The player has answered the screen that asked for an interstitial: it would only cover what comes next.
        DropUnshownInterstitials("a video was asked for");
        Enqueue(new Card(BreakKind.Rewarded, completed, null));
    }

    /// <summary>
    /// The screen that asked for an interstitial has been answered and left (a new scene): the
    /// card shows now, between the two, when enough play has passed since the last one.
    /// </summary>
    public void ScreenLeft()
    {
        if (_asked is not { } card) return;
        _asked = null;
        if (_playSinceCard < InterstitialSpacing)
        {
            _log.Info($"interstitial not shown: the last one was {_playSinceCard:0} s of play ago");
            return;
        }
        _playSinceCard = 0f;
        Enqueue(card);
    }

    private void DropUnshownInterstitials(string why)
    {
        if (_asked is null) return;
        _asked = null;
        _log.Info($"interstitial dropped: {why}");
    }

    /// <summary>Noted, not shown: it waits for the screen that asks to be answered and left.</summary>
    public void ShowInterstitial(Action<string> closed) => _asked = new Card(BreakKind.Interstitial, null, closed);

    public void DebugWrite(string line) { }

    /// <summary>Advances the card on show; it ends by itself when its time is up.</summary>
    public void Update(float dt)
    {
        if (Current is null)
        {
            _playSinceCard += dt;
            return;
        }
        Current.Elapsed += dt;
        // A hair of slack: frame steps that add up to the length must end the card on that frame.
        if (Current.Elapsed >= Current.Length - 1e-4f) Finish(watchedToEnd: true);
    }

    /// <summary>
    /// Keys while a card shows. Its one button has the focus: Enter (Space, pad A) presses it
    /// where closing loses nothing, on an interstitial; Esc (pad B) also gives up a reward.
    /// </summary>
    public bool Keys(bool back, bool press) => (back || (press && Current is { Kind: BreakKind.Interstitial })) && Close();

    /// <summary>The player closes the card (button or Esc); nothing happens before it may be closed.</summary>
    public bool Close()
    {
        if (Current is not { CanClose: true }) return false;
        Finish(watchedToEnd: false);
        return true;
    }

    /// <summary>A click while a card shows: it is the card's, whatever it hits. False when no card shows.</summary>
    public bool Click(Vector2 canvasPoint)
    {
        if (Current is null) return false;
        var min = ClosePosition;
        var max = ClosePosition + CloseSize;
        if (canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= max.X && canvasPoint.Y <= max.Y) Close();
        return true;
    }

    private void Enqueue(Card card)
    {
        if (Current is null) Current = card;
        else _waiting.Enqueue(card);
    }

    private void Finish(bool watchedToEnd)
    {
        var card = Current!;
        Current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        if (card.Rewarded is { } rewarded)
        {
            _log.Info(watchedToEnd ? "house card watched to the end" : "house card closed early");
            Post(() => rewarded(watchedToEnd, Advertiser));
        }
        else if (card.Closed is { } closed)
        {
            Post(() => closed(Advertiser));
        }
    }
}
