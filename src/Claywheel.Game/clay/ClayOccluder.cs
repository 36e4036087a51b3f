using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.clay;

/// <summary>
/// Hides the reference pot from the window while the clay wraps it everywhere: at every ring the clay's
/// narrowest point stands wider than the reference's widest near that height, and the clay reaches above
/// and below it. That is most of every level (the reference shows only where a cut goes too deep), and its
/// thirteen thousand triangles are otherwise sent to be hidden behind the clay. Where it does not wrap it, the
/// occluder names those heights, so that only the reference's triangles there are sent. The answer is worked out
/// again only when either mesh changed. Main thread only.
/// </summary>
public sealed class ClayOccluder : Component, IRendererOccluder
{
    /// <summary>The clay, whose rings must wrap the reference's.</summary>
    public MeshDeform? Clay;

    /// <summary>The renderer that draws the clay's vertices, for their scale and height in the world.</summary>
    public Renderer? ClayRenderer;

    /// <summary>The reference pot the occluder is set on.</summary>
    public MeshDeform? Reference;

    /// <summary>How much wider than the reference the clay must stay, as a share of the radius: more than the facets' chords fall short of their corners (0.12 % at 65 a ring).</summary>
    public float Margin = 0.005f;

    // Cap centres sit on the axis; they are inside any ring around them.
    private const float AxisRadiusSqr = 1e-6f;

    private RingExtents _clay = RingExtents.Empty;
    private RingExtents _reference = RingExtents.Empty;
    private int _clayVersion = -1;
    private int _referenceVersion = -1;
    private Placement _clayPlacement;
    private Placement _referencePlacement;
    private bool _hides;

    // Where the clay does not wrap the reference, in the reference mesh's heights; empty when the ends fail too.
    private readonly List<HeightBand> _showing = [];

    /// <summary>True when the clay wraps the reference everywhere, as seen by <paramref name="renderer"/>'s transform.</summary>
    public bool Hides(Renderer renderer, Camera camera) => Evaluate(renderer) && _hides;

    /// <summary>The heights of the reference's mesh at which the clay does not wrap it (see <see cref="Hides"/>).</summary>
    public void ShowingBands(Renderer renderer, Camera camera, List<HeightBand> bands)
    {
        bands.Clear();
        if (Evaluate(renderer) && !_hides)
        {
            bands.AddRange(_showing);
        }
    }

    /// <summary>Brings the kept answer up to both meshes and placements; false when there is nothing to compare.</summary>
    private bool Evaluate(Renderer renderer)
    {
        if (Clay is not { DidInit: true } clay || Reference is not { DidInit: true } reference || ClayRenderer is null ||
            clay.MeshCopy is not { } clayMesh || reference.MeshCopy is not { } referenceMesh)
        {
            return false;
        }

        // The pots turn about their axis, which moves no radius; only their scale and height matter.
        var clayPlacement = Placement.Of(ClayRenderer.Transform);
        var referencePlacement = Placement.Of(renderer.Transform);
        if (clayMesh.Version == _clayVersion && referenceMesh.Version == _referenceVersion &&
            clayPlacement == _clayPlacement && referencePlacement == _referencePlacement)
        {
            return true;
        }

        _clayVersion = clayMesh.Version;
        _referenceVersion = referenceMesh.Version;
        _clayPlacement = clayPlacement;
        _referencePlacement = referencePlacement;
        _showing.Clear();
        _hides = Wraps(clay, clayPlacement, reference, referencePlacement);
        return true;
    }

