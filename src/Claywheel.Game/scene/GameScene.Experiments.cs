using Claywheel.Engine.Scenes;
using Claywheel.Game.experiments;
using Claywheel.Game.obstacles;
using Claywheel.Game.platform;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const string DefaultCohortName = "Default";
    public const string NoObstaclesCohortName = "NoObstacles";

    /// <summary>
    /// The cohorts and what each plays: the cohort manager asks the publisher for the player's cohort as it
    /// wakes, and the testing manager then serves each level the cohort's obstacles.
    /// </summary>
    private static void BuildExperiments(GameObject root, IPublisherCohorts sdk)
    {
        var experiments = new GameObject("Experiments", root.Transform);
        var cohorts = experiments.AddComponent<TolvaneQuarnCohortManager>();
        cohorts.Sdk = sdk;
        cohorts.SpecialCohortNames.AddRange([DefaultCohortName, NoObstaclesCohortName]);

        var testing = experiments.AddComponent<ABTestingManager>();
        var dummy = experiments.AddComponent<DummySetupableBehaviour>();
        testing.DefaultSetupableBehaviour = dummy;
        testing.OverrideGameplaySetupableBehaviour = dummy;
        testing.SetupableDataPerCohortList.Add(new SetupableDataPerCohort { Name = DefaultCohortName });
        testing.SetupableDataPerCohortList.Add(new SetupableDataPerCohort { Name = NoObstaclesCohortName });
    }
}
