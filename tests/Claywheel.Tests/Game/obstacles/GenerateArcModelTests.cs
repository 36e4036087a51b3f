/*
 * Checks the slab mesh that GenerateArcModel builds, from the points of a single arc through the
 * full vertex list to normals, collider and raycasts. NewModel prepares an arc object without
 * generating, so a test can still change angles or radii before it calls Generate. The mesh is
 * read from MeshView straight after that call, with no step in between. GetArcVertices and
 * GetArc3DVertices are static and are also tested without an object.
 */
using System.Numerics;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.obstacles;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class GenerateArcModelTests : SceneTest
{
    /// <summary>
    /// The filter is added before the model and MeshView is not assigned here, so the model has to
    /// find the filter on its own object. The collider, in contrast, is handed over.
    /// </summary>
    private GenerateArcModel NewModel(float startAngle, float endAngle, float degreesPerPoint = 4f)
    {
        var arc = NewObject("Arc");
        arc.AddComponent<MeshFilter>();
        var model = arc.AddComponent<GenerateArcModel>();
        model.ArcCollider = arc.AddComponent<MeshCollider>();
        model.StartAngle = startAngle;
        model.EndAngle = endAngle;
        model.AngleDegreesPerPoint = degreesPerPoint;
        return model;
    }

    /// <summary>
    /// Steps are rounded up: 30 degrees at 4 each gives 8 steps and 9 points, so 8 * 9 + 8 = 80
    /// vertices. Four surfaces of 8 quads plus two cap quads make 68 triangles, or 204 indices.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 4f, 9, 80, 204)]
    [InlineData(0f, 60f, 4f, 16, 136, 372)]
    [InlineData(0f, 360f, 4f, 91, 736, 2172)]
    [InlineData(20f, 65f, 5f, 10, 88, 228)]
    public void A_span_makes_one_point_per_step_and_eight_copies_of_each_arc_plus_the_caps(
        float start, float end, float degreesPerPoint, int pointsPerArc, int vertices, int indices)
    {
        var model = NewModel(start, end, degreesPerPoint);

        model.Generate();

        var mesh = model.MeshView!.Mesh!;
        Assert.Equal(pointsPerArc, GenerateArcModel.GetArcVertices(start, end, Vector3.Zero, 1f, degreesPerPoint).Count);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Triangles.Length);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, vertices - 1));
        Assert.Equal(vertices, mesh.Normals.Length);
    }

    [Fact]
    public void Arc_points_run_in_equal_steps_from_the_start_to_the_end_angle_on_the_radius()
    {
        var center = new Vector3(1, 2, 3);

        var points = GenerateArcModel.GetArcVertices(10f, 40f, center, 2f, 4f);

        // 30 degrees in steps of at most 4: eight steps of 3.75.
        Assert.Equal(9, points.Count);
        for (var i = 0; i < points.Count; i++)
        {
            var theta = (10f + (3.75f * i)) * MathUtil.Deg2Rad;
            var expected = center + (2f * new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta)));
            Assert.Equal(expected.X, points[i].X, 4);
            Assert.Equal(expected.Y, points[i].Y, 4);
            Assert.Equal(expected.Z, points[i].Z, 4);
        }
    }

    [Fact]
    public void The_slab_lists_inner_and_outer_arcs_at_bottom_and_top_each_twice()
    {
        var points = GenerateArcModel.GetArc3DVertices(-0.5f, 0.5f, 0f, 30f, new Vector3(0, 1, 0), 1f, 1.5f, 4f);

        Assert.Equal(72, points.Count);
        (float Radius, float Y)[] expected = [(1f, 0.5f), (1f, 0.5f), (1.5f, 0.5f), (1.5f, 0.5f), (1f, 1.5f), (1f, 1.5f), (1.5f, 1.5f), (1.5f, 1.5f)];
        // Nine points form a group, so group 2 starts at index 18. The centre's Y of 1 lifts the
        // heights -0.5 and 0.5 to 0.5 and 1.5.
        for (var group = 0; group < 8; group++)
        {
            for (var i = 0; i < 9; i++)
            {
                var p = points[(group * 9) + i];
                Assert.Equal(expected[group].Radius, new Vector2(p.X, p.Z).Length(), 4);
                Assert.Equal(expected[group].Y, p.Y, 4);
            }
        }
    }

    [Fact]
    public void Bottom_faces_point_down_top_faces_up_and_walls_sideways()
    {
        var model = NewModel(0f, 30f);

        model.Generate();

        var mesh = model.MeshView!.Mesh!;
        // Points per arc for 30 degrees at 4 per step. Copy 0 is an inner bottom arc and copy 7 an
        // outer top arc; having two copies lets the same corner carry one normal for the flat face
        // and another for the wall.
        const int b = 9;
        for (var i = 0; i < b; i++)
        {
            Assert.Equal(-Vector3.UnitY, mesh.Normals[i]);
            Assert.Equal(Vector3.UnitY, mesh.Normals[(7 * b) + i]);
            var outward = Vector3.Normalize(mesh.Vertices[(3 * b) + i] with { Y = 0 });
            Assert.Equal(-outward.X, mesh.Normals[(3 * b) + i].X, 4);
            Assert.Equal(-outward.Z, mesh.Normals[(3 * b) + i].Z, 4);
        }

        // The caps' corners copy the ends of the arcs.
        Assert.Equal(mesh.Vertices[0], mesh.Vertices[8 * b]);
        // The caps take vertices 72 to 79, and the last of them copies vertex 62, the end of the
        // first outer top arc.
        Assert.Equal(mesh.Vertices[(7 * b) - 1], mesh.Vertices[(8 * b) + 7]);
    }

    [Fact]
    public void Regenerating_destroys_the_previous_mesh_and_hands_the_new_one_to_the_collider()
    {
        var model = NewModel(0f, 30f);
        model.Generate();
        var first = model.MeshView!.Mesh!;

        model.EndAngle = 90f;
        model.Generate();

        var second = model.MeshView.Mesh!;
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
        Assert.Same(second, model.ArcCollider!.SharedMesh);
        // 90 / 4 = 22.5 rounds up to 23 steps, so each arc has 24 points.
        Assert.Equal((8 * 24) + 8, second.VertexCount);
    }

    [Fact]
    public void The_slab_collides_where_it_is_drawn_and_nowhere_else()
    {
        var model = NewModel(0f, 90f);
        // These radii put the rays below, at 1.25 from the axis, midway between the inner and
        // outer walls.
        model.InnerRadius = 1f;
        model.OuterRadius = 1.5f;
        model.Generate();

        // 45 degrees lies inside the span, 135 degrees outside it.
        Assert.True(Physics.Raycast(new Vector3(MathF.Cos(MathF.PI / 4) * 1.25f, 5, MathF.Sin(MathF.PI / 4) * 1.25f), -Vector3.UnitY, out _, 10f));
        Assert.False(Physics.Raycast(new Vector3(MathF.Cos(3 * MathF.PI / 4) * 1.25f, 5, MathF.Sin(3 * MathF.PI / 4) * 1.25f), -Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void A_span_of_no_steps_gives_only_the_caps_instead_of_failing()
    {
        var model = NewModel(30f, 30f);

        model.Generate();

        var mesh = model.MeshView!.Mesh!;
        // Each of the eight arc copies shrinks to one point, which with the eight cap corners
        // makes 16; no surface quads remain.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Length);
        // Dividing a span of zero by zero steps would give NaN, which this check catches.
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z)));
    }
}
