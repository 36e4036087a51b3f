using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.Physics;

/// <summary>
/// A shape that queries can hit, on its object's layer. It takes part in queries while it is active and
/// enabled (registered with the scene's <see cref="PhysicsWorld"/> on enable, removed on disable and
/// destroy). Shapes follow their transform at once: a moved object is seen by the next query.
/// Sphere and box colliders are solids: a query that starts inside one reports distance 0. Mesh colliders
/// are two-sided surfaces.
/// </summary>
public abstract class Collider : Component
{
    internal int _worldSlot = -1;

    /// <summary>A trigger takes part only in queries that hit triggers (<see cref="QueryTriggerInteraction"/>).</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The object's layer (0..31), read at query time.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The body on this object or the nearest ancestor that has one; null when none.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var body = t.GameObject.GetComponent<Rigidbody>();
                if (body is not null)
                {
                    return body;
                }
            }

            return null;
        }
    }

    /// <summary>World-space axis-aligned box around the shape as it stands now.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Ray against this collider alone, ignoring layers, the trigger flag and whether it is enabled.
    /// <paramref name="maxDistance"/> is in world units.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0) || !RaycastShape(ray.Origin, ray.Direction, maxDistance, ref hit))
        {
            return false;
        }

        hit.Collider = this;
        return true;
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; a point inside a solid shape is its own answer.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Fills every field of <paramref name="hit"/> but the collider; <paramref name="direction"/> is unit length.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    /// <summary>As <see cref="RaycastShape"/> for a sphere of <paramref name="radius"/> moving along the ray.</summary>
    internal abstract bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, ref RaycastHit hit);

    /// <summary>Whether <see cref="SphereCastShape"/> would hit; a shape that can answer sooner without the nearest contact does.</summary>
    internal virtual bool SphereCastAnyShape(Vector3 origin, float radius, Vector3 direction, float maxDistance)
    {
        var hit = default(RaycastHit);
        return SphereCastShape(origin, radius, direction, maxDistance, ref hit);
    }

    /// <summary>Whether the sphere touches or overlaps the shape.</summary>
    internal abstract bool OverlapSphereShape(Vector3 center, float radius);

    protected internal override void OnEnable() => PhysicsWorld.Of(Scene).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Scene).Remove(this);

    /// <summary>
    /// The hit of a sphere that touches the shape where it starts: distance 0, the point of the shape nearest
    /// the centre, and a normal from that point to the centre, or minus the direction when the centre lies on
    /// or inside the shape.
    /// </summary>
    internal static void StartTouching(ref RaycastHit hit, Vector3 origin, Vector3 direction, Vector3 nearest)
    {
        hit.Distance = 0;
        hit.Point = nearest;
        hit.Normal = NormalOrBack(origin - nearest, direction);
        hit.TriangleIndex = -1;
    }

    /// <summary>The hit of a sphere whose centre is at <paramref name="centre"/> when it touches <paramref name="contact"/>.</summary>
    internal static void SweepContact(ref RaycastHit hit, float distance, Vector3 centre, Vector3 contact, Vector3 direction)
    {
        hit.Distance = distance;
        hit.Point = contact;
        hit.Normal = NormalOrBack(centre - contact, direction);
        hit.TriangleIndex = -1;
    }

    private static Vector3 NormalOrBack(Vector3 v, Vector3 direction)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-16f ? v / MathF.Sqrt(lengthSquared) : -direction;
    }
}
