using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Raylib_cs;
using Color32 = Claywheel.Engine.Rendering.Color32;
using EngineColor = Claywheel.Engine.Maths.Color;
using EngineMesh = Claywheel.Engine.Rendering.Mesh;
using EngineTexture = Claywheel.Engine.Rendering.Texture;
using Material = Claywheel.Engine.Rendering.Material;
using RenderTexture = Claywheel.Engine.Rendering.RenderTexture;
using Rl = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The engine's immediate drawing on the GPU: a blit draws one quad over the whole destination with the
/// material's program (the source in "_MainTex"), replacing what was there, as a copy would; a clear fills the
/// destination's framebuffer. The CPU pixels of a render texture follow only on <see cref="ReadBack"/>.
/// Main thread only.
/// </summary>
public sealed class RaylibGraphics : IGraphicsBackend, IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly EngineMesh _quad;

    public RaylibGraphics(SceneRenderer renderer)
    {
        _renderer = renderer;
        _quad = new EngineMesh("BlitQuad");
        _quad.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        _quad.SetUV([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        _quad.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        _quad.Triangles = [0, 1, 2, 0, 2, 3];
        var image = Rl.GenImageGradientRadial(32, 32, 0.55f, Color.White, new Color(255, 255, 255, 0));
        Dot = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(Dot, TextureFilter.Bilinear);
    }

    /// <summary>A soft round spot, the look of a particle without a texture.</summary>
    public Texture2D Dot { get; }

    /// <summary>Blits done on the GPU so far.</summary>
    public int BlitCount { get; private set; }

    public void Blit(EngineTexture source, RenderTexture destination, Material? material)
    {
        if (ReferenceEquals(source, destination))
        {
            Log.Error($"Graphics.Blit cannot read and write {destination} at once.");
            return;
        }

        BlitCount++;
        var gpu = _renderer.Gpu;
        var sourceTexture = gpu.Texture(source).Texture;
        var target = gpu.Texture(destination);

        // The quad replaces every pixel, so CPU pixels written since the last draw (a pooled texture's clear)
        // need not be sent up first; a framebuffer not made yet is still made and filled as usual.
        if (target.SyncedVersion >= 0)
        {
            target.MarkDrawnOnGpu();
        }

        var shaders = _renderer.Resources.Shaders;
        var program = material is null ? shaders.Get(ShaderLibrary.Unlit) : shaders.Get(material.ShaderName);
        var quad = gpu.Mesh(_quad);
        if (!quad.TryGetPart(0, out var part))
        {
            return;
        }

        Rl.BeginTextureMode(target.ColorTarget);
        var pass = _renderer.Meshes;
        pass.Begin(Matrix4x4.Identity, Matrix4x4.Identity, Vector3.UnitZ);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        pass.Prepare(program, new Vector2(-1, 0.5f));
        if (material is not null)
        {
            pass.Bind(material, program, gpu);
        }

        var main = ShaderProgram.TextureIndex(Material.MainTextureProperty);
        pass.SetTexture(program.TextureSlot(main), sourceTexture);
        pass.Draw(part, program, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        pass.End();
        Rl.EndTextureMode();
        destination.MarkDrawn();
        target.MarkDrawnOnGpu();
    }

    public void Clear(RenderTexture target, EngineColor color)
    {
        var gpu = _renderer.Gpu.Texture(target);
        Rl.BeginTextureMode(gpu.ColorTarget);
        Rlgl.ClearColor(SceneRenderer.ToByte(color.R), SceneRenderer.ToByte(color.G), SceneRenderer.ToByte(color.B), SceneRenderer.ToByte(color.A));
        Rlgl.ClearScreenBuffers();
        Rl.EndTextureMode();
        target.MarkDrawn();
        gpu.MarkDrawnOnGpu();
    }

    /// <summary>Copies the framebuffer's pixels into the CPU copy; nothing to do before the GPU ever drew into it.</summary>
    public unsafe void ReadBack(RenderTexture target)
    {
        if (target.BackendData is not GpuTexture gpu || gpu.SyncedVersion < 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromTexture(gpu.ColorTarget.Texture);
        try
        {
            if (image.Data == null || image.Width != target.Width || image.Height != target.Height ||
                image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Log.Error($"Graphics.ReadBack could not read {target} back from the GPU.");
                return;
            }

            // Texture rows come back bottom first, the engine's own order.
            new ReadOnlySpan<Color32>(image.Data, target.Width * target.Height).CopyTo(target.Pixels);
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        target.MarkDrawn();
        gpu.MarkDrawnOnGpu();
    }

    public void Release(EngineTexture texture) => _renderer.Gpu.Release(texture);

    public void Release(EngineMesh mesh) => _renderer.Gpu.Release(mesh);

    public void Dispose()
    {
        _renderer.Gpu.Release(_quad);
        Rl.UnloadTexture(Dot);
    }
}
