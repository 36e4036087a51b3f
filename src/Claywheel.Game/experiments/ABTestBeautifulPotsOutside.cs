using Claywheel.Game.colour;

namespace Claywheel.Game.experiments;

/// <summary>The pattern on the clay being carved as well.</summary>
public sealed class ABTestBeautifulPotsOutside : CustomABTestingBehaviourBase
{
    public override void SetupOnStart()
    {
        var colours = ColorRuntimeManager.Instance;
        if (colours is null)
        {
            return;
        }

        colours.CanUsePatternOnSculptingCylinder = true;
        colours.RefreshCylColor();
    }
}
