/*
 * Checks the obstacle meshes as plain geometry, with no scene involved. One theory walks the
 * triangles of each named mesh and demands that their winding faces away from the shape's inside,
 * and a fact checks how far the spikes stick out and how many vertices they take. Make ties each
 * name to a mesh and to the point that counts as its inside.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.obstacles;

namespace Claywheel.Tests.Game.obstacles;

public sealed class SpikeSphereMeshesTests
{
    public static TheoryData<string> Meshes => ["ball", "spikes", "arm"];

    /// <summary>
    /// The arm is 1.5 long, so its inside point is at x = 0.75, half its length. Names other than
    /// the first two fall through to the arm.
    /// </summary>
    private static (Mesh Mesh, Vector3 Centre) Make(string which) => which switch
    {
        "ball" => (SpikeSphereMeshes.Ball(0.3f), Vector3.Zero),
        "spikes" => (SpikeSphereMeshes.Spikes(0.3f, 0.2f, 0.08f), Vector3.Zero),
        _ => (SpikeSphereMeshes.Arm(1.5f, 0.06f), new Vector3(0.75f, 0, 0)),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_face_turns_its_front_outward(string which)
    {
        var (mesh, centre) = Make(which);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);

        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise, so swapping two indices would flip its sign.
            var normal = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no usable direction, so it is left out of the
            // check.
            if (normal.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var outward = ((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) - centre;
            Assert.True(Vector3.Dot(normal, outward) > 0, $"{which} triangle {i / 3}");
        }
    }

    [Fact]
    public void The_spikes_reach_their_length_beyond_the_ball()
    {
        var spikes = SpikeSphereMeshes.Spikes(0.3f, 0.2f, 0.08f, count: 20);

        // 20 spikes of 6 triangles with 3 corners each make 360 vertices, so no corner is shared
        // between triangles.
        Assert.Equal(20 * 6 * 3, spikes.VertexCount);
        var longest = 0f;
        foreach (var p in spikes.Vertices)
        {
            longest = MathF.Max(longest, p.Length());
        }

        // Ball radius 0.3 plus spike length 0.2, compared to 4 decimals.
        Assert.Equal(0.5f, longest, 4);
    }
}
