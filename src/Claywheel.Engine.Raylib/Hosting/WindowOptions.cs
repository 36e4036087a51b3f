namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>Whether the window's picture is multisampled (4 samples a pixel).</summary>
public enum Antialiasing
{
    /// <summary>On where the display renders on a graphics card, off where the picture is drawn in software.</summary>
    Auto,
    On,
    Off,
}

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// The largest window side asked for: the largest picture the graphics drivers commonly take as one render
    /// target. Larger sizes reach the native layer as sizes it cannot make (and worse, past the int range).
    /// </summary>
    public const int MaxSide = 16384;

    public string Title { get; init; } = "Claywheel";

    /// <summary>Window width in screen pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Window height in screen pixels.</summary>
    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    /// <summary>The window's top left on the desktop, in screen pixels; null lets the system place it. Fitted to the screens there are.</summary>
    public int? X { get; init; }

    public int? Y { get; init; }

    /// <summary>
    /// Frames to draw before the host stops by itself; null runs until the window is closed. Read every frame,
    /// so a running game may set it to end the run (the frame after the one it names is the last).
    /// </summary>
    public int? Frames { get; set; }

    /// <summary>A PNG of the last frame drawn (the one after <see cref="Frames"/>, or the one at closing).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Draw frames as fast as the machine allows instead of at the game's frame rate; each frame's measured time
    /// is then the whole frame, the buffer swap included (for frame-time measurements).
    /// </summary>
    public bool Uncapped { get; init; }

    public Antialiasing Antialiasing { get; init; }

    /// <summary>The packaged content folder; null looks beside the executable.</summary>
    public string? ContentFolder { get; init; }
}
