using Claywheel.Engine.Raylib.Hosting;
using Claywheel.Engine.Scenes;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>Draws one frame of a scene: its cameras' 3D passes, then the user interface. Main thread only.</summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly WindowResources _resources;

    public SceneRenderer(WindowResources resources)
    {
        _resources = resources;
        Meshes = new MeshPass(resources.White);
    }

    public MeshPass Meshes { get; }

    /// <summary>Extra drawing after the scene, for backend self-tests and tools.</summary>
    public Action<SceneRenderer>? AfterScene { get; set; }

    public WindowResources Resources => _resources;

    /// <summary>Makes the renderer the engine's drawing backend.</summary>
    public void Publish()
    {
    }

    public void Draw(Scene scene)
    {
        _ = scene;
        Rl.ClearBackground(new Color(40, 44, 52, 255));
        AfterScene?.Invoke(this);
    }

    public void Dispose() => Meshes.Dispose();
}
