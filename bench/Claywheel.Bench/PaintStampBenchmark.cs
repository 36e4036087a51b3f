using System.Numerics;
using BenchmarkDotNet.Attributes;
using Claywheel.Engine.Hosting;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Game.colouring;

namespace Claywheel.Bench;

/// <summary>
/// One brush stamp of the painter on the headless backend, at the shipped paint texture size (1024 square):
/// the pooled texture taken and cleared, the paint texture copied into it with the stamp laid over (only the
/// stamp's pixels visited), and copied back. Beside it the copy alone, the floor of any stamp that goes
/// through a second texture.
/// </summary>
[MemoryDiagnoser]
public class PaintStampBenchmark
{
    private Scene _scene = null!;
    private DrawOnCylinder _painter = null!;
    private RenderTexture _spare = null!;
    private float _u;

    [GlobalSetup]
    public void Setup()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        _scene = new Scene("Bench");
        _ = new HeadlessHost(_scene);
        var go = new GameObject("Painter", null, _scene, active: false);
        _painter = go.AddComponent<DrawOnCylinder>();
        _painter.BrushTexture = BrushStamp.SoftRound();
        _painter.RTMaterial = new Material(BrushStamp.ShaderName);
        _painter.BrushScale = 1.4f;
        go.SetActive(true);
        _spare = new RenderTexture(_painter.Resolution, _painter.Resolution);
        _painter.Stamp(new Vector2(0.5f, 0.75f));
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Unload();

    [Benchmark(Description = "one stamp, 1024 x 1024 paint texture")]
    public void Stamp()
    {
        // Along a ring, as a held finger on the turning pot paints.
        _u = (_u + 0.01f) % 1f;
        _painter.Stamp(new Vector2(_u, 0.75f));
    }

    [Benchmark(Baseline = true, Description = "copy the paint texture once (floor)")]
    public void Copy() => HeadlessGraphics.Copy(_painter.RT!, _spare);
}
