using System.Runtime.InteropServices;
using Claywheel.Engine.Logging;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The OpenGL calls raylib does not offer: clearing depth alone, for a camera that draws over what the cameras
/// before it drew; flushing, to start the rasteriser on what was sent so far; reading part of the bound
/// framebuffer; and the renderer's name. They go through the function pointers raylib's GL loader already resolved.
/// </summary>
internal static unsafe class GlDirect
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private static bool _looked;

    /// <summary>Clears the depth buffer of the bound framebuffer; false when the call is not reachable (reported once).</summary>
    public static bool ClearDepth()
    {
        Look();
        if (_clear == null)
        {
            return false;
        }

        _clear(DepthBufferBit);
        return true;
    }

    /// <summary>
    /// Hands everything drawn so far to the driver without waiting for it. A software renderer rasterises only
    /// what was flushed, so flushing between large parts of a frame lets its threads draw one part while this
    /// thread sends the next. Nothing happens when the call is not reachable.
    /// </summary>
    public static void Flush()
    {
        Look();
        if (_flush != null)
        {
            _flush();
        }
    }

    /// <summary>
    /// Copies the bound framebuffer's rectangle (<paramref name="x"/>, <paramref name="y"/>, bottom left, pixels) as
    /// RGBA bytes, bottom row first, into <paramref name="pixels"/>; false when the call is not reachable or the
    /// span is too small.
    /// </summary>
    public static bool ReadPixels(int x, int y, int width, int height, Span<byte> pixels)
    {
        const uint Rgba = 0x1908;
        const uint UnsignedByte = 0x1401;
        Look();
        if (_readPixels == null || pixels.Length < width * height * 4)
        {
            return false;
        }

        fixed (byte* data = pixels)
        {
            _readPixels(x, y, width, height, Rgba, UnsignedByte, data);
        }

        return true;
    }

    /// <summary>
    /// True when OpenGL is drawn by the CPU (Mesa's llvmpipe or softpipe, as under a virtual display), whose costs
    /// differ from a graphics card's. False when the name cannot be read.
    /// </summary>
    public static bool IsSoftwareRenderer()
    {
        Look();
        if (_getString == null)
        {
            return false;
        }

        const uint Renderer = 0x1F01;
        var name = Marshal.PtrToStringAnsi((nint)_getString(Renderer)) ?? string.Empty;
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    private static void Look()
    {
        if (_looked)
        {
            return;
        }

        _looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib))
        {
            Log.Warning("GlDirect - cannot reach the GL loader; cameras that clear only depth draw over the earlier depth.");
            return;
        }

        if (NativeLibrary.TryGetExport(raylib, "glad_glClear", out var clear) && *(nint*)clear != 0)
        {
            _clear = (delegate* unmanaged<uint, void>)*(nint*)clear;
        }
        else
        {
            Log.Warning("GlDirect - cannot clear depth alone here; cameras that clear only depth draw over the earlier depth.");
        }

        if (NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var flush) && *(nint*)flush != 0)
        {
            _flush = (delegate* unmanaged<void>)*(nint*)flush;
        }

        if (NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var getString) && *(nint*)getString != 0)
        {
            _getString = (delegate* unmanaged<uint, byte*>)*(nint*)getString;
        }

        if (NativeLibrary.TryGetExport(raylib, "glad_glReadPixels", out var readPixels) && *(nint*)readPixels != 0)
        {
            _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)*(nint*)readPixels;
        }
    }
}
