/*
 * Checks when ClayOccluder may leave the reference pot undrawn because the clay wraps it, and
 * which height bands it reports once the clay no longer does. Make builds a clay or reference from
 * bare rings and Occluder ties the two together. The tests then edit the clay's vertices in place,
 * mark the mesh changed and ask again, through Hides, ShowingBands or the render world's
 * CollectVisible.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Tests.TestSupport;
using static Claywheel.Tests.Game.clay.ClayFixtures;

namespace Claywheel.Tests.Game.clay;

public sealed class ClayOccluderTests : SceneTest
{
    private readonly FakeClayGameplay _gameplay = new();

    private (MeshDeform Deform, MeshRenderer Renderer) Make(string name, Mesh mesh, Vector3? scale = null)
    {
        // The object stays inactive until its mesh, gameplay and renderer are set, so the
        // components never become active half configured.
        var go = NewObject(name, active: false);
        go.Transform.LocalScale = scale ?? Vector3.One;
        var deform = go.AddComponent<MeshDeform>();
        deform.InitialMesh = mesh;
        deform.Gameplay = _gameplay;
        var renderer = go.AddComponent<MeshRenderer>();
        go.SetActive(true);
        deform.CopyInitialMeshToMeshCopy();
        Host.Step();
        return (deform, renderer);
    }

    private ClayOccluder Occluder((MeshDeform Deform, MeshRenderer Renderer) clay, (MeshDeform Deform, MeshRenderer Renderer) reference)
    {
        var occluder = reference.Renderer.GameObject.AddComponent<ClayOccluder>();
        occluder.Clay = clay.Deform;
        occluder.ClayRenderer = clay.Renderer;
        occluder.Reference = reference.Deform;
        // This link is how CollectVisible reaches the occluder; tests that call Hides themselves
        // pass the renderer directly.
        reference.Renderer.Occluder = occluder;
        return occluder;
    }

    private Camera NewCamera() => NewObject("Camera").AddComponent<Camera>();

    /// <summary>
    /// The clay in every row has radius 1 and top 2. A scale of 1.3 turns 0.8 into 1.04, wider than
    /// the clay, and 0.998 leaves a gap of only 0.002, too small to count as wrapped. A top level
    /// with the clay's still counts as hidden.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Shapes => new()
    {
        // name, reference radius, reference top, reference x/z scale, hidden
        { "well inside", 0.8f, 2f, 1f, true },
        { "wider than the clay", 1.2f, 2f, 1f, false },
        { "taller than the clay", 0.8f, 2.5f, 1f, false },
        { "drawn wider by its scale", 0.8f, 2f, 1.3f, false },
        { "just inside, within the margin", 0.998f, 2f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_reference_is_hidden_only_while_the_clay_wraps_it(string name, float radius, float top, float scale, bool hidden)
    {
        var clay = Make("Clay", Rings((0, 1, 16), (1, 1, 16), (2, 1, 16)));
        var reference = Make("Reference", Rings((0, radius, 16), (1, radius, 16), (top, radius, 16)), new Vector3(scale, 1, scale));
        var occluder = Occluder(clay, reference);

        // Comparing the two values checks both directions, and the row's name tells which shape
        // failed.
        Assert.True(hidden == occluder.Hides(reference.Renderer, NewCamera()), name);
    }

    [Fact]
    public void A_cut_inside_the_reference_shows_it_at_once_and_filling_it_back_hides_it_again()
    {
        var clay = Make("Clay", Rings((0, 1, 16), (1, 1, 16), (2, 1, 16)));
        var reference = Make("Reference", Rings((0, 0.8f, 16), (1, 0.8f, 16), (2, 0.8f, 16)));
        var occluder = Occluder(clay, reference);
        var camera = NewCamera();
        var world = RenderWorld.For(Scene);
        var visible = new List<Renderer>();
        world.CollectVisible(camera, visible);
        Assert.DoesNotContain(reference.Renderer, visible);

        // One vertex of the middle ring carved to 0.7, inside the reference's 0.8.
        var cut = clay.Deform.RingVertexIndices(1)[3];
        var vertices = clay.Deform.MeshCopy!.Vertices;
        var before = vertices[cut];
        vertices[cut] = before * new Vector3(0.7f, 1, 0.7f);
        // The array is written directly, so the mesh has to be told. No frame is stepped before
        // the next query, which must see the cut already.
        clay.Deform.MeshCopy.MarkChanged();
        world.CollectVisible(camera, visible);
        Assert.Contains(reference.Renderer, visible);

        vertices[cut] = before;
        clay.Deform.MeshCopy.MarkChanged();
        Assert.True(occluder.Hides(reference.Renderer, camera));
    }

    [Fact]
    public void Rings_at_other_heights_are_compared_by_height_not_by_number()
    {
        // The reference bulges to 1.1 at y = 1.5, between the clay's rings at 1 and 2 (radius 1.2 and 1.0).
        var clay = Make("Clay", Rings((0, 1.2f, 16), (1, 1.2f, 16), (2, 1f, 16), (3, 1.2f, 16)));
        var reference = Make("Reference", Rings((0.5f, 0.5f, 16), (1.5f, 1.1f, 16), (2.5f, 0.5f, 16)));
        var occluder = Occluder(clay, reference);

        // Halfway between 1.2 and 1.0 the clay's radius is 1.1, the same as the bulge, so there is
        // no gap. Matched by number, the rings would pair 1.1 with 1.2 and wrongly hide the
        // reference.
        Assert.False(occluder.Hides(reference.Renderer, NewCamera()));
    }

    [Fact]
    public void A_cut_too_deep_shows_only_the_heights_around_it_in_the_reference_meshs_heights()
    {
        var clay = Make("Clay", Rings((0, 1, 16), (1, 1, 16), (2, 1, 16), (3, 1, 16), (4, 1, 16)));

        // The reference's mesh stands one unit lower than the world heights it is drawn at.
        var reference = Make("Reference", Rings((-0.5f, 0.8f, 16), (1f, 0.8f, 16), (2.5f, 0.8f, 16)));
        reference.Renderer.Transform.LocalPosition = new Vector3(0, 1, 0);
        var occluder = Occluder(clay, reference);
        var camera = NewCamera();
        // The stale band must be gone after the call: ShowingBands replaces what the list holds,
        // and a wrapped reference leaves it empty.
        var bands = new List<HeightBand> { new(-9, 9) };
        occluder.ShowingBands(reference.Renderer, camera, bands);
        Assert.Empty(bands);

        // The ring at y = 2 carved inside the reference: the pairs on either side of it fail.
        var vertices = clay.Deform.MeshCopy!.Vertices;
        foreach (var i in clay.Deform.RingVertexIndices(2))
        {
            vertices[i] *= new Vector3(0.5f, 1, 0.5f);
        }

        clay.Deform.MeshCopy.MarkChanged();
        Assert.False(occluder.Hides(reference.Renderer, camera));
        occluder.ShowingBands(reference.Renderer, camera, bands);
        // The failing pairs are 1 to 2 and 2 to 3, which join into the world band 1 to 3. Taking
        // off the reference's offset of 1 gives 0 to 2 in its mesh.
        Assert.Equal([new HeightBand(0, 2)], bands);
    }

    [Fact]
    public void Bands_come_lowest_first_and_apart_when_the_reference_is_flipped_upside_down()
    {
        var clay = Make("Clay", Rings((0, 1, 16), (1, 1, 16), (2, 1, 16), (3, 1, 16), (4, 1, 16), (5, 1, 16), (6, 1, 16)));

        // Mesh heights -5.5 to -0.5, drawn at 0.5 to 5.5 by the flipping scale.
        var reference = Make("Reference", Rings((-5.5f, 0.8f, 16), (-3f, 0.8f, 16), (-0.5f, 0.8f, 16)), new Vector3(1, -1, 1));
        var occluder = Occluder(clay, reference);
        var vertices = clay.Deform.MeshCopy!.Vertices;
        // Ring 3 stays whole, so the pairs 2 to 3 and 3 to 4 still wrap the reference and keep the
        // two bands apart.
        foreach (var ring in new[] { 1, 5 })
        {
            foreach (var i in clay.Deform.RingVertexIndices(ring))
            {
                vertices[i] *= new Vector3(0.5f, 1, 0.5f);
            }
        }

        clay.Deform.MeshCopy.MarkChanged();
        var bands = new List<HeightBand>();
        occluder.ShowingBands(reference.Renderer, NewCamera(), bands);

        // World heights 0 to 2 and 4 to 6, around the two cuts.
        Assert.Equal([new HeightBand(-6, -4), new HeightBand(-2, 0)], bands);
    }
}
