using BenchmarkDotNet.Attributes;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;

namespace Claywheel.Bench;

/// <summary>
/// The progress check's metrics on the shipped clay against a target of the same ring count, the clay carved
/// part of the way so every branch of the comparisons is taken: the equality check with its refresh of the
/// ring cache (as the check reads it at a level's start) and without, the capped difference still to remove,
/// and the share of rings inside the target.
/// </summary>
[MemoryDiagnoser]
public class ProgressMetricsBenchmark
{
    private static readonly Func<float, float> Strength = static t => t;

    private Scene _scene = null!;
    private MeshDeform _clay = null!;
    private System.Numerics.Vector3[] _target = [];

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene("Bench");
        var go = new GameObject("Clay", scene: _scene, active: false);
        _clay = go.AddComponent<MeshDeform>();
        _clay.InitialMesh = ClayMeshFactory.Create();
        go.SetActive(true);
        _clay.CopyInitialMeshToMeshCopy();
        _target = ClayMeshFactory.CreateRingVertexTemplate(0.6f);
        _clay.SetTargetVerticesForComparison(_target);
        _clay.CanCheckDeformTooMuch = false;

        // The lower half cut to just inside the target, the upper half left wide.
        for (var y = 0.05f; y < 2f; y += 0.05f)
        {
            var tool = new System.Numerics.Vector3(0, y, _clay.GetImplicitPositionZ(new System.Numerics.Vector3(0, y, 0)));
            _clay.ApplyDeform(tool, 0.2f, Strength, 0.45f);
        }

        _clay.RecacheRingVertices();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Unload();

    [Benchmark(Description = "EqualityCheck, refreshing the ring cache")]
    public float EqualityCheckRefreshing() => _clay.EqualityCheck(_target, shouldReacquireRingVertices: true);

    [Benchmark(Description = "EqualityCheck on the cache")]
    public float EqualityCheck() => _clay.EqualityCheck(_target, shouldReacquireRingVertices: false);

    [Benchmark(Description = "CappedTargetDifference")]
    public float CappedTargetDifference() => _clay.CappedTargetDifference(_target);

    [Benchmark(Description = "PercentageOfRingsInside")]
    public float PercentageOfRingsInside() => _clay.PercentageOfRingsInside(_target);
}
