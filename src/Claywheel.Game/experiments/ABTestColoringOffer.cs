using Claywheel.Game.colouring;

namespace Claywheel.Game.experiments;

/// <summary>Painting offered on the won screen: the player may paint the pot or go straight on.</summary>
public sealed class ABTestColoringOffer : CustomABTestingBehaviourBase
{
    public override void SetupOnStart()
    {
        if (ColoringManager.Instance is { } coloring)
        {
            coloring.OfferColoringOnWin = true;
        }
    }
}
