using System.Numerics;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.obstacles;

/// <summary>
/// Builds a curved slab (a sector of a thick ring) about the object's vertical axis: inner and outer walls,
/// top and bottom, and a cap at each end. Angles are degrees in the horizontal plane, θ giving the direction
/// (cos θ, 0, sin θ). A full turn makes a ring.
/// </summary>
public sealed class GenerateArcModel : Component
{
    /// <summary>Height of the slab's bottom and top, relative to the object.</summary>
    public float YStart = -0.5f;

    public float YEnd = 0.5f;

    public float InnerRadius = 1f;

    public float OuterRadius = 1.5f;

    /// <summary>Largest angular step between neighbouring points, in degrees.</summary>
    public float AngleDegreesPerPoint = 4f;

    public float StartAngle;

    public float EndAngle = 60f;

    /// <summary>Shows the generated mesh; found on the object when left unset.</summary>
    public MeshFilter? MeshView;

    /// <summary>Given the generated mesh, so the slab collides as it is drawn.</summary>
    public MeshCollider? ArcCollider;

    private static readonly Vector3 Down = -Vector3.UnitY;

    protected override void Awake() => MeshView ??= GetComponent<MeshFilter>();

    protected override void OnEnable() => CopyMeshToCollider();

    protected override void OnDestroy()
    {
        MeshView?.Mesh?.Destroy();
    }

    /// <summary>Builds the slab from the fields, replacing (and destroying) the mesh shown before.</summary>
    public void Generate()
    {
        MeshView ??= GetComponent<MeshFilter>();
        if (MeshView?.Mesh is { } old)
        {
            old.Destroy();
            MeshView.Mesh = null;
        }

        var slab = GetArc3DVertices(YStart, YEnd, StartAngle, EndAngle, Vector3.Zero, InnerRadius, OuterRadius, AngleDegreesPerPoint);
        var b = slab.Count / 8;
        var vertices = new Vector3[(8 * b) + 8];
        slab.CopyTo(vertices);
        int[] corners = [0, 2 * b, 4 * b, 6 * b, b - 1, (3 * b) - 1, (5 * b) - 1, (7 * b) - 1];
        for (var j = 0; j < 8; j++)
        {
            vertices[(8 * b) + j] = vertices[corners[j]];
        }

        var mesh = new Mesh("ArcModel");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(Triangles(b), 0);
        mesh.SetNormals(Normals(vertices, b));
        mesh.SetUV(Uvs(vertices, b));
        mesh.RecalculateBounds();
        if (MeshView is not null)
        {
            MeshView.Mesh = mesh;
        }

        CopyMeshToCollider();
    }

    public void CopyMeshToCollider()
    {
        if (MeshView?.Mesh is { } mesh && Exists(ArcCollider))
        {
            ArcCollider!.SharedMesh = mesh;
        }
    }

