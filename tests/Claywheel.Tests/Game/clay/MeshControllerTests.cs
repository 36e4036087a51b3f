/*
 * Drives MeshController through simulated pointer input and checks what reaches the clay, the
 * gameplay object, the indicator and the recorded events. PrepareLevel sets up a clay with a
 * target radius, then a test presses, moves or releases the pointer and steps the host, since
 * input is handled once per frame. OverCut puts the clay inside the target directly, so that
 * restoring can be tested without carving first. Several tests use the ignored band to hold a
 * press that does not cut.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Timing;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.scene;

namespace Claywheel.Tests.Game.clay;

public sealed class MeshControllerTests : CarvingTest
{
    private const float Target = 0.6f;

    public MeshControllerTests() => Build();

    /// <summary>
    /// The radius that an over-cut ring returns to: 95 % of the target, so 0.95 * 0.6 = 0.57.
    /// </summary>
    private float Restored => MeshController.ReleaseInflateFactor * Target;

    // ---- Presses ----

    [Theory]
    [InlineData(false, false, 0.3f, true)]
    [InlineData(false, true, 0.3f, false)]
    [InlineData(false, true, 0.55f, false)]
    [InlineData(false, true, 0.56f, true)]
    [InlineData(true, false, 0.7f, false)]
    public void Presses_in_an_ignored_band_are_recorded_but_do_not_carve(bool wholeScreen, bool band, float u, bool carves)
    {
        // The rows place the edge of the band between 0.55 and 0.56 of the screen. The last row
        // ignores the whole screen even though the band itself is off.
        PrepareLevel(Target);
        Gameplay.UseEntireScreehAsIgnoreArea = wholeScreen;
        Gameplay.IsUsingIgnoreArea = band;

        Host.PointerDown(ScreenAtFraction(u));
        Host.Step(3);

        Assert.True(Controller.IsButtonDownForCarving);
        Assert.Single(Taps);
        Assert.Equal(carves, Clay.WasDeform);
        Assert.Equal(carves, RingRadius(MidRing) < 1f);
    }

    [Fact]
    public void Moving_out_of_the_band_carves_without_a_new_press()
    {
        PrepareLevel(Target);
        Gameplay.IsUsingIgnoreArea = true;
        // The press begins inside the band and is recorded there. Five frames without a cut show
        // that the later carving comes from the move alone.
        Host.PointerDown(ScreenAtFraction(0.3f));
        Host.Step(5);
        Assert.Equal(1f, RingRadius(MidRing), 5);

        Host.PointerMove(ScreenAtFraction(0.6f));
        Host.Step();

        Assert.True(Clay.WasDeform);
        Assert.True(RingRadius(MidRing) < 1f);
        Assert.Single(Taps);
        Assert.Equal(["start"], Events);
    }

    [Fact]
    public void A_press_while_carving_is_off_raises_nothing_and_starts_no_press()
    {
        PrepareLevel(Target, carvingOn: false);

        Host.PointerDown(Screen(-0.6f, MidHeight));
        Host.Step(3);

        Assert.Empty(Taps);
        Assert.False(Controller.IsButtonDownForCarving);
        Assert.False(Clay.WasDeform);
        Assert.Equal(1f, RingRadius(MidRing), 5);
    }

    [Fact]
    public void Carving_starts_the_frame_after_it_is_switched_on_and_a_press_reports_its_position()
    {
        PrepareLevel(Target, carvingOn: false);
        // Switching on is visible in CanDeformMesh at once, but the press is handled in the next
        // step.
        Controller.EnableMeshDetection(true);
        Assert.True(Controller.CanDeformMesh);

        var at = Screen(-0.6f, MidHeight);
        Host.PointerDown(at);
        Host.Step();

        Assert.Equal([at], Taps);
        Assert.Equal((float)Time.RealtimeSinceStartup, Controller.TimeStartedCarving);
        Assert.True(Clay.WasDeform);
    }

    // ---- Releases ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lifting_the_finger_restores_over_cut_rings_only_in_the_gameplay_state(bool inGameplay)
    {
        PrepareLevel(Target, inGameplay: inGameplay);
        if (!inGameplay)
        {
            EnterState<GameStatePaused>();
        }

        // The band keeps the press itself from cutting, so the radius set by OverCut can change
        // through the release alone.
        Gameplay.IsUsingIgnoreArea = true;
        Host.PointerDown(ScreenAtFraction(0.3f));
        Host.Step();
        OverCut(0.4f);

        Host.PointerUp();
        Host.Step();

        // In the gameplay state the ring goes from 0.4 to 0.57. In the paused state the release is
        // not handled, so the ring stays cut and the press still counts as down.
        Assert.Equal(inGameplay ? Restored : 0.4f, RingRadius(MidRing), 4);
        Assert.Equal(!inGameplay, Controller.IsButtonDownForCarving);
        Assert.Equal(1f, RingRadius(10), 5);
    }

    [Fact]
    public void With_carving_off_in_the_gameplay_state_every_frame_restores_over_cut_rings()
    {
        PrepareLevel(Target, carvingOn: false);

        for (var i = 0; i < 3; i++)
        {
            // The ring is cut to 0.3, 0.4 and 0.5 in turn. One frame brings each back to 0.57,
            // without any press or release.
            OverCut(0.3f + (0.1f * i));
            Host.Step();
            Assert.Equal(Restored, RingRadius(MidRing), 4);
        }

        // A ring between the target and 95 % of it goes down to 95 %; a ring still outside is left.
        OverCut(0.59f);
        Host.Step();
        Assert.Equal(Restored, RingRadius(MidRing), 4);
        Assert.Equal(1f, RingRadius(MidRing + 10), 5);
    }

    [Fact]
    public void Switching_carving_off_ends_useful_carving_once_and_the_press_is_released_next_frame()
    {
        PrepareLevel(Target);
        Host.PointerDown(Screen(-0.6f, MidHeight));
        Host.Step(2);
        Assert.True(Controller.IsDeformingMesh);
        Indicator.Calls.Clear();

        // The call itself raises the end event, resets the tint and stops the chips. The press
        // flags are left for the next frame to clear.
        Controller.EnableMeshDetection(false);

        Assert.Equal(["start", "end"], Events);
        Assert.Equal(["ok"], Indicator.Calls);
        Assert.True(Controller.IsDeformingMesh);
        Assert.False(Controller.DeformHitParticle!.IsPlaying);

        Host.Step();

        Assert.False(Controller.IsButtonDownForCarving);
        Assert.False(Controller.IsDeformingMesh);
        Assert.False(Clay.WasDeform);
        // The release in the next frame raises a second end event, so listeners must accept two
        // ends after one start.
        Assert.Equal(["start", "end", "end"], Events);
    }

    [Fact]
    public void With_input_off_nothing_is_processed_not_even_the_release()
    {
        PrepareLevel(Target, carvingOn: false);
        // With carving off the frame would normally restore the over-cut ring, so a radius that
        // stays at 0.3 proves the whole update was skipped.
        Controller.CanUpdateInput = false;
        OverCut(0.3f);

        Host.Step(2);

        Assert.Equal(0.3f, RingRadius(MidRing), 4);
        Assert.False(Clay.WasDeform);
    }

    // ---- Danger ----

    [Theory]
    [InlineData(GameLayers.Danger, -2.5f, true)]
    [InlineData(GameLayers.Obstacles, -2.5f, false)]
    [InlineData(GameLayers.Danger, 2.5f, false)]
    public void A_danger_in_front_of_the_clay_in_the_first_frame_of_a_press_costs_a_life_and_the_restore_follows(int layer, float z, bool danger)
    {
        PrepareLevel(Target);
        var toolAt = Screen(-0.5f, MidHeight);
        var obstacle = NewObject("Obstacle");
        obstacle.Layer = layer;
        // The tool is shifted away from the finger, so the obstacle has to stand at the tool's x.
        // Negative z is the near side, in front of the clay; at 2.5 the clay lies between.
        obstacle.Transform.Position = new Vector3(ToolWorldX(toolAt), MidHeight, z);
        obstacle.AddComponent<SphereCollider>().Radius = 0.3f;
        // With the depth check off, a lost life can come from the obstacle alone.
        Clay.CanCheckDeformTooMuch = false;
        OverCut(0.4f);
        var lives = Gameplay.CurrentLives;

        Host.PointerDown(toolAt);
        Host.Step();

        Assert.Single(Taps);
        Assert.Equal(danger ? lives - 1 : lives, Gameplay.CurrentLives);
        Assert.Equal(danger ? 1 : 0, LogCapture.Count(LogLevel.Info, MeshController.DidHitSpikeSphereMessage));
        Assert.Equal(danger, Indicator.Calls.Contains("deactivate"));
        // A danger ends the press before the clay is cut, and the over-cut ring is restored in the
        // same frame.
        Assert.Equal(!danger, Clay.WasDeform);
        Assert.Equal(!danger, Controller.IsButtonDownForCarving);
        Assert.False(Controller.IsForcedUp);
        if (danger)
        {
            Assert.Equal(Restored, RingRadius(MidRing), 4);
        }
    }

    [Theory]
    [InlineData(0f, 0.0, true)]
    [InlineData(0.5f, 0.2, false)]
    [InlineData(0.5f, 1.0, true)]
    public void A_cut_too_deep_costs_a_life_after_the_grace_time_of_the_press(float grace, double delay, bool costs)
    {
        PrepareLevel(0.9f);
        Gameplay.AllowedCarveTimeWithoutTakingLife = grace;
        // The press starts inside the band, so the grace time runs while nothing is cut. The later
        // move to the clay makes the first cut at a known age of the press.
        Gameplay.IsUsingIgnoreArea = true;
        // The cut has to go too deep within a single frame, hence the shallow target of 0.9 and
        // the doubled strength.
        Controller.StrenghtCurveMultiplier = 2f;
        Host.PointerDown(ScreenAtFraction(0.3f));
        Host.Step();
        Host.AdvanceRealTime(delay);
        var lives = Gameplay.CurrentLives;

        Host.PointerMove(Screen(0.6f, MidHeight));
        Host.Step();

        Assert.Equal(costs ? lives - 1 : lives, Gameplay.CurrentLives);
        Assert.Equal(costs ? 1 : 0, LogCapture.Count(LogLevel.Info, MeshDeform.DeformTooMuchMessage));
        Assert.Equal(!costs, Controller.IsButtonDownForCarving);
    }

    // ---- Useful carving ----

    [Fact]
    public void A_step_that_removes_nothing_useful_ends_useful_carving_once()
    {
        PrepareLevel(Target);
        Host.PointerDown(Screen(-0.6f, MidHeight));
        Host.Step(2);
        Assert.Equal(["start"], Events);

        Clay.CanCheckDeformTooMuch = false;
        // The new target is wider than the whole clay, so carving goes on but no longer removes
        // anything useful. The depth check is off because such cuts would otherwise end the press.
        Clay.SetTargetVerticesForComparison(ClayMeshFactory.CreateRingVertexTemplate(1.5f));
        Host.Step(4);

        Assert.True(Clay.WasDeform);
        Assert.False(Clay.WasUsefulDeform);
        Assert.Equal(["start", "end"], Events);
        Assert.False(Controller.DeformHitParticle!.IsPlaying);
    }

    [Fact]
    public void Holding_on_the_near_side_of_the_turning_clay_cuts_the_rings_under_the_tool()
    {
        PrepareLevel(0.3f);
        var model = Clay.Transform.GetChild(0);
        var turnedFrom = model.LocalRotation;
        Host.PointerDown(Screen(-0.6f, MidHeight));
        Host.Step(10);

        // While it cuts, the chips sit inside the clay behind the cut and fly level, out toward the player's side.
        var chips = Controller.DeformHitParticle!;
        var at = chips.Transform.Position;
        Assert.True(Controller.IsDeformingMesh);
        Assert.True(chips.IsPlaying);
        Assert.Equal(MidHeight, at.Y, 1);
        Assert.True((at.X * at.X) + (at.Z * at.Z) < 1f);
        Assert.True(MathF.Abs(chips.Transform.Forward.Y) < 1e-4f);
        Assert.True(chips.Transform.Forward.Z < -0.5f);

        Host.Step(50);

        // Useful carving starts once; it may end when the rings under a still tool are cut as far as it reaches.
        Assert.NotEqual(turnedFrom, model.LocalRotation);
        Assert.Equal("start", Events[0]);
        // Later frames may add an end event, but a second start would mean that useful carving
        // flickered on and off.
        Assert.Single(Events, e => e == "start");
        Assert.Equal(0, Gameplay.CurrentLives - Gameplay.InitialLives);
        var radii = RingRadii();
        for (var k = 0; k < radii.Length; k++)
        {
            var height = ClayMeshFactory.RingHeight(k);
            // Rings within 0.05 of the tool's height must be clearly cut and those more than 0.3
            // away untouched. Rings between them are left unchecked, as their depth depends on the
            // falloff.
            if (MathF.Abs(height - MidHeight) < 0.05f)
            {
                Assert.True(radii[k] < 0.8f, $"ring {k} at {height} kept radius {radii[k]}");
            }
            else if (MathF.Abs(height - MidHeight) > 0.3f)
            {
                Assert.Equal(1f, radii[k], 5);
            }
        }

        Assert.Empty(ClayProblems());
    }

    [Fact]
    public void Carving_frames_allocate_nothing()
    {
        PrepareLevel(0.3f);
        Gameplay.CanUseDangerToolColoringAlways = true;
        // The recording indicator stores its calls, which could allocate and hide what the
        // controller does. Tinting stays switched on, so its path is measured too.
        Controller.TapHoldIndicator = null;
        Host.PointerDown(Screen(-0.7f, MidHeight));
        // Warm-up frames get first-time work out of the way before measuring.
        Host.Step(30);

        // The runtime itself now and then allocates a few bytes on the test thread; a per-frame allocation
        // shows in every window, so the quietest of three counts.
        var allocated = long.MaxValue;
        for (var window = 0; window < 3 && allocated != 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(120);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(Clay.WasDeform);
        Assert.True(RingRadius(MidRing) < 0.9f);
        Assert.Equal(0, allocated);
    }

    // ---- Tool tint ----

    [Theory]
    [InlineData(false, false, false, -0.3f, "")]
    [InlineData(false, true, false, -0.3f, "danger")]
    [InlineData(false, true, false, -0.9f, "ok")]
    [InlineData(true, false, false, -0.3f, "danger")]
    [InlineData(true, true, true, -0.3f, "")]
    public void The_tool_is_tinted_over_the_target_pot_while_so_configured(bool tutorialOnly, bool always, bool passedStep4, float x, string tint)
    {
        PrepareLevel(0.4f);
        Gameplay.CanUseDangerToolColoringTutorialOnly = tutorialOnly;
        Gameplay.CanUseDangerToolColoringAlways = always;
        Controller.Tutorial = new FakeTutorial { DidPassStep4 = passedStep4 };
        Gameplay.MaxXOffsetToInsideUnits = 0;
        // A cut judged too deep could add a deactivate call to the list that is compared below.
        Clay.CanCheckDeformTooMuch = false;
        Host.PointerDown(Screen(x, MidHeight));
        Host.Step();

        // The target radius is 0.4, so x = -0.3 lies over the pot and x = -0.9 beside it. Once
        // step 4 is passed, the tutorial setting silences the tint even when the other setting is
        // on.
        Assert.Equal(tint, string.Join(",", Indicator.Calls));
    }

    [Fact]
    public void The_surface_size_is_the_total_distance_of_the_refreshed_rings()
    {
        PrepareLevel(Target);
        var expected = MeshUtilities.GetTotalDistance(Clay.GetRingVertices());

        // Nothing carves between the two readings, so they must agree to the last bit.
        Assert.Equal(expected, Controller.GetSurfaceAreaSize());
        Assert.True(expected > 0);
    }

    /// <summary>Where the tool lands for a finger at <paramref name="finger"/>: the shifted screen point on the plane z = 0.</summary>
    private float ToolWorldX(Vector2 finger)
    {
        var f = Gameplay.GetFingerVectorScreenSpace(finger);
        // The depth of 10 is measured from the camera, so this holds while the camera stands 10
        // units from the plane z = 0.
        return Camera.ScreenToWorldPoint(new Vector3(f, 10)).X;
    }
}
