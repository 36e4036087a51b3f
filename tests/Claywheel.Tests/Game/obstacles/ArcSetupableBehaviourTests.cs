/*
 * Checks how obstacle arcs are chosen, placed, meshed and turned for a level, using a small scene
 * with a gameplay manager, a clay bottom and a tap tracker. A test sets the inputs it needs (skip
 * flag, custom modes, scale or tap tally), calls SetupForLevelIndex and reads ArcInstanceList.
 * Tests that go through several levels call Clear before the next setup. Meshes of visible arcs
 * are ready only after a frame, so checks on spans, meshes and colliders step the host first.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.obstacles;

public sealed class ArcSetupableBehaviourTests : SceneTest
{
    /// <summary>
    /// Off zero, so a height measured from the world origin instead of the clay's bottom would show
    /// up as a wrong fraction.
    /// </summary>
    private const float Bottom = 0.5f;

    private readonly GameplayManager _gameplay;
    private readonly ArcSetupableBehaviour _arcs;
    private readonly TapPositionTracker _tracker;

    public ArcSetupableBehaviourTests()
    {
        _gameplay = NewObject("Gameplay").AddComponent<GameplayManager>();
        var clayBottom = NewObject("ClayBottom");
        clayBottom.Transform.Position = new Vector3(0, Bottom, 0);
        _arcs = GameScene.BuildArcs(NewObject("LevelRoot"), clayBottom.Transform);
        _tracker = NewObject("Tracker").AddComponent<TapPositionTracker>();
    }

    /// <summary>
    /// Turns a world height back into a share of the scaled cylinder. At scale 0.8, an arc halfway
    /// up sits at Bottom + 0.5 * 0.8 * CylinderFullHeight and gives 0.5.
    /// </summary>
    private float Fraction(GameObject arc) =>
        (arc.Transform.Position.Y - Bottom) / (_arcs.CylinderFullHeight * _gameplay.CurrentActiveScale);

    /// <summary>The level's arcs as mode (by count and speed), heights and span once their meshes are built.</summary>
    private string Describe()
    {
        // Needed before reading EndAngle, as the arc model is completed in a later frame than the
        // setup. This also turns the arcs, so only heights, spans and speeds go into the text, not
        // rotations.
        Host.Step();
        var parts = new List<string>();
        foreach (var arc in _arcs.ArcInstanceList)
        {
            var model = arc.GetComponent<GenerateArcModel>()!;
            parts.Add($"{arc.Transform.Position.Y:0.0000}/{model.EndAngle}/{arc.GetComponent<ObjectRotatorPhysics>()!.RotationSpeed.Y}");
        }

        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_levels_follow_the_custom_list_whatever_the_skip_flag(bool skip)
    {
        _arcs.SetSkipEmptyData(skip);
        // Indexed by level, giving a position in ArcModeDataList: levels 0 to 4 use mode 0, level
        // 5 mode 1 and level 6 mode 2. Other tests rely on levels 5 and 6 for one arc and a pair.
        int[] expected = [0, 0, 0, 0, 0, 1, 2];
        for (var level = 0; level < expected.Length; level++)
        {
            _arcs.SetupForLevelIndex(level);
            Assert.Equal(_arcs.ArcModeDataList[expected[level]].ArcCount, _arcs.ArcInstanceList.Count);
            _arcs.Clear();
        }
    }

    [Fact]
    public void Later_levels_draw_their_mode_and_with_skipping_never_the_empty_one()
    {
        var emptyWithSkip = 0;
        var emptyWithout = 0;
        var counts = new HashSet<int>();
        // Starts at 7, the first level after those of the custom list, and covers 100 levels.
        for (var level = 7; level < 107; level++)
        {
            _arcs.SetSkipEmptyData(true);
            _arcs.SetupForLevelIndex(level);
            emptyWithSkip += _arcs.HasObstacles() ? 0 : 1;
            // Collected only while skipping is on, so the expected set holds 1 and 2 but no 0.
            counts.Add(_arcs.ArcInstanceList.Count);
            _arcs.Clear();

            _arcs.SetSkipEmptyData(false);
            _arcs.SetupForLevelIndex(level);
            emptyWithout += _arcs.HasObstacles() ? 0 : 1;
            _arcs.Clear();
        }

        Assert.Equal(0, emptyWithSkip);
        // Without skipping, some levels must be empty and some not. As a level's draw is
        // repeatable, this range does not depend on luck.
        Assert.InRange(emptyWithout, 1, 99);
        Assert.Equal([1, 2], counts.Order());
    }

    [Fact]
    public void A_level_always_gets_the_same_mode_span_and_heights_and_leaves_the_generator_as_it_was()
    {
        var first = new List<string>();
        for (var level = 5; level < 20; level++)
        {
            _arcs.SetupForLevelIndex(level);
            first.Add(Describe());
            _arcs.Clear();
        }

        // Seeds the generator differently from the first pass. Equal descriptions then show that a
        // level's draw depends on its index and not on the generator's current state.
        GameRandom.InitState(77);
        var state = GameRandom.State;
        for (var level = 5; level < 20; level++)
        {
            _arcs.SetupForLevelIndex(level);
            // Checked before Describe steps a frame, so only the setup itself can have changed the
            // state.
            Assert.Equal(state, GameRandom.State);
            Assert.Equal(first[level - 5], Describe());
            _arcs.Clear();
        }
    }

    [Fact]
    public void A_levels_arcs_share_one_span_from_the_allowed_list()
    {
        var spans = new HashSet<float>();
        // Guarantees at least one arc per level; an empty level would leave levelSpans empty and
        // fail Assert.Single.
        _arcs.SetSkipEmptyData(true);
        for (var level = 7; level < 60; level++)
        {
            _arcs.SetupForLevelIndex(level);
            Host.Step();
            var levelSpans = new HashSet<float>();
            foreach (var arc in _arcs.ArcInstanceList)
            {
                var model = arc.GetComponent<GenerateArcModel>()!;
                Assert.Equal(0f, model.StartAngle);
                levelSpans.Add(model.EndAngle);
                // Ties the mesh to its span: if the arc has 10 points, the mesh must have 8 * 10 +
                // 8 = 88 vertices.
                Assert.Equal((8 * (GenerateArcModel.GetArcVertices(0, model.EndAngle, Vector3.Zero, 1, 4).Count)) + 8, model.MeshView!.Mesh!.VertexCount);
            }

            Assert.Single(levelSpans);
            spans.UnionWith(levelSpans);
            _arcs.Clear();
        }

        Assert.Subset(new HashSet<float>(_arcs.AllowedAnglesList), spans);
        Assert.True(spans.Count >= 3);
    }

    [Fact]
    public void Two_arcs_keep_inside_the_range_at_least_the_spacing_apart_on_the_larger_side()
    {
        // Mode 2 has two arcs, and repeating it makes all 60 levels take it from the custom list
        // instead of drawing one.
        _arcs.CustomArcModesList = [.. Enumerable.Repeat(2, 60)];
        // A scale other than 1 shows that heights follow it, since Fraction divides it out again.
        _gameplay.CurrentActiveScale = 0.8f;

        for (var level = 0; level < 60; level++)
        {
            _arcs.SetupForLevelIndex(level);
            Assert.Equal(2, _arcs.ArcInstanceList.Count);
            var first = Fraction(_arcs.ArcInstanceList[0]);
            var second = Fraction(_arcs.ArcInstanceList[1]);
            Assert.InRange(first, 0.15f - 1e-4f, 0.85f + 1e-4f);
            Assert.InRange(second, 0.15f - 1e-4f, 0.85f + 1e-4f);
            Assert.True(MathF.Abs(second - first) >= 0.15f - 1e-4f, $"level {level}: {first} and {second}");
            // The second arc goes to the side with more room. With the first at 0.6 there is 0.45
            // below and 0.25 above, so the second must be lower.
            Assert.Equal(first - 0.15f > 0.85f - first, second < first);
            _arcs.Clear();
        }
    }

    /// <summary>
    /// A tally of zero falls on the same side as a positive one; only the negative case swaps the
    /// yaws and reverses the turn.
    /// </summary>
    [Theory]
    [InlineData(0, 180f, 0f, -40f)]
    [InlineData(4, 180f, 0f, -40f)]
    [InlineData(-2, 0f, 180f, 40f)]
    public void The_tapping_hand_sets_the_starting_side_and_the_turn_and_unsynced_arcs_start_opposite(int tally, float firstYaw, float secondYaw, float speed)
    {
        _tracker.CurrentTapHalfDifference = tally;

        // Level 6 plays the unsynced pair.
        _arcs.SetupForLevelIndex(6);

        Assert.Equal(2, _arcs.ArcInstanceList.Count);
        float[] yaws = [firstYaw, secondYaw];
        for (var i = 0; i < 2; i++)
        {
            var arc = _arcs.ArcInstanceList[i];
            // No frame is stepped after the setup, so the arcs have not turned yet. The absolute
            // value is needed because a quaternion and its negative are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, yaws[i], 0), arc.Transform.Rotation)) > 0.9999f, $"arc {i}");
            Assert.Equal(new Vector3(0, speed, 0), arc.GetComponent<ObjectRotatorPhysics>()!.RotationSpeed);
        }
    }

    [Fact]
    public void Arcs_turn_about_the_clay_in_fixed_steps_with_their_danger_collider()
    {
        _arcs.SetupForLevelIndex(5);
        var arc = Assert.Single(_arcs.ArcInstanceList);
        // The collider's bounds are read only after this frame, when the arc's mesh exists.
        Host.Step();
        var collider = arc.GetComponent<MeshCollider>()!;
        Assert.Equal(GameLayers.Danger, arc.Layer);
        Assert.True(arc.GetComponent<Rigidbody>()!.IsKinematic);
        var before = collider.Bounds.Center;

        Host.Step(60);

        var after = collider.Bounds.Center;
        Assert.NotEqual(before, after);
        // The clay stands at X = Z = 0, so an equal length here and an equal height below mean the
        // arc circled the vertical axis.
        Assert.Equal(new Vector2(before.X, before.Z).Length(), new Vector2(after.X, after.Z).Length(), 2);
        Assert.Equal(before.Y, after.Y, 4);
    }

    [Fact]
    public void Set_up_while_hidden_an_arc_is_built_at_once_over_the_levels_span()
    {
        // Hidden first, and no frame is stepped afterwards, so the mesh must come from within the
        // setup call itself.
        _arcs.GameObject.SetActive(false);

        _arcs.SetupForLevelIndex(5);

        var model = Assert.Single(_arcs.ArcInstanceList).GetComponent<GenerateArcModel>()!;
        Assert.Contains(model.EndAngle, _arcs.AllowedAnglesList);
        Assert.NotNull(model.MeshView!.Mesh);
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Clear_destroys_every_arc_and_a_late_build_finds_nothing_to_do()
    {
        _arcs.SetupForLevelIndex(6);
        // Copied, because Clear empties the list and the destroyed arcs still have to be checked.
        var arcs = _arcs.ArcInstanceList.ToArray();

        // Called before any frame has run, so the mesh build is still pending. The two frames
        // below give it the chance to run against destroyed arcs, which must log no error.
        _arcs.Clear();
        Host.Step(2);

        Assert.False(_arcs.HasObstacles());
        Assert.All(arcs, a => Assert.False(GameObject.Exists(a)));
        Assert.Equal(0, LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Faulty_mode_data_is_logged_and_gives_no_arcs_instead_of_failing()
    {
        // An index without usable mode data must end in one logged error and an empty level, not
        // an exception.
        _arcs.CustomArcModesList = [9];

        _arcs.SetupForLevelIndex(0);

        Assert.False(_arcs.HasObstacles());
        Assert.Equal(1, LogCapture.Count(LogLevel.Error));
    }
}
