/*
 * Copies its level limit into the gameplay manager once, at set-up; being a plain number, a later
 * change here does not reach the manager.
 */
using Claywheel.Game.flow;

namespace Claywheel.Game.experiments;

/// <summary>The first levels cannot be lost.</summary>
public sealed class ABTestLevelIndexPreventGameOver : CustomABTestingBehaviourBase
{
    public int MaxLevelIndexToPreventGameOver = 2;

    public override void SetupOnStart()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            gameplay.MaxLevelIndexToPreventGameOver = MaxLevelIndexToPreventGameOver;
        }
    }
}
