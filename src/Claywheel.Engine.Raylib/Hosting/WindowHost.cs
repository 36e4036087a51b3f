using System.Diagnostics;
using Claywheel.Engine.Input;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Raylib.Audio;
using Claywheel.Engine.Raylib.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;
using Raylib_cs;
using EngineInput = Claywheel.Engine.Input.Input;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Hosting;

/// <summary>
/// Runs a scene in a real window: one <see cref="Scene.Step"/> per displayed frame with the measured frame time
/// and a stopwatch clock, the window's input in the engine's convention, drawing between LateUpdate and the end
/// of the frame, and an optional screenshot of the last frame. Main thread only; one host at a time.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Longest frame time handed to the scene, in seconds: a stall (a dragged window) is not a jump.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private readonly WindowOptions _options;
    private readonly InputState _input = new();
    private readonly WindowInput _reader = new();
    private readonly Stopwatch _clock = new();
    private readonly Action _render;
    private int _frameRate;
    private bool _captureThisFrame;
    private bool _screenshotFailed;
    private long _workEnded;
    private long _captureBytes;
    private WindowState _windowed;
    private bool _f11Held;

    private WindowHost(WindowOptions options, WindowResources resources, Scene scene)
    {
        _options = options;
        Resources = resources;
        Scene = scene;
        Renderer = new SceneRenderer(resources);
        Mixer = new AudioMixer(resources.Audio, resources.ContentFolder);
        _render = Render;
        _windowed = new WindowState { Width = options.Width, Height = options.Height, X = options.X, Y = options.Y };
    }

    public Scene Scene { get; }

    public WindowResources Resources { get; }

    public SceneRenderer Renderer { get; }

    public AudioMixer Mixer { get; }

    /// <summary>
    /// Called after each frame with the milliseconds the frame's work took (not the wait for the display; with
    /// <see cref="WindowOptions.Uncapped"/>, the whole frame) and the managed bytes it allocated.
    /// </summary>
    public Action<float, long>? FrameMeasured { get; set; }

    /// <summary>Called once the loop has ended, before the scene is unloaded.</summary>
    public Action? BeforeUnload { get; set; }

    /// <summary>
    /// How the window stands: its last windowed size and position (while full screen, the ones it had before) and
    /// whether it is full screen. Read it before the run ends to keep it for the next start.
    /// </summary>
    public WindowState State => _windowed with { Fullscreen = Rl.IsWindowReady() && Rl.IsWindowFullscreen() };

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Opens the window, builds the scene with <paramref name="build"/> (which finds it in <see cref="Scene"/>), and runs it until the window closes or
    /// <see cref="WindowOptions.Frames"/> frames have run. Returns the process exit code: 0, or 1 when there is no
    /// display, the window or its shaders could not be made, or the screenshot could not be written; the reason
    /// is one line on <paramref name="error"/>.
    /// </summary>
    public static int Run(WindowOptions options, Action<WindowHost> build, TextWriter error)
    {
        if (!DisplayCheck.HasDisplay())
        {
            error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }

        var content = ContentFolder.Resolve(options.ContentFolder);
        if (content is null)
        {
            error.WriteLine("Claywheel cannot find its content folder next to the program.");
            return 1;
        }

        RaylibLog.Set(TraceLogLevel.Warning);

        // The glyphs are rasterised on worker threads while the window and its context are being made.
        var fonts = WindowResources.LoadFonts(content);
        var multisample = DisplayCheck.Multisamples(options.Antialiasing);
        Log.Info(multisample ? "WindowHost - antialiasing on (4 samples a pixel)." : "WindowHost - antialiasing off.");
        Rl.SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Rl.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Rl.IsWindowReady())
        {
            fonts?.Dispose();
            error.WriteLine($"Claywheel could not open a window on the display; {DisplayCheck.NoDisplayMessage}");
            return 1;
        }

        try
        {
            Rl.SetExitKey(KeyboardKey.Null);
            Rl.SetWindowMinSize(200, 200);
            ClampToScreen();
            PlaceOnScreen(options);
            if (options.Fullscreen)
            {
                var monitor = Rl.GetCurrentMonitor();
                Rl.SetWindowSize(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
                Rl.ToggleFullscreen();
            }

            // The first fault names the file, so the one line can say which one is broken.
            var faults = new FirstError();
            Log.AddSink(faults);
            WindowResources? loaded;
            try
            {
                loaded = WindowResources.Load(content, fonts);
            }
            finally
            {
                Log.RemoveSink(faults);
            }

            using var resources = loaded;
            if (resources is null)
            {
                error.WriteLine($"Claywheel could not load its shaders: {faults.Message ?? "see the log for the compiler's report"}.");
                return 1;
            }

            var scene = new Scene("Game");
            var host = new WindowHost(options, resources, scene);
            host.Publish();
            build(host);
            BeforeFirstFrame();
            var code = host.Loop();
            host.BeforeUnload?.Invoke();
            scene.Unload();
            host.Mixer.Update(scene);
            host.Mixer.Dispose();
            host.Renderer.Dispose();
            if (host._screenshotFailed)
            {
                error.WriteLine($"Claywheel could not write the screenshot {options.ScreenshotPath}.");
                return 1;
            }

            return code;
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    /// <summary>A window asked larger than its screen is made as large as the screen, each side on its own.</summary>
    private static void ClampToScreen()
    {
        var monitor = Rl.GetCurrentMonitor();
        int screenWidth = Rl.GetMonitorWidth(monitor), screenHeight = Rl.GetMonitorHeight(monitor);
        int width = Rl.GetScreenWidth(), height = Rl.GetScreenHeight();
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
        {
            return;
        }

        Log.Notice($"WindowHost - the window asked for ({width} x {height}) is larger than the screen; made it {Math.Min(width, screenWidth)} x {Math.Min(height, screenHeight)}.");
        Rl.SetWindowSize(Math.Min(width, screenWidth), Math.Min(height, screenHeight));
    }

    /// <summary>A window given a position goes there, moved onto a screen that exists now if it would fall off every one.</summary>
    private static void PlaceOnScreen(WindowOptions options)
    {
        if (options.X is null || options.Y is null)
        {
            return;
        }

        var count = Math.Clamp(Rl.GetMonitorCount(), 0, 16);
        Span<ScreenArea> screens = stackalloc ScreenArea[count];
        for (var i = 0; i < count; i++)
        {
            var at = Rl.GetMonitorPosition(i);
            screens[i] = new ScreenArea((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i));
        }

        var placed = new WindowState { Width = Rl.GetScreenWidth(), Height = Rl.GetScreenHeight(), X = options.X, Y = options.Y }.FitTo(screens);
        if (placed.Width != Rl.GetScreenWidth() || placed.Height != Rl.GetScreenHeight())
        {
            Rl.SetWindowSize(placed.Width, placed.Height);
        }

        Rl.SetWindowPosition(placed.X!.Value, placed.Y!.Value);
    }

    /// <summary>F11: full screen at the screen's own size, and back to the window as it was.</summary>
    private void ToggleFullscreen()
    {
        if (!Rl.IsWindowFullscreen())
        {
            var monitor = Rl.GetCurrentMonitor();
            Rl.SetWindowSize(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
            Rl.ToggleFullscreen();
            return;
        }

        Rl.ToggleFullscreen();
        Rl.SetWindowSize(_windowed.Width, _windowed.Height);
        if (_windowed.X is int x && _windowed.Y is int y)
        {
            Rl.SetWindowPosition(x, y);
        }
    }

    /// <summary>Notes the window's size and place while it is a window, for <see cref="State"/> and for leaving full screen.</summary>
    private void TrackWindowed()
    {
        if (Rl.IsWindowFullscreen() || Rl.IsWindowMinimized())
        {
            return;
        }

        var at = Rl.GetWindowPosition();
        int width = Rl.GetScreenWidth(), height = Rl.GetScreenHeight(), x = (int)at.X, y = (int)at.Y;
        if (width != _windowed.Width || height != _windowed.Height || x != _windowed.X || y != _windowed.Y)
        {
            _windowed = new WindowState { Width = width, Height = height, X = x, Y = y };
        }
    }

    /// <summary>Keeps the first error logged while it is a sink.</summary>
    private sealed class FirstError : ILogSink
    {
        public string? Message { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && Message is null)
            {
                Message = entry.Message.TrimEnd('.');
            }
        }
    }

    /// <summary>Makes the window's services reachable by the engine before the scene is built.</summary>
    private void Publish()
    {
        UpdateScreenSize();
        Renderer.Publish();
    }

    private int Loop()
    {
        _clock.Start();
        _frameRate = -1;
        ApplyFrameRate();
        var closing = false;
        while (true)
        {
            closing |= Rl.WindowShouldClose();
            TrackWindowed();
            var last = closing || (_options.Frames is int n && FrameCount + 1 >= n);
            _captureThisFrame = last && _options.ScreenshotPath is not null;
            UpdateScreenSize();
            _reader.Poll(_input, EngineInput.ScreenHeight);
            var f11 = _input.IsKeyHeld(Key.F11);
            if (f11 && !_f11Held)
            {
                ToggleFullscreen();
            }

            _f11Held = f11;
            var delta = MathF.Min(Rl.GetFrameTime(), MaxFrameTime);
            FrameCount++;
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Scene.Step(delta, _clock.Elapsed.TotalSeconds, _input, _render);

            // The settings changes of the frame that waited for the writer go to it together.
            SettingsStore.WritePending();
            Mixer.Update(Scene);
            var work = (_options.Uncapped ? Stopwatch.GetTimestamp() : _workEnded) - start;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore - _captureBytes;
            _captureBytes = 0;
            FrameMeasured?.Invoke((float)(work * 1000.0 / Stopwatch.Frequency), bytes);
            if (FrameCount == 1)
            {
                AfterFirstFrame();
            }

            ApplyFrameRate();
            if (last || (_options.Frames is int m && FrameCount >= m))
            {
                return 0;
            }
        }
    }

    /// <summary>
    /// Lets go of the garbage of building the scene (managed, and the C heap's freed pages) before the first
    /// frame compiles the driver's shader variants and makes the textures: on top of it, that frame was the
    /// peak of the window's working set at large sizes.
    /// </summary>
    private static void BeforeFirstFrame()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>
    /// What start-up left behind and the game does not need: the glyph atlases the first frame did not draw
    /// from, the managed heap's garbage of the scene's first frame (every component's start), and the C heap's
    /// freed pages.
    /// </summary>
    private void AfterFirstFrame()
    {
        Resources.Fonts?.ReleasePending();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>60 frames per second unless the game asked for another rate, or no limit for an uncapped run.</summary>
    private void ApplyFrameRate()
    {
        var wanted = _options.Uncapped ? 0 : Time.TargetFrameRate > 0 ? Time.TargetFrameRate : WindowOptions.DefaultFrameRate;
        if (wanted != _frameRate)
        {
            _frameRate = wanted;
            Rl.SetTargetFPS(wanted);
        }
    }

    private static void UpdateScreenSize()
    {
        EngineInput.ScreenWidth = Math.Max(1, Rl.GetScreenWidth());
        EngineInput.ScreenHeight = Math.Max(1, Rl.GetScreenHeight());
    }

    private void Render()
    {
        Rl.BeginDrawing();
        Renderer.Draw(Scene);
        if (_captureThisFrame)
        {
            _captureThisFrame = false;

            // Writing the picture is the tool's work, not the frame's: it stays out of the frame's allocations.
            var before = GC.GetAllocatedBytesForCurrentThread();
            WriteScreenshot(_options.ScreenshotPath!);
            _captureBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // EndDrawing waits for the frame's turn; the frame's own work ends here.
        _workEnded = Stopwatch.GetTimestamp();
        Rl.EndDrawing();
    }

    private void WriteScreenshot(string path)
    {
        // What is still in the batch is not on the screen yet.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Log.Error($"WindowHost - cannot write the screenshot {full}: the folder does not exist.");
            _screenshotFailed = true;
            return;
        }

        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, full))
            {
                Log.Error($"WindowHost - cannot write the screenshot {full}.");
                _screenshotFailed = true;
                return;
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        Log.Info($"WindowHost - screenshot written to {full}.");
    }
}
