using System.Numerics;
using Claywheel.Engine.Input;

namespace Claywheel.Engine.Hosting;

/// <summary>
/// Steps a scene with a fixed frame time and a manual real-time clock, so that N frames are the same every
/// run. Tests and the <c>--headless</c> run drive the game through it, injecting pointer and keys.
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputState _input = new();

    public HeadlessHost(Scenes.Scene scene, int framesPerSecond = 60)
    {
        Scene = scene;
        FrameTime = 1f / framesPerSecond;
    }

    public Scenes.Scene Scene { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>The manual clock: real seconds since the host started.</summary>
    public double RealTime { get; private set; }

    public InputState Input => _input;

    /// <summary>Drawn between LateUpdate and the end of the frame; the window host plugs its renderer here.</summary>
    public Action? Render { get; set; }

    /// <summary>Called before each frame, for harnesses that inject input per frame.</summary>
    public Action<int>? BeforeFrame { get; set; }

    public void Step()
    {
        BeforeFrame?.Invoke(Timing.Time.FrameCount + 1);
        RealTime += FrameTime;
        Scene.Step(FrameTime, RealTime, _input, Render);

        // The settings changes of the frame that waited for the writer go to it together.
        Settings.SettingsStore.WritePending();
        _input.TypedText = string.Empty;
        _input.ScrollDelta = 0;
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Advances the real clock without a frame (a stall).</summary>
    public void AdvanceRealTime(double seconds) => RealTime += seconds;

    public void PointerMove(Vector2 position) => _input.PointerPosition = position;

    public void PointerDown(Vector2 position)
    {
        _input.PointerPosition = position;
        _input.PointerHeld = true;
    }

    public void PointerUp() => _input.PointerHeld = false;

    /// <summary>Press, one frame held, release, one frame: a click the UI sees.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        Step();
        PointerUp();
        Step();
    }

    public void KeyDown(Key key) => _input.SetKey(key, true);

    public void KeyUp(Key key) => _input.SetKey(key, false);

    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void Type(string text) => _input.TypedText += text;
}
