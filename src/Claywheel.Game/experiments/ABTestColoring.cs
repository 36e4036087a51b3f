using Claywheel.Engine.Maths;
using Claywheel.Game.colour;
using Claywheel.Game.colouring;

namespace Claywheel.Game.experiments;

/// <summary>Paint the pot after every win; the target pot shows in white, as painting cohorts see it.</summary>
public sealed class ABTestColoring : CustomABTestingBehaviourBase
{
    public override void SetupOnStart()
    {
        var coloring = ColoringManager.Instance;
        if (coloring is not null)
        {
            coloring.UseColoringOnWinStateEnter = true;
        }

        var colours = ColorRuntimeManager.Instance;
        if (colours is not null)
        {
            colours.IsOverrideReferenceBlinkColor = true;
            colours.OverrideReferenceBlinkColor = Color.White;
            colours.RefreshReferenceCylinderColor();
        }
    }
}
