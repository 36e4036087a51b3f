using System.Numerics;
using Claywheel.Engine.Logging;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Settings;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.platform;

/// <summary>
/// The haptics of a desktop, which has no motor: every pulse is logged, and while the player has switched the
/// nudge on (menu settings, stored under <see cref="PPKey_Nudge"/>, off by default) it shakes the main camera
/// briefly sideways, harder and longer for the stronger kinds. The shake is added just before the frame is drawn
/// and taken off after it, so the game's own camera maths (the carving rays) never sees it.
/// </summary>
public sealed class DesktopHaptics : Component, IHapticsPlugin
{
    public const string PPKey_Nudge = "HapticsNudge";

    /// <summary>Shake frequency, hertz.</summary>
    public const float NudgeFrequency = 18f;

    // Per kind, in the enum's order: peak sideways shift in world units and duration in seconds.
    private static readonly float[] Amplitudes = [0.015f, 0.05f, 0.06f, 0.09f, 0.02f, 0.04f, 0.07f];
    private static readonly float[] Durations = [0.06f, 0.25f, 0.2f, 0.35f, 0.08f, 0.12f, 0.18f];
    private static readonly string[] PulseTexts = BuildPulseTexts();

    private HapticKind _kind;
    private float _elapsed;
    private bool _nudging;
    private Transform? _shifted;
    private Vector3 _restPosition;

    /// <summary>The camera to nudge; the scene's main camera when unset.</summary>
    public Camera? TargetCamera;

    /// <summary>Between <see cref="Prepare"/> and <see cref="Release"/>.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>Pulses requested since the scene began, nudged or not.</summary>
    public int PulseCount { get; private set; }

    public bool IsNudging => _nudging;

    /// <summary>The player's choice, kept in the settings store; turning it on nudges once so they feel what it does.</summary>
    public bool NudgeEnabled
    {
        get => SettingsStore.Current.GetInt(PPKey_Nudge, 0) != 0;
        set
        {
            var was = NudgeEnabled;
            SettingsStore.Current.SetInt(PPKey_Nudge, value ? 1 : 0);
            if (value && !was && IsPrepared)
            {
                StartNudge(HapticKind.MediumImpact);
            }
            else if (!value)
            {
                _nudging = false;
            }
        }
    }

    /// <summary>Sideways shift of a nudge of <paramref name="kind"/> at <paramref name="t"/> seconds after it began.</summary>
    public static float NudgeOffset(HapticKind kind, float t)
    {
        var duration = Durations[(int)kind];
        if (t < 0 || t >= duration)
        {
            return 0;
        }

        var fade = 1 - t / duration;
        return Amplitudes[(int)kind] * fade * fade * MathF.Sin(2 * MathF.PI * NudgeFrequency * t);
    }

    public static float NudgeDuration(HapticKind kind) => Durations[(int)kind];

    public void Prepare() => IsPrepared = true;

    public void Release()
    {
        IsPrepared = false;
        _nudging = false;
        Restore();
    }

    public void Pulse(HapticKind kind)
    {
        if ((uint)kind >= (uint)PulseTexts.Length)
        {
            Log.Warning($"DesktopHaptics - unknown haptic kind {(int)kind}; nothing to play.", this);
            return;
        }

        PulseCount++;
        Log.Info(PulseTexts[(int)kind], this);
        if (IsPrepared && NudgeEnabled && IsActiveAndEnabled)
        {
            StartNudge(kind);
        }
    }

    protected override void LateUpdate()
    {
        if (!_nudging)
        {
            return;
        }

        var camera = Exists(TargetCamera) ? TargetCamera : Scene.GetService<RenderWorld>()?.MainCamera;
        if (camera is null || _elapsed >= Durations[(int)_kind])
        {
            _nudging = false;
            return;
        }

        var t = camera.Transform;
        _restPosition = t.LocalPosition;
        _shifted = t;
        t.LocalPosition = _restPosition + t.Right * NudgeOffset(_kind, _elapsed);

        // Real time, so a nudge given just before a pause still ends.
        _elapsed += Time.UnscaledDeltaTime;
    }

    protected override void OnEndOfFrame() => Restore();

    protected override void OnDisable()
    {
        _nudging = false;
        Restore();
    }

    private void StartNudge(HapticKind kind)
    {
        _kind = kind;
        _elapsed = 0;
        _nudging = true;
    }

    private void Restore()
    {
        if (_shifted is not null)
        {
            _shifted.LocalPosition = _restPosition;
            _shifted = null;
        }
    }

    private static string[] BuildPulseTexts()
    {
        var kinds = Enum.GetValues<HapticKind>();
        var texts = new string[kinds.Length];
        foreach (var kind in kinds)
        {
            texts[(int)kind] = $"DesktopHaptics - pulse {kind}";
        }

        return texts;
    }
}
