using System.Text.Json;

namespace Claywheel.Game.platform;

/// <summary>
/// The stand-in's analytics: each call goes to the event store unless the player refused analytics. Finished
/// games also feed the ad pacing, and, where the player allows personalised ads, the choice of the next house ad.
/// </summary>
public sealed partial class LocalPublisherSdk : IPublisherAnalytics
{
    public const string AnalyticsChannel = "sdk";

    public void GameStarted() => RecordAnalytics("game_started", string.Empty);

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

        // Kept in memory only, and only with the player's yes to personalised ads.
        _lastGame = MayPersonaliseAds ? (levelCompleted ? LastGame.Won : LastGame.Lost) : LastGame.Unknown;
        RecordAnalytics("game_finished", Json(("level_completed", levelCompleted), ("score", score)));
    }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        RecordAnalytics(eventName, JsonSerializer.Serialize(parameters));

    private void RecordAnalytics(string name, string data)
    {
        if (IsAnalyticsAllowed)
        {
            Record(AnalyticsChannel, name, data);
        }
    }
}

/// <summary>
/// The progression-event service's stand-in: every event goes to the event store, unless
/// <see cref="IsRecordingAllowed"/> (the publisher's analytics consent, in the scene) says no.
/// </summary>
public sealed class LocalProgressionAnalytics(LocalServiceStore? store) : IProgressionAnalytics
{
    public const string Channel = "progression";

    public LocalServiceStore? Store { get; set; } = store;

    public Func<bool> IsRecordingAllowed { get; set; } = static () => true;

    public void ProgressionEvent(ProgressionStatus status, string firstLabel, string secondLabel)
    {
        if (!IsRecordingAllowed())
        {
            return;
        }

        Store?.RecordEvent(Channel, status.ToString(), JsonSerializer.Serialize(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["first"] = firstLabel,
            ["second"] = secondLabel,
        }));
    }
}
