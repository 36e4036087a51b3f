using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.clay;

/// <summary>
/// The clay cylinder on the wheel, or the reference cylinder shaped to the level's target: a working copy of
/// the authored mesh grouped into horizontal rings, carved by a tool sphere, restored towards the reference and
/// measured against the target. Coordinates are the mesh's own (y up the axis); world points are brought in by
/// subtracting the object's start position only, and heights are stretched by the level's height scale.
/// Main thread only.
/// </summary>
public sealed class MeshDeform : Component
{
    public const string DifferentRingCountAtApplyMessage = "MeshDeform: Different Ring Index Count at Apply Deformation From Ring Vertices";
    public const string DifferentRingCountAtEqualityMessage = "MeshDeform: Different Ring Index Count at equality check";
    public const string DeformTooMuchMessage = "Did deform too much";
    public const string InitedOnEnableMessage = "Inited mesh on enable";
    public const string NoReferenceToInflateMessage = "MeshDeform - no initialised reference cylinder of the same mesh to inflate to";

    /// <summary>Height scale used while no gameplay is attached.</summary>
    public const float DefaultActiveScale = 1f;

    public const float DefaultPercentageTooDeep = 0.75f;

    public const float DefaultOffsetTooDeep = 0f;

    public const float DefaultPercentageSmaller = 0.97f;

    /// <summary>Shows the clay; its mesh when the component is created is the authored mesh.</summary>
    public IMeshView? MeshView;

    /// <summary>A second view given the same working copy at initialisation.</summary>
    public IMeshView? ReferenceMeshView;

    /// <summary>
    /// Keep a mesh collider on the clay's object, taken or added when the component is created and given the
    /// authored mesh when it has none. No operation here changes it afterwards: the carved clay keeps the
    /// uncarved cylinder as its collider, which shields what lies behind the clay from the carving's danger
    /// cast just as well (obstacles move outside the uncarved radius) and is never refitted while carving.
    /// </summary>
    public bool UseClayCollider;

    /// <summary>Carving never leaves a vertex closer to the axis than this horizontal radius.</summary>
    public float MinimumDeformedRadius = 0.2f;

    /// <summary>Added to the squared minimum radius in the clamp test of a carve step.</summary>
    public float RadiusEpsilon = 0.01f;

    /// <summary>How far a ring may stand above both its neighbours after a carve step before it is smoothed down to them.</summary>
    public float FinTolerance = 0.001f;

    /// <summary>Declared setting; no operation reads it.</summary>
    public float ColliderUpdateDelay = 0.25f;

    /// <summary>Working copy built at initialisation; every edit is uploaded to it.</summary>
    public Mesh? MeshCopy;

    private Vector3[]? _vertices;
    private Vector3[]? _verticesDirectionsNormalized;
    private MeshCollider? _clayCollider;
    private Vector3 _positionOffset;
    private Transform? _transform;
    private Vector3[]? _ringVerticesToApply;
    private Vector3[]? _lastRingVerticesApplied;
    private Vector3[] _initialRingVertices = [];
    private bool _shouldInitOnEnable;

    /// <summary>When a ring profile is applied: recompute the normals (true) or copy the authored ones (false).</summary>
    public bool RecalculateNormals;

    /// <summary>A shadow whose uniform scale follows the radius of the ring second from the end.</summary>
    public Transform? ScaleShadowTransform;

    /// <summary>Radius at which the shadow reaches <see cref="MaxShadowScale"/>.</summary>
    public float MaxVertexRadius = 0.981f;

    /// <summary>Radius at which the shadow is smallest; also the smallest shadow scale.</summary>
    public float MinVertexRadius = 0.1f;

    public float MaxShadowScale = 1f;

    private Vector3 _newScaleShadow = Vector3.One;

    /// <summary>The too-deep test only applies to rings whose target squared radius is greater than this.</summary>
    public float DeformMinRadiusSqrToCheck = 0.1f;

    /// <summary>The authored mesh, taken from <see cref="MeshView"/> at creation; never modified.</summary>
    public Mesh? InitialMesh;

    public bool DidInit;

    /// <summary>Multiplies every tool radius given to <see cref="ApplyDeform"/> and <see cref="AreAnyPointsInside"/>.</summary>
    public float RadiusFactor = 1.05f;

    /// <summary>When false, <see cref="InflateToReference"/> does nothing.</summary>
    public bool CanInflate = true;

    /// <summary>When false, carve steps never cost a life for cutting too deep.</summary>
    public bool CanCheckDeformTooMuch = true;

    /// <summary>Per ring, the indices of its vertices in vertex-array order.</summary>
    public readonly List<List<int>> RingIndices = [];

    /// <summary>Per ring, the position within its list of the vertex with the greatest initial x (the first on ties).</summary>
    public readonly List<int> MaxXRingSliceIndices = [];

    public readonly Dictionary<int, int> VertexIndexToRingIndex = [];

    private bool[]? _deformedRingIndices;
    private Vector3[]? _reusedOnePerRingVertices;

    /// <summary>The clay's own flat outline, rebuilt after every change.</summary>
    public IClayOutline? OutlineMesh2D;

    /// <summary>A marker that shows the tool sphere of the last carve step.</summary>
    public Transform? DeformDisplayRadiusSpriteTransform;

    /// <summary>World position of the last carve step.</summary>
    public Vector3 lastApplyPosition;

    /// <summary>Effective radius of the last carve step.</summary>
    public float lastApplyRadius;

    /// <summary>A marker moved to <see cref="lastApplyPosition"/> at each carve step.</summary>
    public Transform? GizmoSphereToTransform;

    /// <summary>Cleared at the start of each carve step; set when it cut a ring still wider than the target.</summary>
    public bool WasUsefulDeform;

