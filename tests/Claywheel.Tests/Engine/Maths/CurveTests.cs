/*
 * Tests a curve of keyframes joined by cubic Hermite segments. Keys given as Keyframe values keep
 * the tangents they carry, while keys added as a time and a value get automatic tangents that are
 * worked out again when a neighbour is added or removed. The tests check evaluation against sums
 * done by hand, then editing, then the rule that automatic tangents never carry a segment beyond
 * its two end values. Times lists a curve's key times, and AssertMonotoneBetweenKeys samples each
 * segment for that rule.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Maths;

public sealed class CurveTests : SceneTest
{
    private const float Eps = 1e-5f;

    // Hermite basis at u: h00 = 2u^3 - 3u^2 + 1, h10 = u^3 - 2u^2 + u, h01 = -2u^3 + 3u^2, h11 = u^3 - u^2;
    // value = h00 v0 + h10 dt m0 + h01 v1 + h11 dt m1.
    //   u = 0.5:  h00 = 0.5,     h10 = 0.125,    h01 = 0.5,     h11 = -0.125
    //   u = 0.25: h00 = 0.84375, h10 = 0.140625, h01 = 0.15625, h11 = -0.046875
    [Theory]
    // Flat keys (0,0) to (1,1): u = 0.5 gives h01 = 0.5; u = 0.25 gives h01 = 0.15625.
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.25f, 0.15625f)]
    // (0,0) out 2 to (2,1) in 0, dt = 2: at t = 1, 0.125 * 2 * 2 + 0.5 * 1 = 1.
    [InlineData(0f, 0f, 2f, 2f, 1f, 0f, 1f, 1f)]
    // Same keys at t = 0.5 (u = 0.25): 0.140625 * 2 * 2 + 0.15625 * 1 = 0.5625 + 0.15625 = 0.71875.
    [InlineData(0f, 0f, 2f, 2f, 1f, 0f, 0.5f, 0.71875f)]
    // (1,2) out -1 to (3,0) in 1, dt = 2, t = 2: 0.5 * 2 + 0.125 * 2 * -1 + 0 + -0.125 * 2 * 1 = 1 - 0.25 - 0.25 = 0.5.
    [InlineData(1f, 2f, -1f, 3f, 0f, 1f, 2f, 0.5f)]
    // Tangents equal to the secant make a straight line: (0,0) to (4,2) slope 0.5, t = 1 gives 0.5.
    [InlineData(0f, 0f, 0.5f, 4f, 2f, 0.5f, 1f, 0.5f)]
    public void Evaluate_MatchesHandComputedHermite(float t0, float v0, float out0, float t1, float v1, float in1, float at, float expected)
    {
        // A Keyframe takes time, value, in tangent, out tangent. The first key's in tangent and
        // the last key's out tangent face away from the segment and play no part, so they are 0.
        var curve = new Curve(new Keyframe(t0, v0, 0f, out0), new Keyframe(t1, v1, in1, 0f));

        Assert.Equal(expected, curve.Evaluate(at), Eps);
    }

    [Fact]
    public void Evaluate_PicksTheSegmentAroundTheTime()
    {
        // Flat keys (0,0) (1,1) (2,0) (3,5): a flat-tangent segment is h01 of the way from one value to the next.
        var curve = new Curve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0), new Keyframe(3, 5));

        Assert.Equal(0.5f, curve.Evaluate(0.5f), Eps);
        Assert.Equal(1f, curve.Evaluate(1f), Eps);
        Assert.Equal(0.5f, curve.Evaluate(1.5f), Eps);

        // From (2,0) to (3,5) at u = 0.25: h01 * 5 = 0.15625 * 5 = 0.78125.
        Assert.Equal(0.78125f, curve.Evaluate(2.25f), Eps);
        Assert.Equal(5f, curve.Evaluate(3f), Eps);
    }

    [Theory]
    [InlineData(-10f, 2f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1.5f, 6f)]
    [InlineData(100f, 6f)]
    [InlineData(float.NegativeInfinity, 2f)]
    [InlineData(float.PositiveInfinity, 6f)]
    [InlineData(float.NaN, 2f)]
    public void Evaluate_HoldsTheEndValuesOutsideTheKeys(float at, float expected)
    {
        // Steep end tangents: extrapolating them would leave the end values at once.
        var curve = new Curve(new Keyframe(0.5f, 2f, 10f, 10f), new Keyframe(1.5f, 6f, -10f, -10f));

        // Compared without a tolerance, because the end value is returned as it stands. A time
        // that is not a number gives the first key's value.
        Assert.Equal(expected, curve.Evaluate(at));
    }

    [Fact]
    public void Evaluate_EmptyIsZeroAndOneKeyIsItsValue()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.3f));

        var one = new Curve();
        one.AddKey(0.4f, 7f);
        Assert.Equal(7f, one.Evaluate(-1f));
        Assert.Equal(7f, one.Evaluate(0.4f));
        Assert.Equal(7f, one.Evaluate(3f));
    }

    [Fact]
    public void Evaluate_InfiniteTangentHoldsTheValueAsAStep()
    {
        var curve = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 2));

        // However close the time comes to the next key, the value stays at 1; it jumps to 2 at the
        // key's own time.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(2f, curve.Evaluate(1f));
    }

    [Fact]
    public void AddKey_InsertsInTimeOrderAndRefusesATakenTime()
    {
        var curve = new Curve();

        // The result is the index where the key landed, not the count: the key at time 0 goes in
        // before the one at 1 and also gets 0.
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(2, curve.AddKey(2f, 20f));
        Assert.Equal(1, curve.AddKey(0.5f, 5f));
        // A taken time gives -1 and leaves the old key as it was, so the curve still gives 10 at
        // time 1 below. A time that is not a number cannot be ordered and is refused too.
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(-1, curve.AddKey(new Keyframe(0.5f, 99f)));
        Assert.Equal(-1, curve.AddKey(float.NaN, 1f));

        Assert.Equal([0f, 0.5f, 1f, 2f], Times(curve));
        Assert.Equal(10f, curve.Evaluate(1f));
        Assert.Equal(4, curve.Length);
    }

    [Fact]
    public void AddKey_TwoKeysMakeAStraightLine()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(2f, 4f);

        // Both tangents equal the slope between the keys, (4 - 0) / (2 - 0) = 2, and a Hermite
        // segment with such tangents is straight.
        Assert.Equal(2f, curve[0].OutTangent);
        Assert.Equal(2f, curve[1].InTangent);
        Assert.Equal(0.5f, curve.Evaluate(0.25f), Eps);
        Assert.Equal(3f, curve.Evaluate(1.5f), Eps);
    }

    [Fact]
    public void AddKey_MonotoneMiddleKeyGetsTheCatmullRomSlope()
    {
        // Keys (0,0) (1,1) (3,4): middle slope = (4 - 0) / (3 - 0) = 4/3, within 3 x min(1, 1.5) = 3.
        // Ends: 1 and 1.5. At t = 0.5: 0.125 * 1 * 1 + 0.5 * 1 + -0.125 * 1 * 4/3 = 0.625 - 1/6 = 0.458333.
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(3f, 4f);
        // The middle key goes in last, so the ends must drop the slope of 4/3 they had with each
        // other and take 1 and 1.5 instead.
        curve.AddKey(1f, 1f);

        Assert.Equal(4f / 3f, curve[1].InTangent, Eps);
        Assert.Equal(curve[1].InTangent, curve[1].OutTangent);
        Assert.Equal(1f, curve[0].OutTangent, Eps);
        Assert.Equal(1.5f, curve[2].InTangent, Eps);
        Assert.Equal(0.4583333f, curve.Evaluate(0.5f), Eps);
    }

    [Fact]
    public void AddKey_UnevenMonotoneKeysDoNotOvershoot()
    {
        // A plain Catmull-Rom slope here would be 1.01 at the middle key; over the long segment that rises far
        // above the last key's 1.01 and comes back down.
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(0.1f, 1f);
        curve.AddKey(1f, 1.01f);

        // The slopes on either side are 1 / 0.1 = 10 and 0.01 / 0.9 = 0.0111. Three times the
        // smaller one is 0.0333, which caps the middle tangent far below 1.01 but leaves it above
        // 0.
        Assert.True(curve[1].OutTangent > 0, "the middle tangent keeps the curve's rising direction");
        AssertMonotoneBetweenKeys(curve);
    }

    [Fact]
    public void AddKey_PeakAndDipKeysAreFlat()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0.3f);
        curve.AddKey(0.25f, 0.9f);
        curve.AddKey(0.5f, 0.2f);
        curve.AddKey(1f, 0.85f);

        // The slopes before and after these keys have opposite signs; any tangent but 0 would
        // carry the curve past the key's value on one side.
        Assert.Equal(0f, curve[1].OutTangent);
        Assert.Equal(0f, curve[2].OutTangent);
        AssertMonotoneBetweenKeys(curve);
    }

    [Fact]
    public void AddKey_RandomProfilesStayBetweenTheirKeysAndDoNotDependOnInsertionOrder()
    {
        // A fixed seed gives the same 200 profiles on each run, so a failure can be repeated.
        GameRandom.InitState(1234);
        for (var n = 0; n < 200; n++)
        {
            var count = GameRandom.Range(2, 9);
            var times = new float[count];
            var values = new float[count];
            for (var i = 0; i < count; i++)
            {
                // Steps of at least 0.01 keep the times strictly rising, so AddKey refuses none of
                // them.
                times[i] = i == 0 ? 0f : times[i - 1] + GameRandom.Range(0.01f, 0.5f);
                values[i] = GameRandom.Range(0.2f, 0.9f);
            }

            var forward = new Curve();
            var backward = new Curve();
            for (var i = 0; i < count; i++)
            {
                forward.AddKey(times[i], values[i]);
                backward.AddKey(times[count - 1 - i], values[count - 1 - i]);
            }

            AssertMonotoneBetweenKeys(forward);
            // Compared key by key without a tolerance: the tangents must depend on the final
            // neighbours alone, not on the order in which they arrived.
            Assert.Equal(forward.Keys, backward.Keys);
        }
    }

    [Fact]
    public void AddKey_KeyframeKeepsItsTangentsWhileAutomaticNeighboursFollow()
    {
        var curve = new Curve();
        curve.AddKey(new Keyframe(0f, 0f, 5f, 5f));
        curve.AddKey(2f, 0f);
        curve.AddKey(1f, 1f);

        Assert.Equal(5f, curve[0].OutTangent);

        // The automatic last key first pointed at (0,0), now at the peak (1,1): slope -1.
        Assert.Equal(-1f, curve[2].InTangent, Eps);
        // The middle key is a peak between two zeros, so its automatic tangent is flat, even
        // though its left neighbour has fixed tangents.
        Assert.Equal(0f, curve[1].InTangent);
    }

    [Fact]
    public void RemoveKey_UpdatesAutomaticNeighbours()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 1f);
        curve.AddKey(2f, 0f);

        Assert.True(curve.RemoveKey(1));
        // With the peak gone the ends join in a flat line at 0. Had they kept their old tangents
        // of 1 and -1, the value here would be 0.125 x 2 x 1 + 0.125 x 2 x 1 = 0.5.
        Assert.Equal(0f, curve.Evaluate(1f), Eps);
        // An index outside the keys changes nothing, returns false and logs one error.
        Assert.False(curve.RemoveKey(5));
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void MoveKey_ResortsAndRefusesATakenTime()
    {
        var curve = new Curve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 2));

        // The result is the key's new index: moved from time 0 to time 3 it passes the other two
        // and becomes number 2.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 3)));
        Assert.Equal([1f, 2f, 3f], Times(curve));

        var before = curve.Keys;
        // Time 2 belongs to another key, so the move is refused as a whole and the moved key keeps
        // its old time and value.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2, 9)));
        Assert.Equal(before, curve.Keys);

        Assert.Equal(-1, curve.MoveKey(7, new Keyframe(5, 5)));
        Assert.Equal(before, curve.Keys);
    }

    [Fact]
    public void KeysAndClone_AreCopies()
    {
        var curve = new Curve();
        curve.AddKey(0f, 1f);
        curve.AddKey(1f, 2f);

        var keys = curve.Keys;
        // Keys hands out a fresh array, so changing an element does not touch the curve; an edit
        // has to go through MoveKey or the setter.
        keys[0].Value = 50f;
        Assert.Equal(1f, curve[0].Value);

        var clone = curve.Clone();
        clone.AddKey(0.5f, 9f);
        Assert.Equal(2, curve.Length);
        Assert.Equal(3, clone.Length);

        // The clone's keys are still automatic: the new middle peak pulled both ends towards it.
        Assert.Equal(16f, clone[0].OutTangent, Eps);
        // The clone's first slope is (9 - 1) / 0.5 = 16, while the original keeps (2 - 1) / 1 = 1.
        Assert.Equal(1f, curve[0].OutTangent, Eps);
    }

    [Fact]
    public void KeysSetter_SortsAndDropsTakenTimes()
    {
        var curve = new Curve { Keys = [new Keyframe(2, 2), new Keyframe(0, 0), new Keyframe(2, 7)] };

        Assert.Equal([0f, 2f], Times(curve));
        // Of two keys at the same time the first in the list wins, so the value is 2 and not 7,
        // and the dropped key leaves one warning.
        Assert.Equal(2f, curve[1].Value);
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Evaluate_AllocatesNothing()
    {
        var curve = new Curve();
        for (var i = 0; i < 12; i++)
        {
            curve.AddKey(i, i % 3);
        }

        // This first call lies outside the measurement, so one-time costs are not counted. The sum
        // uses the results and is checked at the end.
        var sum = curve.Evaluate(0.5f);
        Assert.Equal(0, Allocations.Quietest(i => sum += curve.Evaluate(i * 0.0013f), 10_000));
        Assert.True(float.IsFinite(sum));
    }

    private static float[] Times(Curve curve)
    {
        var times = new float[curve.Length];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = curve[i].Time;
        }

        return times;
    }

    /// <summary>Every segment runs from its first key's value to its second's without leaving that span.</summary>
    private static void AssertMonotoneBetweenKeys(Curve curve)
    {
        // A curve with fewer than two keys has no segment, so nothing is checked for it.
        for (var k = 0; k + 1 < curve.Length; k++)
        {
            var a = curve[k];
            var b = curve[k + 1];
            var lo = MathF.Min(a.Value, b.Value) - 1e-5f;
            var hi = MathF.Max(a.Value, b.Value) + 1e-5f;
            // Gives the direction the segment should run in. For equal values it is 0, which makes
            // the direction check pass by itself and leaves the range check to hold the curve
            // flat.
            var sign = MathF.Sign(b.Value - a.Value);
            var previous = a.Value;
            for (var s = 1; s <= 64; s++)
            {
                // Step 64 falls on the second key, so the far end of the segment is checked as
                // well.
                var v = curve.Evaluate(a.Time + ((b.Time - a.Time) * s / 64f));
                Assert.InRange(v, lo, hi);
                // Multiplying by the sign lets one test serve rising and falling segments; the
                // small slack allows for rounding.
                Assert.True((v - previous) * sign >= -1e-5f, $"segment {k} turns back at step {s}");
                previous = v;
            }
        }
    }
}
