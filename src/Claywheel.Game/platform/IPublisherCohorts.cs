namespace Claywheel.Game.platform;

/// <summary>What the game asks of the publisher's SDK for its A/B tests.</summary>
public interface IPublisherCohorts
{
    /// <summary>The name of the cohort the SDK put this player in; empty when it assigned none.</summary>
    string GetCohortName();

    /// <summary>Opens the SDK's own cohort debug screen.</summary>
    void ShowCohortDebugMenu();
}
