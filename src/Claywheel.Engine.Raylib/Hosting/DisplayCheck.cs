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

    // The display of this process's environment, once it has answered: asking again costs a connection at start-up.
    private static string? _answeredDisplay;

    /// <summary>True when a window can be opened here: always on Windows and macOS, with an X display that answers on Linux.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return false;
        }

        if (display == _answeredDisplay)
        {
            return true;
        }

        if (!XDisplayAnswers())
        {
            return false;
        }

        _answeredDisplay = display;
        return true;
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
    public static unsafe bool HasDirectRendering()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // A Wayland session without X renders on the card.
            return true;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) ||
                !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            {
                return false;
            }

            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0)
            {
                return false;
            }

            try
            {
                int opcode, eventBase, errorBase;
                var ask = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
                fixed (byte* dri3 = "DRI3\0"u8, dri2 = "DRI2\0"u8)
                {
                    return ask(display, dri3, &opcode, &eventBase, &errorBase) != 0 ||
                        ask(display, dri2, &opcode, &eventBase, &errorBase) != 0;
                }
            }
            finally
            {
                _ = ((delegate* unmanaged<nint, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool XDisplayAnswers()
    {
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

            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0)
            {
                return false;
            }

            _ = ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
