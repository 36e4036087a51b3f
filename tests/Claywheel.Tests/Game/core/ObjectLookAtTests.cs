/*
 * Checks that LookAt, called directly without stepping a frame, turns an object's forward axis
 * towards its target.
 */
using System.Numerics;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class ObjectLookAtTests : SceneTest
{
    [Fact]
    public void LookAt_points_the_forward_axis_at_the_target()
    {
        var target = NewObject("Target");
        target.Transform.Position = new Vector3(3, 4, 5);
        var eye = NewObject("Eye");
        eye.Transform.Position = new Vector3(1, 0, 0);
        var look = eye.AddComponent<ObjectLookAt>();
        look.LookAtObject = target.Transform;

        look.LookAt();

        // Target minus eye: (3, 4, 5) - (1, 0, 0) = (2, 4, 5). A dot product near 1 means the
        // directions agree.
        var expected = Vector3.Normalize(new Vector3(2, 4, 5));
        Assert.True(Vector3.Dot(expected, eye.Transform.Forward) > 0.9999f);
    }
}
