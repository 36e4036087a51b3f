/*
 * Render places the vertices in world space, fits their bounds to the square picture, and works
 * out one lit colour and one screen position per vertex. Fill then rasterises each triangle,
 * blending those colours and depths across it. The pixel span and the depth array are shared by
 * all triangles, so the nearest surface wins whatever the drawing order. The view is orthographic
 * along z, with smaller z nearer the viewer.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;

namespace Claywheel.Game.devtools;

/// <summary>
/// A picture of a pot drawn on the CPU, seen from the front as the player sees it: every triangle filled with
/// a depth test, coloured by height from the clay's gradient and lit from the upper left. Needs no window.
/// </summary>
public static class PotPicture
{
    /// <summary>The screens' cream, behind the pot.</summary>
    public static readonly Color Background = new(1f, 0.976f, 0.937f);

    /// <summary>Plain clay when there is no theme gradient.</summary>
    public static readonly Color DefaultClay = new(0.8f, 0.55f, 0.4f);

    /// <summary>
    /// Points from the surface to the light; the negative z puts the light on the viewer's side.
    /// </summary>
    private static readonly Vector3 LightTowards = Vector3.Normalize(new Vector3(-0.45f, 0.55f, -0.7f));

    /// <summary>A <paramref name="size"/>-pixel square picture of <paramref name="mesh"/> placed by <paramref name="localToWorld"/>.</summary>
    public static Texture2D Render(Mesh mesh, Matrix4x4 localToWorld, Gradient? clay, int size = 512)
    {
        size = Math.Max(8, size);
        var texture = new Texture2D(size, size, "PotPicture");
        var background = Color32.FromColor(Background);
        texture.Pixels.Fill(background);
        var vertices = mesh.Vertices;
        // Without vertices the bounds below would stay inverted, so the plain background is
        // returned.
        if (vertices.Length == 0)
        {
            texture.Apply();
            return texture;
        }

        var world = new Vector3[vertices.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < vertices.Length; i++)
        {
            world[i] = Vector3.Transform(vertices[i], localToWorld);
            min = Vector3.Min(min, world[i]);
            max = Vector3.Max(max, world[i]);
        }

        var span = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The larger of width and height fills 84% of the picture: at 512 pixels, a span of 2
        // units gives 430.08 / 2 = 215.04 pixels per unit. A zero span falls back to 1 to avoid
        // dividing by zero.
        var scale = span > 0 ? size * 0.84f / span : 1f;
        var centre = (min + max) * 0.5f;
        // The lower limit keeps the gradient position finite for a flat mesh.
        var height = MathF.Max(max.Y - min.Y, 1e-6f);

        var normals = mesh.Normals;
        var colours = new Vector3[vertices.Length];
        var screen = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            // A vertex without a normal is lit as if it faced the viewer.
            var n = i < normals.Length ? Vector3.Normalize(Vector3.TransformNormal(normals[i], localToWorld)) : -Vector3.UnitZ;
            // Brightness runs from 0.38, facing away from the light, to 1 when facing it directly.
            var light = 0.38f + (0.62f * MathF.Max(0, Vector3.Dot(n, LightTowards)));
            var c = clay?.Evaluate((world[i].Y - min.Y) / height) ?? DefaultClay;
            colours[i] = new Vector3(c.R, c.G, c.B) * light;
            // X and Y become pixels around the picture's centre; z stays in world units, as it
            // only serves the depth comparison.
            screen[i] = new Vector3(((world[i].X - centre.X) * scale) + (size / 2f), ((world[i].Y - centre.Y) * scale) + (size / 2f), world[i].Z);
        }

        var depth = new float[size * size];
        Array.Fill(depth, float.MaxValue);
        var pixels = texture.Pixels;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                Fill(pixels, depth, size, screen, colours, triangles[t], triangles[t + 1], triangles[t + 2]);
            }
        }

        texture.Apply();
        return texture;
    }

    private static void Fill(Span<Color32> pixels, float[] depth, int size, Vector3[] p, Vector3[] c, int ia, int ib, int ic)
    {
        Vector3 a = p[ia], b = p[ib], d = p[ic];
        // Twice the signed area, its sign set by the winding. Dividing the edge values by it
        // cancels the sign, so triangles of either winding are drawn.
        var area = Edge(a, b, d);
        if (MathF.Abs(area) < 1e-8f)
        {
            return;
        }

        // The bounding box is clipped to the picture, which keeps the array indices valid; a
        // triangle wholly outside leaves the loops empty.
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
        var x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
        var y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var q = new Vector3(x + 0.5f, y + 0.5f, 0);
                // Weights of the three corners at the pixel's centre, summing to 1; a negative one
                // means the centre lies outside, while zero, on an edge, still counts as inside.
                var wa = Edge(b, d, q) / area;
                var wb = Edge(d, a, q) / area;
                var wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                {
                    continue;
                }

                var z = (wa * a.Z) + (wb * b.Z) + (wc * d.Z);
                var k = (y * size) + x;
                // At equal depth the pixel drawn first stays.
                if (z >= depth[k])
                {
                    continue;
                }

                depth[k] = z;
                var colour = (wa * c[ia]) + (wb * c[ib]) + (wc * c[ic]);
                pixels[k] = Color32.FromColor(new Color(Math.Clamp(colour.X, 0, 1), Math.Clamp(colour.Y, 0, 1), Math.Clamp(colour.Z, 0, 1)));
            }
        }
    }

    /// <summary>
    /// Zero when q lies on the line through a and b, with opposite signs on either side: (0,0),
    /// (4,0), (0,3) gives 4 * 3 - 0 = 12, twice the triangle's area of 6.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 q) => ((b.X - a.X) * (q.Y - a.Y)) - ((b.Y - a.Y) * (q.X - a.X));
}