    /// <summary>Set by each carve step; the carving controller clears it at the start of every frame.</summary>
    public bool WasDeform;

    /// <summary>The level this clay belongs to; null leaves the defaults above in force.</summary>
    public IClayGameplay? Gameplay;

    // The carve step's view of the ring model: each ring's vertices, in vertex order, packed into one array,
    // so the hot loop needs neither the dictionary nor the nested lists.
    private int[] _ringStarts = [0];
    private int[] _ringVerticesFlat = [];
    private readonly Dictionary<float, int> _ringByKey = [];

    // Each ring's lowest and highest vertex height, so a carve step visits only the rings the tool can reach;
    // kept up to date by every operation here that moves vertices in height.
    private float[] _ringLowY = [];
    private float[] _ringHighY = [];

    // Each ring's first vertex height as of the last refresh of the ring heights, and whether they rise strictly
    // from ring to ring (the shipped clay's do): the ring nearest a height is then found by halving.
    private float[] _ringFirstY = [];
    private bool _ringFirstYRises;

    // Whether each ring's lowest and highest heights are at least those of the ring before (the shipped
    // clay's are, bottom up), as of the last refresh of the ring heights.
    private bool _ringBandsRise;

    /// <summary>Uniform scale last given to the shadow.</summary>
    public Vector3 ShadowScale => _newScaleShadow;

    /// <summary>Number of rings of the ring model (0 before initialisation).</summary>
    public int RingCount => RingIndices.Count;

    /// <summary>
    /// The vertex indices of ring <paramref name="ring"/>, in vertex order: the same as <see cref="RingIndices"/>,
    /// from one packed array, for per-frame readers.
    /// </summary>
    public ReadOnlySpan<int> RingVertexIndices(int ring) =>
        _ringVerticesFlat.AsSpan(_ringStarts[ring], _ringStarts[ring + 1] - _ringStarts[ring]);

    /// <summary>The working vertex positions, shared with <see cref="MeshCopy"/>; empty before initialisation.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>The ring key of a vertex height: y times 100, rounded half to even, divided by 100.</summary>
    public static float RingKey(float y) => MathF.Round(y * 100f, MidpointRounding.ToEven) / 100f;

    protected override void Awake()
    {
        _transform = Transform;
        if (UseClayCollider)
        {
            _clayCollider = GetComponent<MeshCollider>() ?? AddComponent<MeshCollider>();
        }

        if (MeshView?.Mesh is { } authored)
        {
            InitialMesh = authored;
        }

        if (_clayCollider is not null && _clayCollider.SharedMesh is null)
        {
            _clayCollider.SharedMesh = InitialMesh;
        }
    }

    protected override void OnEnable()
    {
        if (_shouldInitOnEnable)
        {
            Log.Info(InitedOnEnableMessage, this);
            CopyInitialMeshToMeshCopy();
        }
    }

    protected override void OnDestroy()
    {
        MeshCopy?.Destroy();
        MeshCopy = null;
    }

    protected override void Start()
    {
        _positionOffset = (_transform ?? Transform).Position;
        if (_ringVerticesToApply is { } pending)
        {
            // Cleared first: if the ring model is still missing, applying keeps the shape pending again.
            _ringVerticesToApply = null;
            ApplyDeformationFromRingVertices(pending);
        }
    }

    /// <summary>
    /// Rebuilds the working copy from the authored mesh, undoing all carving, and rebuilds the ring model.
    /// Deferred to the next activation while the authored mesh is unknown.
    /// </summary>
    public void CopyInitialMeshToMeshCopy()
    {
        if (InitialMesh is null)
        {
            _shouldInitOnEnable = true;
            return;
        }

        DidInit = true;
        var authored = InitialMesh;
        var vertices = (Vector3[])authored.Vertices.Clone();
        var copy = new Mesh(authored.Name + " (working copy)");
        copy.SetVertices(vertices);
        _vertices = vertices;

        // Each level starts from a fresh copy; the one it replaces would otherwise keep its backend buffers.
        MeshCopy?.Destroy();
        MeshCopy = copy;

        if (_verticesDirectionsNormalized is null || _verticesDirectionsNormalized.Length != vertices.Length)
        {
            _verticesDirectionsNormalized = new Vector3[vertices.Length];
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            var flat = new Vector3(vertices[i].X, 0, vertices[i].Z);
            var length = flat.Length();
            _verticesDirectionsNormalized[i] = length < 0.00001f ? Vector3.Zero : flat / length;
        }

        copy.SetSubMeshCount(authored.SubMeshCount);
        for (var s = 0; s < authored.SubMeshCount; s++)
        {
            copy.SetTriangles((int[])authored.GetTriangles(s).Clone(), s);
        }

        copy.SetUV((Vector2[])authored.UV.Clone());
        copy.SetNormals((Vector3[])authored.Normals.Clone());

        BuildRingModel(vertices);

        var ringCount = RingIndices.Count;
        if (_deformedRingIndices is null || _deformedRingIndices.Length != ringCount)
        {
            _deformedRingIndices = new bool[ringCount];
        }

        if (_reusedOnePerRingVertices is null || _reusedOnePerRingVertices.Length != ringCount)
        {
            _reusedOnePerRingVertices = new Vector3[ringCount];
        }

        // Tangents follow once the engine's mesh can compute them; the shaders light by normals only.
        copy.RecalculateBounds();
        if (MeshView is not null)
        {
            MeshView.Mesh = copy;
        }

        if (ReferenceMeshView is not null)
        {
            ReferenceMeshView.Mesh = copy;
        }

        if (ScaleShadowTransform is not null)
        {
            _newScaleShadow = new Vector3(MaxShadowScale);
            ScaleShadowTransform.LocalScale = _newScaleShadow;
        }

        _initialRingVertices = new Vector3[ringCount];
        for (var k = 0; k < ringCount; k++)
        {
            _initialRingVertices[k] = vertices[_ringVerticesFlat[_ringStarts[k]]];
        }

        GenerateOutlineMesh2D();
    }

