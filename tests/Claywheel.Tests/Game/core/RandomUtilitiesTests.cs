/*
 * Checks that Rnd draws a number between the two components of a vector, whichever is larger, and
 * takes it from the seeded shared generator.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class RandomUtilitiesTests : SceneTest
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, -2f)]
    [InlineData(3f, 3f)]
    public void Rnd_stays_between_the_two_ends_in_either_order(float x, float y)
    {
        GameRandom.InitState(1234);
        var (low, high) = (MathF.Min(x, y), MathF.Max(x, y));
        // Equal ends leave no spread to look for, so that case starts out satisfied.
        var sawSpread = low == high;
        for (var i = 0; i < 2000; i++)
        {
            var v = RandomUtilities.Rnd(new Vector2(x, y));
            Assert.InRange(v, low, high);
            // Asks for one draw in the top tenth: for 5 and -2 that is above 4.3.
            sawSpread |= v > low + ((high - low) * 0.9f);
        }

        Assert.True(sawSpread);
    }

    [Fact]
    public void Rnd_draws_from_the_shared_generator()
    {
        GameRandom.InitState(99);
        var first = RandomUtilities.Rnd(new Vector2(0, 10));
        GameRandom.InitState(99);
        // Seeding again repeats the draw, which shows that Rnd uses GameRandom.
        Assert.Equal(first, RandomUtilities.Rnd(new Vector2(0, 10)));
    }
}
