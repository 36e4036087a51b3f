using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>A colour function of a normalised time (0..1); what a line's or a particle's colour gradient reads.</summary>
public interface IColorGradient
{
    Color Evaluate(float time);
}
