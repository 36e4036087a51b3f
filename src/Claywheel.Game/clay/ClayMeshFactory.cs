using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.clay;

/// <summary>
/// Builds the clay cylinder that both the carved clay and the reference cylinder start from.
/// <para>
/// Layout, which the ring model and its metrics read:
/// the side comes first in the vertex array, one ring after another from the bottom (y = 0) to the top
/// (y = <see cref="Height"/>), so rings are numbered bottom up and evenly spaced in height. Each ring's first
/// vertex lies on the near side, (0, y, -radius), except ring 1, whose first vertex lies on the left,
/// (-radius, y, 0), because the fraction of rings inside the target reads that ring's radius through x.
/// The side's texture seam is at the back (+z), where the camera never looks; the side fills the upper half
/// of the UV square (u around the ring, v from 0.5 at the bottom to 1 at the top) and the two caps sit in
/// the lower half. Cap rims share their ring's height, so they are carved with it and the solid stays
/// closed. Front faces wind clockwise, as the engine draws them.
/// </para>
/// </summary>
public static class ClayMeshFactory
{
    /// <summary>
    /// Rings of the shipped clay: 0.04 apart over 4 units, so a default tool sphere (radius 0.2, enlarged
    /// to 0.21 by the clay) spans about ten rings and the cut follows the strength curve smoothly instead of
    /// stepping from ring to ring; the target is sampled at as many heights.
    /// </summary>
    public const int DefaultRingCount = 101;

    /// <summary>
    /// Segments around each ring: with 64 the outline of the turning clay wobbles by cos(180/64 degrees), about
    /// a tenth of a percent of its width, far under a pixel; a carve step stays at about 6,700 vertices.
    /// </summary>
    public const int DefaultSegmentCount = 64;

    /// <summary>Height of the clay at height scale 1, in world units.</summary>
    public const float Height = 4f;

    /// <summary>Radius of the uncarved clay: wider than every target profile (at most 0.9).</summary>
    public const float DefaultRadius = 1f;

    public const string MeshName = "ClayCylinder";

    /// <summary>The shipped clay cylinder. A new mesh on every call; give the same one to the clay and the reference.</summary>
    public static Mesh Create() => Create(DefaultRingCount, DefaultSegmentCount, DefaultRadius);

