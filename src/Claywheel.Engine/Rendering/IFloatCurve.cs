namespace Claywheel.Engine.Rendering;

/// <summary>A float function of a normalised time; what a line's width curve or a particle's size over life reads.</summary>
public interface IFloatCurve
{
    float Evaluate(float time);
}
