using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.core;
using Claywheel.Game.flow;
using Claywheel.Game.platform;

namespace Claywheel.Game.feedback;

/// <summary>
/// Decides when the device pulses and with which kind: a light tick every <see cref="ContinuousVibrationDelay"/>
/// seconds while carving takes clay away (the only pulses that can be switched off), a warning for a lost life,
/// success or a light impact for a perfect or an ordinary win, and a failure for a lost level. The pulses
/// themselves are the <see cref="Haptics"/> plugin's.
/// </summary>
public sealed class VibrationManager : Component
{
    private bool _isTicking;
    private double _nextTickTime;
    private float _tickDelay;
    public const string StartCarvingText = "HAPTICS - start carving vibration";
    public const string EndCarvingText = "HAPTICS - end carving vibration";

    private static VibrationManager? _instance;

    /// <summary>Carving ticks allowed (the vibration experiment sets it).</summary>
    public bool CanUseVibration = true;

    /// <summary>Developer override: carving ticks whatever <see cref="CanUseVibration"/> says.</summary>
    public bool OverrideUseVibration;

    /// <summary>Seconds between carving ticks; read when a stroke begins.</summary>
    public float ContinuousVibrationDelay = 0.25f;

    /// <summary>Kind of each carving tick; read at every tick.</summary>
    public HapticKind ContinuousVibrationMode = HapticKind.LightImpact;

    /// <summary>Raised by <see cref="SetCanUseVibration"/> with the new value.</summary>
    public readonly SafeEvent<bool> OnCanUseVibrationChanged = new();

    /// <summary>The plugin that makes the pulses; set by the scene.</summary>
    public IHapticsPlugin? Haptics;

    private bool _listening;
    private bool _prepared;
    private GameplayManager? _gameplay;

    /// <summary>The scene's vibration manager; found in the scene when none has made itself the instance.</summary>
    public static VibrationManager? Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = Engine.Scenes.Scene.Current?.Find<VibrationManager>(includeInactive: true);
            }

            return _instance;
        }

        set => _instance = value;
    }

    /// <summary>Ticks are allowed when the override or the experiment allows them.</summary>
    public bool FinalCanUseVibration => OverrideUseVibration || CanUseVibration;

    public void SetCanUseVibration(bool value)
    {
        CanUseVibration = value;
        if (!OverrideUseVibration && !value)
        {
            _isTicking = false;
        }

        OnCanUseVibrationChanged.Invoke(value);
    }

    /// <summary>One warning pulse (a tutorial panel tapped too early).</summary>
    public void VibrateWarning() => Pulse(HapticKind.Warning);

    protected override void Awake()
    {
        _instance = this;
        if (Haptics is null)
        {
            Log.Warning("VibrationManager - no haptics plugin; pulses will not be felt.", this);
        }

        PrepareHaptics();
    }

    protected override void OnEnable()
    {
        // Switched off and on again: the plugin was released and must be prepared before the next pulse.
        PrepareHaptics();
        if (_listening)
        {
            return;
        }

        _gameplay = GameplayManager.Instance;
        if (_gameplay is null)
        {
            Log.Warning("VibrationManager - no gameplay manager in the scene; only direct requests will pulse.", this);
            return;
        }

        _listening = true;
        _gameplay.OnGameOver.AddListener(OnGameOver);
        _gameplay.OnGameWonExtra.AddListener(OnGameWonExtra);
        _gameplay.OnLivesChanged.AddListener(OnLivesChanged);
        _gameplay.OnClayDeformationStart.AddListener(OnClayDeformationStart);
        _gameplay.OnClayDeformationEnd.AddListener(OnClayDeformationEnd);
    }

    protected override void OnDisable()
    {
        if (_prepared)
        {
            _prepared = false;
            Haptics?.Release();
        }
    }

    protected override void OnDestroy()
    {
        if (_listening && _gameplay is not null)
        {
            _gameplay.OnGameOver.RemoveListener(OnGameOver);
            _gameplay.OnGameWonExtra.RemoveListener(OnGameWonExtra);
            _gameplay.OnLivesChanged.RemoveListener(OnLivesChanged);
            _gameplay.OnClayDeformationStart.RemoveListener(OnClayDeformationStart);
            _gameplay.OnClayDeformationEnd.RemoveListener(OnClayDeformationEnd);
            _listening = false;
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void OnClayDeformationStart()
    {
        if (!FinalCanUseVibration)
        {
            return;
        }

        Log.Info(StartCarvingText, this);

        // A start without an end in between restarts the ticks rather than doubling them.
        _isTicking = true;
        Pulse(ContinuousVibrationMode);
        _tickDelay = ContinuousVibrationDelay;
        _nextTickTime = Time.GameTime + _tickDelay;
    }

    private void OnClayDeformationEnd()
    {
        if (!FinalCanUseVibration)
        {
            return;
        }

        Log.Info(EndCarvingText, this);
        _isTicking = false;
    }

    private void OnLivesChanged(int oldLives, int newLives)
    {
        // The last life's loss is felt as the game over's failure pulse instead.
        if (newLives < oldLives && newLives > 0)
        {
            Pulse(HapticKind.Warning);
        }
    }

    private void OnGameWonExtra(bool isPerfect) => Pulse(isPerfect ? HapticKind.Success : HapticKind.LightImpact);

    private void OnGameOver(int currentLevelIndex) => Pulse(HapticKind.Failure);

    /// <summary>True while carving ticks are being given.</summary>
    public bool IsTicking => _isTicking;

    // Ticks run on a per-frame timer rather than a timed sequence: a sequence per stroke would allocate
    // while carving. Game time, so the ticks stop while the game is paused.
    protected override void Update()
    {
        if (_isTicking && Time.GameTime >= _nextTickTime)
        {
            Pulse(ContinuousVibrationMode);
            _nextTickTime = Time.GameTime + _tickDelay;
        }
    }

    private void Pulse(HapticKind kind) => Haptics?.Pulse(kind);

    private void PrepareHaptics()
    {
        if (!_prepared && Haptics is not null)
        {
            _prepared = true;
            Haptics.Prepare();
        }
    }
}
