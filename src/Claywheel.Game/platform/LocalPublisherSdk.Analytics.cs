/*
 * Turns analytics calls into stored events with JSON details. The publisher half also raises the
 * counters that interstitial pacing uses, while the progression class writes to a store of its
 * own.
 */
using System.Text.Json;

namespace Claywheel.Game.platform;

/// <summary>The stand-in's analytics: each call goes to the event store; finished games also feed the ad pacing.</summary>
public sealed partial class LocalPublisherSdk : IPublisherAnalytics
{
    public const string AnalyticsChannel = "sdk";

    public void GameStarted() => Record(AnalyticsChannel, "game_started", string.Empty);

    /// <summary>
    /// Each game raises the total and exactly one of the other two: win, loss, win adds 3, 2 won
    /// and 1 over. Counting comes first, so it stands even if recording throws.
    /// </summary>
    public void GameFinished(bool levelCompleted, int score)
    {
        _gamesSinceInterstitial++;
        if (levelCompleted)
        {
            _gamesWonSinceInterstitial++;
        }
        else
        {
            _gamesOverSinceInterstitial++;
        }

        Record(AnalyticsChannel, "game_finished", Json(("level_completed", levelCompleted), ("score", score)));
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        Record(AnalyticsChannel, eventName, JsonSerializer.Serialize(parameters));
}

/// <summary>The progression-event service's stand-in: every event goes to the event store.</summary>
public sealed class LocalProgressionAnalytics(LocalServiceStore? store) : IProgressionAnalytics
{
    public const string Channel = "progression";

    /// <summary>
    /// While this is null, events are dropped silently and nothing is serialized.
    /// </summary>
    public LocalServiceStore? Store { get; set; } = store;

    /// <summary>
    /// The enum member's name becomes the event name, so renaming one changes what is stored.
    /// </summary>
    public void ProgressionEvent(ProgressionStatus status, string firstLabel, string secondLabel) =>
        Store?.RecordEvent(Channel, status.ToString(), JsonSerializer.Serialize(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["first"] = firstLabel,
            ["second"] = secondLabel,
        }));
}
