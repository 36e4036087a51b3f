/*
 * Checks how transforms combine local position, rotation and scale down the parent chain, and how
 * that pose holds up when parents move or change. The scene tests read world values back through
 * Position, Forward and InverseTransformPoint, and compare them with Near because rotations leave
 * small rounding errors. The rotation helpers and the building of objects from templates are
 * tested here too, since both rest on the same pose rules.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Engine.Scenes;

public class TransformTests : SceneTest
{
    /// <summary>
    /// Compares by distance, so the tolerance of 0.0001 covers the whole vector and not each axis
    /// by itself.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesScaleRotationTranslationDownTheHierarchy()
    {
        var parent = NewObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = NewObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Turning +90 about y sends +z to +x; scale 2 doubles the offset.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and the sum gives the offset back.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
    }

    [Fact]
    public void MovingTheParentMovesTheCachedChildPose()
    {
        var parent = NewObject("p").Transform;
        var child = NewObject("c", parent).Transform;
        child.LocalPosition = Vector3.UnitY;
        // Both reads must come before the parent moves. Without them nothing would be cached, and
        // a stale value could not show up.
        _ = child.Position; // fill the cache
        _ = child.WorldToLocalMatrix; // and the inverse
        parent.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.Position);
        Near(Vector3.Zero, child.InverseTransformPoint(new Vector3(5, 1, 0)));
        parent.LocalScale = new Vector3(2, 2, 2);
        // With the parent's scale at 2 the child sits at (5, 2, 0). The point is one unit above
        // it, which is half a unit in local space.
        Near(new Vector3(0, 0.5f, 0), child.InverseTransformPoint(new Vector3(5, 3, 0)));
    }

    [Fact]
    public void SetParentKeepsWorldPoseWhenAsked()
    {
        var a = NewObject("a").Transform;
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalRotation = MathUtil.Euler(0, 45, 0);
        var c = NewObject("c").Transform;
        c.Position = new Vector3(1, 1, 1);
        c.Rotation = MathUtil.Euler(30, 0, 0);

        // The new parent is moved by 10 and turned by 45 degrees, so the local values must be
        // recomputed for the world pose to stay as it was.
        c.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), c.Position);
        Near(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(30, 0, 0)), c.Forward);

        c.SetParent(null, worldPositionStays: false);
        Assert.Null(c.Parent);
    }

    [Fact]
    public void ReparentingUnderAnInactiveObjectDeactivatesInHierarchy()
    {
        var hidden = NewObject("hidden", active: false);
        var go = NewObject("go");
        go.Transform.SetParent(hidden.Transform);
        Assert.False(go.ActiveInHierarchy);
        // hidden is already the parent of go, so this would close a loop in the hierarchy and must
        // throw.
        Assert.Throws<InvalidOperationException>(() => hidden.Transform.SetParent(go.Transform));
    }

    /// <summary>
    /// The transform stands at the origin, so the target is also the direction. Straight up is the
    /// hard case, as a vertical up vector cannot fix the roll there.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(-1, 0.5, -2)]
    public void LookRotationPointsForwardAtTheTarget(float x, float y, float z)
    {
        var t = NewObject("t").Transform;
        var target = new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target), t.Forward);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // The order matters: with y first, forward would go to +x and the x turn would leave it
        // there, giving (1, 0, 0).
        var q = MathUtil.Euler(90, 90, 0);
        // x 90 tips forward down to -y; y 90 then leaves a vertical vector alone.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, -90, 0)));
    }

    [Fact]
    public void TemplatesBuildInactiveThenActivateAtTheirPose()
    {
        Vector3 seenInAwake = default;
        var template = new Template("Thing", root =>
        {
            var probe = root.AddComponent<Probe>();
            // Set after AddComponent returns, so it takes effect only if the root is still
            // inactive while the template builds it. Otherwise Awake would already have run with
            // no callback.
            probe.OnAwake = () => seenInAwake = probe.Transform.Position;
        });
        var parent = NewObject("parent").Transform;
        parent.LocalPosition = new Vector3(0, 1, 0);

        var go = GameObject.Instantiate(template, parent, new Vector3(2, 3, 4), Quaternion.Identity);
        Assert.Same(parent, go.Transform.Parent);
        Assert.True(go.ActiveInHierarchy);
        // The pose is given in world space and is in place before Awake: the parent's offset of 1
        // in y is not added to the 3.
        Near(new Vector3(2, 3, 4), seenInAwake);
    }

    private sealed class Probe : Component
    {
        public Action? OnAwake;

        protected internal override void Awake() => OnAwake?.Invoke();
    }
}
