using System.Numerics;
using Claywheel.Engine.Maths;

namespace Claywheel.Game.core;

public static class RandomUtilities
{
    /// <summary>A uniform float between <c>v.X</c> and <c>v.Y</c>, both included, in either order, from the shared generator.</summary>
    public static float Rnd(Vector2 v) => GameRandom.Range(v.X, v.Y);
}
