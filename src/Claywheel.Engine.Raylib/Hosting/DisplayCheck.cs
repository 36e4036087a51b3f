using System.Runtime.InteropServices;

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>
/// Tells whether a window can be opened at all. Opening one without a reachable display takes the whole process
/// down inside the native library, so the host asks first and refuses with a plain message. On Linux the window
/// library speaks X11 (a Wayland desktop provides it through XWayland), so the display named by DISPLAY must
/// also answer.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Claywheel needs a display: start it in a desktop session, under xvfb-run -a, or with --headless.";

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));

    // The display of this process's environment once it has answered, and whether it renders directly: one
    // connection at start-up answers both, and asking again would cost another.
    private static string? _answeredDisplay;
    private static bool _answeredDirect;

    /// <summary>True when a window can be opened here: always on Windows and macOS, with an X display that answers on Linux.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrWhiteSpace(display) && Probe(display);
    }

    /// <summary>
    /// Whether to ask for a multisampled window. Automatically only where the display renders on a graphics
    /// card: an X display without a direct-rendering extension (a virtual one, or a machine without a driver)
    /// leaves OpenGL to a software renderer, for which four samples a pixel cost more than the rest of the frame.
    /// </summary>
    public static bool Multisamples(Antialiasing wanted) => wanted switch
    {
        Antialiasing.On => true,
        Antialiasing.Off => false,
        _ => !OperatingSystem.IsLinux() || HasDirectRendering(),
    };

    /// <summary>True when the X display offers direct rendering (DRI3 or DRI2), that is, a graphics card's driver.</summary>
    public static bool HasDirectRendering()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");

        // A Wayland session without X renders on the card.
        return string.IsNullOrWhiteSpace(display) || (Probe(display) && _answeredDirect);
    }

    /// <summary>Connects to <paramref name="display"/> once (kept while it is the same one): false when it does not answer.</summary>
    private static unsafe bool Probe(string display)
    {
        if (display == _answeredDisplay)
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return false;
            }

            var connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0)
            {
                return false;
            }

            try
            {
                _answeredDirect = false;
                if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
                {
                    int opcode, eventBase, errorBase;
                    var ask = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
                    fixed (byte* dri3 = "DRI3\0"u8, dri2 = "DRI2\0"u8)
                    {
                        _answeredDirect = ask(connection, dri3, &opcode, &eventBase, &errorBase) != 0 ||
                            ask(connection, dri2, &opcode, &eventBase, &errorBase) != 0;
                    }
                }
            }
            finally
            {
                _ = ((delegate* unmanaged<nint, int>)close)(connection);
            }

            _answeredDisplay = display;
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
