using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.colour;

/// <summary>A further material that blinks with the target cylinder.</summary>
public sealed class ExtraBlinkSet
{
    public Gradient Gradient = new();
    public Material? Material;

    /// <summary>Sets the material's main colour to the gradient at <paramref name="t"/> (0..1).</summary>
    public void Apply(float t)
    {
        if (Material is not null)
        {
            Material.Color = Gradient.Evaluate(t);
        }
    }
}
