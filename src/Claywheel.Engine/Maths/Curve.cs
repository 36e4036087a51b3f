using System.Diagnostics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;

namespace Claywheel.Engine.Maths;

/// <summary>
/// A keyframed float curve: keys kept in ascending time order (no two at the same time), cubic Hermite between
/// neighbouring keys, the first or last key's value held outside them, 0 when there are no keys.
/// <para>
/// Automatic tangents: a key added by time and value gets the Catmull-Rom slope of its neighbours (the slope
/// from the previous key to the next), clamped so the curve never overshoots: flat at a peak, a dip or beside
/// a level stretch, and at most three times the slope of either adjacent segment, which keeps every segment
/// between two such keys monotone. The first and last key take the slope towards their one neighbour, so two
/// keys make a straight line; a lone key is flat. Such keys stay automatic: their tangents follow whenever
/// their neighbours change. Keys given as a <see cref="Keyframe"/> keep the tangents they were given.
/// </para>
/// Main thread only; <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class Curve : Rendering.IFloatCurve
{
    private Keyframe[] _keys;
    private bool[] _auto;
    private int _count;

    public Curve()
    {
        _keys = [];
        _auto = [];
    }

    /// <summary>A curve holding <paramref name="keys"/> with their own tangents (sorted by time; see <see cref="Keys"/>).</summary>
    public Curve(params Keyframe[] keys)
        : this() => Keys = keys;

    /// <summary>Number of keys.</summary>
    public int Length => _count;

    /// <summary>The key at <paramref name="index"/> (0 = earliest).</summary>
    public Keyframe this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _keys[index];
        }
    }

    /// <summary>
    /// A copy of the keys in time order. Setting replaces every key, keeping the given tangents; keys are sorted
    /// by time, and a key at a time already taken (or at a time that is not a finite number) is dropped with a
    /// warning.
    /// </summary>
    public Keyframe[] Keys
    {
        get
        {
            var copy = new Keyframe[_count];
            Array.Copy(_keys, copy, _count);
            return copy;
        }

        set
        {
            _count = 0;
            if (value is null)
            {
                return;
            }

            EnsureCapacity(value.Length);
            foreach (var key in value)
            {
                Insert(key, auto: false);
            }

            UpdateAutoTangents();
        }
    }

    /// <summary>A straight line from (<paramref name="time0"/>, <paramref name="value0"/>) to (<paramref name="time1"/>, <paramref name="value1"/>).</summary>
    public static Curve Linear(float time0, float value0, float time1, float value1)
    {
        var slope = time1 == time0 ? 0f : (value1 - value0) / (time1 - time0);
        return new Curve(new Keyframe(time0, value0, slope, slope), new Keyframe(time1, value1, slope, slope));
    }

    /// <summary>Eases in and out between two keys (flat tangents at both).</summary>
    public static Curve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0), new Keyframe(time1, value1));

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>The value at <paramref name="time"/>; allocates nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Evaluate(float time)
    {
        if (_count == 0)
        {
            return 0f;
        }

        var keys = _keys;

        // Written so that NaN lands here too and gives the first value.
        if (!(time > keys[0].Time))
        {
            return keys[0].Value;
        }

        var last = _count - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        // keys[lo].Time <= time < keys[hi].Time throughout.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Hermite(in keys[lo], in keys[hi], time);
    }

    /// <summary>
    /// Adds a key with automatic tangents (see the class notes) and updates its automatic neighbours.
    /// Returns its index, or -1 when a key already sits at <paramref name="time"/> or the time is not finite.
    /// </summary>
    public int AddKey(float time, float value)
    {
        var index = Insert(new Keyframe(time, value), auto: true);
        if (index >= 0)
        {
            UpdateAutoTangents();
        }

        return index;
    }

    /// <summary>
    /// Adds <paramref name="key"/> with its own tangents. Returns its index, or -1 when a key already sits at
    /// its time or the time is not finite.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        var index = Insert(key, auto: false);
        if (index >= 0)
        {
            UpdateAutoTangents();
        }

        return index;
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> by <paramref name="key"/> (its own tangents) and re-sorts.
    /// Returns the key's new index, or -1, leaving the curve unchanged, when the index is out of range or
    /// another key already sits at the new time.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_count)
        {
            Log.Error($"Curve - MoveKey: no key at index {index} (the curve has {_count}).");
            return -1;
        }

        var old = _keys[index];
        var oldAuto = _auto[index];
        RemoveAt(index);
        var newIndex = Insert(key, auto: false);
        if (newIndex < 0)
        {
            var back = Insert(old, oldAuto);
            Debug.Assert(back == index, "the removed key goes back where it was");
            return -1;
        }

        UpdateAutoTangents();
        return newIndex;
    }

    /// <summary>Removes the key at <paramref name="index"/>; false (and an error logged) when there is none.</summary>
    public bool RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            Log.Error($"Curve - RemoveKey: no key at index {index} (the curve has {_count}).");
            return false;
        }

        RemoveAt(index);
        UpdateAutoTangents();
        return true;
    }

    /// <summary>A new curve with the same keys, tangents and automatic-tangent keys.</summary>
    public Curve Clone()
    {
        var c = new Curve();
        c.EnsureCapacity(_count);
        Array.Copy(_keys, c._keys, _count);
        Array.Copy(_auto, c._auto, _count);
        c._count = _count;
        return c;
    }

    public override string ToString() => $"Curve({_count} keys)";

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Hermite(in Keyframe k0, in Keyframe k1, float time)
    {
        var m0 = k0.OutTangent;
        var m1 = k1.InTangent;
        if (!float.IsFinite(m0) || !float.IsFinite(m1))
        {
            return k0.Value;
        }

        var dt = k1.Time - k0.Time;
        var u = (time - k0.Time) / dt;
        var u2 = u * u;
        var u3 = u2 * u;
        return (((2 * u3) - (3 * u2) + 1) * k0.Value)
            + ((u3 - (2 * u2) + u) * dt * m0)
            + (((-2 * u3) + (3 * u2)) * k1.Value)
            + ((u3 - u2) * dt * m1);
    }

    /// <summary>Puts the key in time order without touching tangents; -1 when its time is taken or not finite.</summary>
    private int Insert(Keyframe key, bool auto)
    {
        if (!float.IsFinite(key.Time))
        {
            Log.Warning($"Curve - a key at time {key.Time} cannot be added; times must be finite.");
            return -1;
        }

        var index = 0;
        while (index < _count && _keys[index].Time < key.Time)
        {
            index++;
        }

        if (index < _count && _keys[index].Time == key.Time)
        {
            Log.Warning($"Curve - a key at time {key.Time} already exists; the new key is refused.");
            return -1;
        }

        EnsureCapacity(_count + 1);
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        Array.Copy(_auto, index, _auto, index + 1, _count - index);
        _keys[index] = key;
        _auto[index] = auto;
        _count++;
        return index;
    }

    private void RemoveAt(int index)
    {
        _count--;
        Array.Copy(_keys, index + 1, _keys, index, _count - index);
        Array.Copy(_auto, index + 1, _auto, index, _count - index);
    }

    private void EnsureCapacity(int needed)
    {
        if (_keys.Length >= needed)
        {
            return;
        }

        var size = Math.Max(needed, Math.Max(4, _keys.Length * 2));
        Array.Resize(ref _keys, size);
        Array.Resize(ref _auto, size);
    }

    private void UpdateAutoTangents()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_auto[i])
            {
                var m = AutoTangent(i);
                _keys[i].InTangent = m;
                _keys[i].OutTangent = m;
            }
        }
    }

    private float AutoTangent(int i)
    {
        var last = _count - 1;
        if (last == 0)
        {
            return 0f;
        }

        if (i == 0)
        {
            return Slope(0, 1);
        }

        if (i == last)
        {
            return Slope(last - 1, last);
        }

        var left = Slope(i - 1, i);
        var right = Slope(i, i + 1);
        if (left * right <= 0)
        {
            return 0f;
        }

        var m = Slope(i - 1, i + 1);
        var limit = 3f * MathF.Min(MathF.Abs(left), MathF.Abs(right));
        return MathF.Abs(m) > limit ? MathF.CopySign(limit, m) : m;
    }

    private float Slope(int a, int b) => (_keys[b].Value - _keys[a].Value) / (_keys[b].Time - _keys[a].Time);
}
