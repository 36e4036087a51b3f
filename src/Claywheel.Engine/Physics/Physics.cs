using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Physics;

/// <summary>
/// Queries against the current scene's <see cref="PhysicsWorld"/>; without a current scene, or before any
/// collider was enabled in it, nothing is hit. Distances are world units along the unit direction; layer masks
/// have bit n for layer n. Triggers are hit unless the query or the world says otherwise. Results go into
/// caller-owned storage; no query allocates. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>The layer that default-mask queries pass over.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>: the default mask of ray and sphere casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    /// <summary>The current scene's world, or null when it has none yet.</summary>
    public static PhysicsWorld? World => Scene.Current?.GetService<PhysicsWorld>();

    /// <summary>The current world's trigger setting (true without a world); set creates the world.</summary>
    public static bool QueriesHitTriggers
    {
        get => World?.QueriesHitTriggers ?? true;
        set
        {
            if (Scene.Current is null)
            {
                Log.Warning("Physics - no current scene to set QueriesHitTriggers on");
                return;
            }

            PhysicsWorld.Of(Scene.Current).QueriesHitTriggers = value;
        }
    }

    /// <summary>Nearest hit of the ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero).</summary>
    public static bool Raycast(
        Vector3 origin,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <summary>Whether the ray hits anything.</summary>
    public static bool Raycast(
        Vector3 origin,
        Vector3 direction,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(
        Ray ray,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Nearest first contact of a sphere of <paramref name="radius"/> moved from <paramref name="origin"/> along
    /// <paramref name="direction"/>: the distance is how far its centre travelled, the point lies on the
    /// collider's surface and the normal points from it to the centre. A sphere already touching a collider
    /// reports distance 0, the collider's point nearest the centre, and a normal from that point to the centre
    /// (minus the direction when the centre is on or inside the collider). Radius 0 is a ray.
    /// </summary>
    public static bool SphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <summary>Whether <see cref="SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/> would hit; it stops at the first contact found.</summary>
    public static bool CheckSphereCast(
        Vector3 origin,
        float radius,
        Vector3 direction,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World?.CheckSphereCast(origin, radius, direction, maxDistance, layerMask, triggers) ?? false;

    public static bool SphereCast(
        Ray ray,
        float radius,
        out RaycastHit hit,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray hits (its nearest hit each), nearest first, into <paramref name="results"/>;
    /// when more are hit than fit, the nearest are kept. Returns how many were written.
    /// </summary>
    public static int RaycastNonAlloc(
        Vector3 origin,
        Vector3 direction,
        RaycastHit[] results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        results is null ? Refused() : World?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers) ?? 0;

    public static int RaycastNonAlloc(
        Ray ray,
        RaycastHit[] results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers);

    /// <summary>As <see cref="RaycastNonAlloc(Vector3, Vector3, RaycastHit[], float, int, QueryTriggerInteraction)"/> for a moving sphere.</summary>
    public static int SphereCastNonAlloc(
        Vector3 origin,
        float radius,
        Vector3 direction,
        RaycastHit[] results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        results is null ? Refused() : World?.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, triggers) ?? 0;

    public static int SphereCastNonAlloc(
        Ray ray,
        float radius,
        RaycastHit[] results,
        float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCastNonAlloc(ray.Origin, radius, ray.Direction, results, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching or overlapping the sphere, as many as fit in <paramref name="results"/>; returns the count.</summary>
    public static int OverlapSphere(
        Vector3 center,
        float radius,
        Collider[] results,
        int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        results is null ? Refused() : World?.OverlapSphere(center, radius, results, layerMask, triggers) ?? 0;

    /// <summary>Whether any collider touches or overlaps the sphere.</summary>
    public static bool CheckSphere(
        Vector3 center,
        float radius,
        int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World?.CheckSphere(center, radius, layerMask, triggers) ?? false;

    private static int Refused()
    {
        Log.Warning("Physics - query refused: no results buffer");
        return 0;
    }
}
