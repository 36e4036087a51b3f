/*
 * Presses a finger on the clay while one ring or arc is held still, then counts the lives lost and
 * the hit messages logged. Each test prepares the level, activates the gameplay root, sets up the
 * obstacle and stops its motion, in that order. A frame must run after the setup, so that the
 * obstacle is built before Press is called.
 */
using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;
using Claywheel.Game.obstacles;
using Claywheel.Tests.Game.clay;

namespace Claywheel.Tests.Game.obstacles;

/// <summary>The shipped ring and arc against the shipped carving: touching one costs one life.</summary>
public sealed class SlabDangerTests : CarvingTest
{
    public SlabDangerTests()
    {
        // A returning player: the tutorial's life-loss step would otherwise hold the second press.
        Claywheel.Engine.Settings.SettingsStore.Current.SetInt(Claywheel.Game.tutorial.TutorialManager.PPKey_TutorialStep3, 1);
        Build();
    }

    /// <summary>Where the tool lands for <paramref name="finger"/>, in world x.</summary>
    private float ToolX(Vector2 finger) => Camera.ScreenToWorldPoint(new Vector3(Gameplay.GetFingerVectorScreenSpace(finger), 10)).X;

    /// <summary>Presses at <paramref name="finger"/> for a few frames; returns the lives lost.</summary>
    private int Press(Vector2 finger)
    {
        // The count is the difference over one press held for five frames, so a life taken on
        // every frame would show as more than one.
        var lives = Gameplay.CurrentLives;
        Host.PointerDown(finger);
        Host.Step(5);
        Host.PointerUp();
        return lives - Gameplay.CurrentLives;
    }

    private GameObject StillRing(float height)
    {
        var rings = Scene.Find<RingSetupableBehaviour>()!;
        rings.SetSkipEmptyData(true);
        rings.SetupForLevelIndex(7);
        var ring = Assert.Single(rings.RingInstanceList);
        var mover = ring.GetComponent<ObjectMoverPhysics>()!;
        // Equal bounds and zero speed pin the ring at the given height. The step that follows lets
        // it move there and get its mesh and collider.
        mover.Setup(height, height, 0f, 1f);
        Host.Step();
        return ring;
    }

    /// <summary>
    /// With the ring at height 2 the finger lands at 2, 2.15, 2.6 and 1.2. The first two touch the
    /// ring, and the others pass above and below it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.15f, 1)]
    [InlineData(0.6f, 0)]
    [InlineData(-0.8f, 0)]
    public void Carving_at_a_rings_height_costs_exactly_one_life_and_beside_it_nothing(float aboveRing, int lost)
    {
        PrepareLevel(0.6f);
        Gameplay.RootObjectToActivate!.SetActive(true);
        StillRing(2f);

        Assert.Equal(lost, Press(Screen(-0.4f, 2f + aboveRing)));

        Assert.Equal(lost, LogCapture.Count(LogLevel.Info, MeshController.DidHitSpikeSphereMessage));
        Assert.Equal(lost == 1, Indicator.Calls.Contains("deactivate"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Carving_where_an_arc_passes_in_front_costs_exactly_one_life_and_behind_the_clay_nothing(bool nearSide, int lost)
    {
        PrepareLevel(0.6f);
        Gameplay.RootObjectToActivate!.SetActive(true);
        var arcs = Scene.Find<ArcSetupableBehaviour>()!;
        arcs.SetupForLevelIndex(5);
        var arc = Assert.Single(arcs.ArcInstanceList);
        // Stopped before the next frame, or the arc would turn out of the place it is given below.
        arc.GetComponent<ObjectRotatorPhysics>()!.RotationSpeed = Vector3.Zero;
        Host.Step();
        var finger = Screen(-0.4f, arc.Transform.Position.Y);
        var toolX = ToolX(finger);

        // Turn the arc so the middle of its sector faces the tool, on the near side or behind the clay.
        var span = arc.GetComponent<GenerateArcModel>()!.EndAngle;
        // The sector is taken to run from 0 to EndAngle degrees, so half of that is its middle.
        var middle = span / 2f * MathUtil.Deg2Rad;
        var local = new Vector3(MathF.Cos(middle), 0, MathF.Sin(middle));
        var radius = 0.5f * (Claywheel.Game.scene.GameScene.ArcInnerRadius + Claywheel.Game.scene.GameScene.ArcOuterRadius);
        // Finds the point midway through the arc's thickness whose x is the tool's: z is the other
        // side of a right triangle with the radius as its longest side. Negative z is the near
        // side.
        var wanted = new Vector3(toolX, 0, (nearSide ? -1 : 1) * MathF.Sqrt((radius * radius) - (toolX * toolX)));
        // A positive yaw lowers the angle that Atan2(z, x) gives, hence local minus wanted. From
        // 30 degrees to -90 the yaw is 120, as 30 - 120 = -90.
        var yaw = (MathF.Atan2(local.Z, local.X) - MathF.Atan2(wanted.Z, wanted.X)) * MathUtil.Rad2Deg;
        arc.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var placed = Vector3.Transform(local * radius, arc.Transform.Rotation);
        Assert.Equal(toolX, placed.X, 3);

        Assert.Equal(lost, Press(finger));

        Assert.Equal(lost, LogCapture.Count(LogLevel.Info, MeshController.DidHitSpikeSphereMessage));
    }

    [Fact]
    public void A_ring_costs_one_life_per_press_not_one_per_frame()
    {
        PrepareLevel(0.6f);
        Gameplay.RootObjectToActivate!.SetActive(true);
        StillRing(2f);
        var finger = Screen(-0.4f, 2f);

        Assert.Equal(1, Press(finger));
        Host.Step(3);
        // Releasing the finger ends the first touch, so a new press costs another life and logs a
        // second message.
        Assert.Equal(1, Press(finger));

        Assert.Equal(Gameplay.InitialLives - 2, Gameplay.CurrentLives);
        Assert.Equal(2, LogCapture.Count(LogLevel.Info, MeshController.DidHitSpikeSphereMessage));
    }
}