    /// <summary>True when the clay wraps the reference everywhere; otherwise the bands it fails at are in <see cref="_showing"/> (none when the ends fail).</summary>
    private bool Wraps(MeshDeform clay, Placement clayPlacement, MeshDeform reference, Placement referencePlacement)
    {
        var rings = clay.RingCount;
        var referenceRings = reference.RingCount;
        if (rings < 2 || referenceRings < 2 || MathF.Abs(referencePlacement.Scale.Y) < 1e-6f)
        {
            return false;
        }

        Measure(clay, clayPlacement, narrowest: true, ref _clay);
        Measure(reference, referencePlacement, narrowest: false, ref _reference);
        var referenceGrowth = 1f + Margin;

        // The clay must reach past the reference at both ends.
        int clayFirst = _clay.Order[0], clayLast = _clay.Order[rings - 1];
        if (_clay.Low[clayFirst] > _reference.Low[_reference.Order[0]] ||
            _clay.High[clayLast] < _reference.High[_reference.Order[referenceRings - 1]])
        {
            return false;
        }

        // Between two rings the clay's surface is no narrower than the narrower ring; over the same heights the
        // reference is no wider than its rings there and the two that bracket them. Both go bottom up here.
        var below = 0;
        var wraps = true;
        for (var n = 0; n < rings - 1; n++)
        {
            int k = _clay.Order[n], next = _clay.Order[n + 1];
            var from = MathF.Min(_clay.Low[k], _clay.Low[next]);
            var to = MathF.Max(_clay.High[k], _clay.High[next]);
            var clayNarrowest = MathF.Min(_clay.Radius[k], _clay.Radius[next]);
            while (below + 1 < referenceRings && _reference.High[_reference.Order[below + 1]] < from)
            {
                below++;
            }

            var widest = 0f;
            for (var m = below; m < referenceRings; m++)
            {
                var j = _reference.Order[m];
                widest = MathF.Max(widest, _reference.Radius[j]);
                if (_reference.Low[j] > to)
                {
                    break;
                }
            }

            if (clayNarrowest < widest * referenceGrowth)
            {
                wraps = false;
                AddShowing(from, to, referencePlacement);
            }
        }

        // A scale that flips the heights turned the bands' order round.
        if (referencePlacement.Scale.Y < 0)
        {
            _showing.Reverse();
        }

        return wraps;
    }

    /// <summary>Adds world heights <paramref name="from"/> to <paramref name="to"/> to the showing bands, in the reference mesh's heights.</summary>
    private void AddShowing(float from, float to, Placement referencePlacement)
    {
        var a = (from - referencePlacement.Y) / referencePlacement.Scale.Y;
        var b = (to - referencePlacement.Y) / referencePlacement.Scale.Y;
        var band = new HeightBand(MathF.Min(a, b), MathF.Max(a, b));

        // Pairs come with rising lower ends, so a band can only touch the last one: the bands stay in order and apart.
        if (_showing.Count > 0 && band.Low <= _showing[^1].High && band.High >= _showing[^1].Low)
        {
            var last = _showing[^1];
            _showing[^1] = new HeightBand(MathF.Min(last.Low, band.Low), MathF.Max(last.High, band.High));
            return;
        }

        _showing.Add(band);
    }

    /// <summary>
    /// Each ring's narrowest (or widest) radius off the axis and its height range, in world units; the turn
    /// about the axis changes neither.
    /// </summary>
    private static void Measure(MeshDeform deform, Placement placement, bool narrowest, ref RingExtents into)
    {
        var rings = deform.RingCount;
        if (into.Radius.Length != rings)
        {
            into = new RingExtents(new float[rings], new float[rings], new float[rings], new int[rings], new float[rings]);
        }

        var scale = placement.Scale;
        var radiusScale = narrowest ? MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Z)) : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var y0 = placement.Y;
        var vertices = deform.Vertices;
        for (var k = 0; k < rings; k++)
        {
            var best = narrowest ? float.PositiveInfinity : 0f;
            float low = float.PositiveInfinity, high = float.NegativeInfinity;
            foreach (var i in deform.RingVertexIndices(k))
            {
                var v = vertices[i];
                low = MathF.Min(low, v.Y);
                high = MathF.Max(high, v.Y);
                var r2 = (v.X * v.X) + (v.Z * v.Z);
                if (r2 < AxisRadiusSqr)
                {
                    continue;
                }

                best = narrowest ? MathF.Min(best, r2) : MathF.Max(best, r2);
            }

            into.Radius[k] = (float.IsPositiveInfinity(best) ? 0f : MathF.Sqrt(best)) * radiusScale;
            var a = y0 + (low * scale.Y);
            var b = y0 + (high * scale.Y);
            into.Low[k] = MathF.Min(a, b);
            into.High[k] = MathF.Max(a, b);
            into.Order[k] = k;
        }

        // Rings are numbered as their vertices first appear, which need not be bottom up.
        into.Low.AsSpan().CopyTo(into.SortKeys);
        Array.Sort(into.SortKeys, into.Order);
    }

    /// <summary>What of a transform the comparison reads: its scale and its height in the world.</summary>
    private readonly record struct Placement(Vector3 Scale, float Y)
    {
        public static Placement Of(Transform t) => new(t.LossyScale, t.Position.Y);
    }

    private readonly record struct RingExtents(float[] Radius, float[] Low, float[] High, int[] Order, float[] SortKeys)
    {
        public static readonly RingExtents Empty = new([], [], [], [], []);
    }
}
