using Claywheel.Engine.Maths;
using Claywheel.Game.colour;

namespace Claywheel.Game.experiments;

/// <summary>Patterned pots, and a reference pot that shows in white instead of the warning colour.</summary>
public sealed class ABTestBeautifulPots : CustomABTestingBehaviourBase
{
    public override void SetupOnStart()
    {
        var colours = ColorRuntimeManager.Instance;
        if (colours is null)
        {
            return;
        }

        colours.CanUsePattern = true;
        colours.IsOverrideReferenceBlinkColor = true;
        colours.OverrideReferenceBlinkColor = Color.White;
        colours.RefreshReferenceCylinderColor();
    }
}
