using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.Physics;

/// <summary>
/// The triangles of a mesh (every sub-mesh), as a two-sided surface: rays and sphere casts hit it from either
/// side and the normal faces the query. It is not a solid: a query inside a closed mesh hits its inner side.
/// The world-space copy and its tree are built when the collider is enabled or given a mesh, and brought up to
/// date lazily, at the next query after the mesh's <see cref="Mesh.Version"/> or the transform changed; moved
/// vertices only refit the tree, without allocating.
/// </summary>
public sealed class MeshCollider : Collider
{
    private readonly TriangleBvh _tree = new();
    private Mesh? _mesh;
    private Mesh? _builtMesh;
    private int _builtMeshVersion;
    private int _builtTransformVersion;
    private bool _builtAtAll;

    /// <summary>The mesh whose triangles collide; null collides with nothing.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _builtAtAll = false;
            if (IsActiveAndEnabled)
            {
                Refresh();
            }
        }
    }

    /// <summary>How many times the tree was built from scratch (a new triangle list); for tests and reports.</summary>
    public int BuildCount { get; private set; }

    /// <summary>How many times the tree was refitted to moved vertices; for tests and reports.</summary>
    public int RefitCount { get; private set; }

    public override Bounds Bounds
    {
        get
        {
            Refresh();
            return _tree.Bounds;
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        return _tree.ClosestPoint(position, out var closest) ? closest : position;
    }

    /// <summary>Builds the tree as the collider comes into play (a level's set-up), so that the first query of play allocates nothing.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        Refresh();
        if (!_tree.Raycast(origin, direction, maxDistance, out var t, out var triangle, out var weights))
        {
            return false;
        }

        hit.Distance = t;
        hit.Point = origin + (direction * t);
        var normal = FaceNormal(triangle);
        hit.Normal = Vector3.Dot(normal, direction) > 0 ? -normal : normal;
        SetTriangle(ref hit, triangle, weights);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        Refresh();
        if (!_tree.SphereCast(origin, radius, direction, maxDistance, out var t, out var triangle, out var point, out var weights))
        {
            return false;
        }

        if (t == 0)
        {
            StartTouching(ref hit, origin, direction, point);
        }
        else
        {
            SweepContact(ref hit, t, origin + (direction * t), point, direction);
        }

        SetTriangle(ref hit, triangle, weights);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool SphereCastAnyShape(Vector3 origin, float radius, Vector3 direction, float maxDistance)
    {
        Refresh();
        return _tree.SphereCastAny(origin, radius, direction, maxDistance);
    }

    internal override bool OverlapSphereShape(Vector3 center, float radius)
    {
        Refresh();
        return _tree.OverlapSphere(center, radius);
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>Brings the world-space triangles up to date with the mesh and the transform.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Refresh()
    {
        var mesh = _mesh;
        var transformVersion = Transform.Version;
        if (_builtAtAll && mesh == _builtMesh && (mesh is null || mesh.Version == _builtMeshVersion) && transformVersion == _builtTransformVersion)
        {
            return;
        }

        var meshChanged = !_builtAtAll || mesh != _builtMesh || mesh is null || mesh.Version != _builtMeshVersion;
        _builtAtAll = true;
        _builtMesh = mesh;
        _builtTransformVersion = transformVersion;
        if (mesh is null)
        {
            _tree.Clear();
            return;
        }

        _builtMeshVersion = mesh.Version;
        var wasEmpty = _tree.NodeCount == 0;
        var vertexCountChanged = _tree.Positions.Length != mesh.VertexCount;
        _tree.SetPositions(mesh.Vertices, Transform.LocalToWorldMatrix);
        var trianglesChanged = meshChanged && _tree.SetTriangles(mesh);
        if (meshChanged && !_tree.IndicesValid())
        {
            Log.Warning($"MeshCollider - mesh {mesh.Name} has triangle corners beyond its {mesh.VertexCount} vertices; it collides with nothing until it is mended", this);
            _tree.Clear();
            return;
        }

        if (trianglesChanged || wasEmpty || vertexCountChanged)
        {
            _tree.Build();
            BuildCount++;
        }
        else
        {
            _tree.Refit();
            RefitCount++;
        }
    }

    private Vector3 FaceNormal(int triangle)
    {
        var positions = _tree.Positions;
        var indices = _tree.Indices;
        var a = positions[indices[3 * triangle]];
        var n = Vector3.Cross(positions[indices[(3 * triangle) + 1]] - a, positions[indices[(3 * triangle) + 2]] - a);
        return Vector3.Normalize(n);
    }

    private void SetTriangle(ref RaycastHit hit, int triangle, Vector3 weights)
    {
        hit.TriangleIndex = triangle;
        hit.BarycentricCoordinate = weights;
        var uv = _builtMesh!.UV;
        if (uv.Length != _tree.Positions.Length)
        {
            hit.TextureCoord = Vector2.Zero;
            return;
        }

        var indices = _tree.Indices;
        hit.TextureCoord = (uv[indices[3 * triangle]] * weights.X)
            + (uv[indices[(3 * triangle) + 1]] * weights.Y)
            + (uv[indices[(3 * triangle) + 2]] * weights.Z);
    }
}
