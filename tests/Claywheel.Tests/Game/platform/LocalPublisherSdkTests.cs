/*
 * Drives the local ad, consent and analytics screens through the built scene by clicking their
 * buttons and stepping frames. BuildWindowed switches off instant completion so that the screens
 * really open, and the tests on pacing switch it back on because they only count what was shown.
 * Frame steps run the countdowns and videos, while Seconds moves the real-time clock that the
 * pacing of interstitials depends on. Callbacks are gathered in counters and lists, so a missing
 * or doubled one shows up.
 */
using Claywheel.Engine.Settings;
using Claywheel.Game.platform;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.platform;

/// <summary>The stand-in as a player meets it: its screens open in the real scene, as in a window run.</summary>
public sealed class LocalPublisherSdkTests : GameFlowTest
{
    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    private void BuildWindowed(bool adsAvailable = true)
    {
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = false, AdsAvailable = adsAvailable });
        Host.Step();
        Assert.Equal(adsAvailable, Sdk.Banner!.Root!.ActiveSelf);
    }

    /// <summary>
    /// Moves the real-time clock in one jump and then runs a single frame, which spares the
    /// thousands of steps a minute of pacing would need.
    /// </summary>
    private void Seconds(double seconds)
    {
        Host.AdvanceRealTime(seconds);
        Host.Step();
    }

    [Fact]
    public void An_interstitial_shows_a_house_ad_that_closes_only_after_its_countdown_and_completes_once()
    {
        BuildWindowed();
        var completions = 0;
        Sdk.ShowInterstitial(ignoreConditions: true, () => completions++);

        Assert.True(Sdk.Interstitial!.Root!.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(Sdk.Interstitial.Title!.Value));
        Assert.Equal("Close in 3", Sdk.Interstitial.Countdown!.Value);
        Assert.False(Sdk.Interstitial.Close!.Interactable);
        // Both ways of closing are tried too early, the button and the direct call, and neither
        // may close the ad or report completion.
        Sdk.Interstitial.Close.Click();
        Sdk.CloseInterstitial();
        Host.Step(10);
        Assert.Equal(0, completions);

        // With the ten frames above this makes 210 frames, or 3.5 seconds at 60 a second, which is
        // past the three-second countdown.
        Host.Step(200);
        Assert.True(Sdk.CanCloseInterstitial);
        Assert.True(Sdk.Interstitial.Close.Interactable);
        Sdk.Interstitial.Close.Click();
        // A second close after the click must do nothing: completion is counted once.
        Sdk.CloseInterstitial();
        Host.Step(2);

        Assert.Equal(1, completions);
        Assert.False(Sdk.Interstitial.Root.ActiveSelf);
    }

    [Theory]
    [InlineData(59, 0, false)]  // within the first delay, whatever the games
    [InlineData(61, 0, true)]   // after it, a first interstitial is due
    [InlineData(75, 0, false)]  // 14 s after the last one, one game
    [InlineData(75, 5, true)]   // ... but five games since it
    [InlineData(92, 0, true)]   // 31 s after the last one
    public void The_display_conditions_pace_interstitials_by_time_and_games(double secondsAfterLaunch, int extraGames, bool shown)
    {
        BuildWindowed();
        Sdk.CompleteAtOnce = true;
        // The later rows need an earlier interstitial to measure from. It is shown at 61 seconds,
        // so 75 seconds is 14 after it and 92 seconds is 31 after it.
        if (secondsAfterLaunch > 61)
        {
            Seconds(61);
            Sdk.ShowInterstitial(false, () => { });
            Assert.Equal(1, Sdk.InterstitialsShown);
        }

        // Advances by the difference to the current clock, since the build and the first
        // interstitial have already used up part of the time.
        Seconds(secondsAfterLaunch - Claywheel.Engine.Timing.Time.RealtimeSinceStartup);
        Sdk.GameFinished(true, 10);
        // One game has already been finished above, so the loop starts at 1: five games means four
        // more here, and zero still leaves that one.
        for (var i = 1; i < extraGames; i++)
        {
            Sdk.GameFinished(false, 10);
        }

        var before = Sdk.InterstitialsShown;
        var completed = false;
        Sdk.ShowInterstitial(false, () => completed = true);
        Host.Step();

        Assert.Equal(shown ? before + 1 : before, Sdk.InterstitialsShown);
        // The callback must come even when no ad was due, or a caller waiting for it would never
        // go on.
        Assert.True(completed);
    }

    [Fact]
    public void Conditions_handed_over_by_a_cohort_replace_the_SDKs_own_and_ignoring_them_always_shows()
    {
        BuildWindowed();
        Sdk.CompleteAtOnce = true;
        // So soon after launch the built-in conditions refuse the ad; the next call ignores them
        // and shows one.
        Sdk.ShowInterstitial(false, () => { });
        Assert.Equal(0, Sdk.InterstitialsShown);
        Sdk.ShowInterstitial(true, () => { });
        Assert.Equal(1, Sdk.InterstitialsShown);

        Sdk.SetInterstitialAdsDisplayConditions(0, 100, -1, 2, -1);
        // Under the conditions just handed over, one finished game since the last interstitial is
        // not enough and the second one is.
        Sdk.GameFinished(false, 0);
        Sdk.ShowInterstitial(false, () => { });
        Assert.Equal(1, Sdk.InterstitialsShown);
        Sdk.GameFinished(false, 0);
        Sdk.ShowInterstitial(false, () => { });
        Assert.Equal(2, Sdk.InterstitialsShown);
    }

    [Theory]
    [InlineData(2.0, false)]
    [InlineData(6.5, true)]
    public void A_rewarded_video_reports_watched_only_when_closed_after_its_end(double secondsWatched, bool watched)
    {
        BuildWindowed();
        var outcomes = new List<bool>();
        Sdk.ShowRewardedVideo(outcomes.Add);
        Assert.True(Sdk.Video!.Root!.ActiveSelf);
        Assert.False(Sdk.IsRewardedVideoAvailable());

        // 120 frames for the 2-second row and 390 for the 6.5-second row, which just reaches the
        // end of the video.
        Host.Step((int)(secondsWatched * 60));
        Assert.Equal(watched, Sdk.IsVideoFinished);
        Assert.Equal(watched ? "Collect" : "Close", Sdk.Video.CloseLabel!.Value);
        // The lower limit is the watched share less 0.05: about 0.26 after 2 seconds and 0.95 at
        // the end. The slack allows for the bar being a few frames behind.
        Assert.InRange(Sdk.Video.ProgressFill!.AnchorMax.X, (float)(secondsWatched / 6.5) - 0.05f, 1f);
        Sdk.Video.Close!.Click();

        // No frame is stepped after the click, so the outcome has to be reported within it, and
        // just once.
        Assert.Equal([watched], outcomes);
        Assert.False(Sdk.Video.Root.ActiveSelf);
        Assert.True(Sdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Without_ads_no_video_is_ready_and_an_interstitial_completes_on_the_next_frame_without_a_screen()
    {
        BuildWindowed(adsAvailable: false);
        var outcomes = new List<bool>();
        var completed = 0;
        Sdk.ShowRewardedVideo(outcomes.Add);
        Sdk.ShowInterstitial(true, () => completed++);
        Assert.False(Sdk.Video!.Root!.ActiveSelf);
        Assert.False(Sdk.Interstitial!.Root!.ActiveSelf);
        // One frame is enough for both callbacks: a caller gets its answer without ads too, with
        // the video counted as not watched.
        Host.Step();

        Assert.False(Sdk.IsRewardedVideoAvailable());
        Assert.Equal([false], outcomes);
        Assert.Equal(1, completed);
        Assert.False(Sdk.IsBannerShown);
        Assert.False(Sdk.Banner!.Root!.ActiveSelf);
    }

    [Fact]
    public void The_consent_banner_shows_until_answered_and_the_settings_screen_stores_both_keys()
    {
        BuildWindowed();
        Host.Step(3);
        Assert.True(Sdk.IsConsentBannerShown);

        Sdk.Consent!.OpenSettings!.Click();
        Assert.True(Sdk.IsConsentSettingsShown);
        Assert.False(Sdk.IsConsentBannerShown);
        // Only the ads switch is turned on. Saving must still write the other key, as refused, so
        // that both questions count as answered.
        Sdk.Consent.Ads!.IsOn = true;
        Sdk.Consent.Save!.Click();

        Assert.Equal(LocalPublisherSdk.ConsentGranted, SettingsStore.Current.GetInt(LocalPublisherSdk.PPKey_ConsentAds));
        Assert.Equal(LocalPublisherSdk.ConsentRefused, SettingsStore.Current.GetInt(LocalPublisherSdk.PPKey_ConsentAnalytics));
        Assert.False(Sdk.IsConsentSettingsShown);
        // Once the answers are stored, a request for the banner is ignored.
        Sdk.ShowConsentBanner();
        Assert.False(Sdk.IsConsentBannerShown);

        // Writing 0 under the keys asks again.
        Claywheel.Game.services.TolvaneQuarnGDPR.Instance!.ResetGDPRConsent();
        Sdk.ShowConsentBanner();
        Assert.True(Sdk.IsConsentBannerShown);
    }

    [Fact]
    public void A_press_elsewhere_puts_the_consent_banner_away_unanswered_and_a_press_on_it_does_not()
    {
        BuildWindowed();
        Host.Step(3);
        var banner = Sdk.Consent!.Banner!.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect;
        Host.Input.PointerPosition = banner.Center;
        // Press and release each get a frame of their own, so the screen sees the pointer go down
        // and come up again.
        Host.Input.PointerHeld = true;
        Host.Step();
        Host.Input.PointerHeld = false;
        Host.Step();
        Assert.True(Sdk.IsConsentBannerShown);

        // 200 pixels beyond the banner's edge along Y and level with its centre, so clearly
        // outside its rectangle.
        Host.Input.PointerPosition = new System.Numerics.Vector2(banner.Center.X, banner.Y + banner.Height + 200);
        Host.Input.PointerHeld = true;
        Host.Step();
        Host.Input.PointerHeld = false;
        Host.Step();

        Assert.False(Sdk.IsConsentBannerShown);
        Assert.False(Sdk.IsConsentAnswered);
        // The banner was put away but nothing was stored, so coming back to the menu has to ask
        // again.
        Go<Claywheel.Game.flow.GameStateSetup>();
        Go<Claywheel.Game.flow.GameStateMenu>();
        Assert.True(Sdk.IsConsentBannerShown);
    }

    [Fact]
    public void Every_call_is_stored_with_its_time_in_the_order_made()
    {
        BuildWindowed();
        var start = new DateTimeOffset(2026, 6, 1, 15, 0, 0, TimeSpan.FromHours(2));
        var calls = 0;
        // A clock that moves on one second per reading: the first event gets the start time, the
        // second one second more, the third two. The exact times below hold only if each stored
        // call reads the clock once.
        Sdk.Store!.Clock = () => start.AddSeconds(calls++);
        Sdk.GameStarted();
        Sdk.CustomEvent("Start", new Dictionary<string, object> { ["Level_id"] = 3 });
        Sdk.GameFinished(false, 120);

        var events = Sdk.Store!.ReadEvents(LocalPublisherSdk.AnalyticsChannel);
        Assert.Equal(["game_started", "Start", "game_finished"], events.ConvertAll(e => e.Name));
        Assert.Equal("{\"Level_id\":3}", events[1].Data);
        Assert.Equal("{\"level_completed\":false,\"score\":120}", events[2].Data);
        Assert.Equal([start, start.AddSeconds(1), start.AddSeconds(2)], events.ConvertAll(e => e.Time));
    }
}
