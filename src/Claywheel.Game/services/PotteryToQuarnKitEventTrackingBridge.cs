using System.Globalization;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;

namespace Claywheel.Game.services;

/// <summary>
/// Turns the game's own level and rewarded-video events into analytics: the publisher SDK's game start and
/// finish notifications and named events, and the progression service's events. Nothing else sends analytics.
/// </summary>
public sealed class PotteryToQuarnKitEventTrackingBridge : Component
{
    public const string LevelIdKey = "Level_id";

    /// <summary>Also send the progression events to the progression service.</summary>
    public bool SendCustomGameAnalytics = true;

    public IPublisherAnalytics? Sdk;
    public IProgressionAnalytics? Progression;

    /// <summary>The progression events' second label: the 0-based level index with at least five digits.</summary>
    public static string LevelLabel(int levelIndex) => levelIndex.ToString("D5", CultureInfo.InvariantCulture);

    /// <summary>The event names of an intent: requested, watched to the end, closed early; null for an unknown intent.</summary>
    public static (string Clicked, string Viewed, string Cancelled)? RewardedVideoEventNames(VideoIntentType intent) => intent switch
    {
        VideoIntentType.NoRings => ("RV_remove_ring_clicked", "RV_remove_ring_viewed", "RV_remove_ring_cancelled"),
        VideoIntentType.OldGameOverSkip => ("RV_revive_clicked", "RV_revive_viewed", "RV_revive_cancelled"),
        VideoIntentType.GameOverForceNext => ("RV_skip_clicked", "RV_skip_viewed", "RV_skip_cancelled"),
        VideoIntentType.GameWonDoubleCoins => ("RV_double_coins_clicked", "RV_double_coins_viewed", "RV_double_coins_cancelled"),
        _ => null,
    };

    // From the first frame: a scene torn down before it runs subscribes nowhere.
    protected override void Start()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            gameplay.OnSessionStart.AddListener(OnSessionStart);
            gameplay.OnGameOver.AddListener(OnGameOver);
            gameplay.OnGameStart.AddListener(OnGameStart);
            gameplay.OnGameWon.AddListener(OnGameWon);
        }

        var ads = TolvaneQuarnAdsManager.Instance;
        if (ads is not null)
        {
            ads.OnShowingRewardVideo.AddListener(OnShowingRewardVideo);
            ads.OnRewardVideoCompletedEvent.AddListener(OnRewardVideoCompletedEvent);
        }
    }

    public void OnGameStart(int levelIndex)
    {
        Sdk?.GameStarted();
        SendLevelEvent("Start");
        SendProgression(ProgressionStatus.Start, levelIndex);
    }

    public void OnGameWon(int levelIndex)
    {
        Sdk?.GameFinished(true, CurrentScore());
        SendLevelEvent("Complete");
        SendProgression(ProgressionStatus.Complete, levelIndex);
    }

    public void OnGameOver(int levelIndex)
    {
        Sdk?.GameFinished(false, CurrentScore());
        SendLevelEvent("Fail");
        SendProgression(ProgressionStatus.Fail, levelIndex);
    }

    public void OnSessionStart()
    {
    }

    public void OnShowingRewardVideo(VideoIntentType intent)
    {
        if (RewardedVideoEventNames(intent) is not { } names)
        {
            Log.Error("Tov - OnShowingRewardVideo - Undefined Video Intent Type " + (int)intent, this);
            return;
        }

        SendLevelEvent(names.Clicked);
    }

    public void OnRewardVideoCompletedEvent(bool isWatchedUntilEnd, VideoIntentType intent)
    {
        if (RewardedVideoEventNames(intent) is not { } names)
        {
            Log.Error("Tov - OnRewardVideoCompletedEvent - Undefined Video Intent Type " + (int)intent, this);
            return;
        }

        SendLevelEvent(isWatchedUntilEnd ? names.Viewed : names.Cancelled);
    }

    private static int CurrentScore() => ScoreManager.Instance?.CurrentScore ?? 0;

    private void SendLevelEvent(string eventName)
    {
        var level = (GameplayManager.Instance?.CurrentLevelIndex ?? 0) + 1;
        Sdk?.CustomEvent(eventName, new Dictionary<string, object>(StringComparer.Ordinal) { [LevelIdKey] = level });
    }

    private void SendProgression(ProgressionStatus status, int levelIndex)
    {
        if (!SendCustomGameAnalytics)
        {
            return;
        }

        var cohort = TolvaneQuarnCohortManager.Instance?.CurrentCohortName ?? TolvaneQuarnCohortManager.InvalidCohortName;
        Progression?.ProgressionEvent(status, cohort, LevelLabel(levelIndex));
    }
}
