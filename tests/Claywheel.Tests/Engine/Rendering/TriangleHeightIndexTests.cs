/*
 * Checks the index that picks the triangles of a mesh whose height range meets given bands. Build
 * takes the vertices and triangles, then Select writes the vertex indices of the matching
 * triangles into a caller's array and returns how many it wrote. A strip of five unit quads serves
 * as the mesh, so a result can be named by the lowest height of the quads picked. Build must run
 * again after vertices move.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class TriangleHeightIndexTests
{
    // A strip of quads one unit tall, stacked from y = 0 to y = 5, listed top down so the order must come from the sort.
    private static (Vector3[] Vertices, int[] Triangles) Strip()
    {
        // Six rows of two vertices: row y holds indices 2y and 2y + 1, and quad y spans rows y and
        // y + 1.
        var vertices = new Vector3[12];
        for (var y = 0; y <= 5; y++)
        {
            vertices[2 * y] = new Vector3(0, y, 0);
            vertices[(2 * y) + 1] = new Vector3(1, y, 0);
        }

        var triangles = new List<int>();
        for (var y = 4; y >= 0; y--)
        {
            int a = 2 * y, b = a + 1, c = a + 2, d = a + 3;
            triangles.AddRange([a, c, b, b, c, d]);
        }

        return (vertices, [.. triangles]);
    }

    /// <summary>
    /// Band ends count as inside: a band from 3 to 3 touches quad 2 at its top and quad 3 at its
    /// bottom, so both are expected.
    /// </summary>
    public static TheoryData<string, float[], int[]> Cases => new()
    {
        // name, bands as low/high pairs, the quads (by their lowest height) expected
        { "inside one quad", [2.2f, 2.4f], [2] },
        { "on the line between two quads", [3f, 3f], [2, 3] },
        { "two bands far apart", [0.5f, 0.6f, 4.1f, 4.9f], [0, 4] },
        { "two bands inside the same quad, taken once", [1.1f, 1.2f, 1.6f, 1.8f], [1] },
        { "two bands sharing a quad across their gap", [0.2f, 1.1f, 1.6f, 2.5f], [0, 1, 2] },
        { "everything", [-1f, 9f], [0, 1, 2, 3, 4] },
        { "below the mesh", [-3f, -2f], [] },
        { "no band", [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Selects_each_triangle_reaching_a_band_once(string name, float[] bandEnds, int[] quads)
    {
        var (vertices, triangles) = Strip();
        var index = new TriangleHeightIndex();
        index.Build(vertices, triangles);
        var bands = new List<HeightBand>();
        for (var i = 0; i < bandEnds.Length; i += 2)
        {
            bands.Add(new HeightBand(bandEnds[i], bandEnds[i + 1]));
        }

        // Has room for the whole mesh, the most that Select can return when a triangle is taken
        // once.
        var into = new int[triangles.Length];
        var count = index.Select(triangles, bands, into);

        var picked = new List<int>();
        for (var i = 0; i < count; i += 3)
        {
            // Both triangles of a quad have a vertex on its lower row, so the lowest y is the
            // quad's number.
            var low = MathF.Min(vertices[into[i]].Y, MathF.Min(vertices[into[i + 1]].Y, vertices[into[i + 2]].Y));
            picked.Add((int)low);
        }

        // The order in which Select returns triangles is left open, so both sides are compared
        // sorted.
        picked.Sort();
        var expected = new List<int>();
        foreach (var q in quads)
        {
            // A quad is two triangles, so it is expected twice. A triangle selected by two bands
            // would add a third entry and fail.
            expected.AddRange([q, q]);
        }

        Assert.True(expected.SequenceEqual(picked), $"{name}: got [{string.Join(", ", picked)}]");
    }

    [Fact]
    public void Building_again_follows_moved_vertices()
    {
        var (vertices, triangles) = Strip();
        var index = new TriangleHeightIndex();
        index.Build(vertices, triangles);
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i].Y += 10;
        }

        index.Build(vertices, triangles);
        var into = new int[triangles.Length];

        // The strip now spans 10 to 15, so the old range must find nothing and the new one all 30
        // indices.
        Assert.Equal(0, index.Select(triangles, [new HeightBand(0, 5)], into));
        Assert.Equal(triangles.Length, index.Select(triangles, [new HeightBand(10, 15)], into));
    }
}
