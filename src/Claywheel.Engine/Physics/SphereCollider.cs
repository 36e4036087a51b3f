using System.Numerics;
using System.Runtime.CompilerServices;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.Physics;

/// <summary>A solid ball. Its radius scales with the largest axis of the transform's world scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Radius in local units (before the transform's scale).</summary>
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Radius in world units: <see cref="Radius"/> times the largest absolute axis of the world scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(2 * WorldRadius));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        var offset = position - c;
        var distance = offset.Length();
        return distance <= r ? position : c + (offset * (r / distance));
    }

    // Run every frame of play: compiled optimized at first use, as tiered compilation kept such code unoptimized through the first levels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        if (!Geometry.RaySphere(origin, direction, c, r, out var t) || t > maxDistance)
        {
            return false;
        }

        hit.Distance = t;
        hit.Point = origin + (direction * t);
        hit.Normal = Vector3.DistanceSquared(origin, c) < r * r || r <= 0 ? -direction : (hit.Point - c) / r;
        hit.TriangleIndex = -1;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        var reach = r + radius;
        var offset = origin - c;
        if (offset.LengthSquared() <= reach * reach)
        {
            StartTouching(ref hit, origin, direction, ClosestPoint(origin));
            return true;
        }

        if (!Geometry.RaySphereEntry(origin, direction, c, reach, out var t) || t > maxDistance)
        {
            return false;
        }

        var normal = (origin + (direction * t) - c) / reach;
        hit.Distance = t;
        hit.Point = c + (normal * r);
        hit.Normal = normal;
        hit.TriangleIndex = -1;
        return true;
    }

    internal override bool OverlapSphereShape(Vector3 center, float radius)
    {
        var reach = WorldRadius + radius;
        return Vector3.DistanceSquared(center, WorldCenter) <= reach * reach;
    }
}
