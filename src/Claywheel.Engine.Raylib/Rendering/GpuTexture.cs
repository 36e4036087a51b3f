using Raylib_cs;
using Color32 = Claywheel.Engine.Rendering.Color32;
using EngineTexture = Claywheel.Engine.Rendering.Texture;
using EngineTextureWrap = Claywheel.Engine.Rendering.TextureWrapMode;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine texture. A CPU texture is uploaded again only when its version moves; a render
/// texture is a framebuffer that GPU drawing writes into, and its CPU pixels are sent up only when the engine
/// changed them itself. Both keep the engine's row order (row 0 at v = 0), which is OpenGL's. Main thread only.
/// </summary>
public sealed class GpuTexture
{
    private RenderTexture2D _target;
    private Texture2D _texture;
    private EngineTextureWrap _wrap;
    private Claywheel.Engine.Rendering.FilterMode _filter;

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

    /// <summary>The framebuffer of a render texture (made on first use); default for a CPU texture.</summary>
    public RenderTexture2D Target
    {
        get
        {
            Sync();
            return _target;
        }
    }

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
                _target = Rl.LoadRenderTexture(Source.Width, Source.Height);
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
            Rl.UnloadRenderTexture(_target);
            _target = default;
        }

        if (_texture.Id != 0)
        {
            Rl.UnloadTexture(_texture);
            _texture = default;
        }

        SyncedVersion = -1;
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
