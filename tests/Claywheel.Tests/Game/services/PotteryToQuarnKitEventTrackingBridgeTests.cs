/*
 * Checks how gameplay and rewarded-video events become analytics calls. Build wires a bridge to a
 * gameplay manager, an ads manager and a cohort manager, and hands it one Recorder as both SDK and
 * progression service. The tests then raise the managers' events, or call the bridge's handlers
 * directly, and compare the recorded text in order. A last test starts two other bridges and looks
 * at what they log.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.experiments;
using Claywheel.Game.flow;
using Claywheel.Game.platform;
using Claywheel.Game.scoring;
using Claywheel.Game.services;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.services;

public sealed class PotteryToQuarnKitEventTrackingBridgeTests : SceneTest
{
    private sealed class Recorder : IPublisherAnalytics, IProgressionAnalytics
    {
        /// <summary>
        /// Both interfaces write to this one list, so the order between SDK calls and progression
        /// calls is checked as well as their content.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void GameStarted() => Calls.Add("started");

        public void GameFinished(bool levelCompleted, int score) => Calls.Add($"finished({levelCompleted},{score})");

        /// <summary>
        /// Flattens the parameters to key=value pairs joined by commas, so an event with one
        /// parameter reads Fail(Level_id=5).
        /// </summary>
        public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
            Calls.Add($"{eventName}({string.Join(",", parameters.Select(p => p.Key + "=" + p.Value))})");

        public void ProgressionEvent(ProgressionStatus status, string firstLabel, string secondLabel) =>
            Calls.Add($"progression({status},{firstLabel},{secondLabel})");
    }

    private readonly Recorder _recorder = new();
    private GameplayManager _gameplay = null!;
    private TolvaneQuarnAdsManager _ads = null!;
    private PotteryToQuarnKitEventTrackingBridge _bridge = null!;

    private void Build(string cohortName = "B")
    {
        // The object stays inactive while components are added and references set. Activating it
        // earlier could start the bridge without its recorder or the cohorts without their SDK.
        var go = NewObject("Managers", active: false);
        _gameplay = go.AddComponent<GameplayManager>();
        go.AddComponent<ScoreManager>();
        var cohorts = go.AddComponent<TolvaneQuarnCohortManager>();
        cohorts.SpecialCohortNames.AddRange(["A", "B"]);
        var sdk = go.AddComponent<LocalPublisherSdk>();
        sdk.CohortName = cohortName;
        cohorts.Sdk = sdk;
        _ads = go.AddComponent<TolvaneQuarnAdsManager>();
        _bridge = go.AddComponent<PotteryToQuarnKitEventTrackingBridge>();
        _bridge.Sdk = _recorder;
        _bridge.Progression = _recorder;
        go.SetActive(true);
        // One frame lets the components start, after which the bridge reacts to the events the
        // tests raise.
        Host.Step();
    }

    /// <summary>
    /// The custom event numbers levels from 1, so index 4 is sent as 5, while the progression label
    /// keeps the index itself, padded to five digits as 00004.
    /// </summary>
    [Fact]
    public void Losing_level_index_4_with_120_points_sends_the_finish_the_fail_event_and_the_progression_fail_in_order()
    {
        Build();
        _gameplay.CurrentLevelIndex = 4;
        ScoreManager.Instance!.CurrentScore = 120;

        _gameplay.OnGameOver.Invoke(4);

        Assert.Equal(["finished(False,120)", "Fail(Level_id=5)", "progression(Fail,B,00004)"], _recorder.Calls);
    }

    [Fact]
    public void Start_and_win_send_their_calls_and_without_the_switch_only_the_SDK_hears_of_them()
    {
        Build();
        _gameplay.CurrentLevelIndex = 41;
        _gameplay.OnGameStart.Invoke(41);
        _gameplay.OnGameWon.Invoke(41);
        // A session start adds nothing to the list: the six expected calls are three for the start
        // and three for the win.
        _gameplay.OnSessionStart.Invoke();
        Assert.Equal(["started", "Start(Level_id=42)", "progression(Start,B,00041)", "finished(True,0)", "Complete(Level_id=42)", "progression(Complete,B,00041)"], _recorder.Calls);

        _recorder.Calls.Clear();
        // The switch silences only the progression call; the finish and the Fail event still reach
        // the SDK.
        _bridge.SendCustomGameAnalytics = false;
        _gameplay.OnGameOver.Invoke(41);
        Assert.Equal(["finished(False,0)", "Fail(Level_id=42)"], _recorder.Calls);
    }

    [Fact]
    public void An_unknown_cohort_index_labels_progression_with_the_invalid_name()
    {
        Build(cohortName: string.Empty);
        // Index 7 has no cohort name to go with it. The label must then be the invalid name, and
        // the event is still sent.
        TolvaneQuarnCohortManager.Instance!.OverrideSavedCohortIndexValue = 7;
        _gameplay.CurrentLevelIndex = 0;
        _gameplay.OnGameStart.Invoke(0);
        Assert.Equal("progression(Start,InvalidCohortName,00000)", _recorder.Calls[^1]);
    }

    [Theory]
    [InlineData(VideoIntentType.NoRings, false, "RV_remove_ring_clicked", "RV_remove_ring_cancelled")]
    [InlineData(VideoIntentType.NoRings, true, "RV_remove_ring_clicked", "RV_remove_ring_viewed")]
    [InlineData(VideoIntentType.OldGameOverSkip, true, "RV_revive_clicked", "RV_revive_viewed")]
    [InlineData(VideoIntentType.GameOverForceNext, false, "RV_skip_clicked", "RV_skip_cancelled")]
    [InlineData(VideoIntentType.GameWonDoubleCoins, true, "RV_double_coins_clicked", "RV_double_coins_viewed")]
    public void Rewarded_videos_send_the_request_then_the_outcome_named_by_their_intent(VideoIntentType intent, bool watched, string clicked, string outcome)
    {
        Build();
        _gameplay.CurrentLevelIndex = 2;
        // The completion callback carries only whether the video was watched, so the intent has to
        // be set first; it decides which outcome name is sent.
        _ads.SetNextVideoIntent(intent);
        _ads.OnShowingRewardVideo.Invoke(intent);
        _ads.OnRewardVideoCompletedCallback(watched);

        Assert.Equal([$"{clicked}(Level_id=3)", $"{outcome}(Level_id=3)"], _recorder.Calls);
    }

    [Fact]
    public void An_intent_outside_the_four_sends_nothing_and_is_reported_with_its_number()
    {
        Build();
        // The handlers are called directly with a number the enum does not define. Such a value
        // prints as its number, which is how the 9 gets into the messages.
        _bridge.OnShowingRewardVideo((VideoIntentType)9);
        _bridge.OnRewardVideoCompletedEvent(true, (VideoIntentType)9);

        Assert.Empty(_recorder.Calls);
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Tov - OnShowingRewardVideo - Undefined Video Intent Type 9"));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error, "Tov - OnRewardVideoCompletedEvent - Undefined Video Intent Type 9"));
    }

    /// <summary>
    /// A null error means the bridge must start in silence. The selfStart value is used only for
    /// the GA bridge; the FB case ignores it.
    /// </summary>
    [Theory]
    [InlineData(typeof(PotteryToGAEventTrackingBridge), true, PotteryToGAEventTrackingBridge.NotAddedMessage)]
    [InlineData(typeof(PotteryToGAEventTrackingBridge), false, null)]
    [InlineData(typeof(PotteryToFBEventTrackingBridge), false, PotteryToFBEventTrackingBridge.NotAddedMessage)]
    public void The_bridges_to_services_absent_from_this_build_say_so_when_they_start(Type bridge, bool selfStart, string? error)
    {
        // Inactive at first, so that ShouldSelfStart is set before the bridge starts and reads it.
        var go = NewObject("Bridge", active: false);
        if (bridge == typeof(PotteryToGAEventTrackingBridge))
        {
            go.AddComponent<PotteryToGAEventTrackingBridge>().ShouldSelfStart = selfStart;
        }
        else
        {
            go.AddComponent<PotteryToFBEventTrackingBridge>();
        }

        go.SetActive(true);
        Host.Step();

        // All errors are counted first, so the silent case allows none and the others exactly one;
        // the text is compared after that.
        Assert.Equal(error is null ? 0 : 1, LogCapture.Count(LogLevel.Error));
        if (error is not null)
        {
            Assert.Equal(1, LogCapture.Count(LogLevel.Error, error));
        }
    }
}
