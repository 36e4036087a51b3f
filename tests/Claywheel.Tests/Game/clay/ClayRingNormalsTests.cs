/*
 * Checks that ClayRingNormals lights the clay's side from the slope of its ring profile and redoes
 * only the rings that need it. The constructor builds a clay of 21 rings with both components on
 * one object and steps a frame, so each test starts with fresh normals. Tests then change the clay
 * through MeshDeform, call Refresh or let a frame run, and compare the normals and the number of
 * rings recomputed.
 */
using System.Numerics;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

public sealed class ClayRingNormalsTests : SceneTest
{
    private const int Rings = 21;

    private readonly MeshDeform _clay;
    private readonly ClayRingNormals _normals;

    public ClayRingNormalsTests()
    {
        // Created inactive so that the mesh and the Clay link are in place before activation runs
        // the components.
        var go = NewObject("Clay", active: false);
        _clay = go.AddComponent<MeshDeform>();
        _clay.InitialMesh = ClayMeshFactory.Create(Rings, 16, 1f);
        _normals = go.AddComponent<ClayRingNormals>();
        _normals.Clay = _clay;
        go.SetActive(true);
        _clay.CopyInitialMeshToMeshCopy();
        Host.Step();
    }

    private Vector3 Normal(int vertex) => _clay.MeshCopy!.Normals[vertex];

    /// <summary>The outward normal of a surface of revolution whose radius changes by <paramref name="slope"/> per unit of height.</summary>
    private static Vector3 Expected(Vector3 vertex, float slope) =>
        Vector3.Normalize(Vector3.Normalize(new Vector3(vertex.X, 0, vertex.Z)) - (slope * Vector3.UnitY));

    [Fact]
    public void A_cone_gets_the_normals_of_its_slope_on_the_side_and_keeps_its_flat_caps()
    {
        var profile = ClayMeshFactory.CreateRingVertexTemplate(1f, Rings);
        for (var k = 0; k < Rings; k++)
        {
            // The radius falls by 0.1 per unit of height, from 1 at the bottom to 0.6 at height 4,
            // so a single slope of -0.1 holds for the whole side.
            profile[k].Z = -(1f - (0.1f * profile[k].Y));
        }

        Assert.True(_clay.ApplyDeformationFromRingVertices(profile));
        _normals.Refresh();

        Assert.Equal(Rings, _normals.LastRecomputedRingCount);
        var vertices = _clay.Vertices;
        // Side vertices come first in the array, 17 to a ring although the factory was given 16
        // segments; what follows belongs to the caps, whose normals must stay vertical.
        var sideCount = Rings * 17;
        for (var i = 0; i < vertices.Length; i++)
        {
            var n = Normal(i);
            if (i < sideCount)
            {
                var e = Expected(vertices[i], -0.1f);
                Assert.True(Vector3.Distance(e, n) < 1e-5f, $"vertex {i}: {n} instead of {e}");
            }
            else
            {
                Assert.Equal(1f, MathF.Abs(n.Y), 5);
            }
        }

        // The faceted normals of the triangles agree away from the rims.
        var faceted = _clay.MeshCopy!.Clone();
        faceted.RecalculateNormals();
        var middle = _clay.RingIndices[Rings / 2][5];
        Assert.True(Vector3.Distance(faceted.Normals[middle], Normal(middle)) < 0.02f);
    }

    [Fact]
    public void A_carve_relights_only_the_rings_it_moved_and_their_neighbours()
    {
        var version = _clay.MeshCopy!.Version;
        _clay.ApplyDeform(new Vector3(0, 2, -1), 0.2f, static _ => 1f, 0.3f);
        var moved = 0;
        for (var k = 0; k < Rings; k++)
        {
            var v = _clay.Vertices[_clay.RingIndices[k][0]];
            moved += (v.X * v.X) + (v.Z * v.Z) < 0.99f ? 1 : 0;
        }

        _normals.Refresh();

        Assert.Equal(3, moved);
        Assert.Equal(moved + 2, _normals.LastRecomputedRingCount);
        // The version must rise at least twice, once for the carved vertices and once for the new
        // normals.
        Assert.True(_clay.MeshCopy.Version > version + 1);

        // Ring 10 sits between two rings cut just as deep: upright. Below the groove the wall faces up, above it down.
        var mid = _clay.RingIndices[10][0];
        Assert.True(Vector3.Distance(Expected(_clay.Vertices[mid], 0), Normal(mid)) < 1e-5f);
        // Ring 8 is uncut but borders the groove. Measured across its neighbours, the radius drops
        // from 1 to 0.7 over a height of 0.4, a slope of -0.75, which gives a normal with y = 0.6.
        Assert.True(Normal(_clay.RingIndices[8][0]).Y > 0.5f);
        Assert.True(Normal(_clay.RingIndices[12][0]).Y < -0.5f);
        var far = _clay.RingIndices[16][0];
        Assert.Equal(new Vector3(0, 0, -1), Normal(far));
    }

    [Fact]
    public void An_unchanged_clay_costs_nothing_and_a_new_working_copy_is_taken_up()
    {
        _clay.ApplyDeform(new Vector3(0, 2, -1), 0.1f, static _ => 1f, 0.3f);
        _normals.Refresh();
        var version = _clay.MeshCopy!.Version;

        _normals.Refresh();
        Host.Step();
        Assert.Equal(version, _clay.MeshCopy.Version);

        _clay.CopyInitialMeshToMeshCopy();
        // No Refresh call here: the frame itself must notice the replaced mesh and relight all 21
        // rings.
        Host.Step();
        Assert.Equal(Rings, _normals.LastRecomputedRingCount);
        Assert.Equal(new Vector3(0, 0, -1), Normal(_clay.RingIndices[10][0]));
    }
}
