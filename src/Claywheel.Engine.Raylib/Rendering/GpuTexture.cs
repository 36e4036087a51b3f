using Claywheel.Engine.Logging;
using Raylib_cs;
using Color32 = Claywheel.Engine.Rendering.Color32;
using EngineTexture = Claywheel.Engine.Rendering.Texture;
using EngineTextureWrap = Claywheel.Engine.Rendering.TextureWrapMode;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine texture. A CPU texture is uploaded again only when its version moves; a render
/// texture is a framebuffer that GPU drawing writes into, and its CPU pixels are sent up only when the engine
/// changed them itself; it gets a depth buffer only once a camera draws into it (copies and clears test no
/// depth, and a software driver holds every buffer in memory). Both keep the engine's row order (row 0 at
/// v = 0), which is OpenGL's. Main thread only.
/// </summary>
public sealed class GpuTexture
{
    private RenderTexture2D _target;
    private Texture2D _texture;
    private EngineTextureWrap _wrap;
    private Claywheel.Engine.Rendering.FilterMode _filter;
    private bool _hasDepth;

    public GpuTexture(EngineTexture source) => Source = source;

    public EngineTexture Source { get; }

    /// <summary>The engine version the GPU copy matches; -1 before the first upload.</summary>
    public int SyncedVersion { get; private set; } = -1;

    public int LastUsedFrame { get; set; }

    public bool IsRenderTarget => Source is Claywheel.Engine.Rendering.RenderTexture;

    /// <summary>The texture to sample, brought up to date first.</summary>
    public Texture2D Texture
    {
        get
        {
            Sync();
            return IsRenderTarget ? _target.Texture : _texture;
        }
    }

    /// <summary>
    /// The framebuffer of a render texture with a depth buffer, for drawing a camera into (made on first use);
    /// default for a CPU texture. Not while a framebuffer is being drawn into.
    /// </summary>
    public RenderTexture2D Target
    {
        get
        {
            Sync();
            AttachDepth();
            return _target;
        }
    }

    /// <summary>
    /// The framebuffer of a render texture for copies, clears and reads, which need no depth buffer (it has one
    /// only if a camera drew into it); default for a CPU texture.
    /// </summary>
    public RenderTexture2D ColorTarget
    {
        get
        {
            Sync();
            return _target;
        }
    }

    /// <summary>True once the render texture's framebuffer has a depth buffer.</summary>
    public bool HasDepth => _hasDepth;

    /// <summary>Records that GPU drawing produced the texture's current content (after the engine's version bump).</summary>
    public void MarkDrawnOnGpu() => SyncedVersion = Source.Version;

    /// <summary>Uploads or updates the GPU copy when the engine's pixels, size, wrap or filter changed.</summary>
    public unsafe void Sync()
    {
        var size = IsRenderTarget ? (_target.Texture.Width, _target.Texture.Height) : (_texture.Width, _texture.Height);
        var exists = IsRenderTarget ? _target.Id != 0 : _texture.Id != 0;
        if (exists && size != (Source.Width, Source.Height))
        {
            Release();
            exists = false;
        }

        if (!exists)
        {
            if (IsRenderTarget)
            {
                _target = LoadColorFramebuffer(Source.Width, Source.Height);
            }
            else
            {
                fixed (Color32* pixels = Source.Pixels)
                {
                    var id = Rlgl.LoadTexture(pixels, Source.Width, Source.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    _texture = new Texture2D { Id = id, Width = Source.Width, Height = Source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }

            ApplySampling(true);
            if (IsRenderTarget)
            {
                // A fresh framebuffer holds nothing; the engine's pixels are its content.
                Upload(_target.Texture);
            }

            SyncedVersion = Source.Version;
            return;
        }

        ApplySampling(false);
        if (SyncedVersion != Source.Version)
        {
            Upload(IsRenderTarget ? _target.Texture : _texture);
            SyncedVersion = Source.Version;
        }
    }

    public void Release()
    {
        if (_target.Id != 0)
        {
            // Deletes the depth buffer too when there is one.
            Rl.UnloadRenderTexture(_target);
            _target = default;
            _hasDepth = false;
        }

        if (_texture.Id != 0)
        {
            Rl.UnloadTexture(_texture);
            _texture = default;
        }

        SyncedVersion = -1;
    }

    /// <summary>A framebuffer with one RGBA colour texture and no depth buffer; default (id 0) when it cannot be made (logged).</summary>
    internal static unsafe RenderTexture2D LoadColorFramebuffer(int width, int height)
    {
        // Binding a framebuffer does not flush raylib's batch: what is in it belongs to the target bound now.
        Rlgl.DrawRenderBatchActive();
        var id = Rlgl.LoadFramebuffer();
        if (id == 0)
        {
            return default;
        }

        Rlgl.EnableFramebuffer(id);
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = id,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!complete)
        {
            Log.Error($"GpuTexture - the framebuffer of a {width} x {height} render texture is not complete.");
            Rl.UnloadRenderTexture(target);
            return default;
        }

        return target;
    }

    private void AttachDepth()
    {
        if (_hasDepth || _target.Id == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var width = _target.Texture.Width;
        var height = _target.Texture.Height;
        var depth = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.EnableFramebuffer(_target.Id);
        Rlgl.FramebufferAttach(_target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.DisableFramebuffer();
        _target.Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        _hasDepth = true;
    }

    private unsafe void Upload(Texture2D texture)
    {
        fixed (Color32* pixels = Source.Pixels)
        {
            Rl.UpdateTexture(texture, pixels);
        }
    }

    private void ApplySampling(bool force)
    {
        if (!force && _wrap == Source.WrapMode && _filter == Source.FilterMode)
        {
            return;
        }

        _wrap = Source.WrapMode;
        _filter = Source.FilterMode;
        var texture = IsRenderTarget ? _target.Texture : _texture;
        Rl.SetTextureWrap(texture, _wrap switch
        {
            EngineTextureWrap.Clamp => TextureWrap.Clamp,
            EngineTextureWrap.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
        Rl.SetTextureFilter(texture, _filter == Claywheel.Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }
}
