using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Physics;

/// <summary>
/// The colliders and bodies of one scene, and the queries against them. Registered as the scene's service and
/// system by <see cref="Of"/>; applies the bodies' pending moves in every fixed step. Queries see transforms as
/// they stand at the moment of the call and allocate nothing. Main thread only.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];

    private PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers; true by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The active and enabled colliders, in no promised order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The active and enabled bodies, in no promised order.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>The scene's world, created and registered on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        var world = scene.GetService<PhysicsWorld>();
        if (world is null)
        {
            world = new PhysicsWorld(scene);
            scene.SetService(world);
            scene.AddSystem(world);
        }

        return world;
    }

    /// <summary>Applies every pending kinematic move and turn; called by the scene after the components' FixedUpdate.</summary>
    public void FixedStep(float fixedDeltaTime)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].ApplyPendingMoves();
        }
    }

    /// <summary>Nearest hit of a ray within <paramref name="maxDistance"/> world units on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(
        Vector3 origin,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, 0, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Nearest first contact of a sphere of <paramref name="radius"/> whose centre moves from
    /// <paramref name="origin"/> along <paramref name="direction"/>; the hit's distance is how far the centre
    /// travelled. A sphere touching a collider at the start reports distance 0.
    /// </summary>
    public bool SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Whether <see cref="SphereCast"/> with the same arguments would hit anything. Cheaper when something is
    /// hit: it stops at the first contact found instead of looking on for the nearest.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckSphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidCast(origin, radius, ref direction, maxDistance))
        {
            return false;
        }

        var hitTriggers = HitsTriggers(triggers);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, layerMask, hitTriggers))
            {
                continue;
            }

            var hit = default(RaycastHit);
            if (radius == 0 ? c.RaycastShape(origin, direction, maxDistance, ref hit) : c.SphereCastAnyShape(origin, radius, direction, maxDistance))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Every collider a ray hits (its nearest hit each), nearest first, into <paramref name="results"/>; when
    /// there are more than fit, the nearest are kept. Returns how many were written.
    /// </summary>
    public int RaycastNonAlloc(
        Vector3 origin,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CastAll(origin, 0, direction, results, maxDistance, layerMask, triggers);

    /// <summary>As <see cref="RaycastNonAlloc"/> for a moving sphere (see <see cref="SphereCast"/>).</summary>
    public int SphereCastNonAlloc(
        Vector3 origin,
        float radius,
        Vector3 direction,
        Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Colliders that touch or overlap the sphere, in no promised order, into <paramref name="results"/>
    /// (as many as fit). Returns how many were written.
    /// </summary>
    public int OverlapSphere(
        Vector3 center,
        float radius,
        Span<Collider> results,
        int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidSphere(center, radius))
        {
            return 0;
        }

        var hitTriggers = HitsTriggers(triggers);
        var count = 0;
        for (var i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (Takes(c, layerMask, hitTriggers) && c.OverlapSphereShape(center, radius))
            {
                results[count++] = c;
            }
        }

        return count;
    }

    /// <summary>Whether any collider touches or overlaps the sphere.</summary>
    public bool CheckSphere(
        Vector3 center,
        float radius,
        int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!ValidSphere(center, radius))
        {
            return false;
        }

        var hitTriggers = HitsTriggers(triggers);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Takes(c, layerMask, hitTriggers) && c.OverlapSphereShape(center, radius))
            {
                return true;
            }
        }

        return false;
    }

    internal void Add(Collider c)
    {
        if (c._worldSlot >= 0)
        {
            return;
        }

        c._worldSlot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        var slot = c._worldSlot;
        if (slot < 0)
        {
            return;
        }

        Debug.Assert(_colliders[slot] == c, "a collider's slot names its place in the world");
        var last = _colliders[^1];
        _colliders[slot] = last;
        last._worldSlot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        c._worldSlot = -1;
    }

    internal void Add(Rigidbody body)
    {
        if (body._worldSlot >= 0)
        {
            return;
        }

        body._worldSlot = _bodies.Count;
        _bodies.Add(body);
    }

    internal void Remove(Rigidbody body)
    {
        var slot = body._worldSlot;
        if (slot < 0)
        {
            return;
        }

        Debug.Assert(_bodies[slot] == body, "a body's slot names its place in the world");
        var last = _bodies[^1];
        _bodies[slot] = last;
        last._worldSlot = slot;
        _bodies.RemoveAt(_bodies.Count - 1);
        body._worldSlot = -1;
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Cast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!ValidCast(origin, radius, ref direction, maxDistance))
        {
            return false;
        }

        var hitTriggers = HitsTriggers(triggers);
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, layerMask, hitTriggers))
            {
                continue;
            }

            var candidate = default(RaycastHit);
            if (CastOne(c, origin, radius, direction, best, ref candidate) && (!found || candidate.Distance < hit.Distance))
            {
                candidate.Collider = c;
                hit = candidate;
                best = candidate.Distance;
                found = true;
            }
        }

        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (results.Length == 0 || !ValidCast(origin, radius, ref direction, maxDistance))
        {
            return 0;
        }

        var hitTriggers = HitsTriggers(triggers);
        var count = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Takes(c, layerMask, hitTriggers))
            {
                continue;
            }

            // Once the buffer is full, only hits nearer than its farthest can get in.
            var reach = count == results.Length ? results[count - 1].Distance : maxDistance;
            var candidate = default(RaycastHit);
            if (!CastOne(c, origin, radius, direction, reach, ref candidate) || (count == results.Length && candidate.Distance >= reach))
            {
                continue;
            }

            candidate.Collider = c;
            var slot = count < results.Length ? count++ : count - 1;
            while (slot > 0 && results[slot - 1].Distance > candidate.Distance)
            {
                results[slot] = results[slot - 1];
                slot--;
            }

            results[slot] = candidate;
        }

        return count;
    }

    private static bool CastOne(Collider c, Vector3 origin, float radius, Vector3 direction, float maxDistance, ref RaycastHit hit) =>
        radius == 0
            ? c.RaycastShape(origin, direction, maxDistance, ref hit)
            : c.SphereCastShape(origin, radius, direction, maxDistance, ref hit);

    private bool HitsTriggers(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool Takes(Collider c, int layerMask, bool hitTriggers)
    {
        Debug.Assert(c.IsActiveAndEnabled, "only active and enabled colliders are registered");
        return (layerMask & (1 << c.GameObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);
    }

    private static bool ValidCast(Vector3 origin, float radius, ref Vector3 direction, float maxDistance)
    {
        var lengthSquared = direction.LengthSquared();
        if (!(lengthSquared > 0) || !float.IsFinite(lengthSquared) || !IsFinite(origin) || float.IsNaN(maxDistance) || !(radius >= 0) || !float.IsFinite(radius))
        {
            Log.Warning("Physics - cast refused: its origin, direction, radius or distance is not usable");
            return false;
        }

        direction /= MathF.Sqrt(lengthSquared);
        return maxDistance >= 0;
    }

    private static bool ValidSphere(Vector3 center, float radius)
    {
        if (!IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius))
        {
            Log.Warning("Physics - overlap refused: its centre or radius is not usable");
            return false;
        }

        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
