using System.Diagnostics;
using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.Physics;

/// <summary>
/// Bounding-volume tree over a mesh's triangles in world space. A change of vertex positions only refits the
/// boxes (one pass, no allocation); the tree is rebuilt only when the triangle list changes. Carving moves
/// vertices a little at a time and the clay's turning is rigid, so refitted boxes stay tight.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;

        /// <summary>Leaf: first slot in the triangle order. Inner node: index of the left child (right is next).</summary>
        public int Start;

        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private Vector3[] _positions = [];
    private int _vertexCount;
    private int[] _indices = [];
    private int _triangleCount;
    private int[] _order = [];
    private Vector3[] _centroids = [];
    private Node[] _nodes = [];
    private int _nodeCount;
    private int[] _stack = new int[64];
    private int[] _buildStack = [];

    public int TriangleCount => _triangleCount;

    public int NodeCount => _nodeCount;

    /// <summary>World positions, indexed like the mesh's vertices.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _vertexCount);

    /// <summary>Corner indices, three per triangle, in the mesh's concatenated sub-mesh order.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _triangleCount * 3);

    public Bounds Bounds => _nodeCount == 0 ? default : Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max);

    /// <summary>Forgets every triangle (a collider without a usable mesh).</summary>
    public void Clear()
    {
        _triangleCount = 0;
        _vertexCount = 0;
        _nodeCount = 0;
    }

    /// <summary>Writes the mesh's vertices through <paramref name="localToWorld"/>; arrays are reused while the count holds.</summary>
    public void SetPositions(Vector3[] local, in Matrix4x4 localToWorld)
    {
        if (_positions.Length != local.Length)
        {
            _positions = new Vector3[local.Length];
        }

        _vertexCount = local.Length;
        for (var i = 0; i < local.Length; i++)
        {
            _positions[i] = Vector3.Transform(local[i], localToWorld);
        }
    }

    /// <summary>
    /// Takes the mesh's triangle list. Returns true when it differs from the one the tree was built for (the
    /// tree must be rebuilt), false when only a refit is needed.
    /// </summary>
    public bool SetTriangles(Mesh mesh)
    {
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.GetTriangles(s).Length;
        }

        var changed = total != _triangleCount * 3;
        if (_indices.Length < total)
        {
            _indices = new int[total];
            changed = true;
        }

        var offset = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var list = mesh.GetTriangles(s);
            var target = _indices.AsSpan(offset, list.Length);
            if (!changed && !target.SequenceEqual(list))
            {
                changed = true;
            }

            if (changed)
            {
                list.CopyTo(target);
            }

            offset += list.Length;
        }

        _triangleCount = total / 3;
        return changed;
    }

    /// <summary>True when every corner index names one of the current vertices.</summary>
    public bool IndicesValid()
    {
        var indices = Indices;
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)_vertexCount)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Builds the tree top-down, splitting each node at the middle of its longest centroid axis.</summary>
    public void Build()
    {
        var n = _triangleCount;
        _nodeCount = 0;
        if (n == 0)
        {
            return;
        }

        if (_order.Length < n)
        {
            _order = new int[n];
            _centroids = new Vector3[n];
            _nodes = new Node[(2 * n) - 1];
            _buildStack = new int[2 * n];
        }

        for (var i = 0; i < n; i++)
        {
            _order[i] = i;
            _centroids[i] = (_positions[_indices[3 * i]] + _positions[_indices[(3 * i) + 1]] + _positions[_indices[(3 * i) + 2]]) / 3f;
        }

        _nodes[0] = new Node { Start = 0, Count = n };
        _nodeCount = 1;
        var maxDepth = 0;
        var top = 0;
        _buildStack[top++] = 0;
        _buildStack[top++] = 0;
        while (top > 0)
        {
            var depth = _buildStack[--top];
            var nodeIndex = _buildStack[--top];
            maxDepth = Math.Max(maxDepth, depth);
            ref var node = ref _nodes[nodeIndex];
            if (node.Count <= LeafSize)
            {
                FitLeaf(ref node);
                continue;
            }

            var start = node.Start;
            var count = node.Count;
            var cmin = _centroids[_order[start]];
            var cmax = cmin;
            for (var i = start + 1; i < start + count; i++)
            {
                cmin = Vector3.Min(cmin, _centroids[_order[i]]);
                cmax = Vector3.Max(cmax, _centroids[_order[i]]);
            }

            var extent = cmax - cmin;
            var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            var split = (cmin[axis] + cmax[axis]) * 0.5f;
            var left = start;
            var right = start + count - 1;
            while (left <= right)
            {
                if (_centroids[_order[left]][axis] < split)
                {
                    left++;
                }
                else
                {
                    (_order[left], _order[right]) = (_order[right], _order[left]);
                    right--;
                }
            }

            var leftCount = left - start;
            if (leftCount == 0 || leftCount == count)
            {
                // Every centroid in one place: any halving terminates.
                leftCount = count / 2;
            }

            var child = _nodeCount;
            _nodeCount += 2;
            node.Start = child;
            node.Count = 0;
            _nodes[child] = new Node { Start = start, Count = leftCount };
            _nodes[child + 1] = new Node { Start = start + leftCount, Count = count - leftCount };
            _buildStack[top++] = child + 1;
            _buildStack[top++] = depth + 1;
            _buildStack[top++] = child;
            _buildStack[top++] = depth + 1;
        }

        Debug.Assert(_nodeCount <= (2 * n) - 1, "a binary tree over n leaves triangles has at most 2n - 1 nodes");
        if (_stack.Length < maxDepth + 2)
        {
            _stack = new int[maxDepth + 2];
        }

        FitInnerNodes();
    }

    /// <summary>Recomputes every box from the current positions, keeping the tree's shape.</summary>
    public void Refit()
    {
        for (var i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count > 0)
            {
                FitLeaf(ref node);
            }
        }

        FitInnerNodes();
    }

    /// <summary>Nearest two-sided triangle hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out int triangle, out Vector3 weights)
    {
        distance = maxDistance;
        triangle = -1;
        weights = default;
        if (_nodeCount == 0)
        {
            return false;
        }

        var inverse = Geometry.SafeInverse(direction);
        var found = false;
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            if (!Geometry.RayAabb(origin, inverse, node.Min, node.Max, distance, out _))
            {
                continue;
            }

            if (node.Count == 0)
            {
                PushNearFirst(ref top, node.Start, origin, inverse, 0, distance);
                continue;
            }

            for (var k = node.Start; k < node.Start + node.Count; k++)
            {
                var tri = _order[k];
                Corners(tri, out var a, out var b, out var c);
                if (Geometry.RayTriangle(origin, direction, a, b, c, out var t, out var u, out var v) && (t < distance || (!found && t <= distance)))
                {
                    found = true;
                    distance = t;
                    triangle = tri;
                    weights = new Vector3(1 - u - v, u, v);
                }
            }
        }

        return found;
    }

    /// <summary>
    /// First contact of a moving sphere with any triangle within <paramref name="maxDistance"/>. A sphere
    /// already touching triangles reports distance 0 and the touched point nearest its centre.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out int triangle, out Vector3 point, out Vector3 weights)
    {
        distance = maxDistance;
        triangle = -1;
        point = default;
        weights = default;
        if (_nodeCount == 0)
        {
            return false;
        }

        var inverse = Geometry.SafeInverse(direction);
        var grow = new Vector3(radius);
        var radiusSquared = radius * radius;
        var found = false;
        var bestGapSquared = float.PositiveInfinity;
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            if (!Geometry.RayAabb(origin, inverse, node.Min - grow, node.Max + grow, distance, out _))
            {
                continue;
            }

            if (node.Count == 0)
            {
                PushNearFirst(ref top, node.Start, origin, inverse, radius, distance);
                continue;
            }

            for (var k = node.Start; k < node.Start + node.Count; k++)
            {
                var tri = _order[k];
                Corners(tri, out var a, out var b, out var c);
                var closest = Geometry.ClosestPointOnTriangle(origin, a, b, c, out var w);
                var gapSquared = Vector3.DistanceSquared(origin, closest);
                if (gapSquared <= radiusSquared)
                {
                    // Touching at the start: the deepest touch wins among equals at distance 0.
                    if (!found || distance > 0 || gapSquared < bestGapSquared)
                    {
                        found = true;
                        distance = 0;
                        bestGapSquared = gapSquared;
                        triangle = tri;
                        point = closest;
                        weights = w;
                    }

                    continue;
                }

                if (Geometry.SweepSphereTriangle(origin, radius, direction, a, b, c, distance, out var t, out var contact)
                    && (t < distance || (!found && t <= distance)))
                {
                    found = true;
                    distance = t;
                    triangle = tri;
                    point = contact;
                    Geometry.ClosestPointOnTriangle(contact, a, b, c, out weights);
                }
            }
        }

        return found;
    }

    /// <summary>Whether any triangle comes within <paramref name="radius"/> of <paramref name="center"/> (touching counts).</summary>
    public bool OverlapSphere(Vector3 center, float radius)
    {
        if (_nodeCount == 0)
        {
            return false;
        }

        var radiusSquared = radius * radius;
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            if (Geometry.DistanceSquaredToAabb(center, node.Min, node.Max) > radiusSquared)
            {
                continue;
            }

            if (node.Count == 0)
            {
                _stack[top++] = node.Start;
                _stack[top++] = node.Start + 1;
                continue;
            }

            for (var k = node.Start; k < node.Start + node.Count; k++)
            {
                Corners(_order[k], out var a, out var b, out var c);
                if (Vector3.DistanceSquared(center, Geometry.ClosestPointOnTriangle(center, a, b, c, out _)) <= radiusSquared)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Nearest point of any triangle to <paramref name="p"/>; false without triangles.</summary>
    public bool ClosestPoint(Vector3 p, out Vector3 closest)
    {
        closest = p;
        if (_nodeCount == 0)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        var top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            if (Geometry.DistanceSquaredToAabb(p, node.Min, node.Max) >= best)
            {
                continue;
            }

            if (node.Count == 0)
            {
                _stack[top++] = node.Start;
                _stack[top++] = node.Start + 1;
                continue;
            }

            for (var k = node.Start; k < node.Start + node.Count; k++)
            {
                Corners(_order[k], out var a, out var b, out var c);
                var q = Geometry.ClosestPointOnTriangle(p, a, b, c, out _);
                var d = Vector3.DistanceSquared(p, q);
                if (d < best)
                {
                    best = d;
                    closest = q;
                }
            }
        }

        return true;
    }

    private void Corners(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _positions[_indices[3 * triangle]];
        b = _positions[_indices[(3 * triangle) + 1]];
        c = _positions[_indices[(3 * triangle) + 2]];
    }

    /// <summary>Pushes both children so that the one the ray enters first is popped first.</summary>
    private void PushNearFirst(ref int top, int leftChild, Vector3 origin, Vector3 inverse, float grow, float maxDistance)
    {
        var g = new Vector3(grow);
        ref readonly var left = ref _nodes[leftChild];
        ref readonly var right = ref _nodes[leftChild + 1];
        var hitLeft = Geometry.RayAabb(origin, inverse, left.Min - g, left.Max + g, maxDistance, out var tl);
        var hitRight = Geometry.RayAabb(origin, inverse, right.Min - g, right.Max + g, maxDistance, out var tr);
        if (hitLeft && hitRight)
        {
            if (tl <= tr)
            {
                _stack[top++] = leftChild + 1;
                _stack[top++] = leftChild;
            }
            else
            {
                _stack[top++] = leftChild;
                _stack[top++] = leftChild + 1;
            }
        }
        else if (hitLeft)
        {
            _stack[top++] = leftChild;
        }
        else if (hitRight)
        {
            _stack[top++] = leftChild + 1;
        }
    }

    private void FitLeaf(ref Node node)
    {
        Debug.Assert(node.Count > 0, "only leaves hold triangles");
        Corners(_order[node.Start], out var a, out var b, out var c);
        var min = Vector3.Min(a, Vector3.Min(b, c));
        var max = Vector3.Max(a, Vector3.Max(b, c));
        for (var k = node.Start + 1; k < node.Start + node.Count; k++)
        {
            Corners(_order[k], out a, out b, out c);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }

        node.Min = min;
        node.Max = max;
    }

    /// <summary>Children always sit after their parent, so one backward pass fits every inner box.</summary>
    private void FitInnerNodes()
    {
        for (var i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count == 0)
            {
                ref readonly var left = ref _nodes[node.Start];
                ref readonly var right = ref _nodes[node.Start + 1];
                node.Min = Vector3.Min(left.Min, right.Min);
                node.Max = Vector3.Max(left.Max, right.Max);
            }
        }
    }
}
