/*
 * Checks when interstitials, the banner and rewarded videos are requested, and where the game flow
 * goes after each outcome. BuildAt stores a level, builds the scene and normally sets the pacing
 * limits to zero, so that a test meets just the limit it sets itself. Tests then drive the states
 * with Go, or call Ads directly, and compare the local SDK's request count, the current state and
 * the log. After a level's end the flow may wait in GameStatePostOver for the SDK, so returning to
 * gameplay is awaited with Host.StepUntil and a small frame limit.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.services;
using Claywheel.Tests.Game.flow;

namespace Claywheel.Tests.Game.services;

public class TolvaneQuarnAdsManagerTests : GameFlowTest
{
    private TolvaneQuarnAdsManager Ads => TolvaneQuarnAdsManager.Instance!;

    private LocalPublisherSdk Sdk => Scene.Find<LocalPublisherSdk>()!;

    /// <summary>A player at <paramref name="levelIndex"/>; without <paramref name="newPlayerPacing"/> every level end may ask for an interstitial.</summary>
    private void BuildAt(int levelIndex, bool newPlayerPacing = false)
    {
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, levelIndex);
        // Level 0 counts as a player who has not done the tutorial; any later level counts as one
        // who has.
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, levelIndex > 0 ? 1 : 0);
        Build(withServices: true);
        if (!newPlayerPacing)
        {
            // The three limits are lifted on the live instance, so this has to follow Build and
            // come before the first level ends.
            Ads.FirstInterstitialLevelIndex = 0;
            Ads.FirstInterstitialSeconds = 0;
            Ads.LevelsBetweenInterstitials = 0;
        }

        Host.Step();
    }

    /// <summary>Wins the current level and goes on, as the won card's Continue does.</summary>
    private void WinAndContinue()
    {
        Go<GameStateLevelWon>();
        Go<GameStatePostOver>();
        // The interstitial completes on a later frame and setup follows it, so up to 5 frames are
        // allowed before the next level must be running.
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 5));
    }

    [Theory]
    [InlineData(0, 5, 0)]  // the very first level
    [InlineData(3, 5, 0)]  // still one of the first levels
    [InlineData(4, 1, 0)]  // past them, but in the first minutes of the session
    [InlineData(4, 5, 1)]  // past both
    public void ANewPlayerSeesNoInterstitialInTheFirstLevelsNorTheFirstMinutes(int levelIndex, int secondsPlayed, int requests)
    {
        BuildAt(levelIndex, newPlayerPacing: true);
        // Shortened to 3 seconds, so 1 second played is too early and 5 is enough. The level limit
        // keeps the scene's value, under which index 3 is refused and index 4 allowed.
        Ads.FirstInterstitialSeconds = 3;
        PlayFromMenu();
        // Moves the clock on without running that many frames; the step after it lets the game see
        // the new time.
        Host.AdvanceRealTime(secondsPlayed);
        Host.Step();

        Go<GameStateLevelWon>();
        Go<GameStatePostOver>();

        Assert.Equal(requests, Sdk.InterstitialRequests);
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 5));
    }

    [Fact]
    public void AfterAnInterstitialTheNextWaitsTheSetNumberOfLevelsWonOrLost()
    {
        BuildAt(6, newPlayerPacing: true);
        // Lifts the time limit, and index 6 is past the first levels, so the gap between
        // interstitials is the one limit left.
        Ads.FirstInterstitialSeconds = 0;
        PlayFromMenu();
        Host.Step();
        var counts = new List<int>();
        for (var level = 0; level < 7; level++)
        {
            if (level == 2)
            {
                // The third level is lost instead of won, which shows that a loss also counts
                // towards the gap.
                Go<GameStateGameOver>();
                Ads.SetShowInterstitialAndGoToPostOver();
                Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 5));
            }
            else
            {
                WinAndContinue();
            }

            counts.Add(Sdk.InterstitialRequests);
        }

        // Requests come at the first, fourth and seventh level end, three ends apart. The lost
        // level is the third entry, where the count stays at 1 but the gap still moves on.
        Assert.Equal([1, 1, 1, 2, 2, 2, 3], counts);
    }

    [Fact]
    public void BannerIsRequestedOnceAtStart()
    {
        BuildAt(1);
        Host.Step();
        Assert.True(Sdk.IsBannerShown);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - Show Banner"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - OnBannerDisplayed"));
    }

    [Theory]
    [InlineData(true, 0, "GameStateSetup")]   // tutorial: straight on, no request
    [InlineData(false, 1, "GameStatePostOver")] // otherwise: waits for the completion
    public void WonLevelGoesOnThroughTheInterstitial(bool tutorial, int requests, string stateRightAfter)
    {
        BuildAt(tutorial ? 0 : 3);
        PlayFromMenu();
        // Set by hand after the level starts, so the row decides which way the flow takes when the
        // level is won.
        Gameplay.IsPlayingTutorial = tutorial;
        Go<GameStateLevelWon>();
        Go<GameStatePostOver>();

        Assert.Equal(requests, Sdk.InterstitialRequests);
        // Read before any frame is awaited: the tutorial has already reached setup, while the
        // other case is held in post-over until the interstitial reports back.
        Assert.Equal(stateRightAfter, Current);
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 3));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void GameOverRequestsAnInterstitialOnlyWhenContinuedWithoutVideo(bool continueWithoutVideo, int requests)
    {
        BuildAt(3);
        PlayFromMenu();
        Go<GameStateGameOver>();
        if (continueWithoutVideo)
        {
            Ads.SetShowInterstitialAndGoToPostOver();
            Assert.Equal("GameStatePostOver", Current); // the next setup waits for the SDK
        }
        else
        {
            Go<GameStatePostOver>();
            Assert.Equal("GameStateSetup", Current); // straight on
        }

        Assert.Equal(requests, Sdk.InterstitialRequests);
        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 3));
    }

    /// <summary>
    /// GameOverForceNext moves from level 3 to 4 when watched and stays on the game over screen
    /// when not. OldGameOverSkip goes on to setup either way and keeps level 3.
    /// </summary>
    [Theory]
    [InlineData(VideoIntentType.GameOverForceNext, true, "GameStateSetup", 4)]
    [InlineData(VideoIntentType.GameOverForceNext, false, "GameStateGameOver", 3)]
    [InlineData(VideoIntentType.OldGameOverSkip, true, "GameStateSetup", 3)]
    [InlineData(VideoIntentType.OldGameOverSkip, false, "GameStateSetup", 3)]
    public void GameOverVideoOutcomes(VideoIntentType intent, bool watched, string state, int levelAfter)
    {
        BuildAt(3);
        PlayFromMenu();
        Go<GameStateGameOver>();
        // The intent must be set before the callback, which carries just the watched flag and
        // takes its meaning from the stored intent. No video is opened here.
        Ads.SetNextVideoIntent(intent);
        Ads.OnRewardVideoCompletedCallback(watched);

        Assert.Equal(state, Current);
        Assert.Equal(levelAfter, Gameplay.CurrentLevelIndex);
        Assert.Equal(0, Sdk.InterstitialRequests);
        // The callback arrives in the game over state it expects, so the state error tested below
        // must not be logged.
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(VideoIntentType.NoRings, 0)]
    [InlineData(VideoIntentType.GameWonDoubleCoins, 0)]
    [InlineData(VideoIntentType.OldGameOverSkip, 1)]
    public void OnlyAGameOverVideoOutsideTheGameOverLogsTheStateError(VideoIntentType intent, int errors)
    {
        BuildAt(3);
        PlayFromMenu();
        // The level is still being played, so an intent that belongs to the game over screen
        // arrives in the wrong state. It is logged once and the state is left as it was.
        Ads.SetNextVideoIntent(intent);
        Ads.OnRewardVideoCompletedCallback(true);

        Assert.Equal(errors, LogCapture.Count(LogLevel.Error, "TOV - OnRewardVideo Callback - Game not in state GameStateGameOver"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "TOV - OnRewardVideoCompletedCallback True"));
        Assert.Equal("GameStateGameplay", Current);
    }

    [Fact]
    public void PacedRequestShowsOnTheThirdCallOrAfterThirtySeconds()
    {
        BuildAt(3);
        // The first two calls are just counted and the third makes the request.
        Ads.CheckInterstitial();
        Ads.CheckInterstitial();
        Assert.Equal(0, Sdk.InterstitialRequests);
        Ads.CheckInterstitial();
        Assert.Equal(1, Sdk.InterstitialRequests);

        // After 31 seconds the time rule applies, so a single call is enough where three were
        // needed before.
        Host.AdvanceRealTime(31);
        Host.Step();
        Ads.CheckInterstitial();
        Assert.Equal(2, Sdk.InterstitialRequests);
    }

    [Fact]
    public void WithoutAdsButtonsAreNotInteractableAndRequestsCompleteUnwatched()
    {
        BuildAt(3);
        Sdk.AdsAvailable = false;
        var buttonObject = new Claywheel.Engine.Scenes.GameObject("VideoButton", null, Scene);
        var button = buttonObject.AddComponent<Claywheel.Engine.UI.Button>();
        // Buttons in this list have their Interactable state kept in step with the ads, which
        // takes effect on the next frame.
        Ads.RewardVideoButtonsList.Add(button);
        var outcomes = new List<(bool, VideoIntentType)>();
        Ads.OnRewardVideoCompletedEvent.AddListener((w, i) => outcomes.Add((w, i)));

        Host.Step();
        Assert.False(button.Interactable);
        // Without ads the request still completes, as unwatched and with its intent, so listeners
        // aren't left waiting.
        Ads.ShowRewardVideoWithGameOverForceNextIntent();
        Host.Step();
        Assert.Equal([(false, VideoIntentType.GameOverForceNext)], outcomes);
    }

    [Theory]
    [InlineData("ReplayVideoButton", 7.0, 3, 55)]        // watched: the same level again, the score kept
    [InlineData("NextLevelVideoButton", 7.0, 4, 55)]     // watched: on to the next level, the score kept
    [InlineData("ReplayVideoButton", 1.0, 3, 0)]         // closed early: the same level, a fresh score
    public void TheGameOverScreensVideoButtonsPlayAVideoAndActOnItsOutcome(string buttonName, double secondsWatched, int levelAfter, int scoreAfter)
    {
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, 3);
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = false });
        Host.Step();
        PlayFromMenu();
        Claywheel.Game.scoring.ScoreManager.Instance!.SetCurrentScore(55);
        Go<GameStateGameOver>();
        // Raised by hand in place of the game over sequence; the video buttons become active after
        // it.
        Gameplay.OnPostGameOver.Invoke();
        Host.Step();
        var button = Ads.RewardVideoButtonsList.Find(b => b.GameObject.Name == buttonName)!;
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.True(button.Interactable);

        button.Click();
        Assert.True(Sdk.IsVideoOpen);
        // 7 seconds are 420 frames and count as watched; 1 second is 60 frames and counts as
        // closed early.
        Host.Step((int)(secondsWatched * 60));
        Sdk.CloseVideo();

        Assert.True(Host.StepUntil(() => Current == "GameStateGameplay", 5));
        Assert.Equal(levelAfter, Gameplay.CurrentLevelIndex);
        Assert.Equal(scoreAfter, Claywheel.Game.scoring.ScoreManager.Instance.CurrentScore);
        // Even the video closed early leads on without an interstitial.
        Assert.Equal(0, Sdk.InterstitialRequests);
    }

    [Theory]
    [InlineData(1.0, true)]   // closed early: the player is told the reward was not earned
    [InlineData(7.0, false)]  // watched to the end: nothing to say
    public void ClosingARewardedVideoEarlySaysTheRewardWasNotEarned(double secondsWatched, bool toast)
    {
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_CurrentLevel, 3);
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(GameplayManager.PPKey_DidPlayTutorial, 1);
        Build(withServices: true, new LocalServicesOptions { CompleteAtOnce = false });
        Host.Step();
        PlayFromMenu();
        Go<GameStateGameOver>();
        Gameplay.OnPostGameOver.Invoke();
        Host.Step();
        Ads.RewardVideoButtonsList.Find(b => b.GameObject.Name == "ReplayVideoButton")!.Click();
        Host.Step((int)(secondsWatched * 60));
        var close = Sdk.Video!.Close!;
        // Pressed through its place on the screen rather than by calling Click, so the button must
        // also be reachable there.
        Host.Click(close.GameObject.GetComponent<Claywheel.Engine.UI.RectTransform>()!.ScreenRect.Center);

        Assert.False(Sdk.IsVideoOpen);
        Assert.Equal(toast, Sdk.IsToastShown);
        if (toast)
        {
            Assert.Equal("Video closed early: no reward", Sdk.Video.ToastText!.Value);
            // The message has to go away by itself within its set time plus 5 frames.
            Assert.True(Host.StepUntil(() => !Sdk.IsToastShown, (int)(Sdk.ToastSeconds * 60) + 5));
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AfterAGameOverTheVideoButtonsShowExceptInTheTutorialAndOnlyWorkWithAds(bool tutorial, bool shown)
    {
        BuildAt(tutorial ? 0 : 3);
        PlayFromMenu();
        Sdk.AdsAvailable = false;
        Go<GameStateGameOver>();
        Gameplay.OnPostGameOver.Invoke();
        Host.Step();

        Assert.All(Ads.RewardVideoButtonsList, b => Assert.Equal(shown, b.GameObject.ActiveSelf));
        // Ads are off, so a visible button must not be interactable; in the tutorial the buttons
        // are hidden and this check passes whatever their state.
        Assert.All(Ads.RewardVideoButtonsList, b => Assert.False(shown && b.Interactable));
    }

    [Fact]
    public void TheRateBoxControlOpensTheRatingPromptAndKeepsTheAnswer()
    {
        BuildAt(3);
        var prompt = Scene.Find<LocalRatingPrompt>()!;
        Ads.TestShowRateBox();
        Assert.True(prompt.IsShown);

        // The stars are counted from zero, so index 3 is the fourth star and is stored as 4 below.
        prompt.View!.Stars[3].Click();

        Assert.False(prompt.IsShown);
        // The events are read back in order: the prompt being shown comes first and the answer,
        // with its data, second.
        var answered = prompt.Store!.ReadEvents(LocalRatingPrompt.Channel);
        Assert.Equal(["prompt_shown", "answered"], answered.ConvertAll(e => e.Name));
        Assert.Equal("{\"stars\":4}", answered[1].Data);
    }
}
