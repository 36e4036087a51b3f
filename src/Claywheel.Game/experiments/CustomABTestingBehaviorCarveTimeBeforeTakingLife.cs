using Claywheel.Game.flow;

namespace Claywheel.Game.experiments;

/// <summary>How long a too-deep cut may last before it costs a star.</summary>
public sealed class CustomABTestingBehaviorCarveTimeBeforeTakingLife : CustomABTestingBehaviourBase
{
    public float AllowedCarveTime = 1f;

    public override void SetupOnStart()
    {
        var gameplay = GameplayManager.Instance;
        if (gameplay is not null)
        {
            gameplay.AllowedCarveTimeWithoutTakingLife = AllowedCarveTime;
        }
    }
}