    /// <summary>
    /// Reshapes every ring to the height and radius of the matching point of <paramref name="ringVertices"/>,
    /// each vertex along its own initial direction. Before initialisation the shape is kept and applied when
    /// the object starts (false). A different ring count is logged and changes nothing (false).
    /// </summary>
    public bool ApplyDeformationFromRingVertices(Vector3[]? ringVertices)
    {
        if (RingIndices.Count == 0)
        {
            _ringVerticesToApply = ringVertices;
            return false;
        }

        if (ringVertices is null || ringVertices.Length != RingIndices.Count)
        {
            Log.Error(DifferentRingCountAtApplyMessage, this);
            return false;
        }

        var vertices = _vertices!;
        var directions = _verticesDirectionsNormalized!;
        for (var k = 0; k < ringVertices.Length; k++)
        {
            var p = ringVertices[k];
            var centre = new Vector3(0, p.Y, 0);
            var radius = MathF.Sqrt((p.X * p.X) + (p.Z * p.Z));
            for (var i = _ringStarts[k]; i < _ringStarts[k + 1]; i++)
            {
                var w = _ringVerticesFlat[i];
                vertices[w] = centre + (directions[w] * radius);
            }
        }

        RefreshRingHeights(vertices);
        var copy = MeshCopy!;
        copy.MarkChanged();
        copy.SetUV((Vector2[])InitialMesh!.UV.Clone());
        if (RecalculateNormals)
        {
            copy.RecalculateNormals();
        }
        else
        {
            copy.SetNormals((Vector3[])InitialMesh.Normals.Clone());
        }

        copy.RecalculateBounds();
        return true;
    }

    /// <summary>The target shape that the too-deep test of carve steps compares with; one point per ring.</summary>
    public void SetTargetVerticesForComparison(Vector3[]? v) => _lastRingVerticesApplied = v;

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    /// <summary>
    /// One carve step: a tool sphere at world <paramref name="position"/> of <paramref name="radius"/> times
    /// <see cref="RadiusFactor"/> pushes every ring it touches towards the axis by
    /// <paramref name="strengthCurve"/>(depth of the ring's first touched vertex inside the sphere, 0 at the
    /// surface to 1 at the centre) times <paramref name="strengthMultiplier"/> length units. A cut that goes
    /// too deep past the target costs a life. Allocates nothing; give it a curve delegate cached by the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ApplyDeform(Vector3 position, float radius, Func<float, float> strengthCurve, float strengthMultiplier)
    {
        WasDeform = true;
        var r = RadiusFactor * radius;
        lastApplyRadius = r;
        if (DeformDisplayRadiusSpriteTransform is not null)
        {
            DeformDisplayRadiusSpriteTransform.LocalScale = new Vector3(2 * r);
            DeformDisplayRadiusSpriteTransform.Position = position;
        }

        var q = position - _positionOffset;
        var moved = _deformedRingIndices;
        if (moved is not null)
        {
            Array.Clear(moved);
        }

        WasUsefulDeform = false;
        var tooDeep = false;
        var touched = false;
        var gameplay = Gameplay;
        var s = gameplay?.CurrentActiveScale ?? DefaultActiveScale;
        var kd = gameplay?.New3XPercentageTooDeep ?? DefaultPercentageTooDeep;
        var od = gameplay?.OffsetTooDeep ?? DefaultOffsetTooDeep;
        lastApplyPosition = q + _positionOffset;
        if (GizmoSphereToTransform is not null)
        {
            GizmoSphereToTransform.Position = lastApplyPosition;
        }

        var vertices = _vertices;
        if (vertices is not null && moved is not null)
        {
            var r2 = r * r;
            var minR = MinimumDeformedRadius;
            var minR2 = minR * minR;
            var clampBelow = minR2 + RadiusEpsilon;
            var targets = _lastRingVerticesApplied;
            var checkTooDeep = CanCheckDeformTooMuch;
            var minTargetSqr = DeformMinRadiusSqrToCheck;
            var ringStarts = _ringStarts;
            var ringVertices = _ringVerticesFlat;

            var ringLow = _ringLowY;
            var ringHigh = _ringHighY;
            float qx = q.X, qy = q.Y, qz = q.Z;

            // With the bands rising ring by ring, those the tool cannot reach are the ones below a first and
            // above a last: the search starts at the first and stops past the last.
            var ordered = _ringBandsRise && s > 0;
            var first = ordered ? FirstBandInReach(s, qy, r2) : 0;
            int firstMoved = int.MaxValue, lastMoved = -1;
            for (var k = first; k < ringLow.Length; k++)
            {
                // A ring whose height band the tool cannot reach is passed over: the band's nearer edge is
                // tested with the same rounding as a vertex, so no vertex the test below takes is missed.
                var a = s * ringLow[k];
                var b = s * ringHigh[k];
                var below = MathF.Min(a, b) - qy;
                var above = MathF.Max(a, b) - qy;
                if ((below > 0 && below * below > r2) || (above < 0 && above * above > r2))
                {
                    if (ordered && below > 0)
                    {
                        break;
                    }

                    continue;
                }

                // The ring's first vertex inside the sphere, in vertex order, sets its strength.
                var ringStart = ringStarts[k];
                var ringEnd = ringStarts[k + 1];
                var d2 = 0f;
                var inside = false;
                for (var i = ringStart; i < ringEnd; i++)
                {
                    var v = vertices[ringVertices[i]];
                    var dx = v.X - qx;
                    var dy = (s * v.Y) - qy;
                    var dz = v.Z - qz;
                    d2 = (dx * dx) + (dy * dy) + (dz * dz);
                    if (!(d2 > r2))
                    {
                        inside = true;
                        break;
                    }
                }

                if (!inside)
                {
                    continue;
                }

                touched = true;
                moved[k] = true;
                firstMoved = Math.Min(firstMoved, k);
                lastMoved = k;
                var step = strengthCurve(r2 > 0 ? (r2 - d2) / r2 : 0f) * strengthMultiplier;

                // Only the ring's fourth vertex stands for the ring against the target: its squared radius
                // before the step and after it.
                var standIn = ringEnd - ringStart > 3 ? ringVertices[ringStart + 3] : -1;
                var before = standIn >= 0 ? (vertices[standIn].X * vertices[standIn].X) + (vertices[standIn].Z * vertices[standIn].Z) : 0f;
                StepRing(vertices, ringVertices.AsSpan(ringStart, ringEnd - ringStart), step, minR2, clampBelow);
                if (standIn >= 0 && before > minR2 && targets is not null && k < targets.Length)
                {
                    var after = vertices[standIn];
                    var l = (after.X * after.X) + (after.Z * after.Z);
                    var target = targets[k];
                    var t = (target.X * target.X) + (target.Z * target.Z);
                    if (checkTooDeep && t > minTargetSqr && l < (kd * t) - od)
                    {
                        tooDeep = true;
                    }

                    if (before > t)
                    {
                        WasUsefulDeform = true;
                    }
                }
            }

            if (ordered && lastMoved >= 0)
            {
                SmoothFins(vertices, moved, firstMoved, lastMoved, minR2, clampBelow);
            }

            if (ScaleShadowTransform is not null && RingIndices.Count >= 2)
            {
                var p = vertices[ringVertices[ringStarts[RingIndices.Count - 2]]];
                var rho = MathF.Sqrt((p.X * p.X) + (p.Z * p.Z));
                var scale = MathUtil.Lerp(MinVertexRadius, MaxShadowScale, MathUtil.InverseLerp(MinVertexRadius, MaxVertexRadius, rho));
                _newScaleShadow = new Vector3(scale);
                ScaleShadowTransform.LocalScale = _newScaleShadow;
            }
        }

        if (touched)
        {
            MeshCopy?.MarkChanged();
            GenerateOutlineMesh2D();
        }

        if (tooDeep)
        {
            OnDeformTooMuch(gameplay);
        }
    }