    /// <summary>
    /// A clay cylinder of <paramref name="ringCount"/> rings (at least 2, at least 0.02 apart so ring keys
    /// stay distinct) and <paramref name="segmentCount"/> segments (a multiple of 4, at least 4, so the near
    /// and left vertices exist exactly), axis at x = 0, z = 0, from y = 0 to y = <see cref="Height"/>.
    /// </summary>
    public static Mesh Create(int ringCount, int segmentCount, float radius)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ringCount, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(ringCount, (int)(Height / 0.02f) + 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(segmentCount, 4);
        if (segmentCount % 4 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(segmentCount), segmentCount, "The segment count must be a multiple of 4.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);

        var columns = segmentCount + 1;
        var sideCount = ringCount * columns;
        var capStart = sideCount;
        var capSize = segmentCount + 1;
        var vertexCount = sideCount + (2 * capSize);

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];

        for (var ring = 0; ring < ringCount; ring++)
        {
            var y = RingHeight(ring, ringCount);
            var v = 0.5f + (0.5f * ring / (ringCount - 1));
            for (var column = 0; column < columns; column++)
            {
                var (sin, cos) = ColumnDirection(column, segmentCount);
                var index = SideIndex(ring, column, segmentCount);
                vertices[index] = new Vector3(radius * sin, y, -radius * cos);
                normals[index] = new Vector3(sin, 0, -cos);
                uv[index] = new Vector2((float)column / segmentCount, v);
            }
        }

        // Caps: the rim, then the centre; bottom in the lower-left quarter of the UV square, top in the lower-right.
        for (var cap = 0; cap < 2; cap++)
        {
            var y = cap == 0 ? 0f : Height;
            var normal = cap == 0 ? -Vector3.UnitY : Vector3.UnitY;
            var uCentre = cap == 0 ? 0.25f : 0.75f;
            var start = capStart + (cap * capSize);
            for (var column = 0; column < segmentCount; column++)
            {
                var (sin, cos) = ColumnDirection(column, segmentCount);
                vertices[start + column] = new Vector3(radius * sin, y, -radius * cos);
                normals[start + column] = normal;
                uv[start + column] = new Vector2(uCentre + (0.24f * sin), 0.25f - (0.24f * cos));
            }

            vertices[start + segmentCount] = new Vector3(0, y, 0);
            normals[start + segmentCount] = normal;
            uv[start + segmentCount] = new Vector2(uCentre, 0.25f);
        }

        var triangles = new int[((ringCount - 1) * segmentCount * 6) + (2 * segmentCount * 3)];
        var t = 0;
        for (var ring = 0; ring < ringCount - 1; ring++)
        {
            for (var column = 0; column < segmentCount; column++)
            {
                var a = SideIndex(ring, column, segmentCount);
                var b = SideIndex(ring + 1, column, segmentCount);
                var c = SideIndex(ring, column + 1, segmentCount);
                var d = SideIndex(ring + 1, column + 1, segmentCount);
                triangles[t++] = a;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = c;
                triangles[t++] = b;
                triangles[t++] = d;
            }
        }

        for (var cap = 0; cap < 2; cap++)
        {
            var start = capStart + (cap * capSize);
            var centre = start + segmentCount;
            for (var column = 0; column < segmentCount; column++)
            {
                var here = start + column;
                var next = start + ((column + 1) % segmentCount);
                triangles[t++] = centre;
                triangles[t++] = cap == 0 ? here : next;
                triangles[t++] = cap == 0 ? next : here;
            }
        }

        var mesh = new Mesh(MeshName);
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUV(uv);
        mesh.Triangles = triangles;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Height of ring <paramref name="ring"/> of a clay of <paramref name="ringCount"/> rings, in mesh units.</summary>
    public static float RingHeight(int ring, int ringCount = DefaultRingCount) => Height * ring / (ringCount - 1);

    /// <summary>
    /// A ring vertex array for a target profile of the shipped clay: (0, ring height, -<paramref name="radius"/>)
    /// per ring, bottom up. Target shapes start from it and write their radii into z.
    /// </summary>
    public static Vector3[] CreateRingVertexTemplate(float radius, int ringCount = DefaultRingCount)
    {
        var points = new Vector3[ringCount];
        for (var ring = 0; ring < ringCount; ring++)
        {
            points[ring] = new Vector3(0, RingHeight(ring, ringCount), -radius);
        }

        return points;
    }

    // Column 0 is at the back (+z); columns then run through the left (S/4), the near side (S/2) and the right
    // (3S/4) back to the seam (S). Position = radius * (sin, 0, -cos) of the angle.
    private static (float Sin, float Cos) ColumnDirection(int column, int segmentCount)
    {
        var angle = Math.PI + (2 * Math.PI * column / segmentCount);
        return (Snap(Math.Sin(angle)), Snap(Math.Cos(angle)));
    }

    // Quarter turns land exactly on the axes, so the near vertex is (0, y, -r) and not (-1e-16, y, -r).
    private static float Snap(double value) => Math.Abs(value) < 1e-9 ? 0f : (float)value;

    // A ring's vertices are stored starting from its first vertex (the near one) and wrapping around the seam;
    // triangles still connect columns, so the order changes no face. Ring 1 stores its left vertex first, as
    // the ring fraction reads it, and then the others from the near one on: a carve step takes its strength
    // from the first vertex inside the tool, and that must be the one nearest the tool, as on every other ring.
    private static int SideIndex(int ring, int column, int segmentCount)
    {
        var columns = segmentCount + 1;
        var fromNear = (column - (segmentCount / 2) + columns) % columns;
        if (ring != 1)
        {
            return (ring * columns) + fromNear;
        }

        var left = segmentCount / 4;
        var leftFromNear = (left - (segmentCount / 2) + columns) % columns;
        var position = column == left ? 0 : fromNear < leftFromNear ? fromNear + 1 : fromNear;
        return (ring * columns) + position;
    }
}
