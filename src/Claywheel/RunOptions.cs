using Claywheel.Engine.Raylib.Hosting;

namespace Claywheel;

/// <summary>What the command line asked for.</summary>
internal sealed record RunOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool Headless { get; init; }

    /// <summary>Frames to run; null runs until the process is asked to stop.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write the JSON run report at the end; null writes none.</summary>
    public string? ReportPath { get; init; }

    /// <summary>The data folder instead of the user's one.</summary>
    public string? DataDir { get; init; }

    /// <summary>Seed of the shared random generator; null keeps its launch seed.</summary>
    public int? Seed { get; init; }

    /// <summary>The log file instead of the one in the data folder.</summary>
    public string? LogFile { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    /// <summary>--width, --height or --fullscreen was given: the window is opened so for this run, and not kept for the next.</summary>
    public bool WindowGiven { get; init; }

    /// <summary>A PNG of the last frame to write at the end (window runs).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A WAV file to write the game's mixed sound to as it plays; null writes none.</summary>
    public string? AudioCapturePath { get; init; }

    /// <summary>The built-in player plays the game.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>With <see cref="AutoPlay"/>: the player aims as a person does instead of precisely.</summary>
    public bool HumanPlay { get; init; }

    /// <summary>End the run once this many levels have been won or lost; null sets no such end.</summary>
    public int? Levels { get; init; }

    /// <summary>Draw the window backend's self-test scene instead of the game (window runs).</summary>
    public bool Demo { get; init; }

    /// <summary>Developer jump: the level number (1 or more) to start at instead of the menu; null opens the menu.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Play as a player without ads: no rewarded video is ready and interstitials complete at once.</summary>
    public bool NoAds { get; init; }

    /// <summary>Draw frames as fast as the machine allows (window runs, for frame-time measurements).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Window runs: whether the picture is multisampled.</summary>
    public Antialiasing Antialiasing { get; init; }

    /// <summary>The cohort the publisher stand-in reports; empty for none.</summary>
    public string Cohort { get; init; } = string.Empty;

    /// <summary>The developer menu is off for this run.</summary>
    public bool NoDevtools { get; init; }

    /// <summary>The developer menu opens at the start (when the run allows it).</summary>
    public bool OpenDevtools { get; init; }

    /// <summary>With <see cref="AutoPlay"/>: the built-in player buys what the wallet pays for whenever it is in the menu.</summary>
    public bool Shop { get; init; }
}
