using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Game.clay;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.clay;

/// <summary>Records what the carving asks of the HUD's tool indicator.</summary>
internal sealed class RecordingIndicator : ITapHoldIndicator
{
    public readonly List<string> Calls = [];

    public void SetColorToDanger() => Calls.Add("danger");

    public void SetColorToOK() => Calls.Add("ok");

    public void Deactivate() => Calls.Add("deactivate");
}

internal sealed class FakeTutorial : ITutorialProgress
{
    public bool DidPassStep4 { get; set; }

    public bool DidPassStep5 { get; set; }

    public int ObstacleHits { get; private set; }

    public void NoteObstacleHit() => ObstacleHits++;

    public void SetPassedFlags(int value)
    {
        DidPassStep4 = value > 0;
        DidPassStep5 = value > 0;
    }
}

/// <summary>
/// The real game scene with a level prepared by hand (clay reset, reference and its collider shaped to a
/// straight target, carving on) and the game machine put straight into the gameplay state, so that no level start runs.
/// Presses go through the headless host's pointer.
/// </summary>
public abstract class CarvingTest : SceneTest
{
    /// <summary>Mid-height of the uncarved clay at height scale 1, in world units.</summary>
    protected const float MidHeight = 2f;

    internal RecordingIndicator Indicator { get; } = new();

    protected GameLogic Logic { get; private set; } = null!;

    protected GameplayManager Gameplay { get; private set; } = null!;

    protected MeshController Controller { get; private set; } = null!;

    protected MeshDeform Clay { get; private set; } = null!;

    protected MeshDeform Reference { get; private set; } = null!;

    protected Camera Camera { get; private set; } = null!;

    protected List<string> Events { get; } = [];

    protected List<Vector2> Taps { get; } = [];

    /// <summary>Index of the ring at <see cref="MidHeight"/> on the shipped clay.</summary>
    protected static int MidRing => (ClayMeshFactory.DefaultRingCount - 1) / 2;

    protected void Build()
    {
        GameScene.Build(Scene);
        Logic = GameLogic.Instance!;
        Gameplay = GameplayManager.Instance!;
        Controller = Gameplay.ModifyingMeshController!;
        Clay = Controller.MeshDeform!;
        Reference = Gameplay.ReferenceCylinderMeshDeform!;
        Camera = Camera.Main!;
        Controller.TapHoldIndicator = Indicator;
        Controller.OnClayDeformStart.AddListener(() => Events.Add("start"));
        Controller.OnClayDeformEnd.AddListener(() => Events.Add("end"));
        Controller.OnTapDown.AddListener(Taps.Add);
    }

    /// <summary>What a level start does for the clay: both cylinders reset, the target on the reference and the clay, full lives.</summary>
    protected void PrepareLevel(float targetRadius, bool carvingOn = true, bool inGameplay = true)
    {
        var target = ClayMeshFactory.CreateRingVertexTemplate(targetRadius);
        Reference.GameObject.SetActive(true);
        Reference.CopyInitialMeshToMeshCopy();
        Assert.True(Reference.ApplyDeformationFromRingVertices(target));
        Reference.GetComponent<MeshCollider>()!.SharedMesh = Reference.MeshCopy;
        Clay.CopyInitialMeshToMeshCopy();
        Clay.SetTargetVerticesForComparison(target);
        Gameplay.SetNewLives(Gameplay.InitialLives);
        if (inGameplay)
        {
            EnterState<GameStateGameplay>();
        }

        if (carvingOn)
        {
            Controller.EnableMeshDetection(true);
        }

        Host.Step();
        Events.Clear();
    }

    /// <summary>Makes <typeparamref name="T"/> the current state without running its start (no level start in these tests).</summary>
    protected void EnterState<T>() where T : State
    {
        // Hide the screen of the state left behind, as a real change would, so its controls catch no press.
        Logic.CurrentState?.ObjectToActivate?.SetActive(false);
        Logic.CurrentState = Logic.GetState<T>();
    }

    /// <summary>The screen pixel of a world point.</summary>
    protected Vector2 Screen(float x, float y)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The screen pixel at fraction <paramref name="u"/> of the width and at the height of world <paramref name="y"/>.</summary>
    protected Vector2 ScreenAtFraction(float u, float y = MidHeight) =>
        new(u * global::Claywheel.Engine.Input.Input.ScreenWidth, Screen(0, y).Y);

    protected float RingRadius(int ring)
    {
        var v = Clay.Vertices[Clay.RingIndices[ring][0]];
        return MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
    }

    protected float[] RingRadii()
    {
        var radii = new float[Clay.RingCount];
        for (var k = 0; k < radii.Length; k++)
        {
            radii[k] = RingRadius(k);
        }

        return radii;
    }

    /// <summary>Warnings and errors from the clay's own components (the rest of the scene may have its own to say).</summary>
    protected List<string> ClayProblems()
    {
        var problems = new List<string>();
        foreach (var entry in LogCapture.Entries)
        {
            var fromClay = entry.Context?.GetType().Namespace == typeof(MeshDeform).Namespace
                || entry.Message.StartsWith("MeshDeform", StringComparison.Ordinal);
            if (entry.Level >= LogLevel.Warning && fromClay)
            {
                problems.Add(entry.Message);
            }
        }

        return problems;
    }

    /// <summary>Cuts the few rings around mid-height (all of one radius) straight down to <paramref name="radius"/>; no life is taken for it.</summary>
    protected void OverCut(float radius)
    {
        var wasChecking = Clay.CanCheckDeformTooMuch;
        Clay.CanCheckDeformTooMuch = false;
        var now = RingRadius(MidRing);
        Clay.ApplyDeform(new Vector3(0, MidHeight, -now), 0.1f, static _ => 1f, now - radius);
        Clay.CanCheckDeformTooMuch = wasChecking;
        Assert.Equal(radius, RingRadius(MidRing), 3);
    }
}
