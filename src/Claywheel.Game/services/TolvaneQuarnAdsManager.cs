/*
 * Places ads between levels and passes on the results of rewarded videos, driven by the game's
 * state machine. When the state becomes GameStatePostOver after a win or a game over,
 * OnStateChanged either moves straight on to GameStateSetup or asks ShowPacedInterstitial, and
 * these paths have to end in GameStateSetup or the game stays in the post-level state. A rewarded
 * video runs from the intent in NextVideoIntentType through ShowRewardVideo and the SDK's callback
 * to OnRewardVideoCompletedEvent, whose listener here acts on the game-over intents.
 * CheckInterstitial keeps its own count and clock, apart from the pacing used after a level.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Engine.UI;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.platform;

namespace Claywheel.Game.services;

/// <summary>
/// The game's one contact with the publisher SDK for advertising: the banner, interstitials in the game flow
/// (the post-level state waits for their completion), and rewarded videos tagged with an intent.
/// </summary>
public sealed class TolvaneQuarnAdsManager : Component
{
    private static TolvaneQuarnAdsManager? _instance;

    public int EveryXGames = 3;
    public int CurrentGames;
    public float EveryXSeconds = 30f;
    public float LastTimeShown;
    /// <summary>
    /// Set by the first CheckInterstitial call, which starts the clock at that moment instead of at
    /// the 0 that Start stores.
    /// </summary>
    private bool _wasGameOverFirstTime;

    /// <summary>
    /// A new player's pacing, on top of the SDK's own conditions: no interstitial on a level index below
    /// <see cref="FirstInterstitialLevelIndex"/> (the first levels as the player numbers them), none in the
    /// first <see cref="FirstInterstitialSeconds"/> of a session, and after one at least
    /// <see cref="LevelsBetweenInterstitials"/> levels ended before the next. Zero turns a rule off.
    /// </summary>
    public int FirstInterstitialLevelIndex = DefaultFirstInterstitialLevelIndex;

    public float FirstInterstitialSeconds = DefaultFirstInterstitialSeconds;

    /// <summary>
    /// Example with the defaults: an interstitial restarts the count at 0, the next two ended
    /// levels bring it to 1 and 2 and are held back, and the third reaches 3 and may show one.
    /// </summary>
    public int LevelsBetweenInterstitials = DefaultLevelsBetweenInterstitials;

    /// <summary>
    /// Level indexes start at 0, so 4 makes the fifth level the first that an interstitial can
    /// follow.
    /// </summary>
    public const int DefaultFirstInterstitialLevelIndex = 4;
    public const float DefaultFirstInterstitialSeconds = 180f;
    public const int DefaultLevelsBetweenInterstitials = 3;

    /// <summary>
    /// Starts huge so that the between-levels rule does not hold back the first interstitial; half
    /// of int.MaxValue leaves room for the increments without overflowing to a negative count.
    /// </summary>
    private int _levelsSinceInterstitial = int.MaxValue / 2;

    public readonly SafeEvent OnInterstitialCompleteEvent = new();
    public readonly SafeEvent<bool, VideoIntentType> OnRewardVideoCompletedEvent = new();
    public readonly SafeEvent<VideoIntentType> OnShowingRewardVideo = new();

    public bool IsRewardVideoAvailableFlag;
    public List<Button> RewardVideoButtonsList = [];
    /// <summary>
    /// Stays as last set: ShowRewardVideo does not reset it, and the completion callback reads it
    /// again, so it must not change while a video is showing.
    /// </summary>
    public VideoIntentType NextVideoIntentType = VideoIntentType.NoRings;

    /// <summary>The SDK the manager talks to; the scene sets the local stand-in.</summary>
    public IPublisherSdk? Sdk;

    /// <summary>The app-rating prompt of the debug control.</summary>
    public IRatingPrompt? RatingPrompt;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same objects Start subscribed to, not from
    /// whatever Instance returns by then.
    /// </summary>
    private GameplayManager? _subscribedGameplay;
    private GameLogic? _subscribedLogic;

    public static TolvaneQuarnAdsManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Scene.Current?.Find<TolvaneQuarnAdsManager>(includeInactive: true);
            }

            return _instance;
        }
    }

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        ShowBanner();
        LastTimeShown = 0;
        CurrentGames = 0;

        _subscribedGameplay = GameplayManager.Instance;
        _subscribedGameplay?.OnPostGameOver.AddListener(OnPostGameOver);
        _subscribedGameplay?.OnPostGameWon.AddListener(OnPostGameWon);
        _subscribedLogic = GameLogic.Instance;
        _subscribedLogic?.OnStateChanged.AddListener(OnStateChanged);
        OnRewardVideoCompletedEvent.AddListener(OnRewardVideoCompleted);
    }

    protected override void OnDestroy()
    {
        if (Exists(_subscribedGameplay))
        {
            _subscribedGameplay!.OnPostGameOver.RemoveListener(OnPostGameOver);
            _subscribedGameplay.OnPostGameWon.RemoveListener(OnPostGameWon);
        }

        if (Exists(_subscribedLogic))
        {
            _subscribedLogic!.OnStateChanged.RemoveListener(OnStateChanged);
        }

        // Clears the shared reference only while it is still this one, so a later manager that
        // took it over in Awake stays registered.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Update()
    {
        IsRewardVideoAvailableFlag = IsRewardVideoAvailable();
        foreach (var button in RewardVideoButtonsList)
        {
            if (Exists(button) && button.GameObject.ActiveInHierarchy)
            {
                button.Interactable = IsRewardVideoAvailableFlag;
            }
        }
    }

    public void ShowBanner()
    {
        Log.Warning("TOV - Show Banner", this);
        Sdk?.ShowBanner(OnBannerDisplayed);
    }

    public void HideBanner() => Sdk?.HideBanner();

    /// <summary>
    /// Applies no pacing of its own: CheckInterstitial and ShowPacedInterstitial decide before they
    /// call it. The ignoreConditions value is only passed on to the SDK.
    /// </summary>
    public void ShowInterstitial(bool ignoreConditions)
    {
        Log.Warning("TOV - Show Interstitial", this);
        if (Sdk is null)
        {
            // Without an SDK nothing would ever call back and the game would wait in the post-level state.
            OnInterstitialCompleteCallback();
            return;
        }

        Sdk.ShowInterstitial(ignoreConditions, OnInterstitialCompleteCallback);
    }

    /// <summary>
    /// Tells the listeners first, then moves to GameStateSetup whatever the current state is, so an
    /// interstitial requested outside the post-level state ends in setup too.
    /// </summary>
    public void OnInterstitialCompleteCallback()
    {
        Log.Warning("TOV - On Interstitial Complete", this);
        OnInterstitialCompleteEvent.Invoke();
        GameLogic.Instance?.ChangeState<GameStateSetup>();
    }

    public void TestShowInterstitial() => ShowInterstitial(true);

    /// <summary>The paced request: at most one interstitial per <see cref="EveryXGames"/> calls or <see cref="EveryXSeconds"/> of real time.</summary>
    public void CheckInterstitial()
    {
        var now = (float)Time.RealtimeSinceStartup;
        if (!_wasGameOverFirstTime)
        {
            _wasGameOverFirstTime = true;
            LastTimeShown = now;
        }

        CurrentGames++;
        // Holds back only while both limits are unmet. With the defaults, the first call sees 0
        // seconds and a count of 1 and returns; a third call 10 seconds later sees a count of 3
        // and goes ahead, as would a second call after 30 seconds.
        if (now - LastTimeShown < EveryXSeconds && CurrentGames < EveryXGames)
        {
            return;
        }

        CurrentGames = 0;
        LastTimeShown = now;
        ShowInterstitial(false);
    }

    /// <summary>Whether the pacing lets the level just ended (at <paramref name="levelIndex"/>) be followed by an interstitial.</summary>
    public bool IsInterstitialPaced(int levelIndex) =>
        levelIndex >= FirstInterstitialLevelIndex
        && Time.RealtimeSinceStartup >= FirstInterstitialSeconds
        && _levelsSinceInterstitial >= LevelsBetweenInterstitials;

    public bool IsRewardVideoAvailable() => Sdk?.IsRewardedVideoAvailable() ?? false;

    public void SetNextVideoIntent(VideoIntentType intent) => NextVideoIntentType = intent;

    public void ShowRewardVideo()
    {
        // Raised before the SDK check, so listeners hear of the request even without an SDK; the
        // completion then follows at once as not watched.
        OnShowingRewardVideo.Invoke(NextVideoIntentType);
        if (Sdk is null)
        {
            OnRewardVideoCompletedCallback(false);
            return;
        }

        Sdk.ShowRewardedVideo(OnRewardVideoCompletedCallback);
    }

    public void ShowRewardVideoWithOldGameOverIntent()
    {
        SetNextVideoIntent(VideoIntentType.OldGameOverSkip);
        ShowRewardVideo();
    }

    public void ShowRewardVideoWithGameOverForceNextIntent()
    {
        SetNextVideoIntent(VideoIntentType.GameOverForceNext);
        ShowRewardVideo();
    }

    public void ShowRewardVideoGameWonDoubleCoinsIntent()
    {
        SetNextVideoIntent(VideoIntentType.GameWonDoubleCoins);
        ShowRewardVideo();
    }

    public void OnRewardVideoCompletedCallback(bool isWatchedUntilEnd)
    {
        Log.Warning("TOV - OnRewardVideoCompletedCallback " + (isWatchedUntilEnd ? "True" : "False"), this);
        OnRewardVideoCompletedEvent.Invoke(isWatchedUntilEnd, NextVideoIntentType);
    }

    /// <summary>The continue control of an end-of-level screen, going on without a video.</summary>
    public void SetShowInterstitialAndGoToPostOver()
    {
        var logic = GameLogic.Instance;
        var setup = logic?.GetState<GameStateSetup>();
        if (setup is not null)
        {
            // Set before the change of state, because OnStateChanged reads the flag when a game
            // over moves to GameStatePostOver. After a win the flag is not consulted.
            setup.ShouldShowInterstitial = true;
        }

        logic?.ChangeState<GameStatePostOver>();
    }

    /// <summary>A debug control: the app-rating prompt, whatever its own limits.</summary>
    public void TestShowRateBox() => RatingPrompt?.ForceShow();

    private void OnBannerDisplayed(int ignored) => Log.Warning("TOV - OnBannerDisplayed", this);

    private void OnPostGameWon()
    {
    }

    private void OnPostGameOver()
    {
        // Hides the video buttons after a game over in the tutorial; a later one outside it shows
        // them again.
        var tutorial = GameplayManager.Instance?.IsPlayingTutorial ?? false;
        foreach (var button in RewardVideoButtonsList)
        {
            if (Exists(button))
            {
                button.GameObject.SetActive(!tutorial);
            }
        }
    }

    private void OnStateChanged(State? oldState, State? newState)
    {
        if (newState is not GameStatePostOver)
        {
            return;
        }

        var gameplay = GameplayManager.Instance;
        var tutorial = gameplay?.IsPlayingTutorial ?? false;
        var logic = GameLogic.Instance;
        // The "or" joins the two state patterns, so !tutorial applies to both and tutorial levels
        // do not count. Counting comes before the pacing check, so the level just ended is
        // included.
        if (oldState is GameStateLevelWon or GameStateGameOver && !tutorial)
        {
            _levelsSinceInterstitial++;
        }

        if (oldState is GameStateLevelWon)
        {
            if (tutorial)
            {
                logic?.ChangeState<GameStateSetup>();
            }
            else
            {
                ShowPacedInterstitial(gameplay?.CurrentLevelIndex ?? 0);
            }
        }
        else if (oldState is GameStateGameOver)
        {
            if (tutorial)
            {
                logic?.ChangeState<GameStateSetup>();
            }
            else if (logic?.GetState<GameStateSetup>()?.ShouldShowInterstitial == true)
            {
                ShowPacedInterstitial(gameplay?.CurrentLevelIndex ?? 0);
            }
            else
            {
                // Reached when ShouldShowInterstitial is not set, for example after an
                // OldGameOverSkip video was closed early.
                logic?.ChangeState<GameStateSetup>();
            }
        }
    }

    private void ShowPacedInterstitial(int levelIndex)
    {
        if (!IsInterstitialPaced(levelIndex))
        {
            Log.Info("TOV - Interstitial held back by the pacing", this);
            // With no interstitial requested nothing will call back, so the move to GameStateSetup
            // has to be made here.
            GameLogic.Instance?.ChangeState<GameStateSetup>();
            return;
        }

        // Restarted at the request, not at completion, so the count begins again whatever the SDK
        // does with it.
        _levelsSinceInterstitial = 0;
        ShowInterstitial(false);
    }

    private void OnRewardVideoCompleted(bool isWatchedUntilEnd, VideoIntentType intent)
    {
        var logic = GameLogic.Instance;
        var inGameOver = logic?.CurrentState is GameStateGameOver;
        var setup = logic?.GetState<GameStateSetup>();
        switch (intent)
        {
            case VideoIntentType.GameOverForceNext:
                // A video closed early, or finished outside a game over, changes nothing here and
                // logs no error.
                if (inGameOver && isWatchedUntilEnd)
                {
                    setup?.DoNextLevelKeepScore();
                }

                break;
            // The guard sends this intent to the default branch outside a game over, where it is
            // logged as an error.
            case VideoIntentType.OldGameOverSkip when inGameOver:
                if (isWatchedUntilEnd)
                {
                    setup?.DoResetLevelKeepScore();
                }
                else
                {
                    if (setup is not null)
                    {
                        // Cleared before leaving the game over, so that OnStateChanged goes on to
                        // setup without an interstitial after the abandoned video.
                        setup.ShouldShowInterstitial = false;
                    }

                    logic?.ChangeState<GameStatePostOver>();
                }

                break;
            case VideoIntentType.NoRings or VideoIntentType.GameWonDoubleCoins:
                // The skip placement's and the win offer's own: they act on them, and outside a game over.
                break;
            default:
                Log.Error("TOV - OnRewardVideo Callback - Game not in state GameStateGameOver", this);
                break;
        }
    }
}
