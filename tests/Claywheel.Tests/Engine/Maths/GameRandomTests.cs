/*
 * Checks that GameRandom repeats its draws for a given seed or saved state and that its ranges
 * keep to their ends. The generator's state is static and every draw moves it on, so each test
 * sets a seed or a state before the draws it judges. Draw mixes the three kinds of draw for the
 * sequence tests, while the two fixed states force the next Value to an exact end of its range.
 */
using Claywheel.Engine.Maths;

namespace Claywheel.Tests.Engine.Maths;

public sealed class GameRandomTests
{
    // The next draw is s3 ^ (s3 >> 19) ^ t ^ (t >> 8) with t from s0; with s0 = 0 it is s3 ^ (s3 >> 19), so
    // s3 = 0x7FFFF0 gives 0x7FFFFF (Value exactly 1) and s3 = 0 gives 0 (Value exactly 0).
    private static readonly RandomState NextValueIsOne = new(0, 1, 2, 0x7FFFF0);
    private static readonly RandomState NextValueIsZero = new(0, 1, 2, 0);

    /// <summary>
    /// Cycles through Value, the int Range and the float Range by index, so a compared sequence
    /// covers all three; index 4, for instance, is an int draw because 4 % 3 is 1.
    /// </summary>
    private static float[] Draw(int n)
    {
        var draws = new float[n];
        for (var i = 0; i < n; i++)
        {
            draws[i] = i % 3 == 0 ? GameRandom.Value : i % 3 == 1 ? GameRandom.Range(-50, 50) : GameRandom.Range(0.2f, 0.9f);
        }

        return draws;
    }

    [Fact]
    public void SameSeed_GivesTheSameSequence()
    {
        GameRandom.InitState(42);
        var first = Draw(100);
        GameRandom.InitState(42);
        var second = Draw(100);
        GameRandom.InitState(43);
        var other = Draw(100);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void RestoringTheState_RepeatsTheDraws()
    {
        GameRandom.InitState(7);
        Draw(13);
        var saved = GameRandom.State;
        var first = Draw(50);

        // Reseeding and drawing moves the state well away from the saved one, so the final
        // comparison passes only if the assignment really restores it.
        GameRandom.InitState(999);
        Draw(5);
        GameRandom.State = saved;

        Assert.Equal(first, Draw(50));
    }

    [Fact]
    public void AllZeroState_IsNotLetIn()
    {
        GameRandom.State = new RandomState(0, 0, 0, 0);

        // Shifts and exclusive-ors of zeros give only zeros, so an all-zero state could never
        // leave itself.
        Assert.NotEqual(new RandomState(0, 0, 0, 0), GameRandom.State);
        Assert.Contains(Draw(30), v => v != 0f);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-3, 0)]
    [InlineData(10, 12)]
    public void IntRange_ExcludesMaxAndReachesEveryOtherValue(int min, int max)
    {
        GameRandom.InitState(5);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = GameRandom.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // For 10 to 12 the set must hold exactly 10 and 11, so a count of 2 shows that neither
        // value is out of reach.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void IntRange_EmptyRangeGivesMinWithoutDrawing()
    {
        GameRandom.InitState(11);
        var state = GameRandom.State;

        Assert.Equal(4, GameRandom.Range(4, 4));
        Assert.Equal(9, GameRandom.Range(9, 2));
        Assert.Equal(state, GameRandom.State);

        // The width here is 2^32 - 1, which does not fit in an int, so the range arithmetic must
        // not rely on a signed difference.
        var wide = GameRandom.Range(int.MinValue, int.MaxValue);
        Assert.NotEqual(int.MaxValue, wide);
    }

    [Theory]
    // -0.3 + (1.1 - -0.3) rounds to 1.1000001, past the range, with a plain lerp.
    [InlineData(-0.3f, 1.1f)]
    [InlineData(1.1f, -0.3f)]
    [InlineData(0.2f, 0.9f)]
    [InlineData(0.7f, 0.2f)]
    [InlineData(5f, 5f)]
    public void FloatRange_ReachesBothEndsExactly(float min, float max)
    {
        GameRandom.State = NextValueIsZero;
        Assert.Equal(min, GameRandom.Range(min, max));

        GameRandom.State = NextValueIsOne;
        Assert.Equal(max, GameRandom.Range(min, max));

        // The Range call above used up the prepared draw, so the state is set again before Value
        // is read.
        GameRandom.State = NextValueIsOne;
        Assert.Equal(1f, GameRandom.Value);
    }

    [Theory]
    [InlineData(-0.3f, 1.1f)]
    [InlineData(1.1f, -0.3f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(-1000f, 0.001f)]
    public void FloatRange_StaysWithinItsEndsInEitherOrder(float min, float max)
    {
        GameRandom.InitState(3);
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(GameRandom.Range(min, max), lo, hi);
        }
    }
}
