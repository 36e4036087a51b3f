using Claywheel.Game.flow;

namespace Claywheel.Game.experiments;

/// <summary>When the tool turns to its danger colour: 0 always, 1 in the tutorial only, anything else never.</summary>
public sealed class ABTestOnboardingSetup : CustomABTestingBehaviourBase
{
    public int OnboardingSetup;

    public override void SetupOnStart()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is null)
        {
            return;
        }

        gameplay.CanUseDangerToolColoringAlways = OnboardingSetup == 0;
        gameplay.CanUseDangerToolColoringTutorialOnly = OnboardingSetup == 1;
    }
}
