using System.Numerics;
using BenchmarkDotNet.Attributes;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;

namespace Claywheel.Bench;

/// <summary>
/// What lighting the cut right costs after a carve step on the shipped clay: the step alone, the step with the
/// ring normals (only the moved rings and their neighbours, from the rings' radii), and the step with every
/// normal recomputed from the triangles. Steps alternate in and out by the same amount so every step moves
/// the same rings and the shape stays put.
/// </summary>
[MemoryDiagnoser]
public class ClayNormalsBenchmark
{
    private static readonly Func<float, float> Strength = static t => t;

    private Scene _scene = null!;
    private MeshDeform _clay = null!;
    private ClayRingNormals _normals = null!;
    private Vector3 _tool;
    private float _step = 0.01f;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene("Bench");
        var go = new GameObject("Clay", scene: _scene, active: false);
        _clay = go.AddComponent<MeshDeform>();
        _clay.InitialMesh = ClayMeshFactory.Create();
        _normals = go.AddComponent<ClayRingNormals>();
        _normals.Clay = _clay;
        go.SetActive(true);
        _clay.CopyInitialMeshToMeshCopy();
        _clay.SetTargetVerticesForComparison(ClayMeshFactory.CreateRingVertexTemplate(0.3f));
        _tool = new Vector3(0, 2, _clay.GetImplicitPositionZ(new Vector3(0, 2, 0)));
        _normals.Refresh();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Unload();

    [Benchmark(Baseline = true, Description = "carve step")]
    public void Carve() => Step();

    [Benchmark(Description = "carve step + ring normals")]
    public void CarveAndRingNormals()
    {
        Step();
        _normals.Refresh();
    }

    [Benchmark(Description = "carve step + every normal from the triangles")]
    public void CarveAndAllNormals()
    {
        Step();
        _clay.MeshCopy!.RecalculateNormals();
    }

    private void Step()
    {
        _step = -_step;
        _clay.ApplyDeform(_tool, 0.2f, Strength, _step);
    }
}
