/*
 * Checks the scene-wide physics queries: which colliders they consider, which hit they report and
 * what they do with unusable input. Most tests place shapes along the z axis and query from Start
 * towards +Z, so expected distances follow from each shape's near surface. The inherited Raycast
 * and SphereCast wrappers cover the default arguments, while the Queries alias reaches the engine
 * class directly for trigger options, result buffers and yes-or-no checks. The last test runs the
 * queries in a loop and requires that they allocate nothing.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;
using Claywheel.Tests.TestSupport;
using Queries = Claywheel.Engine.Physics.Physics;

namespace Claywheel.Tests.Engine.Physics;

public class PhysicsTests : PhysicsTestBase
{
    /// <summary>
    /// Ten units in front of the origin, so a ray along +Z meets a surface at height z after z + 10
    /// units: the unit sphere at the origin is hit at 9.
    /// </summary>
    private static readonly Vector3 Start = new(0, 0, -10);

    [Fact]
    public void LayerMaskChoosesWhatIsHit()
    {
        var near = AddSphere(new(0, 0, 0), 1, layer: 3);
        var far = AddBox(new(0, 0, 5), Vector3.One, layer: 5);
        // This sphere is the closest to Start, so the default mask must skip it for the first ray
        // to report the one behind it.
        var ignored = AddSphere(new(0, 0, -5), 1, layer: Queries.IgnoreRaycastLayer);

        Assert.True(Raycast(Start, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(3, hit.Layer);

        Assert.True(Raycast(Start, Vector3.UnitZ, out hit, layerMask: LayerMask.GetMask(5)));
        Assert.Same(far, hit.Collider);
        Assert.Same(far.GameObject, hit.GameObject);
        Assert.Same(far.Transform, hit.Transform);

        // AllLayers includes the layer that the default mask leaves out, so the closest sphere now
        // wins.
        Assert.True(SphereCast(Start, 0.2f, Vector3.UnitZ, out hit, layerMask: Queries.AllLayers));
        Assert.Same(ignored, hit.Collider);
        // An empty mask matches no layer. The miss also overwrites the hit kept from the previous
        // query, and its layer reads -1 because 0 is a real layer.
        Assert.False(Raycast(Start, Vector3.UnitZ, out hit, layerMask: 0));
        Assert.Equal(-1, hit.Layer);

        // The layer is read at query time.
        far.GameObject.Layer = 3;
        Assert.False(Raycast(Start, Vector3.UnitZ, out _, layerMask: LayerMask.GetMask(5)));
    }

    /// <summary>
    /// The sphere's near surface is at z = -1, 9 from Start. The 0.5 cast touches it after 8.5, so
    /// lowering its limit by 0.5 puts both queries on the same side of their limits in each case.
    /// </summary>
    [Theory]
    [InlineData(9f, true)] // the hit is exactly at the limit
    [InlineData(8.99f, false)]
    [InlineData(-1f, false)]
    public void MaxDistanceLimitsRaysAndSphereCasts(float maxDistance, bool hits)
    {
        AddSphere(Vector3.Zero, 1);

        Assert.Equal(hits, Raycast(Start, Vector3.UnitZ, out _, maxDistance));
        // The cast's centre stops 0.5 sooner.
        Assert.Equal(hits, SphereCast(Start, 0.5f, Vector3.UnitZ, out _, maxDistance - 0.5f));
    }

    /// <summary>
    /// The row holds a quad at z = -2, a box from z = 1.5 to 2.5 and a trigger sphere from z = 5 to
    /// 7. At x = 1.15 a radius of 0.2 reaches back to 0.95, inside the quad's edge at 1. From z =
    /// -10 a radius of 0.5 touches the quad after 8 - 0.5 = 7.5.
    /// </summary>
    [Theory]
    // Along the row of shapes, from in front of all of them.
    [InlineData(0f, 0f, -10f, 0.2f, 100f, Queries.AllLayers)]
    // Beside every shape; then just reaching the mesh's edge with the sphere's side.
    [InlineData(3f, 0f, -10f, 0.2f, 100f, Queries.AllLayers)]
    [InlineData(1.15f, 0f, -10f, 0.2f, 100f, Queries.AllLayers)]
    // Stopped short of the first shape, and just reaching it.
    [InlineData(0f, 0f, -10f, 0.5f, 7.4f, Queries.AllLayers)]
    [InlineData(0f, 0f, -10f, 0.5f, 7.5f, Queries.AllLayers)]
    // Starting inside the box; a ray (radius 0).
    [InlineData(0f, 0f, 2f, 0.2f, 1f, Queries.AllLayers)]
    [InlineData(0.5f, 0.5f, -10f, 0f, 100f, Queries.AllLayers)]
    // Only the sphere's layer, and a layer nothing is on.
    [InlineData(0f, 0f, -10f, 0.2f, 100f, 1 << 5)]
    [InlineData(0f, 0f, -10f, 0.2f, 100f, 1 << 9)]
    public void CheckSphereCastAnswersAsTheNearestCastDoes(float x, float y, float z, float radius, float maxDistance, int layerMask)
    {
        AddMesh(MakeQuad(), new(0, 0, -2), layer: 3);
        AddBox(new(0, 0, 2), Vector3.One, layer: 4);
        var trigger = AddSphere(new(0, 0, 6), 1, layer: 5);
        trigger.IsTrigger = true;
        var origin = new Vector3(x, y, z);

        // Both settings matter for the mask 1 << 5, which leaves only the trigger sphere: it can
        // be hit with Collide but not with Ignore. The expected answer comes from SphereCast, so
        // the two queries must agree whatever the result is.
        foreach (var triggers in new[] { QueryTriggerInteraction.Collide, QueryTriggerInteraction.Ignore })
        {
            var nearest = Queries.SphereCast(origin, radius, Vector3.UnitZ, out _, maxDistance, layerMask, triggers);
            Assert.Equal(nearest, Queries.CheckSphereCast(origin, radius, Vector3.UnitZ, maxDistance, layerMask, triggers));
        }
    }

    /// <summary>
    /// The nearest shape is added between the other two, so neither taking the first nor the last
    /// collider would pass. The quad at z = -2 is 8 from Start, and a cast of radius 0.3 stops at
    /// 7.7.
    /// </summary>
    [Fact]
    public void NearestOfSeveralIsReportedWhateverTheirOrder()
    {
        AddSphere(new(0, 0, 6), 1, name: "Far");
        var nearest = AddMesh(MakeQuad(), new(0, 0, -2), name: "Near");
        AddBox(new(0, 0, 2), Vector3.One, name: "Middle");

        Assert.True(Raycast(Start, Vector3.UnitZ, out var hit));
        Assert.Same(nearest, hit.Collider);
        AssertClose(8, hit.Distance);

        Assert.True(SphereCast(Start, 0.3f, Vector3.UnitZ, out hit));
        Assert.Same(nearest, hit.Collider);
        AssertClose(7.7f, hit.Distance);
    }

    [Fact]
    public void OnlyActiveAndEnabledCollidersAreHit()
    {
        var parent = NewObject("Parent");
        var sphere = AddSphere(Vector3.Zero, 1);
        sphere.Transform.SetParent(parent.Transform);

        sphere.Enabled = false;
        Assert.False(Raycast(Start, Vector3.UnitZ, out _));
        sphere.Enabled = true;
        Assert.True(Raycast(Start, Vector3.UnitZ, out _));

        // Deactivating the parent must hide the child's collider although the child's own Enabled
        // flag stays true.
        parent.SetActive(false);
        Assert.False(Raycast(Start, Vector3.UnitZ, out _));
        parent.SetActive(true);
        Assert.True(Raycast(Start, Vector3.UnitZ, out _));

        // The box would be hit before the sphere, so reporting the sphere shows that a collider
        // added to an inactive object stays out of queries until activation.
        var late = NewObject("Late", active: false);
        late.Transform.Position = new Vector3(0, 0, -5);
        late.AddComponent<BoxCollider>();
        Assert.True(Raycast(Start, Vector3.UnitZ, out var hit));
        Assert.Same(sphere, hit.Collider);
        late.SetActive(true);
        Assert.True(Raycast(Start, Vector3.UnitZ, out hit));
        Assert.IsType<BoxCollider>(hit.Collider);

        GameObject.Destroy(late);
        GameObject.Destroy(sphere.GameObject);
        // The checks run after a full frame, so they cover the state once destruction has gone
        // through, including the world's own collider list.
        Host.Step();
        Assert.False(Raycast(Start, Vector3.UnitZ, out _));
        Assert.Empty(PhysicsWorld.Of(Scene).Colliders);
    }

    [Fact]
    public void TriggersAreHitUnlessTheQueryOrTheWorldSaysNot()
    {
        var trigger = AddSphere(Vector3.Zero, 1);
        trigger.IsTrigger = true;
        var solid = AddSphere(new(0, 0, 5), 1);

        Assert.True(Raycast(Start, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(Queries.Raycast(Start, Vector3.UnitZ, out hit, 100, Queries.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(solid, hit.Collider);

        // This setting decides for queries that pass no trigger option, as the wrapper does. An
        // explicit Collide below still overrides it.
        Queries.QueriesHitTriggers = false;
        Assert.True(Raycast(Start, Vector3.UnitZ, out hit));
        Assert.Same(solid, hit.Collider);
        Assert.Equal(0, Queries.OverlapSphere(Vector3.Zero, 0.1f, new Collider[4]));
        Assert.True(Queries.Raycast(Start, Vector3.UnitZ, out hit, 100, Queries.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
    }

    /// <summary>
    /// Shapes are added out of order to show that results are sorted by distance. The box's near
    /// face at z = -3.5 gives 6.5, and D's near surface at z = 5 gives 15.
    /// </summary>
    [Fact]
    public void NonAllocQueriesKeepTheNearestHitsInOrder()
    {
        AddSphere(new(0, 0, 6), 1, name: "D");
        AddSphere(new(0, 0, 0), 1, name: "B");
        AddSphere(new(0, 0, 3), 1, name: "C");
        AddBox(new(0, 0, -3), Vector3.One, name: "A");
        AddSphere(new(0, 5, 0), 1, name: "Aside");

        var all = new RaycastHit[8];
        Assert.Equal(4, Queries.RaycastNonAlloc(new Ray(Start, Vector3.UnitZ), all));
        Assert.Equal(["A", "B", "C", "D"], Names(all, 4));
        AssertClose(6.5f, all[0].Distance);
        AssertClose(15, all[3].Distance);

        // With room for two of the four hits, the nearest two are kept and the return value is the
        // number stored, not the number found.
        var two = new RaycastHit[2];
        Assert.Equal(2, Queries.RaycastNonAlloc(Start, Vector3.UnitZ, two));
        Assert.Equal(["A", "B"], Names(two, 2));

        // Each distance is 0.5 shorter than the ray's: A at 6, B at 8.5 and C at 11.5 fit within
        // 12, while D at 14.5 does not.
        Assert.Equal(3, Queries.SphereCastNonAlloc(Start, 0.5f, Vector3.UnitZ, all, maxDistance: 12));
        Assert.Equal(["A", "B", "C"], Names(all, 3));
        AssertClose(6, all[0].Distance);
        Assert.Equal(0, Queries.RaycastNonAlloc(Start, Vector3.UnitZ, []));
    }

    /// <summary>
    /// Reads only the first count entries, since later slots aren't part of the result. Each entry
    /// read must be a real hit, because a missing GameObject would throw.
    /// </summary>
    private static string[] Names(RaycastHit[] hits, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = hits[i].GameObject!.Name;
        }

        return names;
    }

    [Fact]
    public void OverlapAndCheckSphereCountTouching()
    {
        var sphere = AddSphere(Vector3.Zero, 1, layer: 1);
        var box = AddBox(new(3, 0, 0), new(2, 2, 2), layer: 4);
        var mesh = AddMesh(MakeQuad(), new(0, 0, 3), layer: 4);
        var results = new Collider[4];

        // The probe at (1.5, 0, 0) with radius 0.5 touches the sphere's and the box's surfaces exactly.
        Assert.Equal(2, Queries.OverlapSphere(new(1.5f, 0, 0), 0.5f, results));
        Assert.Contains(sphere, results);
        Assert.Contains(box, results);
        // The mesh shares layer 4 with the box but lies at z = 3, out of the probe's reach, so
        // only the box is counted.
        Assert.Equal(1, Queries.OverlapSphere(new(1.5f, 0, 0), 0.5f, results, LayerMask.GetMask(4)));
        Assert.Same(box, results[0]);
        Assert.Equal(1, Queries.OverlapSphere(new(1.5f, 0, 0), 0.5f, new Collider[1]));

        // The quad lies in z = 3. From 2.65 it is 0.35 away, within the radius of 0.4; from 2.55
        // it is 0.45 away and out of reach.
        Assert.True(Queries.CheckSphere(new(0.5f, 0.5f, 2.65f), 0.4f));
        Assert.False(Queries.CheckSphere(new(0.5f, 0.5f, 2.55f), 0.4f));
        Assert.Same(mesh, OverlapOne(new(0, 0, 2.9f), 0.2f));
        Assert.Null(OverlapOne(new(0, 0, -3), 0.5f));
    }

    /// <summary>
    /// Returns null when nothing touches. With one slot it can't tell one touching collider from
    /// several, so probes should be placed where only one is in reach.
    /// </summary>
    private static Collider? OverlapOne(Vector3 center, float radius)
    {
        var results = new Collider[1];
        return Queries.OverlapSphere(center, radius, results) == 1 ? results[0] : null;
    }

    [Fact]
    public void UnusableQueriesAreRefusedAndLogged()
    {
        AddSphere(Vector3.Zero, 1);

        Assert.False(Raycast(Start, Vector3.Zero, out _));
        Assert.False(Raycast(Start, new Vector3(float.NaN, 0, 1), out _));
        Assert.False(SphereCast(Start, -1, Vector3.UnitZ, out _));
        Assert.False(Raycast(Start, Vector3.UnitZ, out _, float.NaN));
        Assert.Equal(0, Queries.OverlapSphere(Vector3.Zero, float.NaN, new Collider[1]));
        Assert.Equal(0, Queries.RaycastNonAlloc(Start, Vector3.UnitZ, null!));
        Assert.False(Queries.CheckSphereCast(Start, 0.2f, Vector3.Zero));
        Assert.False(Queries.CheckSphereCast(Start, float.NaN, Vector3.UnitZ));
        // Eight refused queries stand above, so the exact count expects one warning for each.
        Assert.Equal(8, LogCapture.Count(LogLevel.Warning));

        // A direction of any length is normalised; a zero radius is a ray.
        Assert.True(Raycast(Start, new Vector3(0, 0, 7), out var hit));
        AssertClose(9, hit.Distance);
        Assert.True(SphereCast(Start, 0, Vector3.UnitZ, out hit));
        AssertClose(9, hit.Distance);
        AssertClose(-Vector3.UnitZ, hit.Normal);
    }

    /// <summary>
    /// No collider is added here, so no world exists. The second null check shows that neither the
    /// queries nor reading the setting creates one.
    /// </summary>
    [Fact]
    public void WithoutAWorldNothingIsHit()
    {
        Assert.Null(Queries.World);
        Assert.False(Raycast(Start, Vector3.UnitZ, out _));
        Assert.False(Queries.CheckSphere(Vector3.Zero, 1));
        Assert.Equal(0, Queries.SphereCastNonAlloc(Start, 1, Vector3.UnitZ, new RaycastHit[1]));
        Assert.True(Queries.QueriesHitTriggers);
        Assert.Null(Queries.World);
    }

    [Fact]
    public void CarvingLoopOfCastsAllocatesNothing()
    {
        // The carving controller's frame: two sphere casts from 10 in front of the clay, plus a ray for colouring.
        var clay = AddMesh(MeshColliderTests.MakeClay(24, 32, new Random(1)), layer: 8);
        AddSphere(new(1.5f, 2, 0), 0.3f, layer: 9);
        AddBox(new(-1.5f, 1, 0), new(0.5f, 0.2f, 0.5f), layer: 9);
        var hits = new RaycastHit[4];
        var overlaps = new Collider[4];
        var mask = LayerMask.GetMask(8, 9);

        void Frame(int i)
        {
            // x cycles through 30 values and y through 37. These share no factor, so a position
            // repeats only after 1110 frames and the loop meets many mixes of hits and misses.
            var p = new Vector3(-1.5f + (i % 30 * 0.1f), 0.2f + (i % 37 * 0.1f), -10);
            Queries.SphereCast(p, 0.2f, Vector3.UnitZ, out _, 100, LayerMask.GetMask(9));
            Queries.SphereCast(new Ray(p, Vector3.UnitZ), 0.2f, out _, 100, mask);
            Queries.Raycast(new Ray(p, Vector3.UnitZ), out _, float.PositiveInfinity);
            Queries.RaycastNonAlloc(p, Vector3.UnitZ, hits, 100, mask);
            Queries.SphereCastNonAlloc(p, 0.2f, Vector3.UnitZ, hits, 100, mask);
            Queries.OverlapSphere(p + (Vector3.UnitZ * 10), 0.3f, overlaps, mask);
            Queries.CheckSphere(p + (Vector3.UnitZ * 10), 0.3f, mask);
            // Turning the clay means the next frame queries a collider whose transform has
            // changed, so that work is measured too.
            clay.Transform.RotateLocal(MathUtil.Euler(0, 2, 0));
        }

        // One frame runs before measuring, so first-call costs such as JIT compilation aren't
        // counted.
        Frame(0);
        Assert.Equal(0, Allocations.Quietest(i => Frame(i + 1), 500));
        // Confirms that the clay can still be hit after the loop; a scene where nothing was hit
        // would make the zero meaningless.
        Assert.True(Queries.Raycast(new(0, 2, -10), Vector3.UnitZ, out var hit, 100, mask));
        Assert.Same(clay, hit.Collider);
    }
}
