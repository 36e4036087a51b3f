using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.clay;

/// <summary>
/// Draws a target shape as one line, up one side of its profile and down the other, in the plane of
/// <see cref="DisplayDirection"/>; redraws whenever another shape is assigned. A viewing aid for target shapes.
/// </summary>
public sealed class PotteryModelDisplay : Component
{
    public PotteryModelData? ModelData;

    /// <summary>Draw the stored ring points themselves (the first half of the line) instead of the profile.</summary>
    public bool ShowOriginalPositions;

    /// <summary>Direction radii are laid out in; normalised in place at each drawing.</summary>
    public Vector3 DisplayDirection = new(1, 0, 0);

    /// <summary>Declared setting; no operation reads it.</summary>
    public bool AddStartPoint = true;

    /// <summary>Declared setting; no operation reads it.</summary>
    public bool AddEndPoint = true;

    private PotteryModelData? _tmpModelData;
    private LineRenderer? _renderer;

    public LineRenderer? Renderer => _renderer;

    /// <summary>
    /// The line of <paramref name="ringVertices"/> into <paramref name="line"/> (2n points, already holding what
    /// the points held before): the rings sorted bottom to top; with <paramref name="showOriginal"/> the first n
    /// points are the rings and the rest are left alone, otherwise point i is the ring's height with its radius
    /// along <paramref name="direction"/> and point 2n − 1 − i the same against it. False, with nothing
    /// written, when two rings share a height.
    /// </summary>
    public static bool BuildLine(ReadOnlySpan<Vector3> ringVertices, Vector3 direction, bool showOriginal, Span<Vector3> line)
    {
        var n = ringVertices.Length;
        var sorted = ringVertices.ToArray();
        Array.Sort(sorted, static (a, b) => a.Y.CompareTo(b.Y));
        for (var i = 1; i < n; i++)
        {
            if (sorted[i].Y == sorted[i - 1].Y)
            {
                return false;
            }
        }

        for (var i = 0; i < n; i++)
        {
            var v = sorted[i];
            if (showOriginal)
            {
                line[i] = v;
                continue;
            }

            var c = new Vector3(0, v.Y, 0);
            var radius = (c - v).Length();
            line[i] = c + (direction * radius);
            line[(2 * n) - 1 - i] = c - (direction * radius);
        }

        return true;
    }

    public void ShowModelData(PotteryModelData? modelData)
    {
        _tmpModelData = modelData;
        if (modelData is null || _renderer is null)
        {
            return;
        }

        DisplayDirection = DisplayDirection.LengthSquared() > 0 ? Vector3.Normalize(DisplayDirection) : DisplayDirection;
        var rings = modelData.RingVertices;
        var previous = _renderer.Positions.ToArray();
        var line = new Vector3[2 * rings.Length];
        previous.AsSpan(0, Math.Min(previous.Length, line.Length)).CopyTo(line);
        if (!BuildLine(rings, DisplayDirection, ShowOriginalPositions, line))
        {
            Log.Error("PotteryModelDisplay - two ring points share a height; the shape is not drawn", this);
            return;
        }

        _renderer.SetPositions(line);
    }

    protected override void Awake()
    {
        _renderer = GetComponent<LineRenderer>();
        if (_renderer is null)
        {
            _renderer = AddComponent<LineRenderer>();
            _renderer.UseWorldSpace = false;
        }
    }

    protected override void Start()
    {
        if (ModelData is not null)
        {
            ShowModelData(ModelData);
        }
    }

    protected override void Update()
    {
        if (ModelData is not null && ModelData != _tmpModelData)
        {
            ShowModelData(ModelData);
        }
    }
}
