/*
 * Checks which renderers a camera is given to draw, in what order, and how the scene's lists
 * follow objects as they come and go. MakeRenderer sets up the layer, queue, sorting order and
 * depth that decide this, and CollectVisible fills a list supplied by the caller. Further tests
 * cover occluders, world bounds and a whole frame's work without memory allocation.
 */
using System.Numerics;
using Claywheel.Engine.Rendering;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Rendering;

public sealed class RenderWorldTests : SceneTest
{
    private MeshRenderer MakeRenderer(string name, int layer, int queue, int order, float z)
    {
        var go = NewObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().Mesh = new Mesh(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Material = new Material("Unlit") { RenderQueue = queue };
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void Visible_renderers_are_culled_by_layer_and_sorted_into_draw_order()
    {
        var cam = NewObject("Camera").AddComponent<Camera>();
        // Each bit admits one layer, here 0 and 3, so the renderer on layer 4 is dropped.
        cam.CullingMask = (1 << 0) | (1 << 3);
        var glassNear = MakeRenderer("glassNear", 0, Material.TransparentQueue, 0, 2);
        var glassFar = MakeRenderer("glassFar", 0, Material.TransparentQueue, 0, 8);
        var opaqueLate = MakeRenderer("opaqueLate", 3, Material.OpaqueQueue, 5, 1);
        var opaque = MakeRenderer("opaque", 0, Material.OpaqueQueue, 0, 1);
        MakeRenderer("hidden", 4, Material.OpaqueQueue, 0, 1);

        // Backdrops come before everything, whatever their queue, in their own order among themselves.
        var veil = MakeRenderer("veil", 0, Material.TransparentQueue, 0, 9);
        veil.IsBackdrop = true;
        var sky = MakeRenderer("sky", 0, Material.OpaqueQueue, 0, 10);
        sky.IsBackdrop = true;

        var list = new List<Renderer>();
        RenderWorld.For(Scene).CollectVisible(cam, list);

        // Among the backdrops, the queue puts sky before veil. The rest go by queue, then by
        // sorting order (0 before 5), and transparent ones from far to near (z = 8 before 2), so
        // nearer glass blends over what is behind it.
        Assert.Equal([sky, veil, opaque, opaqueLate, glassFar, glassNear], list);
    }

    private sealed class FixedOccluder(bool hides) : IRendererOccluder
    {
        public bool Hides(Renderer renderer, Camera camera) => hides;
    }

    [Fact]
    public void Renderers_an_occluder_hides_are_left_out_and_listed_apart_when_asked()
    {
        var cam = NewObject("Camera").AddComponent<Camera>();
        cam.CullingMask = 1 << 0;
        var hidden = MakeRenderer("hidden", 0, Material.OpaqueQueue, 0, 1);
        hidden.Occluder = new FixedOccluder(true);
        var shown = MakeRenderer("shown", 0, Material.OpaqueQueue, 0, 2);
        shown.Occluder = new FixedOccluder(false);
        var elsewhere = MakeRenderer("elsewhere", 4, Material.OpaqueQueue, 0, 1);
        elsewhere.Occluder = new FixedOccluder(true);
        var visible = new List<Renderer>();
        // The list starts with a stale entry to show that the call empties it before filling it.
        var occluded = new List<Renderer> { shown };

        RenderWorld.For(Scene).CollectVisible(cam, visible, occluded);

        Assert.Equal([shown], visible);

        // Only what the camera would draw counts as hidden by its occluder.
        Assert.Equal([hidden], occluded);
    }

    [Fact]
    public void Renderers_leave_the_lists_when_disabled_or_destroyed()
    {
        var r = MakeRenderer("a", 0, Material.OpaqueQueue, 0, 0);
        var world = RenderWorld.For(Scene);
        Assert.Contains(r, world.MeshRenderers.Items);

        r.GameObject.SetActive(false);
        Assert.Empty(world.MeshRenderers.Items);
        // Switching the object back on puts the renderer in the lists again, so that the final
        // check tests the destruction and not the earlier deactivation.
        r.GameObject.SetActive(true);
        Claywheel.Engine.Scenes.GameObject.Destroy(r.GameObject);
        // The lists are checked only after a step, which gives the destruction time to take
        // effect.
        Host.Step();
        Assert.Empty(world.Renderers.Items);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var r = MakeRenderer("a", 0, Material.OpaqueQueue, 0, 0);
        var mesh = r.Mesh!;
        mesh.SetVertices([new(-1, -1, -1), new(1, 1, 1)]);
        mesh.RecalculateBounds();
        r.Transform.Position = new Vector3(5, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        // Scaling by 2 widens x from ±1 to ±2, and the move to x = 5 makes that 3 to 7; y and z
        // keep their size.
        Assert.Equal(new Vector3(3, -1, -1), r.WorldBounds.Min);
        Assert.Equal(new Vector3(7, 1, 1), r.WorldBounds.Max);
    }

    [Fact]
    public void A_frame_of_particles_lines_and_draw_sorting_allocates_nothing()
    {
        var cam = NewObject("Camera").AddComponent<Camera>();
        for (var i = 0; i < 4; i++)
        {
            MakeRenderer($"r{i}", 0, i % 2 == 0 ? Material.OpaqueQueue : Material.TransparentQueue, i, i);
        }

        var fx = NewObject("Chips").AddComponent<ParticleEffect>();
        fx.RateOverTime = 120;
        fx.StartLifetime = 0.5f;
        fx.GravityModifier = 1;
        var line = NewObject("Guide").AddComponent<LineRenderer>();
        var points = new Vector3[105];
        var visible = new List<Renderer>();
        var world = RenderWorld.For(Scene);
        var sink = 0f;
        // The delegate, the point array and the list are all created before measuring and reused
        // every frame, so any allocation counted comes from the engine's own work.
        Host.Render = () =>
        {
            line.SetPositions(points);
            world.CollectVisible(cam, visible);
            for (var i = 0; i < fx.ParticleCount; i++)
            {
                sink += fx.GetSize(i) + fx.GetColor(i).A + fx.GetWorldPosition(i).Y;
            }

            for (var i = 0; i < line.PositionCount; i++)
            {
                sink += line.GetWidthAt(line.GetPointTime(i)) + line.GetWorldPosition(i).X;
            }
        };
        // The first second is a warm-up: buffers grow to their working size and the particle count
        // settles near 120 * 0.5 = 60.
        Host.Step(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        // The counter covers this thread only, so work on other threads does not disturb the
        // comparison.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // A live count near 60 shows that particles were being born and dying during the measured
        // second, so the zero was not reached by idling.
        Assert.InRange(fx.ParticleCount, 50, 70);
        Assert.True(float.IsFinite(sink));
    }
}
