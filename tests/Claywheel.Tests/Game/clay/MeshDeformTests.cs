/*
 * Checks MeshDeform on small ring meshes and on the factory's clay: how vertices are grouped into
 * rings, how a carve step or a profile moves them, when a cut counts as useful or too deep, and
 * what the measurements return. Tests get a started component from Make, act on it and read the
 * radii back. The clays of one test share one FakeClayGameplay, so limits, scale and reference set
 * on it reach them all. Several measurements read a ring cache, so a test that reshapes the clay
 * must refresh the cache before measuring.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;
using static Claywheel.Tests.Game.clay.ClayFixtures;

namespace Claywheel.Tests.Game.clay;

public sealed class MeshDeformTests : SceneTest
{
    private readonly FakeClayGameplay _gameplay = new();

    /// <summary>
    /// The object stays inactive until its position, mesh and gameplay are set, because activation
    /// and the first frame already read them. The configure callback runs after the defaults, so a
    /// test can replace or clear them, and the final step lets the component start before the test
    /// touches it.
    /// </summary>
    private MeshDeform Make(Mesh mesh, Vector3? position = null, Action<MeshDeform>? configure = null)
    {
        var go = NewObject("Clay", active: false);
        go.Transform.Position = position ?? Vector3.Zero;
        var deform = go.AddComponent<MeshDeform>();
        deform.InitialMesh = mesh;
        deform.Gameplay = _gameplay;
        configure?.Invoke(deform);
        go.SetActive(true);
        deform.CopyInitialMeshToMeshCopy();
        Host.Step();
        return deform;
    }

    /// <summary>
    /// Reads only the first vertex of the ring, which stands for the whole ring as long as its
    /// vertices share one radius.
    /// </summary>
    private static float RingRadius(MeshDeform deform, int ring) =>
        RadiusOf(deform.Vertices[deform.RingIndices[ring][0]]);

    // ---- Ring model ----

    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(0.12f, 0.12f)]
    [InlineData(0.004f, 0f)]
    [InlineData(-0.125f, -0.12f)]
    [InlineData(4f, 4f)]
    public void RingKeyRoundsHalvesToEven(float y, float key) => Assert.Equal(key, MeshDeform.RingKey(y));

    [Fact]
    public void RingsAreNumberedByFirstOccurrenceAndShareRoundedHeights()
    {
        // The rounded heights are 0.38, 0.12, 0.38, 0.12 and 0.12. Ring 0 is therefore the higher
        // one: the number comes from the order in the array, not from the height.
        var mesh = new Mesh("Keys");
        mesh.SetVertices(
        [
            new(0, 0.375f, -1), new(1, 0.125f, 0), new(2, 0.38f, 0), new(2, 0.12f, 0), new(-1, 0.125f, 0),
        ]);

        var deform = Make(mesh);

        Assert.Equal(2, deform.RingCount);
        Assert.Equal([0, 2], deform.RingIndices[0]);
        Assert.Equal([1, 3, 4], deform.RingIndices[1]);
        Assert.Equal(0, deform.VertexIndexToRingIndex[2]);
        Assert.Equal(1, deform.VertexIndexToRingIndex[3]);
        // Ring 1 has x = 1, 2, -1: the first vertex of the greatest x is at position 1 of its list.
        Assert.Equal([1, 1], deform.MaxXRingSliceIndices);
    }

    /// <summary>
    /// The greatest x, 1, occurs at positions 1 and 2. Only a strictly greater x may replace the
    /// current best, so position 1 stays.
    /// </summary>
    [Fact]
    public void MaxXTiesKeepTheFirstVertex()
    {
        var mesh = new Mesh("Ties");
        mesh.SetVertices([new(0, 0, -1), new(1, 0, 0), new(1, 0, 0.5f), new(0.5f, 0, 0)]);

        Assert.Equal([1], Make(mesh).MaxXRingSliceIndices);
    }

    [Fact]
    public void InitialisationCopiesTheAuthoredMeshAndShowsTheCopy()
    {
        var authored = ClayMeshFactory.Create(5, 8, 1);
        var view = new TestMeshView { Mesh = authored };
        var reference = new TestMeshView();
        var outline = new RecordingOutline();
        var shadow = NewObject("Shadow").Transform;
        // Starts well above MaxShadowScale, so a final scale of 0.8 shows that initialisation
        // wrote to the shadow.
        shadow.LocalScale = new Vector3(3);
        var deform = Make(authored, configure: d =>
        {
            d.MeshView = view;
            d.ReferenceMeshView = reference;
            d.OutlineMesh2D = outline;
            d.ScaleShadowTransform = shadow;
            d.MaxShadowScale = 0.8f;
            // Clears the mesh that Make has just assigned, which leaves the mesh view as the only
            // source from which InitialMesh can be filled.
            d.InitialMesh = null;
        });

        Assert.True(deform.DidInit);
        Assert.Same(authored, deform.InitialMesh);
        Assert.NotNull(deform.MeshCopy);
        Assert.NotSame(authored, deform.MeshCopy);
        Assert.Same(deform.MeshCopy, view.Mesh);
        Assert.Same(deform.MeshCopy, reference.Mesh);
        Assert.NotSame(authored.Vertices, deform.MeshCopy!.Vertices);
        Assert.Equal(authored.Vertices, deform.MeshCopy.Vertices);
        Assert.Equal(authored.Triangles, deform.MeshCopy.Triangles);
        Assert.Equal(authored.UV, deform.MeshCopy.UV);
        Assert.Equal(authored.Normals, deform.MeshCopy.Normals);
        Assert.Equal(new Vector3(0.8f), shadow.LocalScale);
        Assert.Equal(new Vector3(0.8f), deform.ShadowScale);
        var call = Assert.Single(outline.Calls);
        Assert.Equal((0.5f, 1f), (call.Radius, call.Height));
        Assert.Same(deform, call.Deform);
    }

    [Fact]
    public void CarvingNeverTouchesTheAuthoredMeshAndReinitialisingUndoesIt()
    {
        var authored = ClayMeshFactory.Create(5, 8, 1);
        // A clone, because a reference to the authored array would change along with it and the
        // comparison below could never fail.
        var pristine = (Vector3[])authored.Vertices.Clone();
        var deform = Make(authored);
        deform.ApplyDeform(new Vector3(0, 2, -1), 0.5f, FullStrength, 0.3f);
        Assert.NotEqual(pristine, deform.MeshCopy!.Vertices);

        deform.CopyInitialMeshToMeshCopy();

        Assert.Equal(pristine, authored.Vertices);
        Assert.Equal(pristine, deform.MeshCopy!.Vertices);
    }

    /// <summary>
    /// An attempt without a mesh leaves DidInit false, and supplying the mesh later does nothing by
    /// itself: the object has to be activated again. The message is logged on each of the three
    /// activations, whether the mesh was missing, newly supplied or already initialised.
    /// </summary>
    [Fact]
    public void WithoutAnAuthoredMeshInitialisationWaitsForEveryLaterActivation()
    {
        var go = NewObject("Clay", active: false);
        var deform = go.AddComponent<MeshDeform>();
        deform.CopyInitialMeshToMeshCopy();
        Assert.False(deform.DidInit);

        go.SetActive(true);
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, "Inited mesh on enable"));
        Assert.False(deform.DidInit);

        deform.InitialMesh = ClayMeshFactory.Create(3, 4, 1);
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(deform.DidInit);
        Assert.Equal(3, deform.RingCount);

        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(3, LogCapture.Count(LogLevel.Info, "Inited mesh on enable"));
    }

    // ---- Ring profiles ----

    [Fact]
    public void ProfileSetsEveryVertexToTheRingsHeightAndRadiusAlongItsOwnDirection()
    {
        var deform = Make(ClayMeshFactory.Create(3, 8, 1));
        var outline = new RecordingOutline();
        deform.OutlineMesh2D = outline;
        // Point 1 lies off the near side on purpose: its radius is sqrt(0.09 + 0.16) = 0.5, so
        // reading z alone would give 0.4 and fail.
        var profile = new[] { new Vector3(0, 0.5f, -0.5f), new Vector3(0.3f, 1.5f, -0.4f), new Vector3(0, 3, -0.25f) };

        Assert.True(deform.ApplyDeformationFromRingVertices(profile));

        var expected = new[] { 0.5f, 0.5f, 0.25f };
        var heights = new[] { 0.5f, 1.5f, 3f };
        for (var k = 0; k < 3; k++)
        {
            foreach (var w in deform.RingIndices[k])
            {
                var v = deform.Vertices[w];
                // A vertex on the axis has no direction to move along, so it stays at radius 0 and
                // takes only the new height.
                var onAxis = RadiusOf(deform.InitialMesh!.Vertices[w]) < 1e-5f;
                Assert.Equal(onAxis ? 0f : expected[k], RadiusOf(v), 5);
                Assert.Equal(heights[k], v.Y);
            }
        }

        // Applying a profile leaves the 2D outline alone; a carve step that moves something
        // rebuilds it.
        Assert.Empty(outline.Calls);
    }

    [Fact]
    public void ProfileOfAnotherRingCountIsRefused()
    {
        var deform = Make(ClayMeshFactory.Create(3, 4, 1));
        // ToArray takes a snapshot, so the last assertion compares with the state before the
        // refused calls.
        var before = deform.Vertices.ToArray();

        Assert.False(deform.ApplyDeformationFromRingVertices(Target((0, 0.5f), (1, 0.5f))));
        Assert.False(deform.ApplyDeformationFromRingVertices(null));

        Assert.Equal(2, LogCapture.Count(LogLevel.Error, "MeshDeform: Different Ring Index Count at Apply Deformation From Ring Vertices"));
        Assert.Equal(before, deform.Vertices.ToArray());
    }

    /// <summary>
    /// The profile arrives while there are no rings to apply it to. The call returns false but the
    /// profile is kept, and it is applied when the component starts. No error may be logged, since
    /// this is a delay and not a mismatch.
    /// </summary>
    [Fact]
    public void ProfileGivenBeforeInitialisationIsAppliedWhenTheObjectStarts()
    {
        var go = NewObject("Clay", active: false);
        var deform = go.AddComponent<MeshDeform>();
        deform.CopyInitialMeshToMeshCopy();
        Assert.False(deform.ApplyDeformationFromRingVertices(Target((0, 0.5f), (2, 0.5f), (4, 0.5f))));

        deform.InitialMesh = ClayMeshFactory.Create(3, 4, 1);
        go.SetActive(true);
        Assert.True(deform.DidInit);
        // Activation has built the rings, but the waiting profile is applied only in the first
        // frame, so the radius is still 1 here.
        Assert.Equal(1f, RingRadius(deform, 2));
        Host.Step();

        Assert.Equal(0.5f, RingRadius(deform, 2), 5);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void ProfileCopiesTheAuthoredNormalsOrRecomputesThem()
    {
        var authored = ClayMeshFactory.Create(3, 8, 1);
        var profile = Target((0, 1), (2, 0.5f), (4, 0.2f));
        var copied = Make(authored);
        copied.ApplyDeformationFromRingVertices(profile);
        // Equal values in a different array: later changes to the working copy's normals cannot
        // reach the authored mesh.
        Assert.Equal(authored.Normals, copied.MeshCopy!.Normals);
        Assert.NotSame(authored.Normals, copied.MeshCopy.Normals);

        var recomputed = Make(authored, configure: d => d.RecalculateNormals = true);
        recomputed.ApplyDeformationFromRingVertices(profile);
        Assert.NotEqual(authored.Normals, recomputed.MeshCopy!.Normals);
        // The profile narrows upwards, so the outward normal of the middle ring (first vertex on the left) tilts up.
        var middle = recomputed.MeshCopy.Normals[recomputed.RingIndices[1][0]];
        Assert.True(middle.Y > 0.1f && middle.X < -0.5f, middle.ToString());
    }

    // ---- Carve step ----

    [Fact]
    public void VertexExactlyOnTheSphereSurfaceCounts()
    {
        // With RadiusFactor 1 the tool's reach is exactly 0.5, and the near vertex at z = -1 is
        // exactly 0.5 from the tool at z = -1.5. The test is inclusive, so the ring is cut, while
        // a reach of 0.4999 below misses it. The default factor would enlarge the reach and hide
        // this edge.
        var onSurface = Make(Rings((0, 1, 4)), configure: d => d.RadiusFactor = 1);
        onSurface.ApplyDeform(new Vector3(0, 0, -1.5f), 0.5f, FullStrength, 0.1f);
        Assert.Equal(0.9f, RingRadius(onSurface, 0), 5);

        var outside = Make(Rings((0, 1, 4)), configure: d => d.RadiusFactor = 1);
        var version = outside.MeshCopy!.Version;
        outside.ApplyDeform(new Vector3(0, 0, -1.5f), 0.4999f, FullStrength, 0.1f);
        Assert.Equal(1f, RingRadius(outside, 0));
        Assert.Equal(version, outside.MeshCopy.Version);
        // The flag records that a step was made, not that it moved anything.
        Assert.True(outside.WasDeform);
    }

    [Fact]
    public void FirstVertexInsideTheSphereInArrayOrderSetsTheRingsStrength()
    {
        // The near vertex (first) is 0.72 inside a unit sphere, the right one (second) 0.32: depth 0.28 wins.
        var deform = Make(Rings((0, 1, 4)), configure: d => d.RadiusFactor = 1);

        // Strength is looked up at (reach² - distance²) / reach², here 1 - 0.72 = 0.28, and
        // multiplied by the step of 0.1, so the whole ring moves in by 0.028. Taking the closest
        // vertex instead would give 0.68 and a move of 0.068.
        deform.ApplyDeform(new Vector3(0.6f, 0, -0.4f), 1f, LinearStrength, 0.1f);

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(1 - 0.028f, RadiusOf(deform.Vertices[i]), 5);
        }
    }

    [Theory]
    [InlineData(1f, 0.1f, 0.2f, 0.9f)]
    [InlineData(0.25f, 0.1f, 0.2f, 0.2f)] // would reach 0.15: clamped
    [InlineData(0.23f, 0.01f, 0.2f, 0.2f)] // 0.22 squared is within the epsilon of 0.04: clamped
    [InlineData(0.24f, 0.01f, 0.2f, 0.23f)] // 0.23 squared clears it
    [InlineData(0.2f, 0.1f, 0.2f, 0.2f)] // at the minimum: stays
    [InlineData(0.15f, 0.1f, 0.2f, 0.15f)] // inside the minimum: stays
    [InlineData(0.05f, 0.1f, 0f, 0f)] // no minimum: collapses onto the axis
    public void CarvingStopsAtTheMinimumRadius(float start, float step, float minimum, float expected)
    {
        // The tool sits on the axis with a reach beyond the widest ring, so each row depends only
        // on the start radius, the step and the minimum. A result counts as reaching the minimum
        // when its square is below the squared minimum plus 0.01.
        var deform = Make(Rings((0, start, 8)), configure: d => d.MinimumDeformedRadius = minimum);

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, step);

        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(expected, RadiusOf(deform.Vertices[i]), 5);
            Assert.Equal(0f, deform.Vertices[i].Y);
        }

        // Each vertex moves along its own direction: the near one stays on the near side.
        Assert.Equal(0f, deform.Vertices[0].X);
    }

    /// <summary>
    /// Eleven vertices make two groups of four and a tail of three. A step that handled four at a
    /// time would meet a group that moves freely, a mixed one and an incomplete one, and must give
    /// the same result as moving each vertex alone.
    /// </summary>
    [Fact]
    public void EveryVertexOfARingMovesByItselfWhateverItsNeighboursDo()
    {
        // One ring of eleven vertices at their own radii: four free ones, then four with some inside the
        // minimum or clamped to it among free ones, then the rest.
        float[] radii = [1f, 0.6f, 0.8f, 0.45f, 0.15f, 0.9f, 0.25f, 0.7f, 0.2f, 0.3f, 0.05f];
        var vertices = new Vector3[radii.Length];
        for (var i = 0; i < radii.Length; i++)
        {
            var angle = MathF.Tau * i / radii.Length;
            vertices[i] = new Vector3(radii[i] * MathF.Sin(angle), 0, -radii[i] * MathF.Cos(angle));
        }

        var mesh = new Mesh("Mixed ring");
        mesh.SetVertices(vertices);
        var deform = Make(mesh, configure: d => d.MinimumDeformedRadius = 0.2f);

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.1f);

        for (var i = 0; i < radii.Length; i++)
        {
            var r = radii[i];
            // The limit 0.05 is 0.2² plus the epsilon of 0.01. A vertex at 0.3 would reach 0.2,
            // whose square 0.04 is below it, so it is set to 0.2. One at 0.45 reaches 0.35, with
            // square 0.1225, and keeps that. Those at 0.2, 0.15 and 0.05 start at or inside the
            // minimum and do not move.
            var expected = r <= 0.2f ? r : (r - 0.1f) * (r - 0.1f) < 0.05f ? 0.2f : r - 0.1f;
            var v = deform.Vertices[i];
            Assert.Equal(expected, RadiusOf(v), 5);
            // A zero cross product means the vertex still lies on its old line through the axis,
            // so only its radius has changed.
            Assert.Equal(0f, (v.X * vertices[i].Z) - (v.Z * vertices[i].X), 6);
        }
    }

    [Fact]
    public void CarvingMovesEachTouchedRingOnceAndUniformlyAndKeepsHeights()
    {
        var deform = Make(ClayMeshFactory.Create());
        var outline = new RecordingOutline();
        deform.OutlineMesh2D = outline;
        var target = ClayMeshFactory.CreateRingVertexTemplate(0.5f);
        deform.SetTargetVerticesForComparison(target);
        var surface = new Vector3(0, 2, deform.GetImplicitPositionZ(new Vector3(0, 2, 0)));
        Assert.Equal(-1f, surface.Z);

        deform.ApplyDeform(surface, 0.2f, LinearStrength, 0.05f);

        // The reach is the tool radius 0.2 times the default RadiusFactor of 1.05.
        var r2 = 0.21f * 0.21f;
        for (var k = 0; k < deform.RingCount; k++)
        {
            var dy = ClayMeshFactory.RingHeight(k) - 2f;
            // For the ring vertex level with the tool in x and z, the squared distance is just
            // dy². At dy = 0 the full 0.05 comes off, leaving 0.95. At dy = 0.1 the strength is
            // (0.0441 - 0.01) / 0.0441, about 0.77, leaving about 0.961.
            var expected = dy * dy <= r2 ? 1 - (0.05f * (r2 - (dy * dy)) / r2) : 1f;
            foreach (var w in deform.RingIndices[k])
            {
                var v = deform.Vertices[w];
                Assert.Equal(deform.InitialMesh!.Vertices[w].Y, v.Y);
                // Vertices that started on the axis have no radius to lose, so only their height
                // is checked.
                if (RadiusOf(deform.InitialMesh.Vertices[w]) > 0)
                {
                    Assert.Equal(expected, RadiusOf(v), 1e-5f);
                }
            }
        }

        Assert.Equal(0.95f, RingRadius(deform, 50), 5);
        Assert.Equal(1f, RingRadius(deform, 44));
        Assert.True(deform.WasDeform);
        Assert.True(deform.WasUsefulDeform);
        Assert.Single(outline.Calls);
        Assert.Equal(0, _gameplay.LivesLost);
    }

    [Fact]
    public void StepUsesTheHeightScaleAndTheStartPosition()
    {
        _gameplay.CurrentActiveScale = 2f;
        var deform = Make(Rings((0, 1, 4), (1, 1, 4)), position: new Vector3(3, 0, 0));

        // World height 2 is ring 1 (local y 1) at scale 2; x is offset by the object's position.
        deform.ApplyDeform(new Vector3(3, 2, -1), 0.1f, FullStrength, 0.1f);

        Assert.Equal(1f, RingRadius(deform, 0));
        Assert.Equal(0.9f, RingRadius(deform, 1), 5);
        // The scale affects only how the tool is compared with the ring; the stored height stays
        // in the mesh's own units.
        Assert.Equal(1f, deform.Vertices[4].Y);
    }

    /// <summary>
    /// Compares the step with a plain search over all vertices. A ring should shrink exactly when
    /// at least one of its vertices, with its height scaled, lies within the tool's reach, so any
    /// shortcut that skips rings by height must not lose one at the edge.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    public void StepMovesExactlyTheRingsWithAVertexInsideTheTool(float scale)
    {
        _gameplay.CurrentActiveScale = scale;
        var deform = Make(ClayMeshFactory.Create());
        // The fixed seed gives the same tools on each run, so a failure can be repeated.
        var random = new Random(5);
        // At 0.001 a step, 200 steps take at most 0.2 off a ring. That keeps it far from the
        // minimum radius, where a touched ring would stop shrinking and look untouched.
        for (var n = 0; n < 200; n++)
        {
            // Tools around the near surface, many of them grazing a ring's height band at its edge.
            var tool = new Vector3((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() * 4.4 * scale) - 0.2f, -1f + (float)(random.NextDouble() * 0.3));
            var radius = 0.02f + (float)(random.NextDouble() * 0.2);
            var reach = deform.RadiusFactor * radius;
            // Taken again for each tool, because the rings have been changed by the earlier steps.
            var before = deform.Vertices.ToArray();
            var expected = new bool[deform.RingCount];
            for (var k = 0; k < deform.RingCount; k++)
            {
                foreach (var w in deform.RingIndices[k])
                {
                    var v = before[w];
                    expected[k] |= Vector3.DistanceSquared(new Vector3(v.X, scale * v.Y, v.Z), tool) <= reach * reach;
                }
            }

            deform.ApplyDeform(tool, radius, FullStrength, 0.001f);

            for (var k = 0; k < deform.RingCount; k++)
            {
                var w = deform.RingIndices[k][1];
                Assert.True(expected[k] == (RadiusOf(deform.Vertices[w]) < RadiusOf(before[w])), $"ring {k}, tool {tool} of radius {radius}");
            }
        }
    }

    [Fact]
    public void StepReachesRingsAtTheHeightsAProfileGaveThem()
    {
        var deform = Make(Rings((0, 1, 8), (1, 1, 8), (2, 1, 8)));
        // Ring 0 moves from height 0 to 3, above both others, so heights no longer rise with the
        // ring number. A search that assumes rising heights, or keeps those from initialisation,
        // would miss it at 3 or wrongly find it at 0.
        deform.ApplyDeformationFromRingVertices(Target((3, 1), (1, 1), (2, 1)));

        deform.ApplyDeform(new Vector3(0, 3, -1), 0.1f, FullStrength, 0.1f);
        deform.ApplyDeform(new Vector3(0, 0, -1), 0.1f, FullStrength, 0.1f);

        Assert.Equal(0.9f, RingRadius(deform, 0), 5);
        Assert.Equal(1f, RingRadius(deform, 1));
        Assert.Equal(1f, RingRadius(deform, 2));
    }

    [Fact]
    public void StepPlacesTheMarkersAndRecordsTheTool()
    {
        var sprite = NewObject("Sprite").Transform;
        var gizmo = NewObject("Gizmo").Transform;
        var deform = Make(Rings((0, 1, 4)), position: new Vector3(1, 0, 0), configure: d =>
        {
            d.DeformDisplayRadiusSpriteTransform = sprite;
            d.GizmoSphereToTransform = gizmo;
        });

        // This tool is far from the clay, so the markers must follow it even when nothing is cut.
        // The recorded radius includes the factor, 0.2 × 1.05 = 0.21, and the sprite is scaled to
        // the diameter, 0.42. Positions stay in world space although the object stands at x = 1.
        deform.ApplyDeform(new Vector3(5, 6, 7), 0.2f, FullStrength, 0.1f);

        Assert.Equal(0.21f, deform.lastApplyRadius, 6);
        Assert.Equal(new Vector3(0.42f), sprite.LocalScale);
        Assert.Equal(new Vector3(5, 6, 7), sprite.Position);
        Assert.Equal(new Vector3(5, 6, 7), deform.lastApplyPosition);
        Assert.Equal(new Vector3(5, 6, 7), gizmo.Position);
    }

    [Theory]
    [InlineData(0.77f, 0.9f, 0.75f, 0f, true)]
    [InlineData(0.78f, 0.9f, 0.75f, 0f, false)] // 0.78 squared is above 0.75 x 0.81
    [InlineData(0.77f, 0.9f, 0.75f, 0.05f, false)] // the offset lowers the bar
    [InlineData(0.77f, 0.9f, 0.9f, 0f, true)]
    [InlineData(0.2f, 0.3f, 0.75f, 0f, false)] // target squared radius 0.09 is never checked
    [InlineData(0.2f, 0.35f, 0.75f, 0f, true)]
    public void TooDeepCutCostsALife(float cutTo, float targetRadius, float tooDeep, float offset, bool losesLife)
    {
        // The cut is too deep when its squared radius falls below the fraction times the squared
        // target radius, less the offset. For 0.77 against 0.9 that is 0.5929 against 0.6075,
        // which costs a life. An offset of 0.05 lowers the limit to 0.5575, and the same cut is
        // allowed.
        _gameplay.New3XPercentageTooDeep = tooDeep;
        _gameplay.OffsetTooDeep = offset;
        var deform = Make(Rings((0, 1, 4)));
        deform.SetTargetVerticesForComparison(Target((0, targetRadius)));

        // At full strength the step is the distance itself, so a ring of radius 1 lands on cutTo
        // in one call.
        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 1 - cutTo);

        Assert.Equal(cutTo, RingRadius(deform, 0), 5);
        Assert.Equal(losesLife ? 1 : 0, _gameplay.LivesLost);
        Assert.Equal(losesLife ? 1 : 0, LogCapture.Count(LogLevel.Info, "Did deform too much"));
    }

    [Fact]
    public void TooDeepEndsThePressInOrder()
    {
        var deform = Make(Rings((0, 1, 4)));
        deform.SetTargetVerticesForComparison(Target((0, 0.9f)));

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.5f);

        // Comparing the whole list also fixes the order: the press is over before the life is
        // taken, and each call is made only once.
        Assert.Equal(["DeactivateTapHoldIndicator", "ForceReleaseCarving", "LoseALife"], _gameplay.Calls);
    }

    /// <summary>
    /// Only the penalty is switched off. The ring is still cut to 0.5, and the step still counts as
    /// useful because the ring was wider than the target.
    /// </summary>
    [Fact]
    public void TooDeepIsOffWhenTheClaySaysSo()
    {
        var deform = Make(Rings((0, 1, 4)), configure: d => d.CanCheckDeformTooMuch = false);
        deform.SetTargetVerticesForComparison(Target((0, 0.9f)));

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.5f);

        Assert.Equal(0.5f, RingRadius(deform, 0), 5);
        Assert.Equal(0, _gameplay.LivesLost);
        Assert.True(deform.WasUsefulDeform);
    }

    /// <summary>
    /// The useful and too-deep tests run on the fourth vertex in a ring's list, once per ring. A
    /// ring of three vertices is carved but never tested, which is why the rings in the
    /// neighbouring tests have at least four.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void OnlyTheFourthVertexTestsTheRing(int vertexCount, bool tested)
    {
        var deform = Make(Rings((0, 1, vertexCount)));
        deform.SetTargetVerticesForComparison(Target((0, 0.9f)));

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.5f);

        Assert.Equal(0.5f, RingRadius(deform, 0), 5);
        Assert.Equal(tested, deform.WasUsefulDeform);
        Assert.Equal(tested ? 1 : 0, _gameplay.LivesLost);
    }

    [Fact]
    public void RingAtTheMinimumTakesNoPartInTheTests()
    {
        // Without the exemption this ring would cost a life: 0.2² = 0.04 is well below 0.75 × 0.5²
        // = 0.1875. A ring that starts at the minimum is skipped before either test, so the player
        // does not pay for clay that cannot move.
        var deform = Make(Rings((0, 0.2f, 4)));
        deform.SetTargetVerticesForComparison(Target((0, 0.5f)));

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.5f);

        Assert.Equal(0.2f, RingRadius(deform, 0), 6);
        Assert.False(deform.WasUsefulDeform);
        Assert.Equal(0, _gameplay.LivesLost);
        Assert.True(deform.WasDeform);
    }

    [Theory]
    [InlineData(1f, 0.9f, true)] // still wider than the target
    [InlineData(0.85f, 0.9f, false)] // already inside it
    [InlineData(0.9f, 0.9f, false)] // exactly on it
    public void UsefulWhenTheRingWasWiderThanTheTarget(float start, float targetRadius, bool useful)
    {
        // The radius before the step decides, and it has to be strictly greater than the target. A
        // ring that starts at 0.9 against 0.9 is therefore not useful, though the step does cut
        // it.
        var deform = Make(Rings((0, start, 4)));
        deform.SetTargetVerticesForComparison(Target((0, targetRadius)));

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.01f);

        Assert.Equal(useful, deform.WasUsefulDeform);
    }

    [Fact]
    public void UsefulFlagLastsOneStep()
    {
        var deform = Make(Rings((0, 1, 4), (2, 1, 4)));
        deform.SetTargetVerticesForComparison(Target((0, 0.9f), (2, 0.9f)));
        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.01f);
        Assert.True(deform.WasUsefulDeform);

        // The tool is far above the clay and touches nothing, yet the step must still clear the
        // flag left by the one before.
        deform.ApplyDeform(new Vector3(0, 10, 0), 0.2f, FullStrength, 0.01f);

        Assert.False(deform.WasUsefulDeform);
    }

    [Theory]
    [InlineData(0f, 0.0, true)]
    [InlineData(0f, 5.0, true)]
    [InlineData(0.5f, 0.3, false)]
    [InlineData(0.5f, 0.5, false)]
    [InlineData(0.5f, 0.6, true)]
    public void GraceTimeAtTheStartOfAPress(float allowed, double sincePress, bool losesLife)
    {
        // A life is spared while the time since the press is not above the allowance, so 0.5 of
        // 0.5 is still spared and 0.6 is not. An allowance of 0 means no grace at all, even at the
        // very moment of the press.
        _gameplay.AllowedCarveTimeWithoutTakingLife = allowed;
        var deform = Make(Rings((0, 1, 4)));
        deform.SetTargetVerticesForComparison(Target((0, 0.9f)));
        _gameplay.TimeStartedCarving = 10f;
        // Sets the scene clock relative to the press at 10, so the elapsed time is exactly
        // sincePress.
        Scene.Step(0.016f, 10.0 + sincePress);

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.5f);

        Assert.Equal(0.5f, RingRadius(deform, 0), 5);
        Assert.Equal(losesLife ? 1 : 0, _gameplay.LivesLost);
        // The message follows the life: during the grace time the cut is made but nothing is
        // logged.
        Assert.Equal(losesLife ? 1 : 0, LogCapture.Count(LogLevel.Info, "Did deform too much"));
    }

    [Fact]
    public void WithoutGameplayTheDefaultsHoldAndTooDeepIsOnlyLogged()
    {
        // Replaces the fake set by Make. The depth test must then fall back on its own limits and
        // finish without anyone to tell.
        var deform = Make(Rings((0, 1, 4)), configure: d => d.Gameplay = null);
        deform.SetTargetVerticesForComparison(Target((0, 0.9f)));

        deform.ApplyDeform(Vector3.Zero, 2f, FullStrength, 0.5f);

        Assert.Equal(1, LogCapture.Count(LogLevel.Info, "Did deform too much"));
    }

    /// <summary>
    /// The scale runs from 0.1 upwards with the ring's radius: 0.5 gives 0.1 + 0.9 × 0.4 / 0.881,
    /// about 0.509. A radius of 1 would give about 1.019 and is held at 1; a radius of 0.05 would
    /// fall below 0.1 and is held there.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.1f + (0.9f * 0.4f / 0.881f))]
    [InlineData(0.05f, 0.1f)]
    public void ShadowFollowsTheRingSecondFromTheEnd(float ringRadius, float expectedScale)
    {
        var shadow = NewObject("Shadow").Transform;
        var deform = Make(Rings((0, 1, 4), (1, 1, 4), (2, 1, 4)), configure: d => d.ScaleShadowTransform = shadow);
        // Only the middle ring differs, so a shadow that followed the last ring would stay at full
        // size and fail the narrower rows.
        deform.ApplyDeformationFromRingVertices(Target((0, 1), (1, ringRadius), (2, 1)));

        // The step cuts nothing, so the scale comes from the profile alone; the shadow is updated
        // on a miss as well.
        deform.ApplyDeform(new Vector3(0, 10, 0), 0.1f, FullStrength, 0f);

        Assert.Equal(expectedScale, shadow.LocalScale.X, 5);
        Assert.Equal(new Vector3(shadow.LocalScale.X), shadow.LocalScale);
    }

    [Fact]
    public void StepThatTouchesNothingUploadsNothing()
    {
        var outline = new RecordingOutline();
        var deform = Make(Rings((0, 1, 4)), configure: d => d.OutlineMesh2D = outline);
        var version = deform.MeshCopy!.Version;
        // Cleared first so that the assertion below proves this step set it.
        deform.WasDeform = false;

        deform.ApplyDeform(new Vector3(0, 5, 0), 0.2f, FullStrength, 0.1f);

        Assert.True(deform.WasDeform);
        Assert.Equal(version, deform.MeshCopy.Version);
        // The one call comes from initialisation; a step that moves no vertex does not rebuild the
        // outline.
        Assert.Single(outline.Calls);
    }

    [Fact]
    public void CarveStepsAndChecksAllocateNothing()
    {
        var authored = ClayMeshFactory.Create();
        var reference = Make(authored);
        var target = ClayMeshFactory.CreateRingVertexTemplate(0.5f);
        reference.ApplyDeformationFromRingVertices(target);
        _gameplay.ReferenceCylinderMeshDeform = reference;
        var shadow = NewObject("Shadow").Transform;
        var deform = Make(authored, configure: d => d.ScaleShadowTransform = shadow);
        deform.SetTargetVerticesForComparison(target);
        // The delegate is fetched once, outside the measured frames, so each frame passes the same
        // object.
        var curve = LinearStrength;

        void Frame(int i)
        {
            // The tool cycles through 30 heights from 0.5 to 3.4, so the small cuts are spread
            // over many rings and none goes too deep, which the last assertion confirms.
            var p = new Vector3(0, 0.5f + (i % 30 * 0.1f), 0);
            p.Z = deform.GetImplicitPositionZ(p);
            deform.WasDeform = false;
            deform.ApplyDeform(p, 0.2f, curve, 0.002f);
            // The checks run only on some frames, but they are measured together with the carving
            // because they must not allocate either.
            if (i % 24 == 0)
            {
                deform.RecacheRingVertices();
                _ = deform.EqualityCheck(target, false);
                _ = deform.PercentageOfRingsInside(target);
                _ = deform.CappedTargetDifference(target);
            }
        }

        // Runs one full cycle of heights, including the checks at frames 0 and 24, before
        // measuring, so that one-time work on first use is not counted.
        for (var i = 0; i < 30; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, Allocations.Quietest(Frame, 600));
        // Shows that the measured frames really carved; an idle loop would also allocate nothing.
        Assert.True(RingRadius(deform, 50) < 1f);
        Assert.Equal(0, _gameplay.LivesLost);
    }

    // ---- Restoring towards the reference ----

    private (MeshDeform Clay, MeshDeform Reference) ClayAndReference(float target, params float[] clayRadii)
    {
        // Both clays start from the same authored mesh, so they have equal ring counts and ring k
        // of one matches ring k of the other. The reference gets one radius throughout, while the
        // clay gets its own radius for each ring.
        var authored = ClayMeshFactory.Create(clayRadii.Length, 8, 1);
        var reference = Make(authored);
        var heights = new (float, float)[clayRadii.Length];
        for (var k = 0; k < heights.Length; k++)
        {
            heights[k] = (ClayMeshFactory.RingHeight(k, clayRadii.Length), target);
        }

        reference.ApplyDeformationFromRingVertices(Target(heights));
        _gameplay.ReferenceCylinderMeshDeform = reference;
        var clay = Make(authored);
        for (var k = 0; k < heights.Length; k++)
        {
            // The tuples can be reused because Target copied them into a new array for the
            // reference; changing them here affects only the clay's profile.
            heights[k].Item2 = clayRadii[k];
        }

        clay.ApplyDeformationFromRingVertices(Target(heights));
        return (clay, reference);
    }

    [Theory]
    [InlineData(0.95f, 0.6f, 0.6f)] // wider than the target: left alone
    [InlineData(0.95f, 0.5f, 0.5f)] // exactly on it: left alone
    [InlineData(0.95f, 0.49f, 0.475f)] // between 95 and 100 percent: down to 95
    [InlineData(0.95f, 0.3f, 0.475f)] // deeper: up to 95
    [InlineData(1f, 0.6f, 0.5f)]
    [InlineData(1f, 0.3f, 0.5f)]
    public void InflateRestoresRingsCutInsideTheTarget(float factor, float clayRadius, float expected)
    {
        var (clay, _) = ClayAndReference(0.5f, 1f, clayRadius, 1f);
        var outline = new RecordingOutline();
        clay.OutlineMesh2D = outline;

        // A ring narrower than the reference is set to factor times the reference radius, so 0.3
        // becomes 0.95 × 0.5 = 0.475. So does 0.49, which moves inwards. At factor 1 wider rings
        // are set to the reference too.
        clay.InflateToReference(factor);

        Assert.Equal(expected, RingRadius(clay, 1), 5);
        foreach (var w in clay.RingIndices[1])
        {
            Assert.Equal(RingRadius(clay, 1), RadiusOf(clay.Vertices[w]), 5);
            Assert.Equal(ClayMeshFactory.RingHeight(1, 3), clay.Vertices[w].Y, 5);
        }

        // Ring 0 starts at 1, wider than the reference, so it shows the difference: it stays below
        // factor 1 and drops to 0.5 at factor 1.
        Assert.Equal(factor >= 1 ? 0.5f : 1f, RingRadius(clay, 0), 5);
        // The outline is rebuilt once if any ring changed and not at all otherwise.
        Assert.Equal(factor >= 1 || clayRadius < 0.5f ? 1 : 0, outline.Calls.Count);
    }

    [Fact]
    public void InflateDoesNothingWhenSwitchedOffOrWithoutAReference()
    {
        var (clay, _) = ClayAndReference(0.5f, 0.3f, 0.3f);
        clay.CanInflate = false;
        clay.InflateToReference(1f);
        Assert.Equal(0.3f, RingRadius(clay, 0), 5);
        Assert.Equal(0, LogCapture.Count(LogLevel.Warning));

        clay.CanInflate = true;
        // A reference of three rings cannot be matched with a clay of two, so it is treated like a
        // missing one: a warning, and no change. Together with the null below that makes two
        // warnings, while the switched-off call before gave none.
        _gameplay.ReferenceCylinderMeshDeform = Make(ClayMeshFactory.Create(3, 8, 1));
        clay.InflateToReference(1f);
        _gameplay.ReferenceCylinderMeshDeform = null;
        clay.InflateToReference(1f);

        Assert.Equal(0.3f, RingRadius(clay, 0), 5);
        Assert.Equal(2, LogCapture.Count(LogLevel.Warning, MeshDeform.NoReferenceToInflateMessage));
    }

    // ---- Surface depth ----

    [Theory]
    [InlineData(0f, -1f, 1f, -1f)] // below ring 0
    [InlineData(0f, 3f, 1f, -0.6f)] // above the last ring
    [InlineData(0f, 2f, 1f, -0.8f)] // level with the last ring: it is not chosen
    [InlineData(0f, 0.5f, 1f, -1f)] // tie between rings 0 and 1: the first wins
    [InlineData(0f, 0.9f, 1f, -0.8f)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0.6f, 0.9f, 1f, -0.52915026f)] // sqrt(0.64 - 0.36)
    [InlineData(0.8f, 0.9f, 1f, 0f)] // on the ring's edge
    [InlineData(-0.9f, 0.9f, 1f, 0f)] // wider than the ring
    [InlineData(0f, 1.9f, 2f, -0.8f)] // heights stretched by the scale: ring 1 at 2
    public void ImplicitZIsTheNearSideOfTheChosenRing(float x, float y, float scale, float expected)
    {
        _gameplay.CurrentActiveScale = scale;
        var deform = Make(ClayMeshFactory.Create(3, 8, 1));
        // Different radii at heights 0, 1 and 2 let the returned depth tell which ring was chosen.
        // The depth is -sqrt(radius² - x²), or 0 where x lies at or beyond the ring's edge.
        deform.ApplyDeformationFromRingVertices(Target((0, 1), (1, 0.8f), (2, 0.6f)));

        // The z of 7 is arbitrary: only x and y choose the ring and the depth.
        Assert.Equal(expected, deform.GetImplicitPositionZ(new Vector3(x, y, 7)), 5);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    [InlineData(1.3f)]
    public void ImplicitZOnTheShippedClayAgreesWithTheRingRuleAtEveryHeight(float scale)
    {
        _gameplay.CurrentActiveScale = scale;
        var deform = Make(ClayMeshFactory.Create());
        var random = new Random(11);
        for (var k = 0; k < deform.RingCount; k++)
        {
            // Each ring gets its own width between 0.6 and 1, so picking a wrong neighbour nearly
            // always shows as a different depth.
            var factor = 0.6f + (0.4f * (float)random.NextDouble());
            foreach (var w in deform.RingIndices[k])
            {
                var v = deform.InitialMesh!.Vertices[w];
                // Written straight into the working copy, changing x and z but not the heights, so
                // the order of the rings stays as initialised.
                deform.MeshCopy!.Vertices[w] = new Vector3(v.X * factor, v.Y, v.Z * factor);
            }
        }

        // Ring heights, the midpoints where neighbours tie, a hair either side, and beyond both ends.
        var heights = new List<float> { -1f, 5f * scale, 0f, 4f * scale };
        for (var k = 0; k < deform.RingCount; k++)
        {
            var h = scale * ClayMeshFactory.RingHeight(k);
            // The last ring has no ring above it to tie with, so its own height is used again.
            var mid = k + 1 < deform.RingCount ? scale * 0.5f * (ClayMeshFactory.RingHeight(k) + ClayMeshFactory.RingHeight(k + 1)) : h;
            heights.AddRange([h, MathF.BitDecrement(h), MathF.BitIncrement(h), mid, MathF.BitDecrement(mid), MathF.BitIncrement(mid)]);
        }

        foreach (var y in heights)
        {
            foreach (var x in new[] { 0f, 0.3f, -0.55f })
            {
                var p = new Vector3(x, y, 3);
                // Compared without a tolerance, because one step of a float at a midpoint can
                // change the chosen ring.
                Assert.Equal(RingRuleZ(deform, p, scale), deform.GetImplicitPositionZ(p));
            }
        }
    }

    // The rule written plainly: the nearest ring in height of all but the last (the first on ties), ring 0 when
    // it lies above, the last ring only when it lies below.
    private static float RingRuleZ(MeshDeform deform, Vector3 p, float scale)
    {
        var n = deform.RingCount;
        var chosen = -1;
        var bestDistance = float.MaxValue;
        for (var k = 0; k < n; k++)
        {
            var h = scale * deform.Vertices[deform.RingIndices[k][0]].Y;
            if (k == 0 && h > p.Y)
            {
                chosen = 0;
                break;
            }

            if (k == n - 1)
            {
                // The last ring is taken only for a point strictly above it. With rings at 0, 1
                // and 2 and a point at 2, ring 1 stays chosen from the pass before.
                chosen = h < p.Y ? k : chosen;
                break;
            }

            // The strict comparison keeps the lower ring on a tie: at 0.5 between rings at 0 and
            // 1, ring 0 was seen first and stays.
            if (MathF.Abs(h - p.Y) < bestDistance)
            {
                bestDistance = MathF.Abs(h - p.Y);
                chosen = k;
            }
        }

        var v = deform.Vertices[deform.RingIndices[chosen][0]];
        var rest = ((v.X * v.X) + (v.Z * v.Z)) - (p.X * p.X);
        // A point at or beyond the ring's radius in x has no surface in front of it, so the depth
        // is 0 and no negative number reaches the square root.
        return rest <= 0 ? 0 : -MathF.Sqrt(rest);
    }

    [Fact]
    public void ImplicitZUsesTheStartPositionAndIsZeroWithoutRings()
    {
        // The point is taken relative to the object's start position: x = 2 is the clay's axis, so
        // the depth is the full radius, and x = 3 is its edge, so the depth is 0.
        var deform = Make(ClayMeshFactory.Create(3, 8, 1), position: new Vector3(2, 1, 0));
        Assert.Equal(-1f, deform.GetImplicitPositionZ(new Vector3(2, 2, 0)), 5);
        Assert.Equal(0f, deform.GetImplicitPositionZ(new Vector3(3, 2, 0)), 5);

        var empty = NewObject("Empty").AddComponent<MeshDeform>();
        Assert.Equal(0f, empty.GetImplicitPositionZ(new Vector3(0, 1, 0)));
    }

    // ---- Metrics ----

    private MeshDeform Measured(params float[] radii)
    {
        var deform = Make(ClayMeshFactory.Create(radii.Length, 8, 1));
        var profile = new (float, float)[radii.Length];
        for (var k = 0; k < radii.Length; k++)
        {
            profile[k] = (ClayMeshFactory.RingHeight(k, radii.Length), radii[k]);
        }

        deform.ApplyDeformationFromRingVertices(Target(profile));
        // Applying a profile does not touch the ring cache. Without this call the measurements
        // would still see the uncarved radius of 1.
        deform.RecacheRingVertices();
        return deform;
    }

    private static Vector3[] TargetOf(params float[] radii)
    {
        // Uses the same heights as Measured for the same number of rings, so the two differ only
        // in radius.
        var profile = new (float, float)[radii.Length];
        for (var k = 0; k < radii.Length; k++)
        {
            profile[k] = (ClayMeshFactory.RingHeight(k, radii.Length), radii[k]);
        }

        return Target(profile);
    }

    [Fact]
    public void RingCacheIsOneArrayRefreshedOnDemand()
    {
        var deform = Measured(1, 1, 1);
        var cache = deform.GetRingVertices();
        Assert.Same(cache, deform.GetRingVertices());
        // The cache keeps each ring's first vertex as it lies in the mesh. On this clay ring 1
        // starts on the left, with its radius in x, while ring 2 starts on the near side with its
        // radius in z.
        Assert.Equal(new Vector3(-1, 2, 0), cache[1]);
        Assert.Equal(new Vector3(0, 4, -1), cache[2]);

        deform.ApplyDeformationFromRingVertices(TargetOf(0.5f, 0.5f, 0.5f));
        // Still the old radius: the array changes only when it is recached, not when the vertices
        // move.
        Assert.Equal(-1f, cache[2].Z);
        deform.RecacheRingVertices();
        Assert.Equal(-0.5f, cache[2].Z, 6);
    }

    [Fact]
    public void EqualityCheckSumsTheExcessOfSquaredRadii()
    {
        var deform = Measured(1, 0.5f, 0.3f);
        var target = TargetOf(0.5f, 0.5f, 0.5f);

        // The terms are 1 - 0.25, 0.25 - 0.25 and 0.09 - 0.25. The sum is signed, so a ring cut
        // too far makes up for one still too wide.
        Assert.Equal(0.75f + 0 - 0.16f, deform.EqualityCheck(target, false), 5);
        Assert.Equal(0f, MeshDeform.EqualityCheck(target, target));
        Assert.Equal(0f, deform.EqualityCheck(deform.GetRingVertices(), false), 6);
    }

    [Fact]
    public void EqualityCheckReadsTheCacheUnlessAskedToRefresh()
    {
        var deform = Measured(1, 1, 1);
        var target = TargetOf(1, 1, 1);
        deform.ApplyDeformationFromRingVertices(TargetOf(0.5f, 0.5f, 0.5f));

        Assert.Equal(0f, deform.EqualityCheck(target, false), 5);
        // Refreshing first brings in the carved radii: three rings at 0.25 - 1 make -2.25, where
        // the old cache gave 0.
        Assert.Equal(-2.25f, deform.EqualityCheck(target, true), 5);
    }

    [Fact]
    public void CappedDifferenceCountsOnlyRingsStillWiderThanTheTarget()
    {
        // Ring 2, at 0.3, is inside the target and adds 0 instead of -0.16, so only ring 0's 0.75
        // remains.
        Assert.Equal(0.75f, Measured(1, 0.5f, 0.3f).CappedTargetDifference(TargetOf(0.5f, 0.5f, 0.5f)), 5);
        Assert.Equal(0f, Measured(0.5f, 0.4f, 0.1f).CappedTargetDifference(TargetOf(0.5f, 0.5f, 0.5f)));
    }

    [Fact]
    public void RingCountMismatchIsAnErrorAndZero()
    {
        var deform = Measured(1, 1, 1);
        var wrong = TargetOf(0.5f, 0.5f);

        Assert.Equal(0f, deform.EqualityCheck(wrong, true));
        Assert.Equal(0f, deform.EqualityCheck(wrong, false));
        Assert.Equal(0f, MeshDeform.EqualityCheck(deform.GetRingVertices(), wrong));
        Assert.Equal(0f, deform.CappedTargetDifference(wrong));
        Assert.Equal(0f, deform.PercentageOfRingsInside(wrong));
        Assert.Equal(0f, deform.GetMaxInsideDifference(wrong));
        Assert.Equal(Vector2.Zero, deform.MaxAbsInitDifference(wrong));

        // One error for each of the seven calls above; a mismatch gives 0 and never throws.
        Assert.Equal(7, LogCapture.Count(LogLevel.Error, "MeshDeform: Different Ring Index Count at equality check"));
    }

    [Theory]
    [InlineData(new[] { 0.97f, 0.97f, 0.97f, 0.97f }, 1f)] // exactly at 97 percent counts
    [InlineData(new[] { 0.98f, 0.97f, 0.5f, 1f }, 0.5f)]
    [InlineData(new[] { 0.5f, 0.98f, 0.5f, 0.5f }, 0.75f)] // ring 1, read through x, is still too wide
    [InlineData(new[] { 1f, 1f, 1f, 1f }, 0f)]
    public void PercentageOfRingsInsideCountsRingsAtMost97PercentOfTheTarget(float[] clayRadii, float expected)
    {
        // Each of the four rings is worth a quarter. A ring counts when its radius is at most 0.97
        // of the target, so in the second row 0.97 and 0.5 count, 0.98 and 1 do not, and the
        // result is 0.5.
        var deform = Measured(clayRadii);

        Assert.Equal(expected, deform.PercentageOfRingsInside(TargetOf(1, 1, 1, 1)), 6);
    }

    [Theory]
    [InlineData(new[] { 1.005f, 1.008f, 1.008f, 0.5f }, 0.01f, 1f)] // within the tolerance counts, ring 1 too
    [InlineData(new[] { 1.02f, 1f, 0.97f, 1f }, 0.01f, 0.75f)]
    [InlineData(new[] { 1f, 1.02f, 1f, 1f }, 0.01f, 0.75f)] // ring 1, read through x, beyond it
    [InlineData(new[] { 1f, 0.98f, 0.97f, 1f }, 0f, 0.25f)] // no tolerance: the fraction alone
    public void PercentageOfRingsInsideWithAToleranceAlsoCountsRingsThatLittleWiderThanTheTarget(float[] clayRadii, float tolerance, float expected)
    {
        // With a tolerance of 0.01 a ring counts up to 1.01 against a target of 1, so 1.008 passes
        // and 1.02 does not. With tolerance 0 only 0.97 passes in the last row, giving a quarter.
        var deform = Measured(clayRadii);
        var target = TargetOf(1, 1, 1, 1);
        var outside = new bool[4];

        Assert.Equal(expected, deform.PercentageOfRingsInside(target, tolerance), 6);

        // The rings the clay shows as left are the ones that fraction leaves out.
        Assert.Equal((int)MathF.Round((1 - expected) * 4), deform.RingsOutside(target, 0.97f, tolerance, outside));
        for (var k = 0; k < 4; k++)
        {
            // The radii are passed as negative numbers, in the form they have as coordinates on
            // the near or left side.
            Assert.Equal(!MeshDeform.CountsAsInside(-clayRadii[k], -1f, 0.97f, tolerance), outside[k]);
        }
    }

    [Fact]
    public void PercentageReadsRing1ThroughXAndTakesTheLevelsFraction()
    {
        _gameplay.New3XPercentageSmaller = 0.5f;
        var deform = Make(Rings((0, 0.5f, 4), (1, 0.5f, 4)));
        deform.RecacheRingVertices();
        // Ring 1's first vertex is on the near side here (x = 0), so through x it always reads as inside.
        Assert.Equal(0.5f, deform.PercentageOfRingsInside(Target((0, 0.9f), (1, 0.9f))));
        Assert.Equal(1f, deform.PercentageOfRingsInside(Target((0, 1f), (1, 0.9f))));

        var empty = NewObject("Empty").AddComponent<MeshDeform>();
        // With no rings the fraction is 0 divided by 0, so a caller gets NaN and not 0.
        Assert.True(float.IsNaN(empty.PercentageOfRingsInside([])));
    }

    [Fact]
    public void MaxInsideDifferenceIsTheDeepestCutBelowTheTarget()
    {
        var deform = Make(Rings((0, 0.3f, 4), (1, 0.45f, 4), (2, 0.8f, 4)));
        deform.RecacheRingVertices();

        // Depth is measured in radii, not squares: 0.5 - 0.3 = 0.2 beats 0.5 - 0.45 = 0.05, and
        // the ring at 0.8 is outside. When no ring lies inside the target the result stays 0.
        Assert.Equal(0.2f, deform.GetMaxInsideDifference(Target((0, 0.5f), (1, 0.5f), (2, 0.5f))), 5);
        Assert.Equal(0f, deform.GetMaxInsideDifference(Target((0, 0.2f), (1, 0.2f), (2, 0.2f))));
    }

    [Fact]
    public void MaxAbsInitDifferenceReportsTheWorstRingAndWhereItStarted()
    {
        var deform = Make(Rings((0, 1, 4), (1, 1, 4), (2, 1, 4)));
        // The current difference comes from these profile radii, and the starting one from the
        // initial radius of 1, so both states of the clay are needed.
        deform.ApplyDeformationFromRingVertices(Target((0, 0.6f), (1, 0.9f), (2, 0.6f)));
        deform.RecacheRingVertices();

        // Rings 0 and 2 are both 0.3 from the target; the first wins, and it started 0.7 away.
        var result = deform.MaxAbsInitDifference(Target((0, 0.3f), (1, 0.8f), (2, 0.3f)));

        Assert.Equal(0.3f, result.X, 5);
        Assert.Equal(0.7f, result.Y, 5);
        Assert.Equal(Vector2.Zero, NewObject("Empty").AddComponent<MeshDeform>().MaxAbsInitDifference([]));
    }

    /// <summary>
    /// The comparison is strict, unlike the carve step, which also cuts a vertex lying exactly on
    /// the sphere. In the first row the distance and the reach are both 0.5 and the answer is no; a
    /// factor of 1.05 raises the reach to 0.525 and it becomes yes. At scale 2 the rings stand at
    /// heights 0 and 2, so a tool at 2 finds one and a tool at 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.5f, 0.5f, 1f, 1f, false)] // exactly on the surface: strict test
    [InlineData(0f, -1.5f, 0.5f, 1.05f, 1f, true)]
    [InlineData(0f, -1.4f, 0.5f, 1f, 1f, true)]
    [InlineData(1.6f, -1f, 0.5f, 1f, 1f, false)] // no ring within reach in height
    [InlineData(2f, -1f, 0.1f, 1f, 2f, true)] // ring 1 at scale 2
    [InlineData(1f, -1f, 0.1f, 1f, 2f, false)]
    public void AreAnyPointsInsideAsksWhetherTheToolWouldTouch(float y, float z, float radius, float factor, float scale, bool inside)
    {
        const float x = 0f;
        _gameplay.CurrentActiveScale = scale;
        var deform = Make(Rings((0, 1, 4), (1, 1, 4)), configure: d => d.RadiusFactor = factor);

        Assert.Equal(inside, deform.AreAnyPointsInside(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void SignedVolumeOfTriangleIsATetrahedronWithTheOrigin()
    {
        // The volume is a sixth of a · (b × c), and its sign follows the winding: swapping two
        // corners below turns it negative. The third case gives 2 × 3 × 4 / 6 = 4.
        Assert.Equal(1f / 6, MeshDeform.SignedVolumeOfTriangle(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), 6);
        Assert.Equal(-1f / 6, MeshDeform.SignedVolumeOfTriangle(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), 6);
        Assert.Equal(4f, MeshDeform.SignedVolumeOfTriangle(new(2, 0, 0), new(1, 3, 0), new(0, 0, 4)), 5);
    }

    [Fact]
    public void VolumeFollowsTheCarving()
    {
        var deform = Make(ClayMeshFactory.Create());
        // The area of the regular polygon that the ring's segments form inside a circle of radius
        // 1. It is slightly less than π, so comparing with a true cylinder would be off. Halving
        // the radius below leaves a quarter of it.
        var polygon = 0.5f * ClayMeshFactory.DefaultSegmentCount * MathF.Sin(2 * MathF.PI / ClayMeshFactory.DefaultSegmentCount);
        // Summed in single precision over some 13,000 faces, as the game measures it.
        Assert.Equal(polygon * ClayMeshFactory.Height, deform.VolumeOfMesh(), 0.005f);

        deform.ApplyDeformationFromRingVertices(ClayMeshFactory.CreateRingVertexTemplate(0.5f));

        Assert.Equal(polygon * 0.25f * ClayMeshFactory.Height, deform.VolumeOfMesh(), 0.002f);
    }

    [Fact]
    public void RescaledUvSpreadsThePotsSideOverTheFullWidth()
    {
        var mesh = Rings((0, 1, 4));
        // Only the side of the pot is stretched: u from 0.25 to 0.75 becomes 0 to 1. The last
        // entry, with v = 0.2, keeps its 0.9 and does not widen the range either; if it did, 0.75
        // would end up near 0.77 and not at 1.
        mesh.SetUV([new(0.25f, 0.5f), new(0.75f, 0.9f), new(0.5f, 1f), new(0.9f, 0.2f)]);
        var deform = Make(mesh);

        deform.RescaleMeshUV();

        Assert.Equal([new(0f, 0.5f), new(1f, 0.9f), new(0.5f, 1f), new(0.9f, 0.2f)], deform.MeshCopy!.UV);
        // The authored mesh keeps its own coordinates; only the working copy is rescaled.
        Assert.Equal(0.25f, mesh.UV[0].X);
    }

    [Fact]
    public void RescaledUvOfASingleColumnIsZero()
    {
        var mesh = Rings((0, 1, 4));
        // The side entries share u = 0.3, so the range is 0. They must become 0 and not the NaN of
        // a division by that range, while the entry with v = 0.1 keeps its 0.7.
        mesh.SetUV([new(0.3f, 0.5f), new(0.3f, 0.9f), new(0.7f, 0.1f), new(0.3f, 0.6f)]);
        var deform = Make(mesh);

        deform.RescaleMeshUV();

        Assert.Equal([new(0f, 0.5f), new(0f, 0.9f), new(0.7f, 0.1f), new(0f, 0.6f)], deform.MeshCopy!.UV);
    }
}
