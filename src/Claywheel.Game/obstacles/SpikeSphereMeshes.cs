using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.obstacles;

/// <summary>The spiked ball's meshes: a smooth ball, and cone spikes spread evenly over it.</summary>
public static class SpikeSphereMeshes
{
    /// <summary>A UV sphere of <paramref name="radius"/> about the origin.</summary>
    public static Mesh Ball(float radius, int rings = 12, int segments = 18)
    {
        var vertices = new Vector3[(rings + 1) * (segments + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                var i = (r * (segments + 1)) + s;
                normals[i] = n;
                vertices[i] = n * radius;
                uv[i] = new Vector2((float)s / segments, 1f - ((float)r / rings));
            }
        }

        var triangles = new int[rings * segments * 6];
        var t = 0;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                triangles[t++] = a;
                triangles[t++] = a + 1;
                triangles[t++] = b;
                triangles[t++] = a + 1;
                triangles[t++] = b + 1;
                triangles[t++] = b;
            }
        }

        var mesh = new Mesh("SpikeBall");
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUV(uv);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// <paramref name="count"/> cones standing on a ball of <paramref name="radius"/>, their tips
    /// <paramref name="length"/> beyond it, pointing along directions spread evenly over the sphere.
    /// </summary>
    public static Mesh Spikes(float radius, float length, float baseRadius, int count = 26, int sides = 6)
    {
        // Each side is its own triangle with its own vertices, so the cones shade as facets.
        var vertices = new Vector3[count * sides * 3];
        var triangles = new int[vertices.Length];
        var v = 0;
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var k = 0; k < count; k++)
        {
            var y = 1f - (2f * (k + 0.5f) / count);
            var ring = MathF.Sqrt(1f - (y * y));
            var direction = new Vector3(MathF.Cos(golden * k) * ring, y, MathF.Sin(golden * k) * ring);
            var side = Vector3.Normalize(Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(side, direction);

            // Sunk a little into the ball so no seam shows where the cone meets it.
            var root = direction * (radius * 0.9f);
            var tip = direction * (radius + length);
            AddCone(vertices, triangles, ref v, root, tip, side, up, baseRadius, sides);
        }

        return FacetedMesh("Spikes", vertices, triangles);
    }

    /// <summary>
    /// Writes one cone from a base circle of <paramref name="baseRadius"/> around <paramref name="root"/> (in the
    /// plane of <paramref name="side"/> and <paramref name="up"/>) to <paramref name="tip"/>: <paramref name="sides"/>
    /// triangles of their own three vertices each, from index <paramref name="v"/> on.
    /// </summary>
    internal static void AddCone(Vector3[] vertices, int[] triangles, ref int v, Vector3 root, Vector3 tip, Vector3 side, Vector3 up, float baseRadius, int sides)
    {
        for (var s = 0; s < sides; s++)
        {
            var a0 = 2 * MathF.PI * s / sides;
            var a1 = 2 * MathF.PI * (s + 1) / sides;
            vertices[v] = root + (((side * MathF.Cos(a0)) + (up * MathF.Sin(a0))) * baseRadius);
            vertices[v + 1] = tip;
            vertices[v + 2] = root + (((side * MathF.Cos(a1)) + (up * MathF.Sin(a1))) * baseRadius);
            triangles[v] = v;
            triangles[v + 1] = v + 1;
            triangles[v + 2] = v + 2;
            v += 3;
        }
    }

    /// <summary>A mesh of triangles that share no vertices, so each shades as a flat facet.</summary>
    internal static Mesh FacetedMesh(string name, Vector3[] vertices, int[] triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A box from the origin out along +x to <paramref name="length"/>, <paramref name="thickness"/> square.</summary>
    public static Mesh Arm(float length, float thickness)
    {
        var h = thickness / 2f;
        Vector3[] corners =
        [
            new(0, -h, -h), new(length, -h, -h), new(length, h, -h), new(0, h, -h),
            new(0, -h, h), new(length, -h, h), new(length, h, h), new(0, h, h),
        ];
        int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [3, 7, 6, 2], [0, 1, 5, 4]];
        var vertices = new Vector3[24];
        var triangles = new int[36];
        for (var f = 0; f < 6; f++)
        {
            for (var c = 0; c < 4; c++)
            {
                vertices[(f * 4) + c] = corners[faces[f][c]];
            }

            var b = f * 4;
            triangles[(f * 6) + 0] = b;
            triangles[(f * 6) + 1] = b + 1;
            triangles[(f * 6) + 2] = b + 2;
            triangles[(f * 6) + 3] = b;
            triangles[(f * 6) + 4] = b + 2;
            triangles[(f * 6) + 5] = b + 3;
        }

        var mesh = new Mesh("SpikeArm");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
