namespace Claywheel.Engine.Maths;

/// <summary>The four words of the shared generator; reading and writing it repeats a sequence exactly.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// The game's one shared pseudo-random generator (xorshift128). Per-level draws save <see cref="State"/>,
/// <see cref="InitState"/> with a seed, draw in a fixed order and write the state back. Main thread only.
/// </summary>
public static class GameRandom
{
    private static uint _s0, _s1, _s2, _s3;

    static GameRandom() => InitState(Environment.TickCount);

    public static RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((_s0 | _s1 | _s2 | _s3) == 0)
            {
                // The all-zero state is a fixed point of xorshift; never let it in.
                _s3 = 1;
            }
        }
    }

    /// <summary>Seeds the generator: the same seed always gives the same sequence.</summary>
    public static void InitState(int seed)
    {
        // Spread the seed over the four words with a multiplicative linear step so neighbouring seeds diverge.
        var s = (uint)seed;
        _s0 = s;
        _s1 = (1812433253u * _s0) + 1;
        _s2 = (1812433253u * _s1) + 1;
        _s3 = (1812433253u * _s2) + 1;
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s3 = 1;
        }
    }

    private static uint NextUInt()
    {
        var t = _s0 ^ (_s0 << 11);
        _s0 = _s1;
        _s1 = _s2;
        _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>An integer in [min, max): max excluded; returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A float in [min, max], both ends included, in either order of the ends.</summary>
    public static float Range(float min, float max)
    {
        var v = Value;
        if (v >= 1f)
        {
            return max;
        }

        // min + (max - min) * v can round to just past an end; the range promises both ends and nothing beyond.
        var r = min + ((max - min) * v);
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }
}
