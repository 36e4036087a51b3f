/*
 * Sets up rings for chosen level indices over a clay bottom of known height, without the menu or
 * the rest of the scene. SetupForLevelIndex fills RingInstanceList, and the tests read each ring's
 * mover, mesh and collider from there. Clear has to come between two levels so that the list holds
 * the rings of one level only. In an active level a ring's mesh arrives a frame after the setup,
 * so tests of meshes or rays must step the host first.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class RingSetupableBehaviourTests : SceneTest
{
    /// <summary>
    /// Above zero on purpose of the checks: bounds measured from the world's origin instead of the
    /// clay bottom would miss the expected values by 0.5.
    /// </summary>
    private const float Bottom = 0.5f;

    private readonly GameplayManager _gameplay;
    private readonly RingSetupableBehaviour _rings;

    public RingSetupableBehaviourTests()
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        var clayBottom = NewObject("ClayBottom");
        clayBottom.Transform.Position = new Vector3(0, Bottom, 0);
        _rings = GameScene.BuildRings(NewObject("LevelRoot"), clayBottom.Transform);
    }

    /// <summary>The mode, yaw, height and direction a level's rings got.</summary>
    private (RingModeData? Mode, float Yaw, float Y, float Direction) Placed()
    {
        // A level without rings gives a null mode and zeros, so it can be compared like any other.
        if (_rings.RingInstanceList.Count == 0)
        {
            return (null, 0, 0, 0);
        }

        var ring = _rings.RingInstanceList[0];
        var mover = ring.GetComponent<ObjectMoverPhysics>()!;
        // The yaw is taken from where the ring's own x axis points after its rotation, as an angle
        // in radians.
        var forward = Vector3.Transform(Vector3.UnitX, ring.Transform.Rotation);
        // The ring is traced back to its mode by speed alone, so two modes with rings and the same
        // speed would both be reported as the first of them.
        var mode = _rings.RingModeDataList.Find(m => m.UpDownSpeed == mover.Speed && m.RingCount > 0);
        return (mode, MathF.Atan2(forward.Z, forward.X), ring.Transform.Position.Y, mover.CurrentDirection);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void Levels_before_the_first_ring_level_get_none_with_the_warning(int level, int firstRingLevel)
    {
        _rings.MinLevelIndexForRing = firstRingLevel;

        _rings.SetupForLevelIndex(level);

        Assert.False(_rings.HasObstacles());
        // The setup message is expected even though the setup then returns early.
        Assert.Equal(1, LogCapture.Count(LogLevel.Info, RingSetupableBehaviour.SetupMessage));
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, $"Ring Setup - Too early to spawn rings {level} {firstRingLevel} - return early"));
    }

    [Fact]
    public void The_default_first_ring_level_is_two()
    {
        // Added by hand and not through BuildRings, so the values checked are the component's own
        // defaults and not ones the scene builder sets.
        var bare = NewObject("Bare").AddComponent<RingSetupableBehaviour>();

        Assert.Equal(2, bare.MinLevelIndexForRing);
        Assert.Equal(0.15f, bare.MinOffset);
        Assert.Equal(0.15f, bare.MaxOffset);
    }

    [Fact]
    public void A_level_always_gets_the_same_rings_and_leaves_the_generator_as_it_was()
    {
        _rings.SetSkipEmptyData(true);
        var first = new List<(RingModeData?, float, float, float)>();
        for (var level = 5; level < 25; level++)
        {
            _rings.SetupForLevelIndex(level);
            first.Add(Placed());
            _rings.Clear();
        }

        // Puts the generator in a known state before the second pass. Equal rings then show that a
        // level does not depend on that state, and the last assertion shows that setup puts the
        // state back.
        GameRandom.InitState(1234);
        var state = GameRandom.State;
        for (var level = 5; level < 25; level++)
        {
            _rings.SetupForLevelIndex(level);
            // The first pass began at level 5, so level 5 is entry 0 and level 24 is entry 19.
            Assert.Equal(first[level - 5], Placed());
            _rings.Clear();
        }

        Assert.Equal(state, GameRandom.State);
    }

    [Fact]
    public void With_skipping_the_empty_mode_never_comes_and_without_it_levels_without_rings_do()
    {
        var emptyWithSkip = 0;
        var emptyWithout = 0;
        for (var level = 5; level < 105; level++)
        {
            // Each of the 100 levels is set up twice, with skipping on and then off, and cleared
            // after each so that the second count does not see the first one's rings.
            _rings.SetSkipEmptyData(true);
            _rings.SetupForLevelIndex(level);
            emptyWithSkip += _rings.HasObstacles() ? 0 : 1;
            _rings.Clear();

            _rings.SetSkipEmptyData(false);
            _rings.SetupForLevelIndex(level);
            emptyWithout += _rings.HasObstacles() ? 0 : 1;
            _rings.Clear();
        }

        Assert.Equal(0, emptyWithSkip);
        // Some levels must be empty and some must not, so a flag without effect fails in either
        // direction.
        Assert.InRange(emptyWithout, 1, 99);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    public void Rings_move_between_the_offsets_of_the_scaled_clay(float scale)
    {
        _gameplay.CurrentActiveScale = scale;
        _rings.SetSkipEmptyData(true);

        for (var level = 5; level < 25; level++)
        {
            _rings.SetupForLevelIndex(level);
            var ring = Assert.Single(_rings.RingInstanceList);
            var mover = ring.GetComponent<ObjectMoverPhysics>()!;
            Assert.Equal(Bottom + 0.15f, mover.MinY, 4);
            // The clay's height of 4 scales but the offset does not: at scale 1 the ring moves
            // from 0.65 to 4.35, and at 0.75 from 0.65 to 3.35.
            Assert.Equal(Bottom + (4f * scale) - 0.15f, mover.MaxY, 4);
            Assert.InRange(ring.Transform.Position.Y, mover.MinY, mover.MaxY);
            Assert.Equal(Vector2.Zero, new Vector2(ring.Transform.Position.X, ring.Transform.Position.Z));
            _rings.Clear();
        }
    }

    [Fact]
    public void A_ring_gets_its_full_turn_mesh_and_danger_collider_the_frame_after_it_is_made()
    {
        _rings.SetSkipEmptyData(true);
        _rings.SetupForLevelIndex(7);
        var ring = Assert.Single(_rings.RingInstanceList);
        var view = ring.GetComponent<MeshFilter>()!;
        var collider = ring.GetComponent<MeshCollider>()!;
        // Right after setup there is no mesh yet; the step below builds it and hands the same mesh
        // to the collider.
        Assert.Null(view.Mesh);

        Host.Step();

        Assert.NotNull(view.Mesh);
        Assert.Same(view.Mesh, collider.SharedMesh);
        Assert.Equal(GameLayers.Danger, ring.Layer);
        Assert.True(ring.GetComponent<Rigidbody>()!.IsKinematic);

        // Hoops the clay: a ray toward the axis from any side at the ring's height meets it.
        var y = ring.Transform.Position.Y;
        for (var degrees = 0; degrees < 360; degrees += 45)
        {
            var direction = new Vector3(MathF.Cos(degrees * MathUtil.Deg2Rad), 0, MathF.Sin(degrees * MathUtil.Deg2Rad));
            Assert.True(Physics.Raycast(new Vector3(0, y, 0) + (direction * 3f), -direction, out var hit, 5f, LayerMaskOf(GameLayers.Danger)), $"at {degrees} degrees");
            // The ray starts 3 from the axis and runs inward, so its distance is 3 minus the
            // radius where it hits. That radius must lie between the inner and the outer one, with
            // 0.01 allowed at the outer edge.
            Assert.InRange(hit.Distance, 3f - GameScene.RingOuterRadius - 0.01f, 3f - GameScene.RingInnerRadius);
        }
    }

    [Fact]
    public void Set_up_while_hidden_a_ring_is_built_at_once_and_shows_with_the_level()
    {
        // Hidden before the setup, and no frame is stepped before the mesh check, so the mesh must
        // be built within SetupForLevelIndex itself.
        _rings.GameObject.SetActive(false);
        _rings.SetSkipEmptyData(true);

        _rings.SetupForLevelIndex(7);

        var ring = Assert.Single(_rings.RingInstanceList);
        Assert.False(ring.ActiveInHierarchy);
        Assert.NotNull(ring.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
        _rings.GameObject.SetActive(true);
        Assert.Same(ring.GetComponent<MeshFilter>()!.Mesh, ring.GetComponent<MeshCollider>()!.SharedMesh);
    }

    [Fact]
    public void Clear_destroys_every_ring_even_before_its_mesh_is_built()
    {
        _rings.SetSkipEmptyData(true);
        _rings.SetupForLevelIndex(7);
        var rings = _rings.RingInstanceList.ToArray();

        _rings.Clear();
        // No frame has run since the setup, so the rings are cleared with their meshes still
        // unbuilt. The two frames give any leftover building work the chance to log an error.
        Host.Step(2);

        Assert.False(_rings.HasObstacles());
        Assert.All(rings, r => Assert.False(GameObject.Exists(r)));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    private static int LayerMaskOf(int layer) => LayerMask.GetMask(layer);
}
