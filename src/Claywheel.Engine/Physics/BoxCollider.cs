/*
 * Answers ray, sphere cast, sphere overlap and nearest point queries against a turned box. Each
 * query builds a Frame from the transform as it stands, moves its input into the box's own axes,
 * where the box is just the range -Half..Half on each axis, and turns the result back to world
 * space. Scale is folded into Half and the frame only shifts and turns, so a distance measured
 * inside it is already a world distance. The sphere cast settles a start overlap first, then tries
 * faces, then edges and corners through Geometry, all narrowing one shared best distance.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Engine.Physics;

/// <summary>
/// A solid box turned with its transform. Its size scales with the transform's world scale per axis
/// (exact while no ancestor combines a turn with an uneven scale).
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Edge lengths in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Half the edge lengths in world units.</summary>
    public Vector3 WorldHalfSize => Vector3.Abs(Size * Transform.LossyScale) * 0.5f;

    public override Bounds Bounds
    {
        get
        {
            var rotation = Transform.Rotation;
            var h = WorldHalfSize;
            // Each turned half edge adds its absolute reach on every world axis, so the sum just
            // encloses the box. Half sizes of 1 turned 45 degrees about Y reach 0.707 + 0.707 =
            // 1.414 along X and Z, and still 1 along Y.
            var extents = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rotation) * h.X)
                + Vector3.Abs(Vector3.Transform(Vector3.UnitY, rotation) * h.Y)
                + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rotation) * h.Z);
            return new Bounds(WorldCenter, extents * 2);
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var frame = new Frame(this);
        // The clamp leaves an inside point where it is and pulls an outside one to the surface. It
        // needs Half to be non-negative, which the Abs in WorldHalfSize ensures.
        return frame.ToWorldPoint(Vector3.Clamp(frame.ToLocalPoint(position), -frame.Half, frame.Half));
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var frame = new Frame(this);
        var o = frame.ToLocalPoint(origin);
        var d = frame.ToLocalDirection(direction);
        var h = frame.Half;
        hit.TriangleIndex = -1;
        // An inside start has no entry face, so the normal points back along the ray. Without this
        // exit it would give a negative enter and be rejected below.
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z)
        {
            hit.Distance = 0;
            hit.Point = origin;
            hit.Normal = -direction;
            return true;
        }

        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterNormal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            // A ray parallel to this slab never crosses its planes: it misses if it starts outside
            // them, otherwise the axis sets no limit. Skipping it also avoids dividing by almost
            // zero.
            if (MathF.Abs(d[axis]) < 1e-12f)
            {
                if (MathF.Abs(o[axis]) > h[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h[axis] - o[axis]) / d[axis];
            var t2 = (h[axis] - o[axis]) / d[axis];
            var near = MathF.Min(t1, t2);
            // The ray is in the box only once it has entered the last slab, so the largest near
            // value wins and its axis gives the face. With half size 1, origin X -3 and direction
            // +X, t1 is 2 and t2 is 4: entry at 2, normal -X.
            if (near > enter)
            {
                enter = near;
                enterNormal = Vector3.Zero;
                enterNormal[axis] = d[axis] > 0 ? -1 : 1;
            }

            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }

        // Outside the box, the entering slab is ahead of the origin whenever the ray meets the box at all.
        if (enter > exit || enter < 0 || enter > maxDistance)
        {
            return false;
        }

        hit.Distance = enter;
        hit.Point = origin + (direction * enter);
        hit.Normal = frame.ToWorldDirection(enterNormal);
        return true;
    }

    internal override bool SphereCastShape(Vector3 origin, float radius, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var frame = new Frame(this);
        var o = frame.ToLocalPoint(origin);
        var d = frame.ToLocalDirection(direction);
        var h = frame.Half;
        var nearest = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(o, nearest) <= radius * radius)
        {
            StartTouching(ref hit, origin, direction, frame.ToWorldPoint(nearest));
            return true;
        }

        // Starts at the limit and only shrinks, so a later candidate must be at least as early; a
        // contact exactly at maxDistance still counts.
        var best = maxDistance;
        var found = false;
        var contact = Vector3.Zero;
        var faceNormal = Vector3.Zero;

        // Faces: the centre reaches a face's plane pushed out by the radius, over the face itself.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var plane = sign * (h[axis] + radius);
                // Skips a face whose pushed-out plane the centre is already within or is not
                // moving towards, which also keeps the divisor below from being zero.
                if (sign * o[axis] < h[axis] + radius || sign * d[axis] >= 0)
                {
                    continue;
                }

                // With h 1, radius 0.5 and the centre at 4 moving at -1, the plane is 1.5 and t =
                // (1.5 - 4) / -1 = 2.5.
                var t = (plane - o[axis]) / d[axis];
                if (t > best)
                {
                    continue;
                }

                var centre = o + (d * t);
                var u = (axis + 1) % 3;
                var v = (axis + 2) % 3;
                // A centre that arrives beside the face's rectangle can only touch an edge or
                // corner, so it is left to the sweeps below.
                if (MathF.Abs(centre[u]) <= h[u] && MathF.Abs(centre[v]) <= h[v])
                {
                    best = t;
                    found = true;
                    contact = centre;
                    contact[axis] = sign * h[axis];
                    faceNormal = Vector3.Zero;
                    faceNormal[axis] = sign;
                }
            }
        }

        // Edges and corners: only where no face was met first.
        var edgeFound = false;
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var su = -1; su <= 1; su += 2)
            {
                for (var sv = -1; sv <= 1; sv += 2)
                {
                    var a = Vector3.Zero;
                    a[u] = su * h[u];
                    a[v] = sv * h[v];
                    var b = a;
                    a[axis] = -h[axis];
                    b[axis] = h[axis];
                    var before = best;
                    Geometry.SweepEdge(o, radius, d, a, b, ref best, ref edgeFound, ref contact);
                    // An edge reached strictly sooner makes the face normal wrong, so it is
                    // cleared; on a tie the face normal stays.
                    if (best < before)
                    {
                        faceNormal = Vector3.Zero;
                    }
                }
            }
        }

        for (var corner = 0; corner < 8; corner++)
        {
            // Bits 0, 1 and 2 pick the sign of X, Y and Z: corner 5 (binary 101) is +X, -Y, +Z.
            var p = new Vector3((corner & 1) == 0 ? -h.X : h.X, (corner & 2) == 0 ? -h.Y : h.Y, (corner & 4) == 0 ? -h.Z : h.Z);
            var before = best;
            Geometry.SweepCorner(o, radius, d, p, ref best, ref edgeFound, ref contact);
            if (best < before)
            {
                faceNormal = Vector3.Zero;
            }
        }

        if (!found && !edgeFound)
        {
            return false;
        }

        var centreAtContact = o + (d * best);
        SweepContact(ref hit, best, frame.ToWorldPoint(centreAtContact), frame.ToWorldPoint(contact), direction);
        // Replaces the contact-to-centre normal, which for radius 0 has no length and falls back
        // to minus the direction.
        if (faceNormal != Vector3.Zero)
        {
            hit.Normal = frame.ToWorldDirection(faceNormal);
        }

        return true;
    }

    internal override bool OverlapSphereShape(Vector3 center, float radius)
    {
        var frame = new Frame(this);
        var o = frame.ToLocalPoint(center);
        return Vector3.DistanceSquared(o, Vector3.Clamp(o, -frame.Half, frame.Half)) <= radius * radius;
    }

    /// <summary>The box's own axes: origin at its world centre, turned with the transform, in world units.</summary>
    private readonly struct Frame
    {
        private readonly Vector3 _center;
        private readonly Quaternion _rotation;
        private readonly Quaternion _inverse;

        public Frame(BoxCollider box)
        {
            _center = box.WorldCenter;
            _rotation = box.Transform.Rotation;
            // The conjugate equals the inverse only for a unit quaternion, so the rotation has to
            // be normalised.
            _inverse = Quaternion.Conjugate(_rotation);
            Half = box.WorldHalfSize;
        }

        public Vector3 Half { get; }

        public Vector3 ToLocalPoint(Vector3 world) => Vector3.Transform(world - _center, _inverse);

        public Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, _inverse);

        public Vector3 ToWorldPoint(Vector3 local) => _center + Vector3.Transform(local, _rotation);

        public Vector3 ToWorldDirection(Vector3 local) => Vector3.Transform(local, _rotation);
    }
}
