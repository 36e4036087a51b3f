using Claywheel.Engine.Maths;
using Claywheel.Engine.UI;
using Claywheel.Game.colour;

namespace Claywheel.Game.experiments;

/// <summary>A screen image that flashes with the guide when a star is lost.</summary>
public sealed class ABTestScreenFlash : CustomABTestingBehaviourBase
{
    public Image? ScreenFlashImage;
    public Gradient ScreenFlashGradient = new();

    public override void SetupOnStart()
    {
        if (ScreenFlashImage is not null)
        {
            ColorRuntimeManager.Instance?.AddExtraBlinkSet(ScreenFlashImage, ScreenFlashGradient);
        }
    }
}
