using Claywheel.Engine.Maths;
using Claywheel.Engine.UI;

namespace Claywheel.Game.colour;

/// <summary>A further UI image that blinks with the target cylinder.</summary>
public sealed class ExtraBlinkSetUI
{
    public Gradient Gradient = new();
    public Image? Image;

    /// <summary>Sets the image's colour to the gradient at <paramref name="t"/> (0..1).</summary>
    public void Apply(float t)
    {
        if (Image is not null)
        {
            Image.Color = Gradient.Evaluate(t);
        }
    }
}
