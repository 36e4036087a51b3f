using System.Runtime.InteropServices;
using Claywheel.Engine.Logging;

namespace Claywheel.Engine.Raylib.Rendering;

/// <summary>
/// The one OpenGL call raylib does not offer: clearing depth alone, for a camera that draws over what the
/// cameras before it drew. It goes through the function pointer raylib's GL loader already resolved.
/// </summary>
internal static unsafe class GlDirect
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> _clear;
    private static bool _looked;

    /// <summary>Clears the depth buffer of the bound framebuffer; false when the call is not reachable (reported once).</summary>
    public static bool ClearDepth()
    {
        if (!_looked)
        {
            _looked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) &&
                NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot) && *(nint*)slot != 0)
            {
                _clear = (delegate* unmanaged<uint, void>)*(nint*)slot;
            }
            else
            {
                Log.Warning("GlDirect - cannot clear depth alone here; cameras that clear only depth draw over the earlier depth.");
            }
        }

        if (_clear == null)
        {
            return false;
        }

        _clear(DepthBufferBit);
        return true;
    }
}
