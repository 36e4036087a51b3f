using BenchmarkDotNet.Attributes;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Physics;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Claywheel.Game.clay;
using Claywheel.Game.flow;
using Claywheel.Game.obstacles;
using Claywheel.Game.scene;

namespace Claywheel.Bench;

/// <summary>
/// A level's set-up on the objects of the real game scene, in the order the level start runs it: the clay
/// reset to its uncarved copy, the level's target curve chosen and sampled into the ring profile, the target's
/// outline, the wall triangulated around it, the reference pot shaped to it with its collider brought up to
/// date (which the first cast would otherwise pay for), the clay given its target, and the guide lines drawn
/// along it. Where the scene builds no target outline or wall, objects of those classes stand in, so their
/// code is measured all the same. An early level (few middle points) and a late one (the most).
/// </summary>
[MemoryDiagnoser]
public class LevelSetupBenchmark
{
    private Scene _scene = null!;
    private GameplayManager _gameplay = null!;
    private MeshDeform _clay = null!;
    private MeshDeform _reference = null!;
    private PotteryModelData _model = null!;
    private OutlineMesh2D _outline = null!;
    private MeshWall _wall = null!;

    [Params(6, 48)]
    public int LevelIndex { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Reset();
        Time.Reset();
        SettingsStore.Current = SettingsStore.InMemory();
        _scene = new Scene("Bench");
        GameScene.Build(_scene, string.Empty);
        _gameplay = GameplayManager.Instance!;
        _clay = _gameplay.ModifyingMeshController!.MeshDeform!;
        _reference = _gameplay.ReferenceCylinderMeshDeform!;
        _reference.GameObject.SetActive(true);
        _gameplay.CurrentLevelIndex = LevelIndex;
        _model = LevelDataManager.Instance.GetLevelDataForIndex(LevelIndex)?.TargetModelData
            ?? throw new InvalidOperationException($"Level index {LevelIndex} has no target shape.");
        _outline = _gameplay.OutlineMesh2DTarget ?? new GameObject("Target outline", scene: _scene).AddComponent<OutlineMesh2D>();
        _wall = _gameplay.CurrentMeshWall ?? new GameObject("Wall", scene: _scene).AddComponent<MeshWall>();
        SetUpLevel();
        if (_model.GetRingVertices().Length != _clay.RingCount || _wall.WallMesh is null || OutlineManager.Instance is null)
        {
            throw new InvalidOperationException("The level set-up did not build the target, the wall or the guides.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Unload();

    [Benchmark(Description = "level set-up (clay, curve, sampling, outline, wall, reference pot)")]
    public void SetUpLevel()
    {
        _clay.CopyInitialMeshToMeshCopy();
        _model.Initialize(true, LevelIndex, false, _gameplay.CustomLevelIndexList);
        var target = _model.GetRingVertices();
        _outline.Create2DMesh(0.5f, _gameplay.CurrentActiveScale, target);
        _wall.CreateMesh(target);

        _reference.ApplyDeformationFromRingVertices(target);
        _clay.SetTargetVerticesForComparison(target);
        if (_gameplay.ReferenceMeshCollider is MeshCollider collider)
        {
            collider.SharedMesh = _reference.MeshCopy;
            _ = collider.Bounds;
        }

        OutlineManager.Instance?.SetupLR();
    }
}
