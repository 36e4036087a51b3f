namespace Claywheel;

/// <summary>
/// Frame times of a run of any length in a fixed space: a histogram of buckets a fraction of a percent wide on
/// a logarithmic scale, each with the sum of what fell in it, and the exact largest value. The median and the
/// percentiles are then exact where the frames around them took the same time, and otherwise within a bucket's
/// width (about 0.2 %) of the exact figure.
/// </summary>
internal sealed class FrameTimes
{
    // From a microsecond to a thousand seconds; a value outside goes to the first or last bucket.
    private const double Smallest = 0.001;
    private const double Largest = 1_000_000;
    private const double Growth = 1 + (1 / 512.0);
    private static readonly double LogGrowth = Math.Log(Growth);
    private static readonly int BucketCount = (int)Math.Ceiling(Math.Log(Largest / Smallest) / LogGrowth) + 2;

    private readonly int[] _counts = new int[BucketCount];
    private readonly double[] _sums = new double[BucketCount];

    public int Count { get; private set; }

    /// <summary>The largest value added; null when none was.</summary>
    public double? Max { get; private set; }

    public void Add(float milliseconds)
    {
        // NaN and negative times are no times: counted as zero.
        var value = milliseconds > 0 ? (double)milliseconds : 0;
        var bucket = Bucket(value);
        if (_counts[bucket] == int.MaxValue || Count == int.MaxValue)
        {
            return;
        }

        _counts[bucket]++;
        _sums[bucket] += value;
        Count++;
        Max = Max is double max && max >= value ? max : value;
    }

    /// <summary>The middle value, or the mean of the two middle ones; null without values.</summary>
    public double? Median()
    {
        if (Count == 0)
        {
            return null;
        }

        return Count % 2 == 1 ? AtRank((Count / 2) + 1) : (AtRank(Count / 2) + AtRank((Count / 2) + 1)) / 2;
    }

    /// <summary>The smallest value with at least <paramref name="fraction"/> of the values at or below it; null without values.</summary>
    public double? NearestRank(double fraction)
    {
        if (Count == 0)
        {
            return null;
        }

        var rank = (long)Math.Ceiling(fraction * Count);
        return AtRank((int)Math.Clamp(rank, 1, Count));
    }

    private static int Bucket(double value)
    {
        if (value < Smallest)
        {
            return 0;
        }

        var bucket = 1 + (int)(Math.Log(value / Smallest) / LogGrowth);
        return Math.Min(bucket, BucketCount - 1);
    }

    /// <summary>The value of rank <paramref name="rank"/> (from 1) in order: the mean of its bucket, at most the largest value.</summary>
    private double AtRank(int rank)
    {
        long seen = 0;
        for (var i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank)
            {
                return Math.Min(_sums[i] / _counts[i], Max ?? 0);
            }
        }

        return Max ?? 0;
    }
}