    /// <summary>
    /// The z at which a vertical line through world <paramref name="position"/> meets the near side of the
    /// clay: the ring nearest in height (the first on ties; ring 0 below the clay, the last ring only above
    /// it), or 0 when the point is wider than that ring or there are no rings. A world coordinate, since the
    /// clay stands at world z = 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float GetImplicitPositionZ(Vector3 position)
    {
        var q = position - _positionOffset;
        var s = Gameplay?.CurrentActiveScale ?? DefaultActiveScale;
        var n = _deformedRingIndices?.Length ?? 0;
        var vertices = _vertices;
        if (_ringFirstYRises && n >= 3 && n == _ringFirstY.Length && s > 0 && MathF.Abs(q.Y) < 1e30f
            && MathF.Abs(s * _ringFirstY[0]) < 1e30f && MathF.Abs(s * _ringFirstY[n - 1]) < 1e30f)
        {
            var near = vertices![_ringVerticesFlat[_ringStarts[NearestRingByHeight(q.Y, s, n)]]];
            var near2 = (near.X * near.X) + (near.Z * near.Z);
            var nearRest = near2 - (q.X * q.X);
            return nearRest <= 0 ? 0 : -MathF.Sqrt(nearRest);
        }

        var best = Vector3.Zero;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            var v = vertices![_ringVerticesFlat[_ringStarts[i]]];
            var h = s * v.Y;
            if (i == 0 && h > q.Y)
            {
                best = v;
                break;
            }

            if (i == n - 1)
            {
                if (h < q.Y)
                {
                    best = v;
                }

                break;
            }

            var distance = MathF.Abs(h - q.Y);
            if (distance < bestDistance)
            {
                best = v;
                bestDistance = distance;
            }
        }

