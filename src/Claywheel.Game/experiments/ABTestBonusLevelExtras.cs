/*
 * Appends its listed objects to the gameplay manager's bonus-level list; with no manager nothing
 * happens, and a repeated call would append them again.
 */
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;

namespace Claywheel.Game.experiments;

/// <summary>Extra objects shown on bonus levels only.</summary>
public sealed class ABTestBonusLevelExtras : CustomABTestingBehaviourBase
{
    public List<GameObject> ObjectsToAddToBonusLevelList = [];

    public override void SetupOnStart() => GameplayManager.Instance?.BonusLevelObjects.AddRange(ObjectsToAddToBonusLevelList);
}
