using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.clay;

/// <summary>
/// The background wall: a flat rectangle (or a slab) from the height of the pot's bottom ring up to
/// <see cref="YExtentTop"/>, with the target pot's silhouette cut out of it. Rebuilt from the level's target
/// ring vertex array at each level set-up; its front faces the camera (negative z, looking along +z).
/// Main thread only.
/// </summary>
public sealed class MeshWall : Component
{
    public const string MeshName = "RuntimeGeneratedWallFromCurve";
    public const string TooFewRingsMessage = "MeshWall - a wall needs at least three rings";
    public const string NotSimpleMessage = "MeshWall - the wall outline crosses itself; the pot may stand outside the wall";

    /// <summary>Shows the generated mesh; given a new mesh at each build.</summary>
    public MeshFilter? Filter;

    /// <summary>Half width of the wall.</summary>
    public float XExtent = 10f;

    /// <summary>Height of the wall's top edge.</summary>
    public float YExtentTop = 10f;

    /// <summary>Build a slab with thickness instead of a flat sheet.</summary>
    public bool Generate3DWall;

    public float WallThickness = 0.1f;

    /// <summary>The flat outline (2N + 4 points for N rings), kept between builds.</summary>
    public Vector3[]? verticesNo3D;

    /// <summary>The same outline as 2D points, kept between builds.</summary>
    public Vector2[]? vertices2DForTriangulation;

    private readonly List<int> _triangles = [];

    /// <summary>The mesh of the last build; null before the first.</summary>
    public Mesh? WallMesh { get; private set; }

    /// <summary>
    /// Builds the wall around the pot of <paramref name="ringVertices"/> (one point per ring, bottom up,
    /// z = minus the radius; at least three rings) and shows it in <see cref="Filter"/>. The outline runs up
    /// the pot's right side, down its left side, then round the wall's frame from its bottom-left corner.
    /// </summary>
    public void CreateMesh(Vector3[]? ringVertices)
    {
        var n = ringVertices?.Length ?? 0;
        if (n < 3)
        {
            Log.Error(TooFewRingsMessage, this);
            return;
        }

        var m = (2 * n) + 4;

        // A level of another ring count gets arrays of its own size rather than overrunning the old ones.
        if (verticesNo3D is null || verticesNo3D.Length != m)
        {
            verticesNo3D = new Vector3[m];
        }

        if (vertices2DForTriangulation is null || vertices2DForTriangulation.Length != m)
        {
            vertices2DForTriangulation = new Vector2[m];
        }

        // Rings are bottom up, so the outline is the rings in their own order with no reordering.
        var c = ringVertices!;
        var outline = verticesNo3D;
        for (var k = 0; k < n; k++)
        {
            outline[k] = new Vector3(MathF.Max(-c[k].Z, 0.001f), c[k].Y, 0);
            outline[n + k] = new Vector3(MathF.Min(c[n - 1 - k].Z, -0.001f), c[n - 1 - k].Y, 0);
        }

        var y0 = c[0].Y;
        outline[2 * n] = new Vector3(-XExtent, y0, 0);
        outline[(2 * n) + 1] = new Vector3(-XExtent, YExtentTop, 0);
        outline[(2 * n) + 2] = new Vector3(XExtent, YExtentTop, 0);
        outline[(2 * n) + 3] = new Vector3(XExtent, y0, 0);
        for (var i = 0; i < m; i++)
        {
            vertices2DForTriangulation[i] = new Vector2(outline[i].X, outline[i].Y);
        }

        var simple = EarClipping.IsSimplePolygon(vertices2DForTriangulation);
        if (!EarClipping.Triangulate(vertices2DForTriangulation, _triangles) || !simple)
        {
            Log.Error(NotSimpleMessage, this);
        }

        var mesh = new Mesh(MeshName);
        if (Generate3DWall)
        {
            BuildSlab(mesh, outline, y0);
        }
        else
        {
            var uv = new Vector2[m];
            for (var i = 0; i < m; i++)
            {
                uv[i] = OutlineUV(outline[i], y0);
            }

            mesh.SetVertices((Vector3[])outline.Clone());
            mesh.Triangles = [.. _triangles];
            mesh.SetUV(uv);
        }

        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        // The wall owns its mesh: the last level's one would otherwise hold its backend buffers for good.
        WallMesh?.Destroy();
        WallMesh = mesh;
        if (Filter is not null)
        {
            Filter.Mesh = mesh;
        }
    }

    protected override void OnDestroy()
    {
        WallMesh?.Destroy();
        WallMesh = null;
    }

    private void BuildSlab(Mesh mesh, Vector3[] outline, float y0)
    {
        var m = outline.Length;
        var h = WallThickness * 0.5f;
        var vertices = new Vector3[4 * m];
        var uv = new Vector2[4 * m];
        for (var i = 0; i < m; i++)
        {
            var p = outline[i];
            var front = new Vector3(p.X, p.Y, -h);
            var back = new Vector3(p.X, p.Y, h);
            vertices[i] = front;
            vertices[m + i] = back;
            vertices[(2 * m) + i] = front;
            vertices[(3 * m) + i] = back;
            var t = OutlineUV(p, y0);
            uv[i] = uv[m + i] = uv[(2 * m) + i] = uv[(3 * m) + i] = t;
        }

        var front3 = _triangles.Count;
        var triangles = new int[(2 * front3) + (6 * m)];
        var w = 0;
        for (var i = 0; i < front3; i++)
        {
            triangles[w++] = _triangles[i];
        }

        for (var i = 0; i < front3; i += 3)
        {
            triangles[w++] = _triangles[i + 2] + m;
            triangles[w++] = _triangles[i + 1] + m;
            triangles[w++] = _triangles[i] + m;
        }

        // The side band: the third copy (front edge) to the fourth (back edge), round the whole outline.
        for (var j = 0; j < m; j++)
        {
            var next = j == m - 1 ? 2 * m : (2 * m) + j + 1;
            triangles[w++] = (2 * m) + j;
            triangles[w++] = (3 * m) + j;
            triangles[w++] = next;
            triangles[w++] = next;
            triangles[w++] = (3 * m) + j;
            triangles[w++] = next + m;
        }

        mesh.SetVertices(vertices);
        mesh.Triangles = triangles;
        mesh.SetUV(uv);
    }

    private Vector2 OutlineUV(Vector3 p, float y0) =>
        new(MathUtil.InverseLerp(-XExtent, XExtent, p.X), MathUtil.InverseLerp(y0, YExtentTop, p.Y));
}
