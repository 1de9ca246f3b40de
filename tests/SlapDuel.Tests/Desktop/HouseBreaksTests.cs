/*
 * Drives the timed cards, rewarded videos and interstitials, through simulated frames and compares
 * what the game hears, and when. The fixture replaces the posting of callbacks with a queue, and
 * its frame loop drains that queue, moves the clock, updates the cards and then tries any listed
 * closes. Each callback records the fixture's time, so one string proves the moment, the kind and
 * the result. An interstitial needs two calls in order, the request and then the leaving of the
 * screen, while a rewarded video needs only its request.
 */
using System.Numerics;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Services;

namespace SlapDuel.Tests.Desktop;

public class HouseBreaksTests
{
    /// <summary>
    /// Time is the test's own clock and moves only in Run; calling Breaks.Update directly leaves
    /// it, and the queue, untouched.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Queue<Action> Inbox = new();
        public readonly List<string> Results = [];
        public readonly HouseBreaks Breaks = new(new MemoryLog());
        public float Time;

        /// <summary>
        /// A spacing of 0 lets an interstitial show from the very start; only the spacing test
        /// needs more.
        /// </summary>
        public Fixture(float spacing = 0f)
        {
            Breaks.Post = Inbox.Enqueue;
            Breaks.InterstitialSpacing = spacing;
        }

        public void Rewarded() => Breaks.ShowRewardedVideo((done, who) => Results.Add($"{Time:0.0} rewarded {done} {who}"));
        public void AskInterstitial() => Breaks.ShowInterstitial(who => Results.Add($"{Time:0.0} closed {who}"));

        /// <summary>An interstitial asked for by a screen that is then answered and left.</summary>
        public void Interstitial()
        {
            AskInterstitial();
            Breaks.ScreenLeft();
        }

