using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Cone spikes standing out of a slab's outer wall, so that an arc or a ring reads as the same danger as a
/// spiked ball, and, on a slab that is not a whole ring, a round knob over each end so that it reads as a
/// shaped bar and not a cut box. They follow the slab's model: whenever it builds a new mesh, the spikes and
/// the knobs are rebuilt over its span.
/// </summary>
public sealed class ArcModelSpikes : Component
{
    /// <summary>The slab whose span and outer wall the spikes follow.</summary>
    public GenerateArcModel? Model;

    /// <summary>Shows the spikes (on an object that turns and moves with the slab).</summary>
    public MeshFilter? SpikesView;

    /// <summary>How far a tip stands beyond the outer wall, in world units.</summary>
    public float SpikeLength = 0.15f;

    public float BaseRadius = 0.06f;

    /// <summary>Largest angle between neighbouring spikes, in degrees.</summary>
    public float DegreesPerSpike = 12f;

    /// <summary>Shows the end knobs; none are built without it, nor on a whole ring.</summary>
    public MeshFilter? CapsView;

    /// <summary>The knobs' radius; they stand on the middle of the slab's end faces.</summary>
    public float CapRadius = 0.15f;

    private const int Sides = 6;

    private Mesh? _builtFor;

    protected override void LateUpdate()
    {
        var slab = Model?.MeshView?.Mesh;
        if (slab == _builtFor)
        {
            return;
        }

        _builtFor = slab;
        Rebuild(slab is not null);
    }

    protected override void OnDestroy()
    {
        SpikesView?.Mesh?.Destroy();
        CapsView?.Mesh?.Destroy();
    }

    private void Rebuild(bool hasSlab)
    {
        if (SpikesView is null || Model is null)
        {
            return;
        }

        SpikesView.Mesh?.Destroy();
        SpikesView.Mesh = hasSlab ? Spikes(Model) : null;
        if (CapsView is not null)
        {
            CapsView.Mesh?.Destroy();
            CapsView.Mesh = hasSlab && MathF.Abs(Model.EndAngle - Model.StartAngle) < 359f ? Caps(Model) : null;
        }
    }

    private Mesh Caps(GenerateArcModel model)
    {
        var ball = SpikeSphereMeshes.Ball(CapRadius, rings: 8, segments: 12);
        var y = 0.5f * (model.YStart + model.YEnd);
        var middle = 0.5f * (model.InnerRadius + model.OuterRadius);
        var source = ball.Vertices;
        var sourceNormals = ball.Normals;
        var sourceTriangles = ball.Triangles;
        var vertices = new Vector3[2 * source.Length];
        var normals = new Vector3[vertices.Length];
        var triangles = new int[2 * sourceTriangles.Length];
        for (var end = 0; end < 2; end++)
        {
            var theta = (end == 0 ? model.StartAngle : model.EndAngle) * MathUtil.Deg2Rad;
            var centre = new Vector3(MathF.Cos(theta) * middle, y, MathF.Sin(theta) * middle);
            for (var i = 0; i < source.Length; i++)
            {
                vertices[(end * source.Length) + i] = source[i] + centre;
                normals[(end * source.Length) + i] = sourceNormals[i];
            }

            for (var i = 0; i < sourceTriangles.Length; i++)
            {
                triangles[(end * sourceTriangles.Length) + i] = sourceTriangles[i] + (end * source.Length);
            }
        }

        ball.Destroy();
        var mesh = new Mesh("ArcCaps");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    private Mesh Spikes(GenerateArcModel model)
    {
        var span = MathF.Abs(model.EndAngle - model.StartAngle);
        var count = Math.Max(1, (int)MathF.Ceiling(span / MathF.Max(DegreesPerSpike, 1f)));
        var y = 0.5f * (model.YStart + model.YEnd);

        // Each side is its own triangle with its own vertices, so the cones shade as facets.
        var vertices = new Vector3[count * Sides * 3];
        var triangles = new int[vertices.Length];
        var v = 0;
        for (var k = 0; k < count; k++)
        {
            var theta = (model.StartAngle + (span * (k + 0.5f) / count)) * MathUtil.Deg2Rad;
            var outward = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var along = new Vector3(-outward.Z, 0, outward.X);
            var root = (outward * (model.OuterRadius - BaseRadius)) + new Vector3(0, y, 0);
            var tip = (outward * (model.OuterRadius + SpikeLength)) + new Vector3(0, y, 0);
            SpikeSphereMeshes.AddCone(vertices, triangles, ref v, root, tip, along, Vector3.UnitY, BaseRadius, Sides);
        }

        return SpikeSphereMeshes.FacetedMesh("ArcSpikes", vertices, triangles);
    }
}
