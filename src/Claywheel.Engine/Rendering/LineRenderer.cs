using System.Numerics;
using Claywheel.Engine.Maths;

namespace Claywheel.Engine.Rendering;

/// <summary>
/// A strip through a list of points, facing the camera. Point i sits at t = i / (count - 1) along the line;
/// width and colour are read at t. Points are in world space (<see cref="UseWorldSpace"/>) or in the object's
/// local space. The point buffer only grows, so redrawing a line of the same length allocates nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private int _count;
    private IFloatCurve? _widthCurve;
    private IColorGradient? _colorGradient;
    private float _startWidth = 0.1f;
    private float _endWidth = 0.1f;
    private float _widthMultiplier = 1f;
    private Color _startColor = Color.White;
    private Color _endColor = Color.White;
    private bool _useWorldSpace = true;
    private bool _loop;

    /// <summary>Bumped on every change of points, widths, colours or space, so the backend rebuilds its strip.</summary>
    public int Version { get; private set; }

    /// <summary>Number of points; growing keeps the existing points and adds zero points.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            EnsureCapacity(value);
            for (var i = _count; i < value; i++)
            {
                _positions[i] = Vector3.Zero;
            }

            _count = value;
            Version++;
        }
    }

    /// <summary>The points in use (world or local, per <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => new(_positions, 0, _count);

    public bool UseWorldSpace
    {
        get => _useWorldSpace;
        set => Change(ref _useWorldSpace, value);
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set => Change(ref _loop, value);
    }

    /// <summary>Width at t = 0 in world units, used when there is no <see cref="WidthCurve"/>.</summary>
    public float StartWidth
    {
        get => _startWidth;
        set => Change(ref _startWidth, value);
    }

    /// <summary>Width at t = 1 in world units, used when there is no <see cref="WidthCurve"/>.</summary>
    public float EndWidth
    {
        get => _endWidth;
        set => Change(ref _endWidth, value);
    }

    public float WidthMultiplier
    {
        get => _widthMultiplier;
        set => Change(ref _widthMultiplier, value);
    }

    /// <summary>Width over t (times <see cref="WidthMultiplier"/>); when set it replaces the start and end widths.</summary>
    public IFloatCurve? WidthCurve
    {
        get => _widthCurve;
        set
        {
            _widthCurve = value;
            Version++;
        }
    }

    public Color StartColor
    {
        get => _startColor;
        set => Change(ref _startColor, value);
    }

    public Color EndColor
    {
        get => _endColor;
        set => Change(ref _endColor, value);
    }

    /// <summary>Colour over t; when set it replaces the start and end colours.</summary>
    public IColorGradient? ColorGradient
    {
        get => _colorGradient;
        set
        {
            _colorGradient = value;
            Version++;
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            Logging.Log.Error($"LineRenderer {Name}: point {index} is outside its {_count} points.", this);
            return;
        }

        _positions[index] = position;
        Version++;
    }

    /// <summary>Replaces every point; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        EnsureCapacity(positions.Length);
        positions.CopyTo(_positions);
        _count = positions.Length;
        Version++;
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, _count);
        new ReadOnlySpan<Vector3>(_positions, 0, n).CopyTo(into);
        return n;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return _useWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>The line parameter of point <paramref name="index"/>: 0 at the first point, 1 at the last.</summary>
    public float GetPointTime(int index) => _count <= 1 ? 0f : index / (float)(_count - 1);

    /// <summary>Width in world units at <paramref name="t"/> (0..1).</summary>
    public float GetWidthAt(float t) =>
        (_widthCurve is null ? _startWidth + ((_endWidth - _startWidth) * Scenes.MathUtil.Clamp01(t)) : _widthCurve.Evaluate(t)) * _widthMultiplier;

    /// <summary>Colour at <paramref name="t"/> (0..1).</summary>
    public Color GetColorAt(float t) => _colorGradient?.Evaluate(t) ?? Color.Lerp(_startColor, _endColor, t);

    /// <summary>Call after changing the curve or gradient object itself in place.</summary>
    public void MarkChanged() => Version++;

    private void EnsureCapacity(int n)
    {
        if (_positions.Length >= n)
        {
            return;
        }

        var grown = new Vector3[Math.Max(n, _positions.Length * 2)];
        Array.Copy(_positions, grown, _count);
        _positions = grown;
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
