using System.Runtime.InteropServices;

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>
/// Gives the C heap's free pages back to the system. Starting the window leaves many behind (the glyph
/// rasterising, the graphics driver's shader compiles, the content's parsing), and the C allocator keeps
/// freed memory for reuse unless asked. A no-op where the C library has no such call.
/// </summary>
internal static unsafe class NativeHeap
{
    private static delegate* unmanaged<nuint, int> _trim;
    private static bool _looked;

    /// <summary>Returns free C heap memory to the system; takes a millisecond or two.</summary>
    public static void Trim()
    {
        if (!_looked)
        {
            _looked = true;
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) &&
                NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
            {
                _trim = (delegate* unmanaged<nuint, int>)trim;
            }
        }

        if (_trim != null)
        {
            _ = _trim(0);
        }
    }
}
