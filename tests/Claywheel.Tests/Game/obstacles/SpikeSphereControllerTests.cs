/*
 * Checks how a level index turns into spike spheres, from the choice of mode to the turning
 * bodies. GetModeForLevelIndex picks a mode, first from the custom list and then from runs within
 * blocks of ten levels, SetupForLevelIndex places that mode's spheres, and Clear removes them. The
 * tests change the lists, the clay scale or the tap tally before the setup, and then read heights,
 * rotations and colliders from SpikeSphereInstanceList. The random generator is shared, so several
 * tests save or compare its state.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class SpikeSphereControllerTests : SceneTest
{
    private const float Bottom = 0.5f;

    private readonly GameplayManager _gameplay;
    private readonly SpikeSphereController _spikes;
    private readonly TapPositionTracker _tracker;

    public SpikeSphereControllerTests()
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        var clayBottom = NewObject("ClayBottom");
        clayBottom.Transform.Position = new Vector3(0, Bottom, 0);
        _spikes = GameScene.BuildSpikeSpheres(NewObject("LevelRoot"), clayBottom.Transform);
        _tracker = NewObject("Tracker").AddComponent<TapPositionTracker>();
    }

    private SpikeSphereData Mode(int index) => _spikes.SpikeSphereDataList[index];

    /// <summary>
    /// Turns a height back into a share of the scaled clay, 0 at its bottom and 1 at its top, so
    /// the same limits hold at any scale.
    /// </summary>
    private float Fraction(GameObject sphere) =>
        (sphere.Transform.Position.Y - Bottom) / (_spikes.CylinderFullHeight * _gameplay.CurrentActiveScale);

    /// <summary>
    /// The ball sits out on the arm, so its position shows which way the sphere is turned.
    /// </summary>
    private static Vector3 BallPosition(GameObject sphere) => sphere.Transform.Find("Ball")!.Position;

    [Fact]
    public void The_first_levels_follow_the_custom_list_and_later_blocks_of_ten_fall_into_runs_of_one_to_four()
    {
        // Levels 0 to 4 use the empty mode, and levels 5 and 6 the next two. The custom list thus
        // covers seven levels, and the blocks below start at level 7.
        for (var level = 0; level < 5; level++)
        {
            Assert.Same(Mode(0), _spikes.GetModeForLevelIndex(level));
        }

        Assert.Same(Mode(1), _spikes.GetModeForLevelIndex(5));
        Assert.Same(Mode(2), _spikes.GetModeForLevelIndex(6));

        // The block order is drawn once from the set seed; each run keeps one mode.
        var saved = GameRandom.State;
        // Repeats the controller's draw from the same seed to learn the run lengths, then puts the
        // state back. The last assertion can then show that the controller's own draws leave no
        // trace.
        GameRandom.InitState(_spikes.SetSeed);
        var ordering = _spikes.SetList[GameRandom.Range(0, _spikes.SetList.Count)].List;
        GameRandom.State = saved;
        for (var block = 0; block < 5; block++)
        {
            // Blocks start at 7, 17, 27, 37 and 47. Within one, a run of 3 means that a level and
            // the two after it share a mode; neighbouring runs may still get the same one.
            var level = 7 + (block * 10);
            foreach (var length in ordering)
            {
                var mode = _spikes.GetModeForLevelIndex(level);
                for (var k = 1; k < length; k++)
                {
                    Assert.Same(mode, _spikes.GetModeForLevelIndex(level + k));
                }

                level += length;
            }
        }

        Assert.Equal(saved, GameRandom.State);
    }

    [Fact]
    public void A_shared_cohort_never_draws_the_empty_mode_after_the_custom_list()
    {
        var seen = new HashSet<SpikeSphereData>();
        _spikes.SetSkipEmptyData(true);

        // Starts at 7 because the custom list, which does use the empty mode, comes before that.
        for (var level = 7; level < 200; level++)
        {
            seen.Add(_spikes.GetModeForLevelIndex(level));
        }

        Assert.DoesNotContain(Mode(0), seen);
        Assert.True(seen.Count >= 3);
    }

    [Fact]
    public void Two_spheres_keep_inside_the_range_at_least_the_spacing_apart_on_the_larger_side()
    {
        // Sixty entries of 2 give every tested level the same two-sphere mode, so only the heights
        // differ between levels.
        _spikes.CustomSpikeModesList = [.. Enumerable.Repeat(2, 60)];
        _gameplay.CurrentActiveScale = 0.8f;

        for (var level = 0; level < 60; level++)
        {
            _spikes.SetupForLevelIndex(level);
            Assert.Equal(2, _spikes.SpikeSphereInstanceList.Count);
            var first = Fraction(_spikes.SpikeSphereInstanceList[0]);
            var second = Fraction(_spikes.SpikeSphereInstanceList[1]);
            Assert.InRange(first, 0.15f - 1e-4f, 0.85f + 1e-4f);
            Assert.InRange(second, 0.15f - 1e-4f, 0.85f + 1e-4f);
            Assert.True(MathF.Abs(second - first) >= 0.15f - 1e-4f, $"level {level}: {first} and {second}");
            // The second sphere goes to the side with more room. With the first at 0.6 there is
            // 0.45 below and 0.25 above, so the second must be lower; the spacing then keeps it at
            // 0.45 or less.
            Assert.Equal(first - 0.15f > 0.85f - first, second < first);
            _spikes.Clear();
            Host.Step();
        }

        Assert.False(_spikes.HasObstacles());
    }

    [Fact]
    public void A_level_always_gets_the_same_spheres_and_leaves_the_generator_as_it_was()
    {
        _spikes.SetupForLevelIndex(6);
        var heights = _spikes.SpikeSphereInstanceList.ConvertAll(s => s.Transform.Position.Y);
        _spikes.Clear();
        // A different generator state before the second setup shows that the heights come from the
        // level and not from earlier draws.
        GameRandom.InitState(999);
        var state = GameRandom.State;

        _spikes.SetupForLevelIndex(6);

        Assert.Equal(state, GameRandom.State);
        Assert.Equal(heights, _spikes.SpikeSphereInstanceList.ConvertAll(s => s.Transform.Position.Y));
        Assert.True(_spikes.HasObstacles());
    }

    /// <summary>
    /// A tally of zero counts with the positive ones: both start at 180 degrees and turn at -45,
    /// while a negative tally starts at 0 and turns at 45.
    /// </summary>
    [Theory]
    [InlineData(0, 180f, -45f)]
    [InlineData(3, 180f, -45f)]
    [InlineData(-1, 0f, 45f)]
    public void The_tapping_hand_sets_the_starting_side_and_the_turn(int tally, float yaw, float speed)
    {
        _tracker.CurrentTapHalfDifference = tally;

        _spikes.SetupForLevelIndex(5);

        var sphere = Assert.Single(_spikes.SpikeSphereInstanceList);
        var expected = MathUtil.Euler(0, yaw, 0);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared; it is close to 1 when both agree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, sphere.Transform.Rotation)) > 0.9999f);
        Assert.Equal(new Vector3(0, speed, 0), sphere.GetComponent<ObjectRotatorPhysics>()!.RotationSpeed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Synced_spheres_start_on_one_side_and_unsynced_ones_on_opposite_sides(bool synced)
    {
        // Entry 2 picks the synced pair and entry 3 the unsynced one. Opposite sides of the axis
        // differ by the sign of both x and z.
        _spikes.CustomSpikeModesList = [synced ? 2 : 3];

        _spikes.SetupForLevelIndex(0);

        var a = BallPosition(_spikes.SpikeSphereInstanceList[0]);
        var b = BallPosition(_spikes.SpikeSphereInstanceList[1]);
        Assert.Equal(synced ? a.X : -a.X, b.X, 3);
        Assert.Equal(synced ? a.Z : -a.Z, b.Z, 3);
    }

    [Fact]
    public void Spheres_turn_in_fixed_steps_through_their_kinematic_bodies_with_the_danger_collider_following()
    {
        _spikes.SetupForLevelIndex(5);
        var sphere = _spikes.SpikeSphereInstanceList[0];
        var body = sphere.GetComponent<Rigidbody>()!;
        var collider = sphere.Transform.Find("Ball")!.GameObject.GetComponent<SphereCollider>()!;
        Assert.True(body.IsKinematic);
        Assert.Equal(GameLayers.Danger, collider.GameObject.Layer);
        Host.Step();
        var before = collider.WorldCenter;

        Host.Step(50);

        // 45 degrees a second: an eighth of a turn along the arm's circle, one fixed step at a time.
        var after = collider.WorldCenter;
        // Heights are dropped so that only the turn about the axis counts. Acos gives no
        // direction, only the size of the angle.
        var angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(before with { Y = 0 }), Vector3.Normalize(after with { Y = 0 }))) * MathUtil.Rad2Deg;
        // Frames and fixed steps may differ in length, so the expected turn is counted in whole
        // fixed steps of 45 degrees times the step's length.
        var steps = (int)MathF.Round(50 * Host.FrameTime / Time.FixedDeltaTime);
        Assert.Equal(steps * 45f * Time.FixedDeltaTime, angle, 0.5f);
        Assert.Equal(GameScene.SpikeArmLength, new Vector2(after.X, after.Z).Length(), 3);
    }

    [Fact]
    public void Clear_destroys_every_sphere()
    {
        _spikes.SetupForLevelIndex(6);
        var spheres = _spikes.SpikeSphereInstanceList.ToArray();

        _spikes.Clear();
        Host.Step();

        Assert.False(_spikes.HasObstacles());
        Assert.All(spheres, s => Assert.False(GameObject.Exists(s)));
    }

    [Fact]
    public void Faulty_mode_data_is_logged_and_gives_no_spheres_instead_of_failing()
    {
        // No mode answers to index 9, so level 0 has to log an error and stay empty.
        _spikes.CustomSpikeModesList = [9];
        _spikes.SetList.Clear();

        _spikes.SetupForLevelIndex(0);
        Assert.False(_spikes.HasObstacles());
        Assert.Equal(1, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Error));

        // An empty ordering list is filled as the authoring step would.
        Assert.NotNull(_spikes.GetModeForLevelIndex(30));
        // 24 is also the number of orders that runs of one, two, three and four levels can take (4
        // x 3 x 2 x 1), and together these fill a block of ten.
        Assert.Equal(24, _spikes.SetList.Count);

        _spikes.SpikeSphereDataList.Clear();
        _spikes.SetupForLevelIndex(30);
        Assert.False(_spikes.HasObstacles());
        // The count includes the earlier error, so filling the ordering list must have logged none
        // and the empty mode list exactly one.
        Assert.Equal(2, LogCapture.Count(Claywheel.Engine.Logging.LogLevel.Error));
    }
}
