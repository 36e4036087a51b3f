using System.Runtime.InteropServices;
using Claywheel.Engine.Logging;
using Rl = Raylib_cs.Raylib;

namespace Claywheel.Engine.Raylib.Audio;

/// <summary>
/// The sound device. Without one (a server, a container, a muted machine) the game goes on silently: one warning,
/// and every later call is a no-op. Main thread only.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    public const string NoDeviceWarning = "AudioOutput - no audio device; the game plays without sound.";

    private AudioOutput(bool ready) => IsReady = ready;

    /// <summary>True when sounds reach a device.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Opens the default device, quietly when the sound system has nothing to offer.</summary>
    public static AudioOutput Open()
    {
        AlsaQuiet.Install();
        var previous = RaylibLog.Level;
        // raylib's own line about the missing device would be a second warning for one fact.
        RaylibLog.Set(Raylib_cs.TraceLogLevel.Error);
        Rl.InitAudioDevice();
        RaylibLog.Set(previous);
        var ready = Rl.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning(NoDeviceWarning);
        }

        return new AudioOutput(ready);
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Rl.CloseAudioDevice();
            IsReady = false;
        }
    }

    /// <summary>
    /// The ALSA library prints a page of lines to standard error when a machine has no sound card. Its error
    /// handler can be replaced; ours drops them, and the warning above says the one thing that matters.
    /// </summary>
    private static unsafe class AlsaQuiet
    {
        private static bool _installed;

        public static void Install()
        {
            if (_installed || !OperatingSystem.IsLinux())
            {
                return;
            }

            _installed = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) ||
                !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                return;
            }

            var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&Ignore);
        }

        [UnmanagedCallersOnly]
        private static void Ignore(nint file, int line, nint function, int error, nint format)
        {
        }
    }
}

/// <summary>raylib's own console output level, remembered so that it can be raised for a moment and restored.</summary>
internal static class RaylibLog
{
    public static Raylib_cs.TraceLogLevel Level { get; private set; } = Raylib_cs.TraceLogLevel.Info;

    public static void Set(Raylib_cs.TraceLogLevel level)
    {
        Level = level;
        Rl.SetTraceLogLevel(level);
    }
}
