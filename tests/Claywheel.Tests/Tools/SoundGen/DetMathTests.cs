/*
 * Compares the sound generator's own maths functions with the runtime's results or with known
 * values, each within a tolerance suited to its range.
 */
using SoundGen;

namespace Claywheel.Tests.Tools.SoundGen;

public sealed class DetMathTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    [InlineData(0.3)]
    [InlineData(0.5)]
    [InlineData(0.77)]
    [InlineData(-0.4)]
    [InlineData(12345.678)]
    public void The_sine_of_whole_turns_matches_the_runtime_sine(double cycles)
    {
        Assert.Equal(Math.Sin(2 * Math.PI * cycles), DetMath.SinCycles(cycles), 1e-9);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(-0.003)]
    [InlineData(-7.5)]
    [InlineData(3.3)]
    [InlineData(-60.0)]
    public void The_exponential_matches_the_runtime_one_to_twelve_digits(double x)
    {
        // Dividing makes the tolerance relative: e to the power -60 is about 1e-26, so an absolute
        // tolerance would accept even zero there.
        Assert.Equal(1.0, DetMath.Exp(x) / Math.Exp(x), 1e-12);
    }

    [Theory]
    [InlineData(69, 440.0)]
    [InlineData(57, 220.0)]
    [InlineData(60, 261.6255653005986)]
    [InlineData(81, 880.0)]
    public void Notes_are_equal_tempered_around_a_440(double midi, double hz)
    {
        // Twelve steps double or halve the pitch: 57 is 69 - 12, giving 220, and 60 gives 440 *
        // 2^(-9/12).
        Assert.Equal(hz, DetMath.NoteHz(midi), 1e-9);
    }

    [Fact]
    public void The_soft_ramp_runs_from_0_to_1_without_leaving_that_range()
    {
        Assert.Equal(0, DetMath.SmoothRamp(-1));
        Assert.Equal(0, DetMath.SmoothRamp(0), 12);
        Assert.Equal(0.5, DetMath.SmoothRamp(0.5), 12);
        Assert.Equal(1, DetMath.SmoothRamp(1));
        Assert.Equal(1, DetMath.SmoothRamp(2));
    }
}