        var r2 = (best.X * best.X) + (best.Z * best.Z);
        var rest = r2 - (q.X * q.X);
        return rest <= 0 ? 0 : -MathF.Sqrt(rest);
    }

    /// <summary>
    /// Restores every ring cut inside the reference cylinder to <paramref name="inflateFactor"/> times the
    /// reference's radius (and every ring, whatever its radius, when the factor is at least 1). Rings still
    /// wider than the reference are left alone below 1. Does nothing while <see cref="CanInflate"/> is false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void InflateToReference(float inflateFactor)
    {
        if (!CanInflate)
        {
            return;
        }

        var reference = Gameplay?.ReferenceCylinderMeshDeform?._vertices;
        var vertices = _vertices;
        if (vertices is null)
        {
            return;
        }

        if (reference is null || reference.Length != vertices.Length)
        {
            Log.Warning(NoReferenceToInflateMessage, this);
            return;
        }

        var any = false;
        for (var k = 0; k < RingIndices.Count; k++)
        {
            var start = _ringStarts[k];
            var a = _ringVerticesFlat[start];
            var clay = (vertices[a].X * vertices[a].X) + (vertices[a].Z * vertices[a].Z);
            var target = (reference[a].X * reference[a].X) + (reference[a].Z * reference[a].Z);
            if (inflateFactor < 1 && clay >= target)
            {
                continue;
            }

            any = true;
            for (var i = start; i < _ringStarts[k + 1]; i++)
            {
                var w = _ringVerticesFlat[i];
                var rw = reference[w];
                vertices[w] = new Vector3(rw.X * inflateFactor, rw.Y, rw.Z * inflateFactor);
            }
        }

        if (any)
        {
            RefreshRingHeights(vertices);
            MeshCopy?.MarkChanged();
            GenerateOutlineMesh2D();
        }
    }

    /// <summary>Refreshes the ring cache (each ring's first vertex as it is now) and returns it; the same array every time.</summary>
    public Vector3[] GetRingVertices()
    {
        RecacheRingVertices();
        return _reusedOnePerRingVertices ?? [];
    }

    /// <summary>Refreshes the ring cache that the metrics read.</summary>
    public void RecacheRingVertices()
    {
        var cache = _reusedOnePerRingVertices;
        if (cache is null || _vertices is null)
        {
            return;
        }

        Debug.Assert(cache.Length == RingIndices.Count, "The ring cache follows the ring count.");
        for (var k = 0; k < cache.Length; k++)
        {
            cache[k] = _vertices[_ringVerticesFlat[_ringStarts[k]]];
        }
    }

    /// <summary>
    /// Signed total excess of the clay's squared ring radii over <paramref name="targetRingVertices"/>, on a
    /// freshly read cache when <paramref name="shouldReacquireRingVertices"/>, else on the cache as it is.
    /// </summary>
    public float EqualityCheck(Vector3[]? targetRingVertices, bool shouldReacquireRingVertices)
    {
        var a = shouldReacquireRingVertices ? GetRingVertices() : _reusedOnePerRingVertices ?? [];
        return EqualityCheck(a, targetRingVertices);
    }

    /// <summary>
    /// Sum over rings of (squared radius in <paramref name="ringVerticesA"/> minus squared radius in
    /// <paramref name="ringVerticesB"/>), in squared length units; 0 with an error logged when the ring counts differ.
    /// </summary>
    public static float EqualityCheck(Vector3[]? ringVerticesA, Vector3[]? ringVerticesB)
    {
        var a = ringVerticesA ?? [];
        var b = ringVerticesB ?? [];
        if (a.Length != b.Length)
        {
            Log.Error(DifferentRingCountAtEqualityMessage);
            return 0;
        }

        var sum = 0f;
        for (var k = 0; k < a.Length; k++)
        {
            sum += (a[k].X * a[k].X) + (a[k].Z * a[k].Z) - (b[k].X * b[k].X) - (b[k].Z * b[k].Z);
        }

        return sum;
    }

    /// <summary>What is still to be removed: the excess squared radius of the cached rings still wider than the target; never negative.</summary>
    public float CappedTargetDifference(Vector3[]? targetRingVertices)
    {
        var cache = _reusedOnePerRingVertices ?? [];
        var target = targetRingVertices ?? [];
        if (cache.Length != target.Length)
        {
            Log.Error(DifferentRingCountAtEqualityMessage, this);
            return 0;
        }

        var sum = 0f;
        for (var k = 0; k < cache.Length; k++)
        {
            var clay = (cache[k].X * cache[k].X) + (cache[k].Z * cache[k].Z);
            var goal = (target[k].X * target[k].X) + (target[k].Z * target[k].Z);
            if (clay > goal)
            {
                sum += clay - goal;
            }
        }

        return sum;
    }

    /// <summary>
    /// Fraction (0..1) of the cached rings whose radius is at most the level's percentage (0.97 by default) of
    /// the target's, read as minus the radius in z (in x for ring 1). Not-a-number with no rings; 0 with an
    /// error logged when the target has another ring count.
    /// </summary>
    public float PercentageOfRingsInside(Vector3[]? targetRingVertices) => PercentageOfRingsInside(targetRingVertices, 0f);

    /// <summary>
    /// As <see cref="PercentageOfRingsInside(Vector3[])"/>, with a ring also counting while its radius is at
    /// most <paramref name="tolerance"/> (length units) wider than the target's: clay proud of the target by
    /// less than the eye can see at the screen's scale.
    /// </summary>
    public float PercentageOfRingsInside(Vector3[]? targetRingVertices, float tolerance)
    {
        var cache = _reusedOnePerRingVertices ?? [];
        var n = cache.Length;
        if (n == 0)
        {
            // 0 of 0 rings: no win threshold is met by it.
            return float.NaN;
        }

        if (targetRingVertices is null || targetRingVertices.Length != n)
        {
            Log.Error(DifferentRingCountAtEqualityMessage, this);
            return 0;
        }

        var c = Gameplay?.New3XPercentageSmaller ?? DefaultPercentageSmaller;
        var count = 0;
        for (var k = 0; k < n; k++)
        {
            if (CountsAsInside(k == 1 ? cache[1].X : cache[k].Z, targetRingVertices[k].Z, c, tolerance))
            {
                count++;
            }
        }

        return (float)count / n;
    }

    /// <summary>
    /// Whether a ring read as minus its radius, <paramref name="clay"/>, counts as inside a target ring read the
    /// same way, <paramref name="target"/>: at most <paramref name="fraction"/> of the target radius, or at most
    /// <paramref name="tolerance"/> wider than it when the tolerance is above 0.
    /// </summary>
    public static bool CountsAsInside(float clay, float target, float fraction, float tolerance) =>
        clay >= fraction * target || (tolerance > 0 && clay >= target - tolerance);

    /// <summary>
    /// Marks in <paramref name="outside"/> (one entry per ring) the rings that do not count as inside
    /// <paramref name="targetRingVertices"/> by <see cref="CountsAsInside"/>, read from the clay as it is now
    /// (not the cache) in the same way as the ring fraction; returns how many. 0 and nothing marked when the
    /// ring counts differ.
    /// </summary>
    public int RingsOutside(Vector3[] targetRingVertices, float fraction, float tolerance, Span<bool> outside)
    {
        var n = RingIndices.Count;
        var vertices = _vertices;
        if (vertices is null || targetRingVertices.Length != n || outside.Length < n)
        {
            return 0;
        }

        var count = 0;
        for (var k = 0; k < n; k++)
        {
            var v = vertices[_ringVerticesFlat[_ringStarts[k]]];
            var left = !CountsAsInside(k == 1 ? v.X : v.Z, targetRingVertices[k].Z, fraction, tolerance);
            outside[k] = left;
            count += left ? 1 : 0;
        }

        return count;
    }

    /// <summary>Deepest cut below the target in length units (largest positive cache z minus target z); 0 when none.</summary>
    public float GetMaxInsideDifference(Vector3[]? targetRingVertices)
    {
        var cache = _reusedOnePerRingVertices ?? [];
        if (targetRingVertices is null || targetRingVertices.Length != cache.Length)
        {
            Log.Error(DifferentRingCountAtEqualityMessage, this);
            return 0;
        }

        var max = 0f;
        for (var k = 0; k < cache.Length; k++)
        {
            var inside = cache[k].Z - targetRingVertices[k].Z;
            if (inside > max)
            {
                max = inside;
            }
        }

        return max;
    }

    /// <summary>
    /// (largest distance between a cached ring point and its target point, distance of that ring's initial
    /// point from the same target point); the first ring on ties; (0, 0) with no rings.
    /// </summary>
    public Vector2 MaxAbsInitDifference(Vector3[]? targetRingVertices)
    {
        var cache = _reusedOnePerRingVertices ?? [];
        if (targetRingVertices is null || targetRingVertices.Length != cache.Length || _initialRingVertices.Length != cache.Length)
        {
            Log.Error(DifferentRingCountAtEqualityMessage, this);
            return Vector2.Zero;
        }

        var best = -1f;
        var initial = 0f;
        for (var k = 0; k < cache.Length; k++)
        {
            var distance = Vector3.Distance(cache[k], targetRingVertices[k]);
            if (distance > best)
            {
                best = distance;
                initial = Vector3.Distance(_initialRingVertices[k], targetRingVertices[k]);
            }
        }

        return cache.Length == 0 ? Vector2.Zero : new Vector2(best, initial);
    }

    /// <summary>Would a tool sphere at world <paramref name="spherePos"/> of <paramref name="rad"/> times <see cref="RadiusFactor"/> touch the clay.</summary>
    public bool AreAnyPointsInside(Vector3 spherePos, float rad)
    {
        var q = spherePos - _positionOffset;
        var r = RadiusFactor * rad;
        var r2 = r * r;
        var s = Gameplay?.CurrentActiveScale ?? DefaultActiveScale;
        var n = _deformedRingIndices?.Length ?? 0;
        var vertices = _vertices;
        for (var k = 0; k < n; k++)
        {
            var first = vertices![_ringVerticesFlat[_ringStarts[k]]];
            if (MathF.Abs((s * first.Y) - q.Y) > r)
            {
                continue;
            }

            for (var i = _ringStarts[k]; i < _ringStarts[k + 1]; i++)
            {
                var v = vertices[_ringVerticesFlat[i]];
                if ((new Vector3(v.X, s * v.Y, v.Z) - q).LengthSquared() < r2)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Enclosed volume of the working copy in the mesh's frame (heights unscaled), in cubic length units.</summary>
    public float VolumeOfMesh()
    {
        var copy = MeshCopy;
        var vertices = _vertices;
        if (copy is null || vertices is null)
        {
            return 0;
        }

        var sum = 0f;
        for (var s = 0; s < copy.SubMeshCount; s++)
        {
            var triangles = copy.GetTriangles(s);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                sum += SignedVolumeOfTriangle(vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
            }
        }

        return MathF.Abs(sum);
    }

    /// <summary>Signed volume of the tetrahedron of the origin and three points: p1 · (p2 × p3) / 6.</summary>
    public static float SignedVolumeOfTriangle(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var v321 = p3.X * p2.Y * p1.Z;
        var v231 = p2.X * p3.Y * p1.Z;
        var v312 = p3.X * p1.Y * p2.Z;
        var v132 = p1.X * p3.Y * p2.Z;
        var v213 = p2.X * p1.Y * p3.Z;
        var v123 = p1.X * p2.Y * p3.Z;
        return (-v321 + v231 + v312 - v132 - v213 + v123) * 0.16666667f;
    }

    /// <summary>Stretches the u of the pot's side (UVs with v at least 0.5) over the full width, for painting.</summary>
    public void RescaleMeshUV()
    {
        if (MeshCopy is null || InitialMesh is null)
        {
            return;
        }

        var uv = (Vector2[])InitialMesh.UV.Clone();
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < uv.Length; i++)
        {
            if (uv[i].Y >= 0.5f)
            {
                min = MathF.Min(min, uv[i].X);
                max = MathF.Max(max, uv[i].X);
            }
        }

        for (var i = 0; i < uv.Length; i++)
        {
            if (uv[i].Y >= 0.5f)
            {
                uv[i].X = MathUtil.InverseLerp(min, max, uv[i].X);
            }
        }

        MeshCopy.SetUV(uv);
    }

    /// <summary>Rebuilds the clay's flat outline, when there is one, at half the radius over the level's height scale.</summary>
    public void GenerateOutlineMesh2D() =>
        OutlineMesh2D?.Create2DMesh(0.5f, Gameplay?.CurrentActiveScale ?? DefaultActiveScale, this);

    private void OnDeformTooMuch(IClayGameplay? gameplay)
    {
        var grace = gameplay?.AllowedCarveTimeWithoutTakingLife ?? 0f;
        if (grace > 0 && (float)Time.RealtimeSinceStartup - gameplay!.TimeStartedCarving <= grace)
        {
            return;
        }

        Log.Info(DeformTooMuchMessage, this);
        gameplay?.DeactivateTapHoldIndicator();
        gameplay?.ForceReleaseCarving();
        gameplay?.LoseALife();
    }

    private void BuildRingModel(Vector3[] vertices)
    {
        RingIndices.Clear();
        VertexIndexToRingIndex.Clear();
        _ringByKey.Clear();
        for (var j = 0; j < vertices.Length; j++)
        {
            var key = RingKey(vertices[j].Y);
            if (!_ringByKey.TryGetValue(key, out var ring))
            {
                ring = RingIndices.Count;
                _ringByKey[key] = ring;
                RingIndices.Add([]);
            }

            VertexIndexToRingIndex[j] = ring;
            RingIndices[ring].Add(j);
        }

        MaxXRingSliceIndices.Clear();
        foreach (var ring in RingIndices)
        {
            var best = 0;
            for (var i = 1; i < ring.Count; i++)
            {
                if (vertices[ring[i]].X > vertices[ring[best]].X)
                {
                    best = i;
                }
            }

            MaxXRingSliceIndices.Add(best);
        }

        if (_ringStarts.Length != RingIndices.Count + 1)
        {
            _ringStarts = new int[RingIndices.Count + 1];
        }

        if (_ringVerticesFlat.Length != vertices.Length)
        {
            _ringVerticesFlat = new int[vertices.Length];
        }

        var next = 0;
        for (var k = 0; k < RingIndices.Count; k++)
        {
            _ringStarts[k] = next;
            foreach (var w in RingIndices[k])
            {
                _ringVerticesFlat[next++] = w;
            }
        }

        _ringStarts[RingIndices.Count] = next;
        Debug.Assert(next == vertices.Length, "Every vertex belongs to exactly one ring.");
        if (_ringLowY.Length != RingIndices.Count)
        {
            _ringLowY = new float[RingIndices.Count];
            _ringHighY = new float[RingIndices.Count];
        }

        RefreshRingHeights(vertices);
    }

    /// <summary>
    /// The ring <see cref="GetImplicitPositionZ"/> reads for height <paramref name="y"/>, for first-vertex heights
    /// that rise strictly: ring 0 when it lies above, the last ring only when it lies below, else the nearest of
    /// the others with the same float distances and the first one on ties. Heights times a positive scale only
    /// rise or stay equal, so the distances fall to the crossing and rise after it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int NearestRingByHeight(float y, float s, int n)
    {
        var heights = _ringFirstY;
        if ((s * heights[0]) - y > 0)
        {
            return 0;
        }

        if ((s * heights[n - 1]) < y)
        {
            return n - 1;
        }

        // First ring of 0 .. n - 2 above the height (n - 1 when none is); ring 0 is not above.
        int lo = 1, hi = n - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if ((s * heights[mid]) - y > 0)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        var above = lo;
        var below = above - 1;
        var belowDistance = MathF.Abs((s * heights[below]) - y);

        // Rings below at the same float distance come first.
        var belowDifference = (s * heights[below]) - y;
        int first = 0, last = below;
        while (first < last)
        {
            var mid = (first + last) >> 1;
            if ((s * heights[mid]) - y >= belowDifference)
            {
                last = mid;
            }
            else
            {
                first = mid + 1;
            }
        }

        if (above > n - 2)
        {
            return first;
        }

        var aboveDistance = MathF.Abs((s * heights[above]) - y);
        return belowDistance <= aboveDistance ? first : above;
    }

    /// <summary>
    /// The first ring whose band the tool can reach from below, for bands that rise and a positive height
    /// scale: every ring before it lies wholly below the tool by more than its radius, by the carve step's own
    /// test, and the bands' tops only rise, so the rings that fail that test come first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FirstBandInReach(float s, float qy, float r2)
    {
        int lo = 0, hi = _ringLowY.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var above = MathF.Max(s * _ringLowY[mid], s * _ringHighY[mid]) - qy;
            if (above < 0 && above * above > r2)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// Moves every vertex of one ring <paramref name="step"/> towards the axis, never closer than the minimum
    /// radius (vertices already there stay). Four vertices at a time where the hardware allows: the same
    /// operations lane by lane, so the same results as one at a time; a group in which any vertex reaches the
    /// minimum radius is taken one at a time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StepRing(Vector3[] vertices, ReadOnlySpan<int> ring, float step, float minR2, float clampBelow)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var steps = Vector128.Create(step);
            var minimum = Vector128.Create(minR2);
            var clamped = Vector128.Create(clampBelow);
            for (; i + 4 <= ring.Length; i += 4)
            {
                ref var p0 = ref vertices[ring[i]];
                ref var p1 = ref vertices[ring[i + 1]];
                ref var p2 = ref vertices[ring[i + 2]];
                ref var p3 = ref vertices[ring[i + 3]];
                var px = Vector128.Create(p0.X, p1.X, p2.X, p3.X);
                var pz = Vector128.Create(p0.Z, p1.Z, p2.Z, p3.Z);
                var c = (px * px) + (pz * pz);
                var invLength = Vector128<float>.One / Vector128.Sqrt(c);
                var x = px - (steps * px * invLength);
                var z = pz - (steps * pz * invLength);
                var take = Vector128.GreaterThan(c, minimum);
                if ((Vector128.LessThan((x * x) + (z * z), clamped) & take) != Vector128<float>.Zero)
                {
                    StepVertices(vertices, ring.Slice(i, 4), step, minR2, clampBelow);
                    continue;
                }

                var lanes = take.ExtractMostSignificantBits();
                if (lanes == 0b1111)
                {
                    p0.X = x.GetElement(0);
                    p0.Z = z.GetElement(0);
                    p1.X = x.GetElement(1);
                    p1.Z = z.GetElement(1);
                    p2.X = x.GetElement(2);
                    p2.Z = z.GetElement(2);
                    p3.X = x.GetElement(3);
                    p3.Z = z.GetElement(3);
                    continue;
                }

                StepVertices(vertices, ring.Slice(i, 4), step, minR2, clampBelow);
            }
        }

        StepVertices(vertices, ring[i..], step, minR2, clampBelow);
    }

    /// <summary>
    /// Where a step left a ring it moved standing above both its neighbours (a cut ring whose first touched
    /// vertex lay shallower than theirs, the fin of a held cut), the ring is brought down to the higher of them,
    /// so the groove stays smooth. Only rings the tool touched move, so a cut never reaches past the tool;
    /// rings rising in height order only.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SmoothFins(Vector3[] vertices, bool[] moved, int firstMoved, int lastMoved, float minR2, float clampBelow)
    {
        var ringStarts = _ringStarts;
        var ringVertices = _ringVerticesFlat;
        var rings = ringStarts.Length - 1;
        var from = Math.Max(1, firstMoved);
        var to = Math.Min(rings - 2, lastMoved);
        if (from > to)
        {
            return;
        }

        var below = RingRadiusSqr(vertices, ringVertices, ringStarts, from - 1);
        var here = RingRadiusSqr(vertices, ringVertices, ringStarts, from);
        for (var k = from; k <= to; k++)
        {
            var above = RingRadiusSqr(vertices, ringVertices, ringStarts, k + 1);
            var shoulder = MathF.Max(below, above);
            if (moved[k] && here > shoulder && shoulder > minR2)
            {
                var step = SqrtAlone(here) - SqrtAlone(shoulder);
                if (step > FinTolerance)
                {
                    StepRing(vertices, ringVertices.AsSpan(ringStarts[k], ringStarts[k + 1] - ringStarts[k]), step, minR2, clampBelow);
                    here = RingRadiusSqr(vertices, ringVertices, ringStarts, k);
                }
            }

            below = here;
            here = above;
        }
    }

    /// <summary>Squared distance from the axis of ring <paramref name="k"/>'s first vertex (a ring stays round), 0 for an empty ring.</summary>
    private static float RingRadiusSqr(Vector3[] vertices, int[] ringVertices, int[] ringStarts, int k)
    {
        if (ringStarts[k] == ringStarts[k + 1])
        {
            return 0f;
        }

        var v = vertices[ringVertices[ringStarts[k]]];
        return (v.X * v.X) + (v.Z * v.Z);
    }

    /// <summary>The carve step's move of <paramref name="ring"/>'s vertices, one at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StepVertices(Vector3[] vertices, ReadOnlySpan<int> ring, float step, float minR2, float clampBelow)
    {
        for (var i = 0; i < ring.Length; i++)
        {
            ref var p = ref vertices[ring[i]];
            var px = p.X;
            var pz = p.Z;
            var c = (px * px) + (pz * pz);
            if (c <= minR2)
            {
                continue;
            }

            var invLength = 1f / SqrtAlone(c);
            var x = px - (step * px * invLength);
            var z = pz - (step * pz * invLength);
            if ((x * x) + (z * z) < clampBelow)
            {
                if (minR2 <= 0)
                {
                    x = 0;
                    z = 0;
                }
                else
                {
                    var toMinimum = MathF.Sqrt(minR2 / c);
                    x = px * toMinimum;
                    z = pz * toMinimum;
                }
            }

            p.X = x;
            p.Z = z;
        }
    }

    /// <summary>
    /// The same square root as <see cref="MathF.Sqrt"/>, taken on a fresh register: the scalar form keeps the
    /// register's other lanes and so waits for whatever last wrote it, which chained every vertex of a carve
    /// step to the one before.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SqrtAlone(float x) => Vector128.Sqrt(Vector128.CreateScalarUnsafe(x)).ToScalar();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefreshRingHeights(Vector3[] vertices)
    {
        if (_ringFirstY.Length != _ringLowY.Length)
        {
            _ringFirstY = new float[_ringLowY.Length];
        }

        var rises = true;
        for (var k = 0; k < _ringFirstY.Length; k++)
        {
            _ringFirstY[k] = vertices[_ringVerticesFlat[_ringStarts[k]]].Y;
            rises &= float.IsFinite(_ringFirstY[k]) && (k == 0 || _ringFirstY[k] > _ringFirstY[k - 1]);
        }

        _ringFirstYRises = rises;
        var bandsRise = true;
        for (var k = 0; k < _ringLowY.Length; k++)
        {
            var low = float.PositiveInfinity;
            var high = float.NegativeInfinity;
            for (var i = _ringStarts[k]; i < _ringStarts[k + 1]; i++)
            {
                var y = vertices[_ringVerticesFlat[i]].Y;
                low = MathF.Min(low, y);
                high = MathF.Max(high, y);
            }

            _ringLowY[k] = low;
            _ringHighY[k] = high;
            bandsRise &= float.IsFinite(low) && float.IsFinite(high)
                && (k == 0 || (low >= _ringLowY[k - 1] && high >= _ringHighY[k - 1]));
        }

        _ringBandsRise = bandsRise;
    }
}
