/*
 * Sets CanBeUsed on the leaderboards manager before calling its Setup, so Setup runs with the flag
 * already on; without a manager it does nothing.
 */
using Claywheel.Game.services;

namespace Claywheel.Game.experiments;

/// <summary>Offers the leaderboards.</summary>
public sealed class ABTestLeaderboards : CustomABTestingBehaviourBase
{
    public override void SetupOnStart()
    {
        var leaderboards = TolvaneLeaderboardsManager.Instance;
        if (leaderboards is null)
        {
            return;
        }

        leaderboards.CanBeUsed = true;
        leaderboards.Setup();
    }
}
