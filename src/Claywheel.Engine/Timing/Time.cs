namespace Claywheel.Engine.Timing;

/// <summary>
/// Frame time as the game sees it. The loop writes it once per frame; everything else reads.
/// All values are seconds. Main thread only.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _deltaTime;
    private static float _unscaledDeltaTime;
    private static bool _inFixedStep;

    /// <summary>Scaled frame time; inside a fixed step it is the fixed step.</summary>
    public static float DeltaTime => _inFixedStep ? FixedDeltaTime : _deltaTime;

    public static float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>0 stops every game-time wait and every scaled frame time.</summary>
    public static float TimeScale { get; set; } = 1f;

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since launch.</summary>
    public static double GameTime { get; private set; }

    /// <summary>Scaled seconds of the fixed-step clock.</summary>
    public static double FixedTime { get; private set; }

    /// <summary>Real seconds since launch, from the host's clock (a manual clock when headless).</summary>
    public static double RealtimeSinceStartup { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims at; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool InFixedStep => _inFixedStep;

    public static void Reset()
    {
        _deltaTime = 0;
        _unscaledDeltaTime = 0;
        _inFixedStep = false;
        TimeScale = 1f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        GameTime = 0;
        FixedTime = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        TargetFrameRate = -1;
    }

    internal static void BeginFrame(float unscaledDelta, double realtime)
    {
        FrameCount++;
        _unscaledDeltaTime = unscaledDelta;
        _deltaTime = unscaledDelta * TimeScale;
        GameTime += _deltaTime;
        RealtimeSinceStartup = realtime;
    }

    internal static void EnterFixedStep()
    {
        _inFixedStep = true;
        FixedTime += FixedDeltaTime;
    }

    internal static void ExitFixedStep() => _inFixedStep = false;
}
