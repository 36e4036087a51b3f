/*
 * Checks when a Rigidbody's requested moves reach its transform and the colliders beneath it.
 * MovePosition and MoveRotation only record a target, which the next fixed step applies; setting
 * Position or Rotation acts at once. Tests drive time through the host: Host.FrameTime sets the
 * frame length and Host.Step runs frames, so a frame of 0.02 s holds one fixed step.
 */
using System.Numerics;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;

namespace Claywheel.Tests.Engine.Physics;

public class RigidbodyTests : PhysicsTestBase
{
    /// <summary>Moves its body one unit up per fixed step and notes what it saw, as an obstacle mover does.</summary>
    private sealed class StepMover : Component
    {
        /// <summary>
        /// Must be assigned before the first step, since both callbacks use it without a null
        /// check.
        /// </summary>
        public Rigidbody Body = null!;
        public readonly List<float> SeenInFixedUpdate = [];
        public readonly List<float> SeenInUpdate = [];

        protected internal override void FixedUpdate()
        {
            // Read before this step's move is requested, so it shows the result of the previous
            // step: 0, 1, 2 over three steps. Update runs after the move is applied and sees 1, 2,
            // 3.
            SeenInFixedUpdate.Add(Body.Position.Y);
            Body.MovePosition(Body.Position + Vector3.UnitY);
        }

        protected internal override void Update() => SeenInUpdate.Add(Body.Position.Y);
    }

    [Fact]
    public void MovePositionWaitsForTheNextFixedStep()
    {
        var sphere = AddSphere(Vector3.Zero, 0.5f);
        var body = sphere.AddComponent<Rigidbody>();
        body.IsKinematic = true;

        body.MovePosition(new Vector3(0, 0, 3));
        Assert.Equal(Vector3.Zero, sphere.Transform.Position);
        Assert.True(body.HasPendingMove);
        // The ray starts beyond the sphere's old extent of z = 0.5, so it can hit only at the new
        // place. There the near surface is at z = 2.5, giving the 1.5 checked below.
        Assert.False(Raycast(new(0, 0, 1), Vector3.UnitZ, out _, 10), "the query still sees the old place");

        // At 60 frames a second the first frame is shorter than one fixed step (0.02 s).
        Host.Step();
        Assert.Equal(Vector3.Zero, sphere.Transform.Position);
        // Two frames add up to about 0.033 s, enough for one fixed step.
        Host.Step();
        Assert.Equal(new Vector3(0, 0, 3), sphere.Transform.Position);
        Assert.False(body.HasPendingMove);
        Assert.True(Raycast(new(0, 0, 1), Vector3.UnitZ, out var hit, 10));
        AssertClose(1.5f, hit.Distance);
    }

    [Fact]
    public void MovesAskedForInFixedUpdateApplyAtTheEndOfThatStep()
    {
        var go = NewObject("Ring");
        var body = go.AddComponent<Rigidbody>();
        var mover = go.AddComponent<StepMover>();
        mover.Body = body;

        Host.FrameTime = 0.02f;
        Host.Step(3);

        Assert.Equal([0f, 1f, 2f], mover.SeenInFixedUpdate);
        Assert.Equal([1f, 2f, 3f], mover.SeenInUpdate);
    }

    [Fact]
    public void MoveRotationTurnsChildCollidersAtTheFixedStep()
    {
        // A spike sphere on an arm: the body turns at the clay's axis, the collider sits at the arm's end.
        var arm = NewObject("Arm");
        var body = arm.AddComponent<Rigidbody>();
        var ball = AddSphere(Vector3.Zero, 0.5f);
        ball.Transform.SetParent(arm.Transform, false);
        ball.Transform.LocalPosition = new Vector3(2, 0, 0);
        Assert.Same(body, ball.AttachedRigidbody);

        body.MoveRotation(MathUtil.Euler(0, 90, 0));
        // The turn will bring the ball onto the z axis, where this ray would hit it, so a miss
        // shows that the rotation is still pending.
        Assert.False(Raycast(new(0, 0, -10), Vector3.UnitZ, out _, 20));

        Host.FrameTime = 0.02f;
        Host.Step();

        // Computed with the same rotation, so the test doesn't assume which way a positive angle
        // turns.
        var expected = Vector3.Transform(new Vector3(2, 0, 0), MathUtil.Euler(0, 90, 0));
        AssertClose(expected, ball.WorldCenter);
        var origin = expected - (Vector3.UnitX * 5);
        Assert.True(Raycast(origin, Vector3.UnitX, out var hit, 20));
        Assert.Same(ball, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        AssertClose(4.5f, hit.Distance);
    }

    [Fact]
    public void SettingThePoseIsImmediateAndDropsThePendingMove()
    {
        var body = NewObject("Body").AddComponent<Rigidbody>();
        body.MovePosition(new Vector3(5, 0, 0));
        body.MoveRotation(MathUtil.Euler(0, 90, 0));

        body.Position = new Vector3(1, 2, 3);
        body.Rotation = MathUtil.Euler(0, 0, 30);
        Host.FrameTime = 0.02f;
        Host.Step();

        Assert.Equal(new Vector3(1, 2, 3), body.Transform.Position);
        // Compares where the X axis ends up because a quaternion and its negative describe the
        // same rotation.
        AssertClose(Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 30)), body.Transform.Right);
    }

    [Fact]
    public void AnInactiveBodyKeepsItsMoveUntilItIsActiveAgain()
    {
        var body = NewObject("Body").AddComponent<Rigidbody>();
        body.MovePosition(new Vector3(0, 4, 0));
        body.GameObject.SetActive(false);
        Host.FrameTime = 0.02f;

        // Two fixed steps pass while the body is inactive; they must neither apply the move nor
        // discard it.
        Host.Step(2);
        Assert.Equal(Vector3.Zero, body.Transform.Position);

        body.GameObject.SetActive(true);
        Host.Step();
        Assert.Equal(new Vector3(0, 4, 0), body.Transform.Position);
    }
}
