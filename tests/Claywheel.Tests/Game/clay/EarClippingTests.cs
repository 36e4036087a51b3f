/*
 * Checks EarClipping on simple, concave and collinear outlines, and its refusal of degenerate
 * ones. The main theory runs each outline in both windings and combines four conditions: triangle
 * count, clockwise order, centroids inside and total area. Inside is an independent point test, so
 * the triangulator is not judged by its own geometry. PotOutline builds the most realistic outline
 * and also serves the simplicity check.
 */
using System.Numerics;
using Claywheel.Game.clay;

namespace Claywheel.Tests.Game.clay;

public sealed class EarClippingTests
{
    public static TheoryData<string, Vector2[]> Polygons() => new()
    {
        { "triangle", [new(0, 0), new(1, 0), new(0, 1)] },
        { "convex hexagon", Regular(6, 1) },
        { "concave arrow", [new(0, 0), new(2, 1), new(4, 0), new(2, 4)] },
        { "comb", [new(0, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1), new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)] },
        { "square with collinear midpoints", [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(2, 2), new(1, 2), new(0, 2), new(0, 1)] },
        { "long collinear run", [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(4, 0), new(4, 1), new(0, 1)] },
        { "collinear points on a notch", [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 2), new(2, 1), new(1, 1), new(1, 2), new(1, 3), new(0, 3)] },
        { "pot outline", PotOutline() },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void EveryPolygonIsCoveredExactlyByClockwiseTriangles(string name, Vector2[] polygon)
    {
        // Both windings must give clockwise triangles, so the input's direction must not leak into
        // the output.
        foreach (var points in new[] { polygon, Reversed(polygon) })
        {
            var triangles = new List<int>();

            Assert.True(EarClipping.Triangulate(points, triangles), name);

            // A simple polygon with n corners splits into n - 2 triangles. Collinear corners count
            // as well, which is why some triangles may be flat.
            Assert.Equal(3 * (points.Length - 2), triangles.Count);
            var area = 0.0;
            for (var t = 0; t < triangles.Count; t += 3)
            {
                var (a, b, c) = (points[triangles[t]], points[triangles[t + 1]], points[triangles[t + 2]]);
                // A positive signed area means anticlockwise; the small tolerance lets flat
                // triangles through.
                var twice = EarClipping.TwiceSignedArea([a, b, c]);
                Assert.True(twice <= 1e-6, $"{name}: triangle {t / 3} runs anticlockwise");
                area += -twice / 2;

                // Flat triangles close runs of collinear points; the rest must lie inside.
                if (twice < -1e-6)
                {
                    Assert.True(Inside(points, (a + b + c) / 3), $"{name}: triangle {t / 3} lies outside");
                }
            }

            // With the centroids inside and the count fixed, an equal total area rules out gaps
            // and overlaps.
            Assert.Equal(Math.Abs(EarClipping.TwiceSignedArea(points)) / 2, area, 6);
        }
    }

    [Fact]
    public void SimplicityCheckSeesCrossingsTouchesAndFolds()
    {
        Assert.True(EarClipping.IsSimplePolygon(PotOutline()));
        // The edges (0,0)-(1,1) and (1,0)-(0,1) cross at (0.5, 0.5). In the next outline the
        // corner (1,0) touches the bottom edge, and in the last one the second edge folds back
        // over the first.
        Assert.False(EarClipping.IsSimplePolygon([new(0, 0), new(1, 1), new(1, 0), new(0, 1)]));
        Assert.False(EarClipping.IsSimplePolygon([new(0, 0), new(2, 0), new(2, 2), new(1, 0), new(0, 2)]));
        Assert.False(EarClipping.IsSimplePolygon([new(0, 0), new(2, 0), new(1, 0), new(1, 1)]));
    }

    [Fact]
    public void DegenerateInputGivesNoTriangles()
    {
        // The leftover entry shows that a refused call still empties the caller's list.
        var triangles = new List<int> { 7 };

        Assert.False(EarClipping.Triangulate([new(0, 0), new(1, 1)], triangles));
        Assert.Empty(triangles);
        Assert.False(EarClipping.Triangulate([new(0, 0), new(1, 1), new(2, 2)], triangles));
        Assert.Empty(triangles);
    }

    /// <summary>A wall outline round a small bellied pot: up the right side, down the left, round the frame.</summary>
    internal static Vector2[] PotOutline()
    {
        float[] radii = [0.6f, 0.7f, 0.8f, 0.8f, 0.8f, 0.6f, 0.45f, 0.5f];
        var n = radii.Length;
        // Eight heights give 16 wall points, and the frame adds 4, so this outline has 20 corners
        // and needs 18 triangles.
        var points = new Vector2[(2 * n) + 4];
        for (var k = 0; k < n; k++)
        {
            points[k] = new Vector2(radii[k], 0.5f * k);
            // The left side mirrors the right one from the top down, which keeps the outline
            // running in one direction without crossing itself.
            points[n + k] = new Vector2(-radii[n - 1 - k], 0.5f * (n - 1 - k));
        }

        points[2 * n] = new Vector2(-10, 0);
        points[(2 * n) + 1] = new Vector2(-10, 10);
        points[(2 * n) + 2] = new Vector2(10, 10);
        points[(2 * n) + 3] = new Vector2(10, 0);
        return points;
    }

    private static Vector2[] Regular(int n, float r)
    {
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = 2 * MathF.PI * i / n;
            points[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }

        return points;
    }

    private static Vector2[] Reversed(Vector2[] points)
    {
        var copy = (Vector2[])points.Clone();
        Array.Reverse(copy);
        return copy;
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            // An edge counts when its ends lie on different sides of the point's height.
            // Horizontal edges therefore drop out before the division by b.Y - a.Y.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
