using Claywheel.Game.experiments;

namespace Claywheel.Game.obstacles;

/// <summary>What one cohort plays: its obstacle behaviours (none, one or four) and its feature switches.</summary>
public sealed class SetupableDataPerCohort
{
    public string Name = "Empty";

    public List<GameplaySetupableBehaviour> SetupableBehaviourList = [];

    public List<CustomABTestingBehaviourBase> CustomAbTestingBehaviourList = [];
}