    /// <summary>
    /// Points along an arc of <paramref name="radius"/> about <paramref name="center"/>, from
    /// <paramref name="startAngle"/> over |end − start| degrees in equal steps of at most
    /// <paramref name="degPerPoint"/>: n steps give n + 1 points.
    /// </summary>
    public static List<Vector3> GetArcVertices(float startAngle, float endAngle, Vector3 center, float radius, float degPerPoint)
    {
        var span = MathF.Abs(endAngle - startAngle);

        // A span of no steps (or a step that is not a step) leaves the single point at the start.
        var n = degPerPoint > 0 ? (int)MathF.Ceiling(span / degPerPoint) : 0;
        var points = new List<Vector3>(n + 1);
        for (var i = 0; i <= n; i++)
        {
            var theta = (n == 0 ? startAngle : (span * i / n) + startAngle) * MathUtil.Deg2Rad;
            points.Add(center + (radius * new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta))));
        }

        return points;
    }

    /// <summary>
    /// The slab's points: the inner and outer arcs at <paramref name="yStart"/> and at <paramref name="yEnd"/>,
    /// each twice in a row (one copy per face that meets it), in the order inner bottom, outer bottom, inner
    /// top, outer top.
    /// </summary>
    public static List<Vector3> GetArc3DVertices(float yStart, float yEnd, float startAngle, float endAngle, Vector3 pos, float innerRadius, float outerRadius, float angleDegreesPerPoint)
    {
        var bottom = pos + new Vector3(0, yStart, 0);
        var top = pos + new Vector3(0, yEnd, 0);
        var innerBottom = GetArcVertices(startAngle, endAngle, bottom, innerRadius, angleDegreesPerPoint);
        var outerBottom = GetArcVertices(startAngle, endAngle, bottom, outerRadius, angleDegreesPerPoint);
        var innerTop = GetArcVertices(startAngle, endAngle, top, innerRadius, angleDegreesPerPoint);
        var outerTop = GetArcVertices(startAngle, endAngle, top, outerRadius, angleDegreesPerPoint);
        var points = new List<Vector3>(innerBottom.Count * 8);
        foreach (var arc in (ReadOnlySpan<List<Vector3>>)[innerBottom, outerBottom, innerTop, outerTop])
        {
            points.AddRange(arc);
            points.AddRange(arc);
        }

        return points;
    }

    /// <summary>
    /// Texture coordinates for a pattern that runs along the slab: u is the distance along the outer wall in
    /// units of the slab's height (so a square of pattern is as tall as the slab), v the height from the
    /// bottom (0) to the top (1) on the walls and the caps, and the distance from the inner wall (0) to the
    /// outer (1) on the top and the bottom.
    /// </summary>
    private Vector2[] Uvs(Vector3[] vertices, int b)
    {
        var uv = new Vector2[vertices.Length];
        var height = MathF.Max(MathF.Abs(YEnd - YStart), 1e-4f);
        var depth = MathF.Max(MathF.Abs(OuterRadius - InnerRadius), 1e-4f);
        var span = MathF.Abs(EndAngle - StartAngle) * MathUtil.Deg2Rad;
        for (var i = 0; i < vertices.Length; i++)
        {
            // Each arc's points are equal steps over the span; the caps' corners are its first and last.
            var along = i < 8 * b ? (b > 1 ? (float)(i % b) / (b - 1) : 0f) : (i - (8 * b) < 4 ? 0f : 1f);
            var v = vertices[i];
            var u = along * span * OuterRadius / height;
            var isFace = i < 8 * b && (i / b) is 0 or 2 or 5 or 7;
            var across = (new Vector2(v.X, v.Z).Length() - InnerRadius) / depth;
            uv[i] = new Vector2(u, isFace ? across : (v.Y - YStart) / height);
        }

        return uv;
    }

    private static Vector3[] Normals(Vector3[] vertices, int b)
    {
        var normals = new Vector3[vertices.Length];
        for (var i = 0; i < 8 * b; i++)
        {
            var v = vertices[i];
            var flat = new Vector3(v.X, 0, v.Z);
            var outward = flat.LengthSquared() > 0 ? Vector3.Normalize(flat) : Vector3.Zero;
            normals[i] = (i / b) switch
            {
                0 or 2 => Down,
                1 or 4 => outward,
                3 or 6 => -outward,
                _ => Vector3.UnitY,
            };
        }

        for (var j = 0; j < 8; j++)
        {
            var v = vertices[(8 * b) + j];
            var direction = v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;
            normals[(8 * b) + j] = Vector3.Cross(direction, Down) * (j < 4 ? 1f : -1f);
        }

        return normals;
    }

    /// <summary>Bottom, inner wall, outer wall, top, then the start and end caps: 24b − 12 indices.</summary>
    private static int[] Triangles(int b)
    {
        var triangles = new int[(24 * b) - 12];
        var t = 0;
        void Add(int i0, int i1, int i2)
        {
            triangles[t++] = i0;
            triangles[t++] = i1;
            triangles[t++] = i2;
        }

        if (b >= 2)
        {
            for (var j = 0; j < b - 1; j++)
            {
                Add(j, j + 1, (2 * b) + j);
                Add((2 * b) + j, j + 1, (2 * b) + j + 1);
            }

            for (var j = 0; j < b - 1; j++)
            {
                Add((4 * b) + j, (4 * b) + j + 1, b + j);
                Add(b + j, (4 * b) + j + 1, b + j + 1);
            }

            for (var j = 0; j < b - 1; j++)
            {
                Add((3 * b) + j, (3 * b) + j + 1, (6 * b) + j);
                Add((6 * b) + j, (3 * b) + j + 1, (6 * b) + j + 1);
            }
        }

        for (var j = 0; j < b - 1; j++)
        {
            Add((7 * b) + j, (7 * b) + j + 1, (5 * b) + j);
            Add((5 * b) + j, (7 * b) + j + 1, (5 * b) + j + 1);
        }

        var c = 8 * b;
        Add(c, c + 1, c + 2);
        Add(c + 2, c + 1, c + 3);
        Add(c + 4, c + 6, c + 5);
        Add(c + 5, c + 6, c + 7);
        return triangles;
    }
}
