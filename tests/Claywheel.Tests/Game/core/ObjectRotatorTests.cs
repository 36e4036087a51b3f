/*
 * Checks that the rotator turns an object about its own y axis by speed times scaled game time, so
 * it halts when the time scale is 0.
 */
using System.Numerics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class ObjectRotatorTests : SceneTest
{
    private static float YawDegrees(Quaternion q)
    {
        // Turns +Z by q and measures its angle in the XZ plane: +Z gives 0 and +X gives 90
        // degrees.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void Turns_about_its_own_y_axis_by_speed_times_game_time_and_stands_still_at_time_scale_0()
    {
        var wheel = NewObject("Wheel");
        var tilt = MathUtil.Euler(30, 0, 0);
        wheel.Transform.LocalRotation = tilt;
        wheel.AddComponent<ObjectRotator>().YRotationSpeed = 90;
        Host.FrameTime = 0.25f;

        Host.Step();
        // One frame turns 90 * 0.25 = 22.5 degrees. The spin stands on the right, so it is applied
        // before the tilt and the axis leans with the object.
        var expected = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 22.5f * MathUtil.Deg2Rad);
        Assert.True(Quaternion.Dot(expected, wheel.Transform.LocalRotation) > 0.99999f);

        Time.TimeScale = 0;
        var paused = wheel.Transform.LocalRotation;
        Host.Step(10);
        Assert.Equal(paused, wheel.Transform.LocalRotation);

        Time.TimeScale = 1;
        var untilted = NewObject("Flat");
        untilted.AddComponent<ObjectRotator>().YRotationSpeed = 90;
        Host.Step(2);
        // Two frames of 0.25 s at 90 degrees per second.
        Assert.Equal(45f, YawDegrees(untilted.Transform.LocalRotation), 3);
    }
}
