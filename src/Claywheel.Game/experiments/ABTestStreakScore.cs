/*
 * Switches on the streak bonus and the streak display independently, so a missing score manager
 * does not keep the display off, or the reverse.
 */
using Claywheel.Game.flow;
using Claywheel.Game.scoring;

namespace Claywheel.Game.experiments;

/// <summary>The streak bonus and its display.</summary>
public sealed class ABTestStreakScore : CustomABTestingBehaviourBase
{
    public override void SetupOnStart()
    {
        if (ScoreManager.Instance is { } score)
        {
            score.UseStreakBonusScore = true;
        }

        if (GameplayUI.Instance?.StreakScoreUI is { } streak)
        {
            streak.Enabled = true;
        }
    }
}
