using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.Physics;

/// <summary>
/// Bounding-volume tree over a mesh's triangles in world space. A change of vertex positions only refits the
/// boxes (one pass, no allocation); the tree is rebuilt only when the triangle list changes. Carving moves
/// vertices a little at a time and the clay's turning is rigid, so refitted boxes stay tight. A sphere cast
/// first tries the triangle the last nearest cast hit, which only makes it cheaper: the answer is the same.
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
    private int[] _leafCorners = [];
    private Vector3[] _centroids = [];
    private Node[] _nodes = [];
    private int _nodeCount;
    private int[] _stack = new int[64];
    private float[] _stackEntry = new float[64];
    private int[] _buildStack = [];

    // The slot of the triangle the last nearest cast hit (-1 for none), tried first by the next cast: a held
    // press casts next to where it cast the frame before, and its contact bounds the search from the start.
    private int _hintSlot = -1;

    /// <summary>Slack past the hint's contact, relative to 1 + its distance: far above rounding, far below a triangle.</summary>
    private const float HintSlack = 1e-5f;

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
        _hintSlot = -1;
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>Writes the mesh's vertices through <paramref name="localToWorld"/>; arrays are reused while the count holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        _hintSlot = -1;
        if (n == 0)
        {
            return;
        }

        if (_order.Length < n)
        {
            _order = new int[n];
            _leafCorners = new int[3 * n];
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
                continue;
            }

            var start = node.Start;
            var count = node.Count;
            var cmin = _centroids[_order[start]];
            var cmax = cmin;
            for (var i = start + 1; i < start + count; i++)
            {
                cmin = Vector3.MinNative(cmin, _centroids[_order[i]]);
                cmax = Vector3.MaxNative(cmax, _centroids[_order[i]]);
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

        Debug.Assert(_nodeCount <= (2 * n) - 1, "a binary tree with at most n leaves has at most 2n - 1 nodes");
        if (_stack.Length < maxDepth + 2)
        {
            _stack = new int[maxDepth + 2];
            _stackEntry = new float[maxDepth + 2];
        }

        // Corners in leaf order, so that refits and leaf tests read memory front to back.
        for (var slot = 0; slot < n; slot++)
        {
            var tri = _order[slot];
            _leafCorners[3 * slot] = _indices[3 * tri];
            _leafCorners[(3 * slot) + 1] = _indices[(3 * tri) + 1];
            _leafCorners[(3 * slot) + 2] = _indices[(3 * tri) + 2];
        }

        Refit();
    }

    /// <summary>Recomputes every box from the current positions, keeping the tree's shape.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Refit()
    {
        for (var i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count > 0)
            {
                FitLeaf(ref node);
            }
            else
            {
                // Children always sit after their parent, so they are already fitted.
                ref readonly var left = ref _nodes[node.Start];
                ref readonly var right = ref _nodes[node.Start + 1];
                node.Min = Vector3.MinNative(left.Min, right.Min);
                node.Max = Vector3.MaxNative(left.Max, right.Max);
            }
        }
    }

    /// <summary>Nearest two-sided triangle hit within <paramref name="maxDistance"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        if (Geometry.RayAabb(origin, inverse, _nodes[0].Min, _nodes[0].Max, distance, out var rootEntry))
        {
            Push(ref top, 0, rootEntry);
        }

        while (top > 0)
        {
            top--;
            if (_stackEntry[top] > distance)
            {
                continue;
            }

            ref readonly var node = ref _nodes[_stack[top]];
            if (node.Count == 0)
            {
                PushChildren(ref top, node.Start, origin, inverse, 0, distance);
                continue;
            }

            for (var slot = node.Start; slot < node.Start + node.Count; slot++)
            {
                SlotCorners(slot, out var a, out var b, out var c);
                if (Geometry.RayTriangle(origin, direction, a, b, c, out var t, out var u, out var v) && (t < distance || (!found && t <= distance)))
                {
                    found = true;
                    distance = t;
                    triangle = _order[slot];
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
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, out int triangle, out Vector3 point, out Vector3 weights) =>
        SphereCast(origin, radius, direction, maxDistance, firstFound: false, out distance, out triangle, out point, out weights);

    /// <summary>Whether <see cref="SphereCast(Vector3, float, Vector3, float, out float, out int, out Vector3, out Vector3)"/> would hit: it stops at the first triangle that does, nearest or not.</summary>
    public bool SphereCastAny(Vector3 origin, float radius, Vector3 direction, float maxDistance) =>
        SphereCast(origin, radius, direction, maxDistance, firstFound: true, out _, out _, out _, out _);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, bool firstFound, out float distance, out int triangle, out Vector3 point, out Vector3 weights)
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
        var bound = maxDistance;
        if ((uint)_hintSlot < (uint)_triangleCount && SweepSlot(_hintSlot, origin, radius, direction, inverse, maxDistance, out var hintDistance))
        {
            // Any hit answers an any-hit cast. For the nearest, a bound just past the hint's contact turns away
            // every box that starts beyond it; the slack keeps rounding from turning away a contact that ties it.
            if (firstFound)
            {
                return true;
            }

            bound = MathF.Min(maxDistance, hintDistance + (HintSlack * (1 + hintDistance)));
        }

        if (Traverse(origin, radius, direction, inverse, bound, firstFound, ref distance, out var slot, out point, out weights))
        {
            triangle = _order[slot];
            if (!firstFound)
            {
                _hintSlot = slot;
            }

            return true;
        }

        // The hint hit, so only rounding at the bound can leave nothing found: the full cast decides.
        if (bound < maxDistance && Traverse(origin, radius, direction, inverse, maxDistance, firstFound, ref distance, out slot, out point, out weights))
        {
            triangle = _order[slot];
            _hintSlot = slot;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Whether the sphere, clear of the triangle in <paramref name="slot"/> at the start, meets it within
    /// <paramref name="maxDistance"/>: the same tests, in the same order, as the traversal makes for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SweepSlot(int slot, Vector3 origin, float radius, Vector3 direction, Vector3 inverse, float maxDistance, out float distance)
    {
        distance = maxDistance;
        SlotCorners(slot, out var a, out var b, out var c);
        if (Vector3.DistanceSquared(origin, Geometry.ClosestPointOnTriangle(origin, a, b, c, out _)) <= radius * radius)
        {
            return false;
        }

        var grow = new Vector3(radius);
        var min = Vector3.MinNative(a, Vector3.MinNative(b, c)) - grow;
        var max = Vector3.MaxNative(a, Vector3.MaxNative(b, c)) + grow;
        return Geometry.RayAabb(origin, inverse, min, max, maxDistance, out _)
            && Geometry.SweepSphereTriangle(origin, radius, direction, a, b, c, maxDistance, out distance, out _);
    }

    /// <summary>
    /// The cast proper: boxes nearest first, a contact taken when it is nearer than the best so far (or, for
    /// the first, no farther than <paramref name="maxDistance"/>), the first found among equals.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Traverse(Vector3 origin, float radius, Vector3 direction, Vector3 inverse, float maxDistance, bool firstFound, ref float distance, out int bestSlot, out Vector3 point, out Vector3 weights)
    {
        distance = maxDistance;
        bestSlot = -1;
        point = default;
        weights = default;
        var grow = new Vector3(radius);
        var radiusSquared = radius * radius;
        var found = false;
        var bestGapSquared = float.PositiveInfinity;
        var top = 0;
        if (Geometry.RayAabb(origin, inverse, _nodes[0].Min - grow, _nodes[0].Max + grow, distance, out var rootEntry))
        {
            Push(ref top, 0, rootEntry);
        }

        while (top > 0)
        {
            top--;
            var entry = _stackEntry[top];
            if (entry > distance)
            {
                continue;
            }

            ref readonly var node = ref _nodes[_stack[top]];
            if (node.Count == 0)
            {
                PushChildren(ref top, node.Start, origin, inverse, radius, distance);
                continue;
            }

            for (var slot = node.Start; slot < node.Start + node.Count; slot++)
            {
                SlotCorners(slot, out var a, out var b, out var c);

                // Only a leaf whose grown box holds the start can hold a triangle the sphere already touches.
                if (entry == 0)
                {
                    var closest = Geometry.ClosestPointOnTriangle(origin, a, b, c, out var w);
                    var gapSquared = Vector3.DistanceSquared(origin, closest);
                    if (gapSquared <= radiusSquared)
                    {
                        // Among touches at the start, the deepest wins.
                        if (!found || distance > 0 || gapSquared < bestGapSquared)
                        {
                            found = true;
                            distance = 0;
                            bestGapSquared = gapSquared;
                            bestSlot = slot;
                            point = closest;
                            weights = w;
                            if (firstFound)
                            {
                                return true;
                            }
                        }

                        continue;
                    }
                }

                // The triangle's own grown box is a cheap test that turns away most neighbours of the path.
                var min = Vector3.MinNative(a, Vector3.MinNative(b, c)) - grow;
                var max = Vector3.MaxNative(a, Vector3.MaxNative(b, c)) + grow;
                if (!Geometry.RayAabb(origin, inverse, min, max, distance, out _))
                {
                    continue;
                }

                if (Geometry.SweepCannotReach(origin, radius, direction, a, b, c, distance))
                {
                    continue;
                }

                if (Geometry.SweepSphereTriangle(origin, radius, direction, a, b, c, distance, out var t, out var contact)
                    && (t < distance || (!found && t <= distance)))
                {
                    found = true;
                    distance = t;
                    bestSlot = slot;
                    point = contact;
                    Geometry.ClosestPointOnTriangle(contact, a, b, c, out weights);
                    if (firstFound)
                    {
                        return true;
                    }
                }
            }
        }

        return found;
    }

    /// <summary>Whether any triangle comes within <paramref name="radius"/> of <paramref name="center"/> (touching counts).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool OverlapSphere(Vector3 center, float radius)
    {
        if (_nodeCount == 0)
        {
            return false;
        }

        var radiusSquared = radius * radius;
        var top = 0;
        Push(ref top, 0, 0);
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            if (Geometry.DistanceSquaredToAabb(center, node.Min, node.Max) > radiusSquared)
            {
                continue;
            }

            if (node.Count == 0)
            {
                Push(ref top, node.Start, 0);
                Push(ref top, node.Start + 1, 0);
                continue;
            }

            for (var slot = node.Start; slot < node.Start + node.Count; slot++)
            {
                SlotCorners(slot, out var a, out var b, out var c);
                if (Vector3.DistanceSquared(center, Geometry.ClosestPointOnTriangle(center, a, b, c, out _)) <= radiusSquared)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Nearest point of any triangle to <paramref name="p"/>; false without triangles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ClosestPoint(Vector3 p, out Vector3 closest)
    {
        closest = p;
        if (_nodeCount == 0)
        {
            return false;
        }

        var best = float.PositiveInfinity;
        var top = 0;
        Push(ref top, 0, 0);
        while (top > 0)
        {
            ref readonly var node = ref _nodes[_stack[--top]];
            if (Geometry.DistanceSquaredToAabb(p, node.Min, node.Max) >= best)
            {
                continue;
            }

            if (node.Count == 0)
            {
                Push(ref top, node.Start, 0);
                Push(ref top, node.Start + 1, 0);
                continue;
            }

            for (var slot = node.Start; slot < node.Start + node.Count; slot++)
            {
                SlotCorners(slot, out var a, out var b, out var c);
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

    private void SlotCorners(int slot, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _positions[_leafCorners[3 * slot]];
        b = _positions[_leafCorners[(3 * slot) + 1]];
        c = _positions[_leafCorners[(3 * slot) + 2]];
    }

    private void Push(ref int top, int node, float entry)
    {
        _stack[top] = node;
        _stackEntry[top] = entry;
        top++;
    }

    /// <summary>Pushes the children the ray meets, the nearer last so that it is popped first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PushChildren(ref int top, int leftChild, Vector3 origin, Vector3 inverse, float grow, float maxDistance)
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
                Push(ref top, leftChild + 1, tr);
                Push(ref top, leftChild, tl);
            }
            else
            {
                Push(ref top, leftChild, tl);
                Push(ref top, leftChild + 1, tr);
            }
        }
        else if (hitLeft)
        {
            Push(ref top, leftChild, tl);
        }
        else if (hitRight)
        {
            Push(ref top, leftChild + 1, tr);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FitLeaf(ref Node node)
    {
        Debug.Assert(node.Count > 0, "only leaves hold triangles");
        SlotCorners(node.Start, out var a, out var b, out var c);
        var min = Vector3.MinNative(a, Vector3.MinNative(b, c));
        var max = Vector3.MaxNative(a, Vector3.MaxNative(b, c));
        for (var slot = node.Start + 1; slot < node.Start + node.Count; slot++)
        {
            SlotCorners(slot, out a, out b, out c);
            min = Vector3.MinNative(min, Vector3.MinNative(a, Vector3.MinNative(b, c)));
            max = Vector3.MaxNative(max, Vector3.MaxNative(a, Vector3.MaxNative(b, c)));
        }

        node.Min = min;
        node.Max = max;
    }
}
