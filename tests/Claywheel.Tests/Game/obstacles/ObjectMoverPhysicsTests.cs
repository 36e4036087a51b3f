using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Timing;
using Claywheel.Game.obstacles;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class ObjectMoverPhysicsTests : SceneTest
{
    private readonly ObjectMoverPhysics _mover;
    private readonly Rigidbody _body;

    public ObjectMoverPhysicsTests()
    {
        var ring = NewObject("Ring");
        ring.Transform.Position = new Vector3(0.5f, 2.7f, -0.25f);
        _body = ring.AddComponent<Rigidbody>();
        _body.IsKinematic = true;
        _mover = ring.AddComponent<ObjectMoverPhysics>();
        _mover.Curve = Curve.Linear(0, 0, 1, 1);
    }

    private float Y => _body.Position.Y;

    /// <summary>Runs <paramref name="count"/> fixed steps (one frame each at 50 frames a second).</summary>
    private void FixedSteps(int count)
    {
        Host.FrameTime = Time.FixedDeltaTime;
        Host.Step(count);
    }

    [Fact]
    public void With_the_curve_a_ring_starts_at_the_curves_start_at_once_and_takes_range_times_two_over_speed_per_cycle()
    {
        // A range of 2 at 1 unit a second: four seconds, 200 fixed steps, up and back. Each step places the
        // ring for the time before it, so the top comes with step 101.
        _mover.Setup(1f, 3f, 1f, -1f);
        Assert.Equal(1f, Y, 4);

        FixedSteps(101);
        Assert.Equal(3f, Y, 3);
        FixedSteps(50);
        Assert.Equal(2f, Y, 3);
        FixedSteps(50);
        Assert.Equal(1f, Y, 3);

        Assert.Equal(201 * Time.FixedDeltaTime, _mover.AccumTime, 3);
        Assert.Equal(new Vector2(0.5f, -0.25f), new Vector2(_body.Position.X, _body.Position.Z));
    }

    [Fact]
    public void The_phase_offset_starts_the_motion_part_way_through_its_cycle()
    {
        _mover.StartingTimeOffset = 1f;

        _mover.Setup(1f, 3f, 1f, 1f);

        Assert.Equal(2f, Y, 4);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(-1f, 1f)]
    public void Without_the_curve_a_ring_stops_exactly_on_a_bound_and_turns_back(float direction, float bound)
    {
        _mover.UseCurve = false;
        _mover.Setup(1f, 3f, 1f, direction);
        var placed = Y;
        Assert.Equal(2.7f + (direction * Time.FixedDeltaTime), placed, 4);

        // Far more steps than the way to the bound: it rests on it once, then heads back.
        var reached = false;
        for (var i = 0; i < 120 && !reached; i++)
        {
            FixedSteps(1);
            reached = Y == bound;
        }

        Assert.True(reached, $"at {Y}");
        Assert.Equal(-direction, _mover.CurrentDirection);
        FixedSteps(1);
        Assert.Equal(bound - (direction * Time.FixedDeltaTime), Y, 4);
    }

    [Fact]
    public void Moves_wait_for_the_fixed_step_so_the_collider_follows_the_physics_clock()
    {
        _mover.Setup(1f, 3f, 1f, 1f);
        var collider = _mover.GameObject.AddComponent<SphereCollider>();
        collider.Radius = 0.1f;
        Host.FrameTime = Time.FixedDeltaTime / 4;

        // Four frames to a fixed step: the ring moves in two of eight frames, by a step's worth each time.
        var moves = new List<float>();
        var last = collider.WorldCenter.Y;
        for (var frame = 0; frame < 8; frame++)
        {
            Host.Step();
            if (collider.WorldCenter.Y != last)
            {
                moves.Add(collider.WorldCenter.Y - last);
                last = collider.WorldCenter.Y;
            }
        }

        Assert.InRange(moves.Count, 1, 2);
        Assert.All(moves, d => Assert.InRange(d, 0f, 2.01f * Time.FixedDeltaTime));
    }
}
