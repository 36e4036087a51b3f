using Claywheel.Engine.Scenes;
using Claywheel.Game.experiments;
using Claywheel.Game.obstacles;

namespace Claywheel.Game.scene;

public static partial class GameScene
{
    public const string PaintingCohortName = "Painting";
    public const string BonusLevelsCohortName = "BonusLevels";

    /// <summary>
    /// Two cohorts that play the default obstacles: one paints the pot after every win, the other plays every
    /// fifth level as a carve-from-memory bonus level.
    /// </summary>
    private static void AddPaintingAndBonusCohorts(GameObject experiments, TolvaneQuarnCohortManager cohorts, ABTestingManager testing, GameplaySetupableBehaviour obstacles)
    {
        cohorts.SpecialCohortNames.AddRange([PaintingCohortName, BonusLevelsCohortName]);
        var coloring = experiments.AddComponent<ABTestColoring>();
        var bonus = experiments.AddComponent<ABTestNewBonusLevel>();
        testing.SetupableDataPerCohortList.Add(new SetupableDataPerCohort { Name = PaintingCohortName, SetupableBehaviourList = [obstacles], CustomAbTestingBehaviourList = [coloring] });
        testing.SetupableDataPerCohortList.Add(new SetupableDataPerCohort { Name = BonusLevelsCohortName, SetupableBehaviourList = [obstacles], CustomAbTestingBehaviourList = [bonus] });
    }
}