        /// <summary>Runs frames of 0.1 s until <paramref name="until"/>, closing at the listed times; drains the inbox like a world frame.</summary>
        public void Run(float until, params float[] closeAt)
        {
            // The small margin keeps a rounding error in the target from adding a frame. A
            // callback posted in one frame runs before the clock moves again, or in the last
            // drain, so it is stamped with the time it was posted.
            while (Time < until - 1e-4f)
            {
                while (Inbox.Count > 0) Inbox.Dequeue()();
                // Rounding at each step stops 0.1 from drifting over thousands of frames, which
                // would spoil the stamps and the matching of close times.
                Time = MathF.Round(Time + 0.1f, 1);
                Breaks.Update(0.1f);
                foreach (var t in closeAt)
                {
                    // The close comes after the update of the same frame, so a close at 4.9 still
                    // beats a clock that ends at 5.0.
                    if (MathF.Abs(t - Time) < 1e-3f) Breaks.Close();
                }
            }
            while (Inbox.Count > 0) Inbox.Dequeue()();
        }
    }

    // kind, close attempts (seconds), what the game hears
    public static TheoryData<string, float[], string> Cases => new()
    {
        { "rewarded", [], "5.0 rewarded True SlapDuel house" },
        { "rewarded", [2f], "2.0 rewarded False SlapDuel house" },
        { "rewarded", [4.9f], "4.9 rewarded False SlapDuel house" },
        { "interstitial", [], "3.0 closed SlapDuel house" },
        { "interstitial", [0.5f], "3.0 closed SlapDuel house" },
        { "interstitial", [0.5f, 1.2f], "1.2 closed SlapDuel house" },
        { "interstitial", [1.0f], "1.0 closed SlapDuel house" },
    };

    /// <summary>
    /// An interstitial can be closed from 1.0 s on; a try at 0.5 s is dropped, not remembered, so
    /// the card runs to 3.0 s. Running on to 8 s would reveal a second callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_card_ends_once_by_its_close_button_or_its_clock(string kind, float[] closeAt, string heard)
    {
        var f = new Fixture();
        if (kind == "rewarded") f.Rewarded();
        else f.Interstitial();
        Assert.True(f.Breaks.Showing);
        f.Run(8f, closeAt);
        Assert.Equal([heard], f.Results);
        Assert.False(f.Breaks.Showing);
    }

    [Fact]
    public void An_interstitial_never_covers_the_screen_that_asked_for_it_and_shows_once_that_screen_is_left()
    {
        var f = new Fixture();
        f.AskInterstitial();
        // Ten seconds of waiting do not use up the card's time: it starts when the screen is left
        // at 10 s and ends 3 s later.
        f.Run(10f);
        Assert.False(f.Breaks.Showing);
        Assert.True(f.Breaks.InterstitialAsked);
        f.Breaks.ScreenLeft();
        Assert.Equal(BreakKind.Interstitial, f.Breaks.Current?.Kind);
        f.Run(13f);
        Assert.Equal(["13.0 closed SlapDuel house"], f.Results);

        var g = new Fixture();
        g.Rewarded();
        Assert.True(g.Breaks.Showing);
    }

    [Fact]
    public void At_most_one_interstitial_shows_in_each_few_minutes_of_play()
    {
        // The spacing also counts from the start, so the requests at 60 and 120 s show nothing and
        // the first card comes at 180 s. At 420 s, 237 s of play have passed since that card
        // closed.
        var f = new Fixture(spacing: 180f);
        var shown = new List<float>();
        // a result panel asks each minute and is left 10 s later
        for (var match = 1; match <= 12; match++)
        {
            f.Run(match * 60f - 10f);
            f.AskInterstitial();
            f.Run(match * 60f);
            f.Breaks.ScreenLeft();
            if (f.Breaks.Showing) shown.Add(f.Time);
        }
        // the cards' own 3 s are not play: 177 s after the first is too soon
        Assert.Equal([180f, 420f, 660f], shown.Select(t => MathF.Round(t)));
    }

    // kind, the key (Esc is back, Enter presses the card's button), seconds into the card, what the game hears
    [Theory]
    [InlineData("rewarded", "enter", 2f, "5.0 rewarded True SlapDuel house")]   // Enter never throws a reward away
    [InlineData("rewarded", "esc", 2f, "2.0 rewarded False SlapDuel house")]
    [InlineData("interstitial", "enter", 0.5f, "3.0 closed SlapDuel house")]    // not yet closable
    [InlineData("interstitial", "enter", 1.5f, "1.5 closed SlapDuel house")]
    [InlineData("interstitial", "esc", 1.5f, "1.5 closed SlapDuel house")]
    public void Keys_press_the_cards_button_but_only_Esc_gives_up_a_reward(string kind, string key, float at, string heard)
    {
        var f = new Fixture();
        if (kind == "rewarded") f.Rewarded();
        else f.Interstitial();
        f.Run(at);
        // The key falls between two frames, so a close it causes is stamped with the time the card
        // had reached.
        f.Breaks.Keys(back: key == "esc", press: key == "enter");
        f.Run(8f);
        Assert.Equal([heard], f.Results);
    }

    [Fact]
    public void Callbacks_wait_for_the_inbox()
    {
        var f = new Fixture();
        f.Rewarded();
        // Update is called directly because Run would drain the queue and hide whether the
        // callback had waited in it.
        f.Breaks.Update(0.5f);
        Assert.True(f.Breaks.Close());
        Assert.Empty(f.Results);
        Assert.Single(f.Inbox);
    }

    [Fact]
    public void An_interstitial_whose_screen_was_answered_with_a_video_is_not_shown()
    {
        var f = new Fixture();
        f.AskInterstitial();
        f.Run(1f);
        f.Rewarded();
        // The video took the place of the waiting request, so leaving the screen has nothing to
        // show. The video runs from 1.0 to 6.0 s, and the run to 12 s leaves room for a stray 3 s
        // card to be noticed.
        f.Breaks.ScreenLeft();
        f.Run(12f);
        Assert.Equal(["6.0 rewarded True SlapDuel house"], f.Results);
        Assert.False(f.Breaks.Showing);
    }

    [Fact]
    public void A_second_request_waits_for_the_first_card()
    {
        var f = new Fixture();
        f.Interstitial();
        f.Rewarded();
        // The video's 5 s start when the first card ends at 3.0 s, not when it was asked for,
        // hence 8.0 s.
        f.Run(8.5f);
        Assert.Equal(["3.0 closed SlapDuel house", "8.0 rewarded True SlapDuel house"], f.Results);
    }

    [Fact]
    public void Clicks_belong_to_the_card_while_it_shows()
    {
        var f = new Fixture();
        Assert.False(f.Breaks.Click(new Vector2(640, 360)));
        f.Rewarded();
        // A click beside the button does nothing to the card but is still reported as taken, so it
        // does not fall through to the game below.
        Assert.True(f.Breaks.Click(new Vector2(640, 360)));
        Assert.True(f.Breaks.Showing);
        Assert.True(f.Breaks.Click(HouseBreaks.ClosePosition + HouseBreaks.CloseSize / 2f));
        f.Run(0.1f);
        Assert.Equal(["0.0 rewarded False SlapDuel house"], f.Results);
        Assert.True(f.Breaks.IsRewardedVideoAvailable());
        Assert.True(f.Breaks.IsInterstitialAvailable());
    }
}
