using EngineMesh = Claywheel.Engine.Rendering.Mesh;
using EngineTexture = Claywheel.Engine.Rendering.Texture;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// Every GPU copy the window holds, found through the engine object's backend slot. Copies of objects that
/// were destroyed are freed at once; copies nobody has drawn for <see cref="IdleFramesBeforeRelease"/> frames
/// are freed by <see cref="Sweep"/> (and made again if the object is ever drawn again), except render
/// textures, whose content lives only on the GPU. Main thread only.
/// </summary>
public sealed class GpuResources : IDisposable
{
    public const int IdleFramesBeforeRelease = 600;
    public const int SweepInterval = 120;

    private readonly List<GpuMesh> _meshes = [];
    private readonly List<GpuTexture> _textures = [];

    /// <summary>The frame number drawing marks copies with.</summary>
    public int Frame { get; set; }

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>, up to date with its version.</summary>
    public GpuMesh Mesh(EngineMesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh(mesh);
            mesh.BackendData = gpu;
            _meshes.Add(gpu);
        }

        gpu.LastUsedFrame = Frame;
        gpu.Sync();
        return gpu;
    }

    /// <summary>The GPU copy of <paramref name="texture"/> (not yet synced: <see cref="GpuTexture.Texture"/> does that).</summary>
    public GpuTexture Texture(EngineTexture texture)
    {
        if (texture.BackendData is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.BackendData = gpu;
            _textures.Add(gpu);
        }

        gpu.LastUsedFrame = Frame;
        return gpu;
    }

    public void Release(EngineMesh mesh)
    {
        if (mesh.BackendData is GpuMesh gpu)
        {
            gpu.Release();
            _meshes.Remove(gpu);
        }

        mesh.BackendData = null;
    }

    public void Release(EngineTexture texture)
    {
        if (texture.BackendData is GpuTexture gpu)
        {
            gpu.Release();
            _textures.Remove(gpu);
        }

        texture.BackendData = null;
    }

    /// <summary>Frees copies idle for too long; runs its scan every <see cref="SweepInterval"/> frames.</summary>
    public void Sweep()
    {
        if (Frame % SweepInterval != 0)
        {
            return;
        }

        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            var gpu = _meshes[i];
            if (Frame - gpu.LastUsedFrame > IdleFramesBeforeRelease || gpu.Source.IsDestroyed)
            {
                Release(gpu.Source);
            }
        }

        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            var gpu = _textures[i];

            // What GPU drawing put into a render texture exists nowhere else: it stays until destroyed.
            if (gpu.IsRenderTarget && !gpu.Source.IsDestroyed)
            {
                continue;
            }

            if (Frame - gpu.LastUsedFrame > IdleFramesBeforeRelease || gpu.Source.IsDestroyed)
            {
                Release(gpu.Source);
            }
        }
    }

    public void Dispose()
    {
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            Release(_meshes[i].Source);
        }

        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            Release(_textures[i].Source);
        }
    }
}
