using System.Numerics;
using BenchmarkDotNet.Attributes;
using Claywheel.Engine.Scenes;
using Claywheel.Game.clay;

namespace Claywheel.Bench;

/// <summary>
/// One carve step on the shipped clay against one plain read of the same vertex array, the floor that any
/// step visiting every vertex must pay. The tool sits on the near surface at mid-height, where it covers
/// eleven rings (some 700 vertices moved, each with one square root). The step's multiplier is 0 so that
/// every invocation does the same work on the same shape; the arithmetic is the same as a real cut.
/// </summary>
[MemoryDiagnoser]
public class CarveStepBenchmark
{
    private static readonly Func<float, float> Strength = static t => t;

    private Scene _scene = null!;
    private MeshDeform _clay = null!;
    private Vector3 _toolOnSurface;
    private Vector3 _toolAway;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene("Bench");
        var go = new GameObject("Clay", scene: _scene, active: false);
        _clay = go.AddComponent<MeshDeform>();
        _clay.InitialMesh = ClayMeshFactory.Create();
        go.SetActive(true);
        _clay.CopyInitialMeshToMeshCopy();
        _clay.SetTargetVerticesForComparison(ClayMeshFactory.CreateRingVertexTemplate(0.5f));
        _toolOnSurface = new Vector3(0, 2, _clay.GetImplicitPositionZ(new Vector3(0, 2, 0)));
        _toolAway = new Vector3(0, 2, -5);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Unload();

    // Four running sums so the floor is bound by reading, not by the latency of one chain of additions.
    [Benchmark(Baseline = true, Description = "read every vertex once")]
    public Vector3 ReadEveryVertex()
    {
        var vertices = _clay.Vertices;
        Vector3 a = default, b = default, c = default, d = default;
        var i = 0;
        for (; i + 3 < vertices.Length; i += 4)
        {
            a += vertices[i];
            b += vertices[i + 1];
            c += vertices[i + 2];
            d += vertices[i + 3];
        }

        for (; i < vertices.Length; i++)
        {
            a += vertices[i];
        }

        return a + b + c + d;
    }

    [Benchmark(Description = "carve step, tool on the surface")]
    public bool CarveStep()
    {
        _clay.ApplyDeform(_toolOnSurface, 0.2f, Strength, 0f);
        return _clay.WasUsefulDeform;
    }

    [Benchmark(Description = "carve step, tool touching nothing")]
    public bool CarveStepMiss()
    {
        _clay.ApplyDeform(_toolAway, 0.2f, Strength, 0f);
        return _clay.WasUsefulDeform;
    }
}
