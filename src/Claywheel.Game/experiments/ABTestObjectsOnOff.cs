/*
 * Activates one list of objects and then deactivates the other; the order matters for an object in
 * both lists, which ends up switched off.
 */
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.experiments;

/// <summary>Switches some objects on and others off.</summary>
public sealed class ABTestObjectsOnOff : CustomABTestingBehaviourBase
{
    public List<GameObject> ObjectsToActivate = [];
    public List<GameObject> ObjectsToDeactivate = [];

    public override void SetupOnStart()
    {
        foreach (var on in ObjectsToActivate)
        {
            on.SetActive(true);
        }

        foreach (var off in ObjectsToDeactivate)
        {
            off.SetActive(false);
        }
    }
}
