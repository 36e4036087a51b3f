namespace SoundGen;

/// <summary>
/// Sine and exponential from additions and multiplications only. The runtime's own Math.Sin and Math.Exp may
/// differ in the last bit between machines and runtime versions, and a last-bit difference can move a rounded
/// sample; these give the same doubles everywhere, so the sound files come out byte for byte the same.
/// </summary>
public static class DetMath
{
    public const double Tau = 6.283185307179586;
    private const double Ln2 = 0.6931471805599453;

    /// <summary>sin(2π × <paramref name="cycles"/>): the phase is given in whole turns.</summary>
    public static double SinCycles(double cycles)
    {
        var p = cycles - Math.Floor(cycles);
        var sign = 1.0;
        if (p >= 0.5)
        {
            p -= 0.5;
            sign = -1.0;
        }

        if (p > 0.25)
        {
            p = 0.5 - p;
        }

        // Odd Taylor series on [0, π/2]; the error stays below 1e-12 there.
        var x = Tau * p;
        var x2 = x * x;
        var term = x;
        var sum = x;
        for (var n = 1; n <= 8; n++)
        {
            term *= -x2 / ((2 * n) * (2 * n + 1));
            sum += term;
        }

        return sign * sum;
    }

    /// <summary>e to the power <paramref name="x"/>.</summary>
    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        var k = Math.Round(x / Ln2);
        var r = x - k * Ln2;
        var term = 1.0;
        var sum = 1.0;
        for (var n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>Frequency in hertz of a MIDI note number (69 is A at 440 Hz), fractional notes allowed.</summary>
    public static double NoteHz(double midi) => 440.0 * Exp((midi - 69) / 12 * Ln2);

    /// <summary>0 to 1 along a half cosine: a soft ramp without a corner at either end.</summary>
    public static double SmoothRamp(double t)
    {
        if (t <= 0)
        {
            return 0;
        }

        if (t >= 1)
        {
            return 1;
        }

        return 0.5 - 0.5 * SinCycles(0.25 + 0.5 * t);
    }
}
