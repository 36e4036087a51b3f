/*
 * Checks how the gameplay manager connects the finger, the camera, the clay controller and the
 * reference cylinder: the shift from finger to tool, the members the clay uses through
 * IClayGameplay, and the forwarded carving events. Create wires an inactive hierarchy and
 * activates its root last, so the components wake with their references in place. The screen size
 * is static state, which the tests set before Create and Dispose puts back.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Tests.TestSupport;
using EngineInput = Claywheel.Engine.Input.Input;

namespace Claywheel.Tests.Game.flow;

public sealed class GameplayManagerCarvingTests : SceneTest
{
    private GameplayManager _manager = null!;
    private MeshController _controller = null!;
    private MeshDeform _reference = null!;
    /// <summary>
    /// Captured when the test object is constructed, which xUnit does anew for each test, so it
    /// holds the size from before the body changes it.
    /// </summary>
    private readonly (int Width, int Height) _screen = (EngineInput.ScreenWidth, EngineInput.ScreenHeight);

    /// <summary>
    /// Without the restore, the 1080 by 1920 screen of one test would still be set for whichever
    /// test runs next.
    /// </summary>
    public override void Dispose()
    {
        (EngineInput.ScreenWidth, EngineInput.ScreenHeight) = _screen;
        base.Dispose();
    }

    private void Create()
    {
        var root = NewObject("Root", active: false);
        var cameraObject = new GameObject("Camera", root.Transform) { Tag = Camera.MainCameraTag };
        // An orthographic size is half the visible height, so the camera shows 10 units. On a
        // screen 1920 pixels high that makes 192 pixels a unit.
        cameraObject.AddComponent<Camera>().OrthographicSize = 5;
        _controller = new GameObject("Controller", root.Transform).AddComponent<MeshController>();
        _reference = new GameObject("Reference", root.Transform).AddComponent<MeshDeform>();
        _manager = new GameObject("GameplayManager", root.Transform).AddComponent<GameplayManager>();
        // Starts inactive, as the root of a level that has not been set up.
        _manager.RootObjectToActivate = new GameObject("GameplayRoot", root.Transform, active: false);
        _manager.ModifyingMeshController = _controller;
        _manager.ReferenceCylinderMeshDeform = _reference;
        root.SetActive(true);
    }

    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(540f, 0f)]
    [InlineData(1080f, -96f)]
    [InlineData(270f, 48f)]
    public void The_tool_is_shifted_toward_the_middle_by_half_a_unit_at_the_edges(float x, float shift)
    {
        EngineInput.ScreenWidth = 1080;
        EngineInput.ScreenHeight = 1920;
        Create();

        // The shift grows evenly with the distance from the middle, up to half a unit or 96 pixels
        // at the edge. At x = 270 the finger is halfway to the left edge, so the tool moves 48
        // pixels to the right; on the right side the sign turns.
        var tool = _manager.GetFingerVectorScreenSpace(new Vector2(x, 700));

        Assert.Equal(x + shift, tool.X, 3);
        Assert.Equal(700, tool.Y);
    }

    [Theory]
    [InlineData(540f, 0.25f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1080f, -0.5f)]
    public void An_offset_curve_shapes_the_shift_by_distance_from_the_middle_with_the_middle_counted_as_left(float x, float units)
    {
        EngineInput.ScreenWidth = 1080;
        EngineInput.ScreenHeight = 1920;
        Create();
        _manager.UseOffsetCurve = true;
        // The curve scales the half unit. The middle reads 0.5 and gives 0.25 units, or 48 pixels;
        // an edge reads 1 and gives the full 0.5 units. The middle's shift is positive, as on the
        // left side.
        _manager.OffsetCurve = Curve.Linear(0, 0.5f, 1, 1f);

        var tool = _manager.GetFingerVectorScreenSpace(new Vector2(x, 10));

        // 1080 pixels show 5.625 units: 192 pixels a unit.
        Assert.Equal(x + (units * 192f), tool.X, 2);
    }

    [Fact]
    public void Without_a_main_camera_the_finger_is_the_tool()
    {
        // With no camera there is no pixels-per-unit measure to shift by, so the position comes
        // back unchanged.
        var manager = NewObject("GameplayManager").AddComponent<GameplayManager>();

        Assert.Equal(new Vector2(12, 34), manager.GetFingerVectorScreenSpace(new Vector2(12, 34)));
    }

    [Fact]
    public void The_clay_reads_the_level_and_reaches_the_press_through_the_manager()
    {
        Create();
        var indicator = new Indicator();
        _controller.TapHoldIndicator = indicator;
        // Set on the controller, not the manager, to show that the clay gets this value passed
        // through. The values all differ, so two swapped members would be noticed.
        _controller.TimeStartedCarving = 4.5f;
        _manager.CurrentActiveScale = 0.8f;
        _manager.New3XPercentageTooDeep = 0.7f;
        _manager.OffsetTooDeep = 0.01f;
        _manager.New3XPercentageSmaller = 0.9f;
        _manager.AllowedCarveTimeWithoutTakingLife = 0.25f;
        // Three lives let the single loss below end at 2.
        _manager.SetNewLives(3);
        IClayGameplay clay = _manager;

        Assert.Equal((0.8f, 0.7f, 0.01f, 0.9f, 0.25f, 4.5f), (clay.CurrentActiveScale, clay.New3XPercentageTooDeep, clay.OffsetTooDeep, clay.New3XPercentageSmaller, clay.AllowedCarveTimeWithoutTakingLife, clay.TimeStartedCarving));
        Assert.Same(_reference, clay.ReferenceCylinderMeshDeform);

        clay.DeactivateTapHoldIndicator();
        clay.ForceReleaseCarving();
        clay.LoseALife();

        Assert.Equal(1, indicator.Deactivations);
        Assert.True(_controller.IsForcedUp);
        Assert.Equal(2, _manager.CurrentLives);
    }

    [Fact]
    public void The_reference_cylinder_is_hidden_at_creation_and_shown_by_the_setup()
    {
        Create();
        Assert.False(_reference.GameObject.ActiveSelf);

        _manager.SetupGameplay(false, false);

        Assert.True(_reference.GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_setup_forwards_the_controller_start_and_end_of_useful_carving_once()
    {
        Create();
        var events = new List<string>();
        _manager.OnClayDeformationStart.AddListener(() => events.Add("start"));
        _manager.OnClayDeformationEnd.AddListener(() => events.Add("end"));

        _manager.SetupGameplay(false, false);
        // The second setup must not add another pair of listeners to the controller, or one
        // carving would be reported twice.
        _manager.SetupGameplay(true, false);
        _controller.SetDeformingMesh(true);
        _controller.SetDeformingMesh(false);

        Assert.Equal(["start", "end"], events);
        Assert.Equal(1, _controller.OnClayDeformStart.GetListenerCount());
    }

    [Fact]
    public void An_abandoned_level_switches_carving_off()
    {
        Create();
        // Carving has to be on first, otherwise the final assertion would hold without the
        // teardown doing anything.
        _controller.EnableMeshDetection(true);
        Assert.True(_controller.CanDeformMesh);

        _manager.ForceUnsetup();

        Assert.False(_controller.CanDeformMesh);
    }

    /// <summary>
    /// Counts the deactivations that reach it through the manager. The colour calls do nothing
    /// because no test here looks at them.
    /// </summary>
    private sealed class Indicator : ITapHoldIndicator
    {
        public int Deactivations { get; private set; }

        public void SetColorToDanger()
        {
        }

        public void SetColorToOK()
        {
        }

        public void Deactivate() => Deactivations++;
    }
}
