using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.colour;

/// <summary>The start colour of a particle effect as one constant colour.</summary>
public static class PSExtensions
{
    public static void SetColor(this ParticleEffect ps, Color c) => ps.StartColor = c;

    public static Color GetColor(this ParticleEffect ps) => ps.StartColor;
}
