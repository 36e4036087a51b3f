namespace Claywheel.Game.platform;

/// <summary>The publisher SDK's analytics: game start and finish notifications and named events.</summary>
public interface IPublisherAnalytics
{
    void GameStarted();

    void GameFinished(bool levelCompleted, int score);

    void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters);
}
