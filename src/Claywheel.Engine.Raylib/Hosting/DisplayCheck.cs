namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>
/// Tells whether a window can be opened at all. Opening one without a display server takes the whole process
/// down inside the native library, so the host asks first and refuses with a plain message.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Claywheel needs a display: start it in a desktop session, under xvfb-run -a, or with --headless.";

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));

    public static bool HasDisplay() => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || HasDisplay(Environment.GetEnvironmentVariable);
}
