using System.Numerics;
using BenchmarkDotNet.Attributes;
using Claywheel.Engine.Hosting;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.scene;

namespace Claywheel.Bench;

/// <summary>
/// Whole frames of the game scene in the gameplay state with the pointer held on the near side of the clay
/// at mid-height: the carving controller's casts, the carve step and the ring normals, with the rest of the scene's frame (wheel, particles, game
/// machine). The carve alternates between cutting in and pushing out by the same small step, so every
/// frame really moves rings and the shape stays put however many frames run. Beside it, the same scene's
/// frame with no press: the difference is what carving costs a frame.
/// </summary>
[MemoryDiagnoser]
public class CarveFrameBenchmark
{
    private const float Step = 0.004f;

    private Scene _scene = null!;
    private HeadlessHost _host = null!;
    private MeshController _controller = null!;
    private GameplayManager _gameplay = null!;
    private Vector2 _press;

    /// <summary>With the second cast, against the target pot, that tints the tool.</summary>
    [Params(false, true)]
    public bool TintCast { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        _scene = new Scene("Bench");
        GameScene.Build(_scene);
        _host = new HeadlessHost(_scene);
        var logic = GameLogic.Instance!;
        _gameplay = GameplayManager.Instance!;
        _controller = _gameplay.ModifyingMeshController!;
        var clay = _controller.MeshDeform!;
        var reference = _gameplay.ReferenceCylinderMeshDeform!;

        // A level prepared by hand, as the level start does it, without running the rest of a level.
        var target = ClayMeshFactory.CreateRingVertexTemplate(0.3f);
        reference.GameObject.SetActive(true);
        reference.CopyInitialMeshToMeshCopy();
        reference.ApplyDeformationFromRingVertices(target);
        reference.GetComponent<MeshCollider>()!.SharedMesh = reference.MeshCopy;
        clay.CopyInitialMeshToMeshCopy();
        clay.SetTargetVerticesForComparison(target);
        _gameplay.SetNewLives(3);
        _gameplay.CanUseDangerToolColoringAlways = TintCast;
        logic.CurrentState = logic.GetState<GameStateGameplay>();
        _controller.EnableMeshDetection(true);
        _host.Step();

        var screen = Camera.Main!.WorldToScreenPoint(new Vector3(-0.5f, 2f, 0));
        _press = new Vector2(screen.X, screen.Y);
        _controller.StrenghtCurveMultiplier = Step;
        _host.PointerDown(_press);
        _host.Step(20);
        if (!clay.WasDeform || !clay.WasUsefulDeform)
        {
            throw new InvalidOperationException("The press does not carve the clay.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Unload();

    [Benchmark(Baseline = true, Description = "frame, no press")]
    public void IdleFrame()
    {
        _host.PointerUp();
        _host.Step();
    }

    [Benchmark(Description = "frame, carving (casts, carve step, normals)")]
    public void CarvingFrame()
    {
        _controller.StrenghtCurveMultiplier = -_controller.StrenghtCurveMultiplier;
        _host.Step();
    }
}
