using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Game.core;

namespace Claywheel.Game.clay;

/// <summary>
/// One set of random target-curve settings: how many middle keys, how far they may move from their even
/// spacing, and the radius ranges of a narrow and a wide key. Curve time is the height fraction (0 bottom,
/// 1 top) and the value the radius, in clay mesh units.
/// </summary>
public sealed class CurveGenerationParameters
{
    public int MinMiddlePointCount = 1;

    public int MaxMiddlePointCount = 1;

    /// <summary>Declared setting; no operation reads it.</summary>
    public float FlatTangentChance;

    /// <summary>How far a middle key moves from its slot centre, as a fraction of half a slot (drawn in this range).</summary>
    public Vector2 TimeRange = new(0.75f, 0.75f);

    /// <summary>Radius range of a narrow key.</summary>
    public Vector2 MinimumValueRange = new(0.2f, 0.4f);

    /// <summary>Radius range of a wide key.</summary>
    public Vector2 MaximumValueRange = new(0.8f, 0.9f);

    /// <summary>A random curve with this set's own middle-key counts.</summary>
    public Curve GenerateCurve() => GenerateCurve(MinMiddlePointCount, MaxMiddlePointCount);

    /// <summary>
    /// A random curve from the shared generator with between <paramref name="min"/> and <paramref name="max"/>
    /// middle keys (both included) between a key at the bottom and one at the top; every key is narrow or wide
    /// with equal chance. The draws come in a fixed order, so a seeded generator always gives the same curve.
    /// </summary>
    public Curve GenerateCurve(int min, int max)
    {
        var k = GameRandom.Range(min, max + 1);
        if (k < 0)
        {
            k = 0;
        }

        var times = new float[k + 2];
        var values = new float[k + 2];
        times[0] = 0;
        values[0] = DrawValue();

        var a = 0.5f / (k + 1);
        for (var i = 1; i <= k; i++)
        {
            var sign = GameRandom.Value < 0.5f ? -1f : 1f;
            var j = RandomUtilities.Rnd(TimeRange);
            times[i] = (a * 2 * i) + (a * sign * j);
            values[i] = DrawValue();
        }

        times[k + 1] = 1;
        values[k + 1] = DrawValue();

        // Only the times are sorted: a key that jittered past its neighbour takes the neighbour's value slot.
        Array.Sort(times);
        var curve = new Curve();
        for (var i = 0; i < k + 2; i++)
        {
            curve.AddKey(times[i], values[i]);
        }

        return curve;
    }

    private float DrawValue()
    {
        var range = GameRandom.Value < 0.5f ? MinimumValueRange : MaximumValueRange;
        return RandomUtilities.Rnd(range);
    }
}
